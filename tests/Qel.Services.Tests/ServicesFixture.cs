using System.Collections.Concurrent;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The real check and account services on a free loopback port with a fresh database.</summary>
public class ServicesFixture : IAsyncLifetime
{
    /// <summary>Uploads one address may send; generous here, so that tests sharing the fixture do not meet it.</summary>
    protected virtual UploadAllowance Uploads => new(10_000, 1_000_000);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "qel-services-test-" + Guid.NewGuid().ToString("N"));
    public ConcurrentQueue<string> LogLines { get; } = new();
    public ServicesHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public ServicesOptions Options { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Options = new ServicesOptions { HttpPort = 0, DataDir = DataDir, Only = ServiceKinds.Check | ServiceKinds.Account, Log = LogLines.Enqueue, Uploads = Uploads };
        Host = await ServicesHost.StartAsync(Options);
        await CountEveryVote(Options.ResolvedDatabasePath);
    }

    /// <summary>These fixtures test what votes and reports do, so every account counts from its first sign-in;
    /// the rules for new accounts have their own tests.</summary>
    static Task CountEveryVote(string databasePath) =>
        Qel.Services.Storage.ServicesDatabase.Open(databasePath).WriteAsync((c, t) =>
        {
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.TrustMinAgeHours, "0");
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.TrustMinPlayMinutes, "0");
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.CountedPerSourcePerDay, "1000");
            return 0;
        });


    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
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
