namespace Qel.Services.Hosting;

/// <summary>The three parts of the services program.</summary>
[Flags]
public enum ServiceKinds
{
    None = 0,
    Check = 1,
    Account = 2,
    Master = 4,
    All = Check | Account | Master,
}

/// <summary>How log lines are written: plain text, or one JSON object a line for a log collector.</summary>
public enum LogFormat
{
    Text,
    Json,
}

/// <summary>Where and what the services run.</summary>
public sealed class ServicesOptions
{
    public const int DefaultHttpPort = 8080;

    /// <summary>One HTTP port for the check and account services; 0 picks a free one.</summary>
    public int HttpPort { get; set; } = DefaultHttpPort;
    public string Bind { get; set; } = "127.0.0.1";
    /// <summary>Database, key and stored pictures; null = the user's data folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>The database file; null = "services.db" in the data folder.</summary>
    public string? DatabasePath { get; set; }
    public ServiceKinds Only { get; set; } = ServiceKinds.All;
    public int MasterPort { get; set; } = 23466;
    public int NatPort { get; set; } = 50005;
    /// <summary>Messages per second one address may send the master server (burst twice that).</summary>
    public double MasterRequestsPerSecond { get; set; } = 20;
    /// <summary>Receives one line per request (never a field value); null = standard output.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>The format of the program's log lines on standard output (the embedded game ignores it).</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Screenshot uploads one address may send.</summary>
    public Account.UploadAllowance Uploads { get; set; } = Account.UploadAllowance.Default;

    /// <summary>$XDG_DATA_HOME/qel-world/services, else ~/.local/share/qel-world/services.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "qel-world", "services");
    }

    public string ResolvedDataDir => DataDir ?? DefaultDataDir();
    public string ResolvedDatabasePath => DatabasePath ?? Path.Combine(ResolvedDataDir, "services.db");
    public string KeyPath => Path.Combine(ResolvedDataDir, "server.key");

    /// <summary>The staff signing key's file; null = "staff.key" in the data folder.</summary>
    public string? StaffKeyPath { get; set; }

    public string ResolvedStaffKeyPath => StaffKeyPath ?? Path.Combine(ResolvedDataDir, "staff.key");
}
