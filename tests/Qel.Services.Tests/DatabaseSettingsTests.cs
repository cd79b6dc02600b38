using Npgsql;
using Qel.Services.Cli;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>How "--db", QEL_DB and the server key choose and guard the store.</summary>
public sealed class DatabaseSettingsTests
{
    [Theory]
    [InlineData("postgres://qel:s%40cret@db.example:6543/game?sslmode=require", "db.example", 6543, "qel", "s@cret", "game")]
    [InlineData("postgresql://player@10.1.2.3/qel", "10.1.2.3", 5432, "player", null, "qel")]
    [InlineData("Host=127.0.0.1;Port=5433;Username=u;Password=hunter22;Database=d", "127.0.0.1", 5433, "u", "hunter22", "d")]
    [InlineData("server=pg.local; database=x", "pg.local", 5432, null, null, "x")]
    public void ConnectionStringsNamePostgres(string text, string host, int port, string? user, string? password, string database)
    {
        var target = DatabaseTarget.Parse(text);
        var b = new NpgsqlConnectionStringBuilder(target.Value);

        Assert.Equal(DatabaseEngine.Postgres, target.Engine);
        Assert.Equal((host, port, user, password, database), (b.Host, b.Port, b.Username, b.Password, b.Database));
        if (password is not null) Assert.DoesNotContain(password, target.Describe() + target);
    }

    [Theory]
    [InlineData("services.db")]
    [InlineData("/var/lib/qel/services.db")]
    [InlineData("/data/a=b/services.db")]
    [InlineData("postgres.db")]
    public void AnythingElseIsASqliteFile(string text)
    {
        var target = DatabaseTarget.Parse(text);
        Assert.Equal((DatabaseEngine.Sqlite, text), (target.Engine, target.Value));
    }

