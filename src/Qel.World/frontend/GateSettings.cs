namespace Qel.World;

/// <summary>Settings of the parental gate.</summary>
public static class GateSettings
{
    /// <summary>The developer's website (the link approval opens its "games.php" page).</summary>
    public const string developerSite = "http://127.0.0.1/";
}
