using Qel.Services.Storage;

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
    /// <summary>A SQLite file or a PostgreSQL connection string (see <see cref="DatabaseTarget"/>); null = "services.db" in the data folder.</summary>
    public string? Database { get; set; }
    /// <summary>The shared server key's file; null = "server.key" in the data folder, made when missing (SQLite only).</summary>
    public string? KeyFile { get; set; }
    /// <summary>The shared server key as hexadecimal text, from the environment so it never sits in a command line.</summary>
    public string? KeyHex { get; set; }
    /// <summary>The folder of stored pictures, shared by every node; null = the data folder with SQLite, the database with PostgreSQL.</summary>
    public string? PicturesDir { get; set; }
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
    /// <summary>
    /// Load balancers whose X-Forwarded-For header names the player's address. Only these are believed:
    /// from anyone else the header is ignored, so no player can pick the address their limits count against.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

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
    /// <summary>The "--db" value in force: a file path or a connection string.</summary>
    public string ResolvedDatabasePath => Database ?? Path.Combine(ResolvedDataDir, "services.db");
    public DatabaseTarget ResolvedDatabase => DatabaseTarget.Parse(ResolvedDatabasePath);
    public string KeyPath => KeyFile ?? Path.Combine(ResolvedDataDir, "server.key");

    /// <summary>
    /// The server key: from the environment, else the named file, else (SQLite only) the data folder's,
    /// made on first start. Nodes on a PostgreSQL database must be given the one key they share.
    /// </summary>
    public ServerKey LoadKey(DatabaseEngine engine)
    {
        if (!string.IsNullOrEmpty(KeyHex)) return ServerKey.FromHex(KeyHex, "QEL_SERVER_KEY");
        if (KeyFile is not null) return ServerKey.FromFile(KeyFile);
        if (engine == DatabaseEngine.Postgres)
            throw new InvalidDataException("a PostgreSQL database needs the server key that all its nodes share: give --key-file FILE or QEL_SERVER_KEY");
        return ServerKey.LoadOrCreate(KeyPath);
    }

    /// <summary>Where stored pictures go: a folder, or null for the database.</summary>
    public string? ResolvedPicturesDir(DatabaseEngine engine) =>
        PicturesDir ?? (engine == DatabaseEngine.Sqlite ? Path.Combine(ResolvedDataDir, "screenshots") : null);

    /// <summary>The staff signing key's file; null = "staff.key" in the data folder, made when missing (SQLite only).</summary>
    public string? StaffKeyPath { get; set; }

    public string ResolvedStaffKeyPath => StaffKeyPath ?? Path.Combine(ResolvedDataDir, "staff.key");

    /// <summary>
    /// The staff signing key. Nodes on a PostgreSQL database must all sign with one key, so there it is
    /// read from the given file and never made.
    /// </summary>
    public StaffKey LoadStaffKey(DatabaseEngine engine)
    {
        if (StaffKeyPath is not null && engine == DatabaseEngine.Postgres) return StaffKey.FromFile(StaffKeyPath);
        if (engine == DatabaseEngine.Postgres)
            throw new InvalidDataException("a PostgreSQL database needs the staff key that all its nodes share: give --staff-key FILE or QEL_STAFF_KEY");
        return StaffKey.LoadOrCreate(ResolvedStaffKeyPath);
    }
}
