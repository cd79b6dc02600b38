namespace Qel.World.Bots;

/// <summary>How a bot reaches a game.</summary>
public enum BotEntry
{
    /// <summary>Straight to a host's address, as the lobby's join does once a row is chosen.</summary>
    Direct,

    /// <summary>Through the lobby: the master server's list, then the first host with room.</summary>
    Lobby,

    /// <summary>Starts a game of its own and plays on it.</summary>
    Host,
}

/// <summary>What a run of bots does; the command line and the soak fill it in.</summary>
public sealed class BotOptions
{
    /// <summary>A bot does this many things a minute (walks, jumps, shops, chats...).</summary>
    public const double DefaultActionsPerMinute = 20;

    public BotEntry Entry { get; set; } = BotEntry.Direct;
    public string HostAddress { get; set; } = "127.0.0.1";
    public int HostPort { get; set; } = 25014;
    /// <summary>The master server the lobby asks (null: the game's own).</summary>
    public string? MasterAddress { get; set; }
    public int MasterPort { get; set; } = LobbySettings.masterPort;
    public int NatPort { get; set; } = LobbySettings.natPort;
    /// <summary>The address the bots' sockets bind to (loopback for local runs).</summary>
    public System.Net.IPAddress BindAddress { get; set; } = System.Net.IPAddress.Any;
    public int Count { get; set; } = 1;
    public int Seed { get; set; } = 1;
    public double ActionsPerMinute { get; set; } = DefaultActionsPerMinute;
    /// <summary>Whether bots leave and come back now and then.</summary>
    public bool Rejoin { get; set; } = true;
    /// <summary>Whether bots chat.</summary>
    public bool Chat { get; set; } = true;
    /// <summary>Whether bots visit the shops and change their look.</summary>
    public bool Shop { get; set; } = true;
    /// <summary>The map a hosting bot starts.</summary>
    public string Map { get; set; } = staticV.mapNo1;
    /// <summary>Players a hosting bot lets in, itself included.</summary>
    public int PlayerLimit { get; set; } = 32;
    /// <summary>How long without an answer before a connection counts as lost (null: the game's own).</summary>
    public int? DisconnectTimeoutMs { get; set; }
    public string NamePrefix { get; set; } = "bot";
}
