using System.Collections.Concurrent;
using System.Security.Cryptography;
using Npgsql;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.Services.Storage;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>
/// One services node per engine, started when a test first asks for it and shared by the class. Tests
/// that concern no storage use the SQLite node through the members below.
/// </summary>
public class ServicesFixture : IAsyncLifetime
{
    readonly ConcurrentDictionary<string, Lazy<Task<ServicesNode>>> nodes = new();

    /// <summary>Uploads one address may send; generous here, so that tests sharing the fixture do not meet it.</summary>
    protected virtual UploadAllowance Uploads => new(10_000, 1_000_000);

    ServicesNode Default => nodes[Engines.Sqlite].Value.Result;
    public ServicesHost Host => Default.Host;
    public HttpClient Http => Default.Http;
    public ConcurrentQueue<string> LogLines => Default.LogLines;
    public ServicesOptions Options => Default.Options;
    public string DataDir => Default.DataDir;
    public Task<(bool transferError, string body)> Send(AccountRequest request) => Default.Send(request);
    public Task<(AccountIdentity who, AccountRecord record)> SignInNew(string name) => Default.SignInNew(name);
    public Task<AccountRecord> Refresh(AccountIdentity who, string name = "") => Default.Refresh(who, name);
    public Task<ProfileRecord> Profile(string friendCode) => Default.Profile(friendCode);

    /// <summary>The node on an engine; the PostgreSQL one skips the test when no server is configured.</summary>
    public Task<ServicesNode> On(string engine)
    {
        if (engine == Engines.Postgres) TestPostgres.Require();
        return nodes.GetOrAdd(engine, e => new Lazy<Task<ServicesNode>>(() => ServicesNode.StartAsync(e, o => o.Uploads = Uploads))).Value;
    }

    public Task InitializeAsync() => On(Engines.Sqlite);

    public async Task DisposeAsync()
    {
        foreach (var node in nodes.Values.Where(n => n.IsValueCreated))
        {
            try
            {
                await (await node.Value).DisposeAsync();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // A node that never started leaves nothing to stop.
            }
        }
    }
}

/// <summary>The real check and account services on a free loopback port with a fresh database of one engine.</summary>
public sealed class ServicesNode : IAsyncDisposable
{
    readonly bool ownsDatabase;

    ServicesNode(string engine, ServicesOptions options, ServicesHost host, string dataDir, ConcurrentQueue<string> log, bool ownsDatabase)
    {
        this.ownsDatabase = ownsDatabase;
        Engine = engine;
        Options = options;
        Host = host;
        DataDir = dataDir;
        LogLines = log;
    }

    public string Engine { get; }
    public string DataDir { get; }
    public ConcurrentQueue<string> LogLines { get; }
    public ServicesHost Host { get; }
    public HttpClient Http { get; } = new();
    public ServicesOptions Options { get; }

    /// <summary>Options for a node on a fresh database; PostgreSQL nodes get a fresh shared key too.</summary>
    public static async Task<ServicesOptions> FreshOptions(string engine, string dataDir, Action<string> log)
    {
        var options = new ServicesOptions { HttpPort = 0, DataDir = dataDir, Only = ServiceKinds.Check | ServiceKinds.Account, Log = log };
        if (engine == Engines.Postgres)
        {
            options.Database = await TestPostgres.CreateDatabaseAsync();
            options.KeyHex = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            // Nodes on one database share the staff key as they share the server key.
            options.StaffKeyPath = Path.Combine(dataDir, "shared-staff.key");
            StaffKey.LoadOrCreate(options.StaffKeyPath).Dispose();
        }
        return options;
    }

    public static async Task<ServicesNode> StartAsync(string engine, Action<ServicesOptions>? adjust = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-services-test-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var options = await FreshOptions(engine, dataDir, log.Enqueue);
        adjust?.Invoke(options);
        try
        {
            var host = await ServicesHost.StartAsync(options);
            await CountEveryVote(host);
            return new ServicesNode(engine, options, host, dataDir, log, ownsDatabase: true);
        }
        catch
        {
            if (options.Database is { } database && engine == Engines.Postgres) await TestPostgres.DropDatabaseAsync(database);
            throw;
        }
    }

