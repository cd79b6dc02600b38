using Microsoft.Data.Sqlite;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>
/// The SQLite store groups the writes that wait while one is on its way to disk. Each test holds the
/// store inside a first write until the others have queued, so they are sure to share a commit.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qel-group-").FullName;
    readonly ServicesDatabase db;

    public GroupCommitTests()
    {
        db = ServicesDatabase.Open(Path.Combine(dir, "services.db"));
        db.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "CREATE TABLE marks (n INTEGER PRIMARY KEY, note TEXT NOT NULL);")).Wait();
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A write that keeps the writer busy until released, so later writes pile up behind it.</summary>
    (Task held, ManualResetEventSlim release) HoldWriter()
    {
        var inside = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // From a thread of its own: the request that finds the store idle writes its group itself.
        var held = Task.Run(() => db.WriteAsync((c, t) =>
        {
            inside.Set();
            Assert.True(release.Wait(TimeSpan.FromSeconds(30)), "the test never released the writer");
            return 0;
        }));
        Assert.True(inside.Wait(TimeSpan.FromSeconds(30)), "the writer never started the holding write");
        return (held, release);
    }

    Task<int> Mark(int n) => db.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "INSERT INTO marks (n, note) VALUES ($n, 'kept');", ("$n", n)));

    /// <summary>Inserts its mark and a second row, then fails: neither may stay.</summary>
    Task<int> FailingMark(int n) => db.WriteAsync<int>((c, t) =>
    {
        ServicesDatabase.Execute(c, t, "INSERT INTO marks (n, note) VALUES ($n, 'failed');", ("$n", n));
        ServicesDatabase.Execute(c, t, "INSERT INTO marks (n, note) VALUES ($n, 'failed');", ("$n", n + 1000));
        throw new InvalidOperationException("refused " + n);
    });

    long[] Stored()
    {
        // A connection of its own, as another process would read the file.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "services.db")};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT n FROM marks ORDER BY n;";
        using var reader = command.ExecuteReader();
        var found = new List<long>();
        while (reader.Read()) found.Add(reader.GetInt64(0));
        return [.. found];
    }

    public static TheoryData<int[]> FailingPlaces => new()
    {
        Array.Empty<int>(),
        new[] { 0 },
        new[] { 9 },
        new[] { 4 },
        new[] { 0, 3, 4, 9 },
        new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 },
    };

    [Theory]
    [MemberData(nameof(FailingPlaces))]
    public async Task WritesSharingACommitSucceedOrFailEachOnItsOwn(int[] failing)
    {
        var (held, release) = HoldWriter();
        var commitsBefore = db.SqliteCommits;
        var writes = Enumerable.Range(0, 10).Select(n => failing.Contains(n) ? FailingMark(n) : Mark(n)).ToArray();
        release.Set();
        await held.WaitAsync(TimeSpan.FromSeconds(30));

        for (var n = 0; n < writes.Length; n++)
        {
            if (failing.Contains(n))
            {
                var e = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[n].WaitAsync(TimeSpan.FromSeconds(30)));
                Assert.Equal("refused " + n, e.Message);
            }
            else
            {
                Assert.Equal(1, await writes[n].WaitAsync(TimeSpan.FromSeconds(30)));
            }
        }
        // Every answered write is in the file; nothing of a failed one, not even its first row.
        Assert.Equal(Enumerable.Range(0, 10).Where(n => !failing.Contains(n)).Select(n => (long)n).ToArray(), Stored());
        // The ten queued writes went to disk together (the holding write's own commit came first).
        Assert.InRange(db.SqliteCommits - commitsBefore, failing.Length == 10 ? 0 : 1, 2);
    }

    [Fact]
    public async Task AFailedWriteDoesNotHideWhatTheNextOneChangesInTheSameRow()
    {
        var (held, release) = HoldWriter();
        var first = Mark(1);
        var failing = db.WriteAsync<int>((c, t) =>
        {
            ServicesDatabase.Execute(c, t, "UPDATE marks SET note = 'failed' WHERE n = 1;");
            throw new InvalidOperationException("refused");
        });
        var last = db.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "UPDATE marks SET note = note || ' then changed' WHERE n = 1;"));
        release.Set();
        await held.WaitAsync(TimeSpan.FromSeconds(30));
        await first.WaitAsync(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, await last.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("kept then changed", db.Read(c => ServicesDatabase.Scalar(c, null, "SELECT note FROM marks WHERE n = 1;")));
    }

    [Fact]
    public async Task AWriteGivenUpWhileItWaitsNeverRuns()
    {
        var (held, release) = HoldWriter();
        using var cancel = new CancellationTokenSource();
        var ran = false;
        var abandoned = db.WriteAsync((c, t) => { ran = true; return ServicesDatabase.Execute(c, t, "INSERT INTO marks (n, note) VALUES (7, 'abandoned');"); }, cancel.Token);
        await cancel.CancelAsync();
        var marker = Mark(8);
        release.Set();
        await held.WaitAsync(TimeSpan.FromSeconds(30));
        // The marker was queued after the abandoned write: once it is answered, the writer has passed it.
        await marker.WaitAsync(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(ran);
        Assert.Equal([8L], Stored());
    }

    [Fact]
    public async Task AWriteThatChangesNothingSucceedsWhenThereIsNoLogYet()
    {
        using var fresh = ServicesDatabase.Open(Path.Combine(dir, "fresh.db"));
        // Closing every pooled connection folds the log into the file and removes it.
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(Path.Combine(dir, "fresh.db-wal")));
        Assert.Equal(0, await fresh.WriteAsync((c, t) => 0).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, await fresh.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "INSERT INTO settings (key, value) VALUES ('k', 'v');")).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task ClosingTheStoreAnswersEveryQueuedWriteFirst()
    {
        var (held, release) = HoldWriter();
        var queued = Enumerable.Range(0, 5).Select(Mark).ToArray();
        var closing = Task.Run(db.Dispose);
        release.Set();
        await closing.WaitAsync(TimeSpan.FromSeconds(30));
        foreach (var write in queued) Assert.Equal(1, await write.WaitAsync(TimeSpan.FromSeconds(1)));
        await held;
        Assert.Equal([0L, 1, 2, 3, 4], Stored());
        await Assert.ThrowsAsync<ObjectDisposedException>(() => Mark(9));
    }
}
