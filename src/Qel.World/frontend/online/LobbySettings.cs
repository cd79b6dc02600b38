namespace Qel.World;

/// <summary>Where the lobby finds the master server and the NAT facilitator when the check service
/// delivered no address, and the ports of both.</summary>
public static class LobbySettings
{
    /// <summary>Ports on a master server whose address the check service delivered, and on the backup.</summary>
    public const int masterPort = 23466;
    public const int natPort = 50005;

    /// <summary>Ports on the built-in primary master server.</summary>
    public const int builtInMasterPort = 23470;
    public const int builtInNatPort = 50009;
}
