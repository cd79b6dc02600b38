namespace Qel.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class ShellOptions
{
    public bool Headless { get; set; }
    public string Scene { get; set; } = "Menu";
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    /// <summary>Fixed frame time; null runs on the real clock.</summary>
    public float? FixedDelta { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? InputFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public string? DumpStateFile { get; set; }
    /// <summary>Do not start the embedded game services.</summary>
    public bool NoServices { get; set; }
    /// <summary>Where the game services run, instead of the built-in address.</summary>
    public string? ServicesHost { get; set; }
    /// <summary>A pinned staff public key; null = learn it from the game's services.</summary>
    public string? StaffKey { get; set; }
    public bool Help { get; set; }
    /// <summary>Play headless bots instead of a player (see <see cref="BotShell"/>).</summary>
    public bool Bot { get; set; }
    public int Bots { get; set; } = 1;
    public int? BotSeed { get; set; }
    public double? BotActionsPerMinute { get; set; }
    /// <summary>The host a bot joins directly, as HOST:PORT.</summary>
    public (string host, int port)? Join { get; set; }
    /// <summary>Bots join through the lobby's host list.</summary>
    public bool Lobby { get; set; }
    /// <summary>The first bot hosts a game on this port.</summary>
    public int? BotHostPort { get; set; }
    /// <summary>The master server the lobby and a hosting bot use, as HOST:PORT.</summary>
    public (string host, int port)? Master { get; set; }
    /// <summary>Bots play one game each and do not leave or come back.</summary>
    public bool BotNoRejoin { get; set; }
    /// <summary>Milliseconds without an answer before the bots' connections count as lost.</summary>
    public int? DisconnectTimeoutMs { get; set; }
    /// <summary>The bots' names start with this (then their number).</summary>
    public string? BotName { get; set; }
    /// <summary>Once this file exists the bots start nothing new (a run winding down before its checks).</summary>
    public string? BotQuietFile { get; set; }
    /// <summary>Where the bots write what they saw when the run ends (JSON).</summary>
    public string? BotReportFile { get; set; }
    /// <summary>Print the version number the entry gate compares, and exit.</summary>
    public bool Version { get; set; }
    /// <summary>Write the game's icon to this PNG file and exit (the packages carry it).</summary>
    public string? IconFile { get; set; }
    /// <summary>Hidden test mode: save the preferences file in a loop until killed.</summary>
    public string? PrefsStressFile { get; set; }
}
