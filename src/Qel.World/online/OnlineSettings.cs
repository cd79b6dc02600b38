namespace Qel.World;

/// <summary>Built-in settings of the online game.</summary>
public static class OnlineSettings
{
    /// <summary>Milliseconds the level loader waits for a leaving peer's goodbye.</summary>
    public const int quitTimeoutMs = 500;
}
