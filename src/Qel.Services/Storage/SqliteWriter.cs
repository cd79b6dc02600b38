using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>
/// The one thread that writes to a SQLite file. Writes that arrive while the last group is being written
/// go together in one transaction, which commits once. The commit puts the group in the write-ahead
/// log; a second thread then flushes the log to disk, and only then is any write of the group answered.
/// While one group is being flushed the next is already being written, one flush serves many requests,
/// and an answered write is on disk as before. Should one of
/// them fail, the transaction is taken back and the portion runs again with each write in a savepoint
/// of its own, so a failing write takes back only its own changes (writes may run more than once, as
/// on PostgreSQL).
/// </summary>
sealed class SqliteWriter : IDisposable
{
    /// <summary>Writes one commit takes at most, so a long queue still gets answers in steady portions.</summary>
    const int MostPerCommit = 256;

    readonly Func<SqliteConnection> open;
    readonly string journal;
    readonly ConcurrentQueue<IWrite> queue = new();
    readonly SemaphoreSlim arrived = new(0);
    int asleep;
    readonly Thread thread;
    readonly Queue<IWrite[]> unflushed = new();
    readonly Thread flusher;
    bool flusherClosing;
    SqliteConnection? connection;
    bool closing;
    bool stopped;
    long commits;

    /// <summary>Transactions committed so far (each one disk flush, however many writes it carried).</summary>
    public long Commits => Interlocked.Read(ref commits);

    /// <param name="open">Opens the writer's connection; it commits without a flush of its own.</param>
    /// <param name="journal">The write-ahead log file, flushed after each commit before any answer.</param>
    public SqliteWriter(Func<SqliteConnection> open, string journal)
    {
        this.open = open;
        this.journal = journal;
        thread = new Thread(Loop) { IsBackground = true, Name = "database writer" };
        flusher = new Thread(FlushLoop) { IsBackground = true, Name = "database flusher" };
        thread.Start();
        flusher.Start();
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
        ObjectDisposedException.ThrowIf(Volatile.Read(ref closing), this);
        // No lock on the way in: many requests hand over writes at once, and only a sleeping writer is woken.
        queue.Enqueue(write);
        WakeWriter();
        // Handed over while the store closed, after the writer's last look: refused here, never left waiting.
        if (Volatile.Read(ref stopped) && write.Claim()) write.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
        if (cancel.CanBeCanceled) write.Registration = cancel.Register(write.GiveUp);
        return write.Done.Task;
    }

    void WakeWriter()
    {
        if (Volatile.Read(ref asleep) == 1 && Interlocked.Exchange(ref asleep, 0) == 1) arrived.Release();
    }

    void Loop()
    {
        var batch = new List<IWrite>(MostPerCommit);
        while (true)
        {
            while (queue.IsEmpty)
            {
                if (Volatile.Read(ref closing)) break;
                // A full fence between raising the flag and looking at the queue: a write handed over
                // before the flag went up would otherwise wait for the next one.
                Interlocked.Exchange(ref asleep, 1);
                if (queue.IsEmpty && !Volatile.Read(ref closing)) arrived.Wait();
                Volatile.Write(ref asleep, 0);
            }
            if (queue.IsEmpty) break;
            while (batch.Count < MostPerCommit && queue.TryDequeue(out var next))
                if (next.Claim()) batch.Add(next);
            if (batch.Count > 0) Commit(batch);
            batch.Clear();
        }
        Volatile.Write(ref stopped, true);
        while (queue.TryDequeue(out var late))
            if (late.Claim()) late.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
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
        lock (unflushed)
        {
            unflushed.Enqueue([.. batch]);
            if (unflushed.Count == 1) Monitor.Pulse(unflushed);
        }
    }

    /// <summary>Flushes the log once for every group committed since the last flush, then answers them.</summary>
    void FlushLoop()
    {
        var groups = new List<IWrite[]>();
        while (true)
        {
            lock (unflushed)
            {
                while (unflushed.Count == 0 && !flusherClosing) Monitor.Wait(unflushed);
                if (unflushed.Count == 0) break;
                while (unflushed.TryDequeue(out var group)) groups.Add(group);
            }
            Exception? failure = null;
            try
            {
                // The path is opened afresh each time, so the flush always reaches the log SQLite writes now.
                using var log = new FileStream(journal, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                log.Flush(flushToDisk: true);
            }
            catch (FileNotFoundException)
            {
                // No log: nothing was written since SQLite last folded it into the file and removed it.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e; // not known to be on disk: not answered as done
            }
            foreach (var group in groups)
                foreach (var write in group)
                {
                    if (failure is null) write.Answer();
                    else write.Fail(failure);
                }
            groups.Clear();
        }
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
        Volatile.Write(ref asleep, 1);
        WakeWriter();
        // Writes already queued are finished and flushed first; none is left without an answer.
        thread.Join(TimeSpan.FromSeconds(30));
        lock (unflushed)
        {
            flusherClosing = true;
            Monitor.PulseAll(unflushed);
        }
        flusher.Join(TimeSpan.FromSeconds(30));
    }
}
