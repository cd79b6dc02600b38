using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

/// <summary>The peer-to-peer network of one engine: one host that relays, clients that talk only to it.
/// Sockets are polled at the start of each frame on the game thread; streams go out at the end of the frame.</summary>
public sealed partial class NetworkModule : IEngineModule
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly EventBasedNetListener _listener = new();
    readonly EventBasedNatPunchListener _natListener = new();
    Engine? _engine;
    NetManager? _manager;

    public NetworkModule()
    {
        Views = new ViewRegistry();
        MasterServer = new MasterServerClient(this);
        Lan = new LanDiscovery(this);
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += (ep, reader, _) =>
        {
            if (!Lan.OnUnconnected(ep, reader)) MasterServer.OnUnconnected(ep, reader);
        };
        _natListener.NatIntroductionSuccess += (target, _, token) => MasterServer.OnNatIntroductionSuccess(target, token);
        _natListener.NatIntroductionRequest += (_, _, _) => { };
    }

    /// <summary>Adds a network module to <paramref name="engine"/>.</summary>
    public static NetworkModule AddTo(Engine engine)
    {
        var m = new NetworkModule { _engine = engine };
        engine.AddModule(m);
        // Views of a scene built before the network existed.
        foreach (var go in engine.Objects)
            foreach (var v in go.GetComponents<NetworkView>())
                m.Views.Register(v);
        return m;
    }

    public ViewRegistry Views { get; }
    public MasterServerClient MasterServer { get; }
    public LanDiscovery Lan { get; }

    /// <summary>The address sockets bind to; tests use the loopback address.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    public NetworkPeerType PeerType { get; private set; } = NetworkPeerType.Disconnected;
    public bool IsServer => PeerType == NetworkPeerType.Server;
    public bool IsClient => PeerType == NetworkPeerType.Client;

    /// <summary>This peer's number: 0 on the host (and while offline), the host's choice on a client.</summary>
    public NetworkPlayer LocalPlayer { get; private set; } = new(0);

    /// <summary>Connections the host accepts.</summary>
    public int MaxConnections { get; private set; }

    /// <summary>Stream samples per second (the game uses 10, or 5 on low quality).</summary>
    public float SendRate { get; set; } = 10f;

    /// <summary>Messages dropped: unknown or unmarked methods, wrong arguments, malformed or oversized packets, floods.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Drop counter by reason, for diagnostics and tests.</summary>
    public IReadOnlyDictionary<string, int> DropReasons => _dropReasons;
    readonly Dictionary<string, int> _dropReasons = new();

    /// <summary>UDP bytes sent and received by this peer's socket since it opened (headers included).</summary>
    public long BytesSent => _manager?.Statistics.BytesSent ?? 0;
    public long BytesReceived => _manager?.Statistics.BytesReceived ?? 0;

    /// <summary>UDP datagrams sent and received by this peer's socket since it opened.</summary>
    public long PacketsSent => _manager?.Statistics.PacketsSent ?? 0;
    public long PacketsReceived => _manager?.Statistics.PacketsReceived ?? 0;

    /// <summary>The local port of the socket, 0 when none is open.</summary>
    public int LocalPort => _manager?.IsRunning == true ? _manager.LocalPort : 0;

    internal long WallMs => _clock.ElapsedMilliseconds;
    internal double WallSeconds => _clock.Elapsed.TotalSeconds;
    internal Engine? Engine => _engine;
    internal NetManager? Manager => _manager;

    internal void Drop(string reason)
    {
        DroppedMessages++;
        _dropReasons[reason] = _dropReasons.TryGetValue(reason, out var n) ? n + 1 : 1;
    }

    void IEngineModule.OnFrameStart(Engine engine)
    {
        _engine = engine;
        if (_manager is { } m)
        {
            m.PollEvents();
            m.NatPunchModule.PollEvents(); // an event above may have closed the socket; polling it is harmless
        }
        MasterServer.Tick();
        TickConnecting();
        TickTimeSync();
        DispatchHeld();
    }

    void IEngineModule.OnFrameEnd(Engine engine)
    {
        _engine = engine;
        SendStreams();
        FlushOutboxes();
    }

    void IEngineModule.OnComponentAdded(Component component)
    {
        if (component is NetworkView { ViewId: not 0 } v) Views.Register(v);
    }

    void IEngineModule.OnComponentRemoved(Component component)
    {
        if (component is NetworkView v) Views.Unregister(v);
    }

    void IEngineModule.OnShutdown(Engine engine) => Disconnect(0);

    /// <summary>Opens the socket the master-server client and connection tests use before a game starts.</summary>
    internal NetManager EnsureSocket()
    {
        if (_manager is { IsRunning: true }) return _manager;
        _manager = CreateManager();
        if (!_manager.Start(BindAddress, IPAddress.IPv6None, 0)) throw new InvalidOperationException("cannot open a UDP socket");
        return _manager;
    }

    NetManager CreateManager()
    {
        var m = new NetManager(_listener)
        {
            UnconnectedMessagesEnabled = true,
            // A host hears the local network's broadcast queries (LAN games); it also lets queries be broadcast.
            BroadcastReceiveEnabled = true,
            NatPunchEnabled = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = _disconnectTimeoutMs,
            PingInterval = PingIntervalFor(_disconnectTimeoutMs),
            UpdateTime = 5,
            EnableStatistics = true,
        };
        m.NatPunchModule.Init(_natListener);
        return m;
    }

    /// <summary>Starts a host that accepts <paramref name="connections"/> clients on <paramref name="port"/>.</summary>
    public NetworkConnectionError InitializeServer(int connections, int port, bool useNat)
    {
        if (PeerType != NetworkPeerType.Disconnected) return NetworkConnectionError.AlreadyConnectedToServer;
        StopSocket();
        var m = CreateManager();
        if (!m.Start(BindAddress, IPAddress.IPv6None, port))
        {
            Log.Warn($"network: cannot listen on port {port}");
            return NetworkConnectionError.CreateSocketOrThreadFailure;
        }
        _manager = m;
        MaxConnections = Math.Max(0, connections);
        UseNat = useNat;
        PeerType = NetworkPeerType.Server;
        LocalPlayer = new NetworkPlayer(0);
        _nextPlayerId = 1;
        _timeOffset = -WallSeconds;
        ResetSession();
        Log.Info($"network: server on port {m.LocalPort} for {MaxConnections} players");
        Broadcast("OnServerInitialized");
        return NetworkConnectionError.NoError;
    }

    int _disconnectTimeoutMs = 5000;

    /// <summary>Milliseconds of silence after which a connection counts as lost.</summary>
    public void SetDisconnectTimeout(int milliseconds)
    {
        _disconnectTimeoutMs = Math.Max(100, milliseconds);
        if (_manager == null) return;
        _manager.DisconnectTimeout = _disconnectTimeoutMs;
        _manager.PingInterval = PingIntervalFor(_disconnectTimeoutMs);
    }

    /// <summary>Keep-alive pings: three within the disconnect timeout, so a quiet connection is never taken for
    /// lost, and no more often than that (every ping costs both ends a ping and an answer).</summary>
    internal static int PingIntervalFor(int disconnectTimeoutMs) => Math.Clamp(disconnectTimeoutMs / 3, 30, 2000);

    /// <summary>Whether the running host registered for NAT introduction.</summary>
    public bool UseNat { get; private set; }

    /// <summary>Leaves the game: peers are told, then the socket closes. The local scene hears
    /// OnDisconnectedFromServer(Disconnected).</summary>
    public void Disconnect(int timeoutMs)
    {
        var was = PeerType;
        if (_manager != null)
        {
            if (was == NetworkPeerType.Server) MasterServer.UnregisterHost();
            FlushOutboxes();
            var bye = new LiteNetLib.Utils.NetDataWriter();
            bye.Put((byte)CloseReason.Closed);
            foreach (var p in _peers.Values.ToArray()) _manager.DisconnectPeer(p.Peer, bye);
            if (_hostPeer != null) _manager.DisconnectPeer(_hostPeer, bye);
            _manager.PollEvents();
        }
        _ = timeoutMs; // LiteNetLib sends its disconnect packets at once; there is nothing to wait for.
        StopSocket();
        var wasConnected = was is NetworkPeerType.Server or NetworkPeerType.Client;
        EndSession();
        if (wasConnected) Broadcast("OnDisconnectedFromServer", NetworkDisconnection.Disconnected);
    }

    void StopSocket()
    {
        _manager?.Stop();
        _manager = null;
    }

    void EndSession()
    {
        PeerType = NetworkPeerType.Disconnected;
        _peers.Clear();
        _hostPeer = null;
        _connecting = null;
        LocalPlayer = new NetworkPlayer(0);
        _held.Clear();
        ClearBuffer();
    }

    void ResetSession()
    {
        _peers.Clear();
        ClearBuffer();
        _held.Clear();
        _lastSample.Clear();
        _hostSamples.Clear();
        _nextStreamTime = 0;
        _instanceCounter = 0;
    }

    internal void Broadcast(string name, object? arg = null)
    {
        var engine = _engine;
        if (engine == null) return;
        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            engine.Broadcast(name, arg);
        }
        finally
        {
            Engine.Current = previous;
        }
    }

    /// <summary>The host's clock in seconds, the same on all peers within the ping's accuracy.</summary>
    public double Time => WallSeconds + _timeOffset;
}
