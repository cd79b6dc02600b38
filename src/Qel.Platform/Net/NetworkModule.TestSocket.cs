using System.Net;
using LiteNetLib;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    /// <summary>The socket for a connection test of <paramref name="port"/>: while no game runs it is
    /// opened on that port (the one a server started here will use); when the port is taken, or a game
    /// runs, the socket stays as it is.</summary>
    internal NetManager SocketOnPort(int port)
    {
        if (port <= 0 || PeerType != NetworkPeerType.Disconnected) return EnsureSocket();
        if (_manager is { IsRunning: true } open && open.LocalPort == port) return open;
        var fresh = CreateManager();
        if (!fresh.Start(BindAddress, IPAddress.IPv6None, port))
        {
            Log.Warn($"network: port {port} is taken; the connection test cannot reach it");
            return EnsureSocket();
        }
        StopSocket();
        _manager = fresh;
        MasterServer.OnSocketReplaced();
        return fresh;
    }
}
