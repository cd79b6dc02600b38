/*
 * Runs one account service for a whole test class and gives its tests blocking calls to it.
 * Start-up hosts the service and relaxes the vote rules before any player exists; the sign-in,
 * vote and profile helpers then all go through one send method that posts a form and returns the
 * error flag with the body. Players made by different tests share the same database, so each gets
 * a unique platform id.
 */
using System.Net.Sockets;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>The real account service on a free loopback port with a fresh data folder, and a few players.</summary>
public sealed class AccountService : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "qel-companions-" + Guid.NewGuid().ToString("N"));
    public ServicesHost Host { get; private set; } = null!;
    readonly HttpClient _http = new();

    public string BaseUrl => Host.AccountBase!.ToString();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose, so the address is known only from the host after it has
        // started.
        var options = new ServicesOptions { HttpPort = 0, DataDir = DataDir, Only = ServiceKinds.Account, Log = _ => { } };
        Host = await ServicesHost.StartAsync(options);
        await Qel.World.Tests.Account.TrustRules.CountEveryVote(options.ResolvedDatabasePath);
    }



    public async Task DisposeAsync()
    {
        _http.Dispose();
        await Host.DisposeAsync();
        // Pooled connections can keep the database file open after the host is gone, which would
        // block deleting the folder. A folder that still can't be deleted is left behind without
        // failing the tests.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks until the answer is complete. Any status outside the 2xx range counts as a transfer
    /// error, and the body is returned either way so that callers can show it.
    /// </summary>
    public (bool transferError, string body) Send(AccountRequest request)
    {
        using var answer = _http.PostAsync(new Uri(Host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields)).Result;
        return (!answer.IsSuccessStatusCode, answer.Content.ReadAsStringAsync().Result);
    }

    /// <summary>A new player signed in: who it is and the account record the game keeps.</summary>
    public (AccountIdentity who, AccountRecord record) SignIn(string name)
    {
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device-" + name, "Desk Model");
        var record = new AccountRecord();
        var (error, body) = Send(AccountRequests.login(who, name, ""));
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(body, error, out _));
        return (who, record);
    }

    public void Vote(AccountIdentity voter, int category, string friendCode)
    {
        var (error, body) = Send(AccountRequests.vote(voter, category, friendCode));
        Assert.False(error, "vote refused: " + body);
    }

    public ProfileRecord Profile(string friendCode)
    {
        var (error, body) = Send(AccountRequests.friendProfile(friendCode));
        return ProfileRecord.read(body, error, friendCode, 0f) ?? throw new Xunit.Sdk.XunitException("no profile: " + body);
    }

    /// <summary>
    /// Null stands for any unsuccessful status, such as a player with no picture.
    /// </summary>
    public byte[]? StoredScreenshot(string friendCode)
    {
        using var answer = _http.GetAsync(new Uri(Host.AccountBase!, AccountEndpoints.screenshot(friendCode))).Result;
        return answer.IsSuccessStatusCode ? answer.Content.ReadAsByteArrayAsync().Result : null;
    }

    /// <summary>An address where nothing listens: every request there fails to connect.</summary>
    public static string Unreachable()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/KOVA/V1/";
    }
}
