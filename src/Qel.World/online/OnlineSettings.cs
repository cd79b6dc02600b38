namespace Qel.World;

/// <summary>Built-in settings of the online game.</summary>
public static class OnlineSettings
{
    /// <summary>The master-server service's own addresses (primary, backup and two more): peers at these
    /// addresses are never listed for kicking.</summary>
    public static string[] masterServerAddresses = { StateSettings.primaryMasterServer, "127.0.0.2", "127.0.0.3", "127.0.0.4" };

    /// <summary>Milliseconds the level loader waits for a leaving peer's goodbye.</summary>
    public const int quitTimeoutMs = 500;
}
