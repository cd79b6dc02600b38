using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>
/// Writes to a SQLite file, one group at a time. Writes that arrive while a group is being committed wait,
/// and the next group takes them all in one transaction, which commits (and reaches the disk) once;
/// only then is any of them answered. One disk flush thus serves many requests, and an answered write
/// is on disk as before. There is no writer thread to wake: the request that finds nobody writing
/// writes the waiting group itself, so on a busy machine no write waits for a sleeping thread to be
/// given a processor. Should one write of a group fail, the transaction is taken back and the group
/// runs again with each write in a savepoint of its own, so a failing write takes back only its own
/// changes (writes may run more than once, as on PostgreSQL).
/// </summary>
sealed class SqliteWriter : IDisposable
{
    /// <summary>Writes one commit takes at most, so a long queue still gets answers in steady portions.</summary>
    const int MostPerCommit = 256;

    /// <summary>Groups one request writes for others before it passes the task on and goes back to its own.</summary>
    const int MostGroupsInline = 4;

    readonly Func<SqliteConnection> open;
    readonly ConcurrentQueue<IWrite> queue = new();
    SqliteConnection? connection;
    int writing; // 1 while some thread holds the connection
    bool closing;
    bool stopped;
    long commits;

    /// <param name="open">Opens the connection the writes go through (kept open between groups).</param>
    public SqliteWriter(Func<SqliteConnection> open) => this.open = open;

    /// <summary>Transactions committed so far (each one disk flush, however many writes it carried).</summary>
    public long Commits => Interlocked.Read(ref commits);

    interface IWrite
    {
        /// <summary>Runs the work; false when it threw (its error is kept for the answer).</summary>
        bool Run(DbConnection connection, DbTransaction transaction);
        bool Claim();
        void Answer();
        void Fail(Exception error);
    }

    sealed class Write<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel) : IWrite
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? result;
        Exception? error;
        int state; // 0 waiting, 1 taken by a writer, 2 given up by the caller

        public CancellationTokenRegistration Registration { get; set; }

        public bool Claim() => Interlocked.CompareExchange(ref state, 1, 0) == 0;

        public void GiveUp()
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) == 0) Done.TrySetCanceled(cancel);
        }

        public bool Run(DbConnection connection, DbTransaction transaction)
        {
            error = null;
            try
            {
                result = work(connection, transaction);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public void Answer()
        {
            Registration.Dispose();
            if (error is not null) Done.TrySetException(error);
            else Done.TrySetResult(result!);
        }

        public void Fail(Exception e)
        {
            Registration.Dispose();
            Done.TrySetException(error ?? e);
        }
    }

    public Task<T> Enqueue<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        ObjectDisposedException.ThrowIf(Volatile.Read(ref closing), this);
        var write = new Write<T>(work, cancel);
        if (cancel.CanBeCanceled) write.Registration = cancel.Register(write.GiveUp);
        queue.Enqueue(write);
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0) WriteGroups(MostGroupsInline);
        // Handed over while the store closed, after the last look at the queue: refused, never left waiting.
        if (Volatile.Read(ref stopped) && write.Claim()) write.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
        return write.Done.Task;
    }

    /// <summary>Writes waiting groups while this thread holds the connection; it lets go only with nothing left.</summary>
    void WriteGroups(int most)
    {
        var batch = new List<IWrite>();
        for (var group = 0; ; group++)
        {
            while (batch.Count < MostPerCommit && queue.TryDequeue(out var next))
                if (next.Claim()) batch.Add(next);
            if (batch.Count > 0) Commit(batch);
            batch.Clear();
            if (queue.IsEmpty)
            {
                // A full fence between letting go and looking again: a write queued just before would
                // otherwise find the connection taken and wait for nobody.
                Interlocked.Exchange(ref writing, 0);
                if (queue.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
            }
            else if (group + 1 >= most)
            {
                // This request has waited long enough for others: a pool thread carries on with the rest.
                ThreadPool.UnsafeQueueUserWorkItem(_ => WriteGroups(int.MaxValue), null);
                return;
            }
        }
    }

    void Commit(List<IWrite> batch)
    {
        try
        {
            connection ??= open();
            using var transaction = connection.BeginTransaction(deferred: false);
            if (batch.Count == 1)
            {
                // Alone, the transaction itself is the savepoint.
                if (batch[0].Run(connection, transaction)) Commit(transaction);
                else transaction.Rollback();
            }
            else if (batch.TrueForAll(write => write.Run(connection, transaction)))
            {
                Commit(transaction);
            }
            else
            {
                transaction.Rollback();
                using var again = connection.BeginTransaction(deferred: false);
                foreach (var write in batch) RunInSavepoint(write, again);
                Commit(again);
            }
        }
        catch (Exception e)
        {
            // Nothing of this group reached the disk: every write in it fails, and the next group
            // starts on a fresh connection.
            foreach (var write in batch) write.Fail(e);
            if (connection is not null)
            {
                StatementCache.Detach(connection);
                connection.Dispose();
                connection = null;
            }
            return;
        }
        foreach (var write in batch) write.Answer();
    }

    void Commit(DbTransaction transaction)
    {
        transaction.Commit();
        Interlocked.Increment(ref commits);
    }

    void RunInSavepoint(IWrite write, DbTransaction transaction)
    {
        ServicesDatabase.Execute(connection!, transaction, "SAVEPOINT one_write;");
        if (!write.Run(connection!, transaction)) ServicesDatabase.Execute(connection!, transaction, "ROLLBACK TO one_write;");
        ServicesDatabase.Execute(connection!, transaction, "RELEASE one_write;");
    }

    public void Dispose()
    {
        Volatile.Write(ref closing, true);
        // Writes already queued are finished first; then the connection is taken for good and closed.
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (Interlocked.CompareExchange(ref writing, 1, 0) != 0 && patience.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        Volatile.Write(ref stopped, true);
        var left = new List<IWrite>();
        while (queue.TryDequeue(out var next))
            if (next.Claim()) left.Add(next);
        if (left.Count > 0) Commit(left);
        if (connection is not null)
        {
            StatementCache.Detach(connection);
            connection.Dispose();
            connection = null;
        }
    }
}