    [Theory]
    [InlineData("postgres://")]
    [InlineData("postgres://host/db?nosuchoption=1")]
    [InlineData("Host=h;Bogus Key=1")]
    public void BrokenConnectionStringsAreOneLineErrors(string text)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--db", text], out _, new Dictionary<string, string>()));
        Assert.DoesNotContain('\n', e.Message);
        var fromEnvironment = Assert.Throws<UsageException>(() => CommandLine.Parse([], out _, new Dictionary<string, string> { ["QEL_DB"] = text }));
        Assert.StartsWith("QEL_DB", fromEnvironment.Message);
    }

    [Fact]
    public void EnvironmentFillsTheOptionsAndFlagsWin()
    {
        var environment = new Dictionary<string, string>
        {
            ["QEL_DB"] = "postgres://qel@db/one", ["QEL_SERVER_KEY"] = new string('a', 64), ["QEL_PICTURES"] = "/srv/pictures",
        };
        var fromEnvironment = CommandLine.Parse([], out _, environment);
        var flagged = CommandLine.Parse(["--db", "/tmp/own.db", "--key-file", "/etc/qel/key", "--pictures", "/mnt/p"], out _, environment);

        Assert.Equal(("postgres://qel@db/one", new string('a', 64), "/srv/pictures"), (fromEnvironment.Database, fromEnvironment.KeyHex, fromEnvironment.PicturesDir));
        Assert.Equal(DatabaseEngine.Postgres, fromEnvironment.ResolvedDatabase.Engine);
        Assert.Equal(("/tmp/own.db", "/etc/qel/key", null, "/mnt/p"), (flagged.Database, flagged.KeyFile, flagged.KeyHex, flagged.PicturesDir));
        var proxies = CommandLine.Parse(["--trusted-proxy", "10.0.0.1, 10.0.0.2"], out _, environment).TrustedProxies;
        Assert.Equal(["10.0.0.1", "10.0.0.2"], proxies.Select(p => p.ToString()));
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--trusted-proxy", "lb.example"], out _, environment));
    }

    [Theory]
    [InlineData("abc", "not hexadecimal")]
    [InlineData("00ff", "too short")]
    public void BadKeysAreRefusedWithTheirReason(string hex, string reason)
    {
        var options = new ServicesOptions { KeyHex = hex };
        var e = Assert.Throws<InvalidDataException>(() => options.LoadKey(DatabaseEngine.Sqlite));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain(hex, e.Message.Replace("hexadecimal", "", StringComparison.Ordinal));
    }

    [Fact]
    public void PostgresNeedsTheSharedKeyGivenAndAMissingKeyFileIsNotMade()
    {
        var missing = Path.Combine(Path.GetTempPath(), "qel-no-key-" + Guid.NewGuid().ToString("N"));
        Assert.Contains("--key-file", Assert.Throws<InvalidDataException>(() => new ServicesOptions().LoadKey(DatabaseEngine.Postgres)).Message);
        Assert.Throws<InvalidDataException>(() => new ServicesOptions { KeyFile = missing }.LoadKey(DatabaseEngine.Postgres));
        Assert.False(File.Exists(missing));
    }

    [SkippableFact]
    public async Task APostgresNodeWithAnotherStaffKeyRefusesToStart()
    {
        var first = await ServicesNode.StartAsync(Engines.Postgres);
        var otherKey = Path.Combine(first.DataDir, "other-staff.key");
        try
        {
            StaffKey.LoadOrCreate(otherKey).Dispose();
            var options = new ServicesOptions
            {
                HttpPort = 0, Only = ServiceKinds.Account, Log = _ => { }, Database = first.Options.Database, KeyHex = first.Options.KeyHex,
                DataDir = Path.Combine(first.DataDir, "second"), StaffKeyPath = otherKey,
            };
            var refused = await Assert.ThrowsAsync<InvalidDataException>(() => ServicesHost.StartAsync(options));
            Assert.Contains("staff key", refused.Message);

            options.StaffKeyPath = null; // and none at all is refused before any is made
            Assert.Contains("--staff-key", (await Assert.ThrowsAsync<InvalidDataException>(() => ServicesHost.StartAsync(options))).Message);
            Assert.False(File.Exists(options.ResolvedStaffKeyPath));
        }
        finally
        {
            await first.DisposeAsync();
        }
    }

    [Fact]
    public async Task AnUnreachableDatabaseServerIsAOneLineFailureNotACrash()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-unreachable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var keyFile = Path.Combine(dir, "server.key");
        await File.WriteAllTextAsync(keyFile, new string('5', 64));
        try
        {
            // Nothing listens on port 1 of the loopback address: the connection is refused at once.
            var status = await ServicesCommand.RunAsync(
                ["--only", "account", "--http-port", "0", "--data", dir, "--key-file", keyFile, "--db", "Host=127.0.0.1;Port=1;Username=qel;Timeout=5"]);
            Assert.Equal(1, status);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task ANodeWithAnotherKeyRefusesTheDatabase(string engine)
    {
        if (engine == Engines.Postgres) TestPostgres.Require();
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-key-" + Guid.NewGuid().ToString("N"));
        var options = await ServicesNode.FreshOptions(engine, dataDir, _ => { });
        options.KeyHex = new string('1', 64);
        try
        {
            await (await ServicesHost.StartAsync(options)).DisposeAsync();
            options.KeyHex = new string('2', 64);
            var refused = await Assert.ThrowsAsync<InvalidDataException>(() => ServicesHost.StartAsync(options));
            Assert.Contains("another server key", refused.Message);
            // Operator commands hash ids too: a ban made with the wrong key would never match.
            Assert.Throws<InvalidDataException>(() => AdminCommand.Run(options, ["ban", "device", "x"], TextWriter.Null));

            options.KeyHex = new string('1', 64);
            await (await ServicesHost.StartAsync(options)).DisposeAsync();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (engine == Engines.Postgres) await TestPostgres.DropDatabaseAsync(options.Database!);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
