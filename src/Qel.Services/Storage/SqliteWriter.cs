using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>
/// The one thread that writes to a SQLite file. Writes that arrive while a commit is on its way to disk
/// wait and then go together in one transaction, which commits once; only then is any of them answered.
/// One disk flush thus serves many requests, and an answered write is on disk as before. Should one of
/// them fail, the transaction is taken back and the portion runs again with each write in a savepoint
/// of its own, so a failing write takes back only its own changes (writes may run more than once, as
/// on PostgreSQL).
/// </summary>
sealed class SqliteWriter : IDisposable
{
    /// <summary>Writes one commit takes at most, so a long queue still gets answers in steady portions.</summary>
    const int MostPerCommit = 256;

    readonly Func<SqliteConnection> open;
    readonly Queue<IWrite> queue = new();
    readonly object gate = new();
    readonly Thread thread;
    SqliteConnection? connection;
    bool closing;
    long commits;

    /// <summary>Transactions committed so far (each one disk flush, however many writes it carried).</summary>
    public long Commits => Interlocked.Read(ref commits);

    public SqliteWriter(Func<SqliteConnection> open)
    {
        this.open = open;
        thread = new Thread(Loop) { IsBackground = true, Name = "database writer" };
        thread.Start();
    }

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
        int state; // 0 waiting, 1 taken by the writer, 2 given up by the caller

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
        var write = new Write<T>(work, cancel);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            queue.Enqueue(write);
            if (queue.Count == 1) Monitor.Pulse(gate);
        }
        if (cancel.CanBeCanceled) write.Registration = cancel.Register(write.GiveUp);
        return write.Done.Task;
    }

    void Loop()
    {
        var batch = new List<IWrite>(MostPerCommit);
        while (true)
        {
            lock (gate)
            {
                while (queue.Count == 0 && !closing) Monitor.Wait(gate);
                if (queue.Count == 0) break;
                while (batch.Count < MostPerCommit && queue.TryDequeue(out var next))
                    if (next.Claim()) batch.Add(next);
            }
            if (batch.Count > 0) Commit(batch);
            batch.Clear();
        }
        connection?.Dispose();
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
            // Nothing of this portion reached the disk: every write in it fails, and the next portion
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
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        // Writes already queued are finished first; none is left without an answer.
        thread.Join(TimeSpan.FromSeconds(30));
    }
}
