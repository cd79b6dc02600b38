using Qel.Services.Hosting;

namespace Qel.World.Tests.Account;

/// <summary>The real check and account services on a free loopback port with a fresh data folder, shared
/// by the tests of one class; each test signs in a player of its own.</summary>
public sealed class AccountServices : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "qel-kova-test-" + Guid.NewGuid().ToString("N"));
    public ServicesHost Host { get; private set; } = null!;

    /// <summary>The account base address, such as http://127.0.0.1:41234/KOVA/V1/.</summary>
    public string AccountBase => Host.AccountBase!.AbsoluteUri;

    public async Task InitializeAsync()
    {
        Host = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0, DataDir = DataDir, Only = ServiceKinds.Check | ServiceKinds.Account, Log = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
