using Qel.Platform.Device;
using Qel.Platform.Storage;
using Qel.Services.Cli;
using Qel.Services.Hosting;

namespace Qel.World.Tests.Online;

/// <summary>The real check service on a free loopback port with a fresh database, a device identity in a
/// temporary data folder, and two addresses nothing answers at: one that refuses, one that never replies.</summary>
public sealed class GateServices : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-gate-test-" + Guid.NewGuid().ToString("N"));
    readonly System.Net.Sockets.TcpListener _silent = new(System.Net.IPAddress.Loopback, 0);
    DeviceInfo? _previousDevice;

    public ServicesHost Host { get; private set; } = null!;
    public ServicesOptions Options { get; private set; } = null!;

    /// <summary>The check address the game posts to, on the real service.</summary>
    public string CheckUrl => Host.CheckUrl!.ToString();

    /// <summary>A port with nothing listening: the request fails at once.</summary>
    public string RefusingUrl { get; private set; } = "";

    /// <summary>A port that takes the connection and never answers.</summary>
    public string SilentUrl { get; private set; } = "";

    public string DeviceId => DeviceInfo.Current.UniqueIdentifier;

    public async Task InitializeAsync()
    {
        Options = new ServicesOptions { HttpPort = 0, DataDir = Path.Combine(_dir, "services"), Only = ServiceKinds.Check, Log = _ => { } };
        Host = await ServicesHost.StartAsync(Options);
        _silent.Start();
        SilentUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)_silent.LocalEndpoint).Port}/{VCSIP.checkPath}";
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int free = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        RefusingUrl = $"http://127.0.0.1:{free}/{VCSIP.checkPath}";
        _previousDevice = DeviceInfo.Current;
        DeviceInfo.Current = new DeviceInfo(GamePaths.Resolve(Path.Combine(_dir, "game")));
    }

    /// <summary>An operator command, as "admin set newest-version 5.6".</summary>
    public void Admin(params string[] words) => Assert.Equal(0, AdminCommand.Run(Options, words, TextWriter.Null));

    public async Task DisposeAsync()
    {
        if (_previousDevice != null) DeviceInfo.Current = _previousDevice;
        _silent.Stop();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
