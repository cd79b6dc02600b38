namespace Qel.Platform.Net;

/// <summary>A peer of the game: the host is number 0, clients are numbered by the host from 1.</summary>
public readonly struct NetworkPlayer : IEquatable<NetworkPlayer>
{
    public NetworkPlayer(int id, string ipAddress = "", int port = 0)
    {
        Id = id;
        IpAddress = ipAddress;
        Port = port;
    }

    public int Id { get; }
    public string IpAddress { get; }
    public int Port { get; }

    public bool Equals(NetworkPlayer other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is NetworkPlayer p && Equals(p);
    public override int GetHashCode() => Id;
    public static bool operator ==(NetworkPlayer a, NetworkPlayer b) => a.Id == b.Id;
    public static bool operator !=(NetworkPlayer a, NetworkPlayer b) => a.Id != b.Id;

    /// <summary>The player number as decimal text.</summary>
    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Who sent a remote call or a stream sample, when (network time), and to which view.</summary>
public sealed class NetworkMessageInfo
{
    public NetworkMessageInfo(NetworkPlayer sender, double timestamp, NetworkView? networkView)
    {
        Sender = sender;
        Timestamp = timestamp;
        NetworkView = networkView;
    }

    public NetworkPlayer Sender { get; }
    public double Timestamp { get; }
    public NetworkView? NetworkView { get; }
}

public enum RPCMode
{
    /// <summary>Every connected peer except the sender.</summary>
    Others,
    /// <summary>Every peer; the sender runs it at once.</summary>
    All,
    /// <summary>As All, and the host replays it to peers that connect later.</summary>
    AllBuffered,
}

public enum NetworkPeerType
{
    Disconnected,
    Server,
    Client,
    Connecting,
}

public enum NetworkConnectionError
{
    NoError,
    ConnectionFailed,
    TooManyConnectedPlayers,
    AlreadyConnectedToServer,
    AlreadyConnectedToAnotherServer,
    InternalDirectConnectFailed,
    NatTargetNotConnected,
    NatTargetConnectionLost,
    NatPunchthroughFailed,
    ConnectionBanned,
    CreateSocketOrThreadFailure,
}

public enum NetworkDisconnection
{
    /// <summary>The connection timed out.</summary>
    LostConnection,
    /// <summary>This peer disconnected, or the host closed the game.</summary>
    Disconnected,
    /// <summary>The host closed this connection with a notice.</summary>
    Kicked,
}

public enum MasterServerEvent
{
    RegistrationSucceeded,
    RegistrationFailedGameName,
    RegistrationFailedGameType,
    RegistrationFailedNoServer,
    HostListReceived,
}

public enum ConnectionTesterStatus
{
    Error,
    Undetermined,
    PublicIPIsConnectable,
    PublicIPPortBlocked,
    PublicIPNoServerStarted,
    LimitedNatPunchthroughPortRestricted,
    LimitedNatPunchthroughSymmetric,
    NatPunchthroughFullCone,
    NatPunchthroughAddressRestrictedCone,
}

/// <summary>Marks a component method that remote peers may call. Parameters: up to four of int, float
/// and string, optionally followed by a <see cref="NetworkMessageInfo"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>Only the host may call it (level loads, rulings): calls whose true sender is a client are dropped.</summary>
    public bool HostOnly { get; set; }
}

/// <summary>A component that writes and reads its state in a view's stream.</summary>
public interface INetworkStreamSerializer
{
    void OnSerializeNetworkView(BitStream stream, NetworkMessageInfo info);
}

/// <summary>One host as the master server lists it.</summary>
public sealed class HostData
{
    public string GameType { get; init; } = "";
    public string GameName { get; init; } = "";
    public string Comment { get; init; } = "";
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }
    /// <summary>The address the master server saw the host at.</summary>
    public string IpAddress { get; init; } = "";
    public int Port { get; init; }
    /// <summary>The host's own idea of its address (behind a router).</summary>
    public string InternalIpAddress { get; init; } = "";
    public int InternalPort { get; init; }
    public bool UseNat { get; init; }
    /// <summary>Identifies the host at the NAT facilitator.</summary>
    public string Guid { get; init; } = "";
    /// <summary>Found on the local network by its answer to a broadcast, not listed by a master server.</summary>
    public bool Lan { get; init; }
}
