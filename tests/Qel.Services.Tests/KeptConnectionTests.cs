using Microsoft.Data.Sqlite;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>The SQLite connections the services keep open, each with its statements prepared once.</summary>
public sealed class KeptConnectionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qel-kept-").FullName;
    readonly string file;
    readonly ServicesDatabase db;

    public KeptConnectionTests()
    {
        file = Path.Combine(dir, "services.db");
        db = ServicesDatabase.Open(file);
        db.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "CREATE TABLE cells (k INTEGER PRIMARY KEY, v BLOB);")).Wait();
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    Task Put(long k, object? v) => db.WriteAsync((c, t) => ServicesDatabase.Execute(c, t,
        "INSERT INTO cells (k, v) VALUES ($k, $v) ON CONFLICT(k) DO UPDATE SET v = excluded.v;", ("$k", k), ("$v", v)));

    object? Get(long k) => db.Read(c => ServicesDatabase.Scalar(c, null, "SELECT v FROM cells WHERE k = $k;", ("$k", k)));

    [Fact]
    public async Task EveryReadSeesTheLastAnsweredWrite()
    {
        // Alternating with the same statements catches a kept statement that holds an old snapshot.
        for (var i = 0; i < 50; i++)
        {
            await Put(1, new byte[] { (byte)i });
            Assert.Equal(new byte[] { (byte)i }, Get(1));
        }
    }

    public static TheoryData<object?, object?> ValueChanges => new()
    {
        { new byte[] { 1, 2, 3 }, null },
        { null, new byte[] { 4 } },
        { "text", 42L },
        { 42L, Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(ValueChanges))]
    public async Task AStatementUsedAgainTakesTheNewValuesOnly(object? first, object? second)
    {
        await Put(2, first);
        Assert.Equal(first, Get(2));
        await Put(2, second);
        Assert.Equal(second, Get(2));
    }

    [Fact]
    public async Task TheSameStatementCanRunWhileItsReaderIsOpen()
    {
        foreach (var k in new long[] { 10, 11, 12 }) await Put(k, new byte[] { (byte)k });
        var pairs = db.Read(c =>
        {
            var found = new List<(long, byte)>();
            using var outer = ServicesDatabase.Command(c, null, "SELECT k, v FROM cells WHERE k >= $k ORDER BY k;", ("$k", 10L));
            using var reader = outer.ExecuteReader();
            while (reader.Read())
            {
                // The very text of the outer statement, asked again mid-read.
                using var inner = ServicesDatabase.Command(c, null, "SELECT k, v FROM cells WHERE k >= $k ORDER BY k;", ("$k", reader.GetInt64(0)));
                using var innerReader = inner.ExecuteReader();
                Assert.True(innerReader.Read());
                found.Add((innerReader.GetInt64(0), ((byte[])innerReader.GetValue(1))[0]));
            }
            return found;
        });
        Assert.Equal([(10L, (byte)10), (11L, (byte)11), (12L, (byte)12)], pairs);
    }

    [Fact]
    public async Task AReadThatFailsLeavesTheNextOnesWorking()
    {
        await Put(3, new byte[] { 3 });
        Assert.ThrowsAny<SqliteException>(() => db.Read(c => ServicesDatabase.Scalar(c, null, "SELECT nothing FROM nowhere;")));
        Assert.Equal(new byte[] { 3 }, Get(3));
    }

    [Fact]
    public async Task KeptStatementsDoNotHoldTheJournalOpen()
    {
        // Idle statements that kept a read open would stop the log from being folded back into the file.
        for (var i = 0; i < 20; i++)
        {
            await Put(i, new byte[4096]);
            Get(i);
        }
        using var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        using var checkpoint = other.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        using var reader = checkpoint.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(0L, reader.GetInt64(0)); // not busy
        Assert.Equal(0L, reader.GetInt64(1)); // the log is empty afterwards
    }
}
