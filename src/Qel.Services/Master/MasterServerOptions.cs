namespace Qel.Services.Master;

/// <summary>Where the master server listens and what it allows. Defaults are the game's well-known ports; port 0 takes a free one.</summary>
public sealed class MasterServerOptions
{
    public int MasterPort { get; set; } = 23466;
    public int NatPort { get; set; } = 50005;
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>A host that has not re-registered for this long leaves the list.</summary>
    public double HostTimeoutSeconds { get; set; } = 30;

    /// <summary>Hosts one address may keep registered at once.</summary>
    public int MaxHostsPerAddress { get; set; } = 4;

    /// <summary>Hosts listed for one game type; newcomers beyond it are refused.</summary>
    public int MaxHostsPerGameType { get; set; } = 512;

    /// <summary>Hosts listed over all game types.</summary>
    public int MaxHosts { get; set; } = 4096;

    /// <summary>Messages per second one address may send, with a burst of twice that.</summary>
    public double RequestsPerSecond { get; set; } = 20;

    /// <summary>How long a proof of address lasts (it is accepted for one to two such periods).</summary>
    public double CookieSeconds { get; set; } = 300;

    /// <summary>Refused datagrams are summed into one log line per this many seconds.</summary>
    public double RefusalLogSeconds { get; set; } = 10;

    /// <summary>Receives the server's log lines; null writes them to standard output.</summary>
    public Action<string>? Log { get; set; }
}
