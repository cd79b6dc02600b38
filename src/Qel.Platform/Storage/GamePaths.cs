namespace Qel.Platform.Storage;

/// <summary>Where the game keeps its files: settings in the config folder, screenshots, achievements and
/// identities in the persistent data folder. Follows the XDG folders, or one folder given on the command line.</summary>
public sealed class GamePaths
{
    const string AppFolder = "qel-world";

    public GamePaths(string configDir, string dataDir)
    {
        ConfigDir = Path.GetFullPath(configDir);
        DataDir = Path.GetFullPath(dataDir);
    }

    public string ConfigDir { get; }
    public string DataDir { get; }

    /// <summary>The app's persistent data folder (same as <see cref="DataDir"/>).</summary>
    public string PersistentDataPath => DataDir;

    /// <summary>The preferences file.</summary>
    public string PreferencesFile => Path.Combine(ConfigDir, "prefs.json");

    /// <summary>The paths of this run. The shell sets them at start; until then they follow the environment.</summary>
    public static GamePaths Current { get; set; } = Resolve(null);

    /// <summary>With <paramref name="dataDirOverride"/>, config and data live in its "config" and "data" folders;
    /// otherwise under $XDG_CONFIG_HOME and $XDG_DATA_HOME (defaults ~/.config and ~/.local/share).</summary>
    public static GamePaths Resolve(string? dataDirOverride, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
            return new GamePaths(Path.Combine(dataDirOverride, "config"), Path.Combine(dataDirOverride, "data"));

        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string configBase = XdgBase(environment("XDG_CONFIG_HOME"), Path.Combine(home, ".config"));
        string dataBase = XdgBase(environment("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
        return new GamePaths(Path.Combine(configBase, AppFolder), Path.Combine(dataBase, AppFolder));
    }

    // The XDG rules ignore relative paths in these variables.
    static string XdgBase(string? value, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
}