    /// <summary>Another node on this node's database and key, as a second machine behind the same load balancer.</summary>
    public async Task<ServicesNode> StartSibling()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-services-test-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var options = new ServicesOptions
        {
            HttpPort = 0, DataDir = dataDir, Only = Options.Only, Log = log.Enqueue, Database = Options.Database, KeyHex = Options.KeyHex,
            PicturesDir = Options.PicturesDir, Clock = Options.Clock, TrustedProxies = Options.TrustedProxies,
            StaffKeyPath = Options.StaffKeyPath, Uploads = Options.Uploads,
        };
        return new ServicesNode(Engine, options, await ServicesHost.StartAsync(options), dataDir, log, ownsDatabase: false);
    }

    /// <summary>These nodes test what votes and reports do, so every account counts from its first sign-in;
    /// the rules for new accounts have their own tests.</summary>
    static Task CountEveryVote(ServicesHost host) =>
        host.Database!.WriteAsync((c, t) =>
        {
            Settings.Set(c, t, Settings.TrustMinAgeHours, "0");
            Settings.Set(c, t, Settings.TrustMinPlayMinutes, "0");
            Settings.Set(c, t, Settings.CountedPerSourcePerDay, "1000");
            return 0;
        });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (ownsDatabase && Options.Database is { } database && Engine == Engines.Postgres) await TestPostgres.DropDatabaseAsync(database);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Everything the store holds, as text: the SQLite file and journal, or every row of every PostgreSQL table.</summary>
    public async Task<string> StoredText()
    {
        if (Engine == Engines.Sqlite)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var db = Options.ResolvedDatabasePath;
            byte[] bytes = [.. await File.ReadAllBytesAsync(db), .. File.Exists(db + "-wal") ? await File.ReadAllBytesAsync(db + "-wal") : []];
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        await using var connection = new NpgsqlConnection(Options.Database);
        await connection.OpenAsync();
        var tables = new List<string>();
        await using (var list = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = 'public';", connection))
        await using (var reader = await list.ExecuteReaderAsync())
            while (await reader.ReadAsync()) tables.Add(reader.GetString(0));
        var text = new System.Text.StringBuilder();
        foreach (var table in tables)
        {
            // Table names come from the catalogue, quoted as identifiers.
            await using var rows = new NpgsqlCommand($"SELECT t::text FROM \"{table.Replace("\"", "\"\"")}\" t;", connection);
            await using var reader = await rows.ExecuteReaderAsync();
            while (await reader.ReadAsync()) text.AppendLine(reader.GetString(0));
        }
        return text.ToString();
    }

    /// <summary>Posts a request built by the game's builder; a transfer error is an HTTP error status.</summary>
    public async Task<(bool transferError, string body)> Send(AccountRequest request)
    {
        using var answer = await Http.PostAsync(new Uri(Host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields));
        return (!answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Signs a new player in and returns its identity and the record the game would hold.</summary>
    public async Task<(AccountIdentity who, AccountRecord record)> SignInNew(string name)
    {
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device-" + name, "Desk Model");
        var record = new AccountRecord();
        var (error, body) = await Send(AccountRequests.login(who, name, "Crowns: 1\nSupports: 2"));
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(body, error, out _));
        return (who, record);
    }

    public async Task<AccountRecord> Refresh(AccountIdentity who, string name = "")
    {
        var record = new AccountRecord();
        var (error, body) = await Send(AccountRequests.login(who, name, ""));
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(body, error, out _));
        return record;
    }

    public async Task<ProfileRecord> Profile(string friendCode)
    {
        var (error, body) = await Send(AccountRequests.friendProfile(friendCode));
        return ProfileRecord.read(body, error, friendCode, 0f) ?? throw new Xunit.Sdk.XunitException("profile look-up failed: " + body);
    }
}
