namespace Qel.World;

/// <summary>Built-in settings the game state starts from.</summary>
public static class StateSettings
{
    /// <summary>The primary master server.</summary>
    public const string primaryMasterServer = "127.0.0.1";

    /// <summary>The privileged (staff) peer address the game starts with: none, until the check service names one.</summary>
    public const string privilegedPeer = "";

    /// <summary>This build's version number (the project's Version property says the same; a test keeps them equal).</summary>
    public const float gameVersion = 5.53f;

    /// <summary>Highest value of the supporter and crown counters.</summary>
    public const int counterMax = 999;

    /// <summary>Highest number of moderator points.</summary>
    public const int beanPointsMax = 10;
}
