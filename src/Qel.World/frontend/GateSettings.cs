namespace Qel.World;

/// <summary>Settings of the parental gate and the online entry gate.</summary>
public static class GateSettings
{
    /// <summary>The developer's website (the link approval opens its "games.php" page).</summary>
    public const string developerSite = "http://127.0.0.1/";

    /// <summary>The check service's primary host (the desktop game runs one on this machine).</summary>
    public static string checkServiceHost = "http://127.0.0.1:8080/";

    /// <summary>The check service's backup host, asked when the primary is silent and on every retry.</summary>
    public static string checkServiceBackupHost = "http://127.0.0.1:8080/";
}
