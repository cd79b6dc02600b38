/*
 * Makes, keeps and closes the connections between host and clients, and carries raw messages over
 * them. A client's attempt lives in _connecting: BeginConnect starts it, TickConnecting enforces
 * its deadline, and OnWelcome or FailConnecting ends it. The host answers requests in
 * OnConnectionRequest and keeps one RemotePeer per client in _peers, while a client has only
 * _hostPeer. Incoming packets are split in OnReceive, counted against the client's flood limits on
 * the host, and mostly held until the frame's dispatch. Outgoing messages wait in outboxes until
 * FlushOutboxes runs at the end of the frame or before a disconnect.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    /// <summary>A client as the host sees it.</summary>
    sealed class RemotePeer
    {
        public RemotePeer(NetPeer peer, NetworkPlayer player)
        {
            Peer = peer;
            Player = player;
        }

        public NetPeer Peer { get; }
        public NetworkPlayer Player { get; }
        public FloodGuard Flood { get; } = new();
        public Outbox Outbox { get; } = new();
        public SamplePacker Samples { get; } = new();
    }

    /// <summary>
    /// One connection attempt. A non-null NatGuid means it still waits for an introduction and
    /// nothing has been dialled; once NatGuid is null, Target is the address being dialled.
    /// Deadline is in WallMs time and is set anew at each stage.
    /// </summary>
    sealed class PendingConnect
    {
        public IPEndPoint? Target;
        public string? NatGuid;
        public IPEndPoint? NatFallback;
        public long Deadline;
        public bool Internal;
    }

    readonly Dictionary<int, RemotePeer> _peers = new(); // by LiteNetLib peer id
    /// <summary>
    /// Compared as exact text with the remote address's ToString(), so a ban must be spelled the
    /// same way. Neither EndSession nor ResetSession clears it.
    /// </summary>
    readonly HashSet<string> _banned = new(StringComparer.Ordinal);
    /// <summary>
    /// Set on a client once the transport connects, which is before the Welcome arrives; null on a
    /// host.
    /// </summary>
    NetPeer? _hostPeer;
    readonly Outbox _hostOutbox = new();
    /// <summary>
    /// Scratch list reused by each OnReceive call, so its contents are valid only until the next
    /// packet.
    /// </summary>
    readonly List<ArraySegment<byte>> _split = new();
    PendingConnect? _connecting;
    int _nextPlayerId = 1;

    /// <summary>The host's clients, or on a client the host; each with its number, address and port.</summary>
    public NetworkPlayer[] Connections
    {
        get
        {
            if (IsServer) return _peers.Values.Select(p => p.Player).OrderBy(p => p.Id).ToArray();
            if (IsClient && _hostPeer != null) return new[] { new NetworkPlayer(0, _hostPeer.Address.ToString(), _hostPeer.Port) };
            return Array.Empty<NetworkPlayer>();
        }
    }

    /// <summary>Average round-trip time to that player in milliseconds; -1 when not connected.</summary>
    public int GetAveragePing(NetworkPlayer player)
    {
        var peer = PeerOf(player);
        return peer == null ? -1 : peer.RoundTripTime;
    }

    /// <summary>Addresses the host refuses with ConnectionBanned.</summary>
    public void Ban(string ipAddress) => _banned.Add(ipAddress);

    /// <summary>
    /// Searches by player because _peers is keyed by LiteNetLib's peer id, not by the player
    /// number. Gives null for a client that has already been dropped.
    /// </summary>
    RemotePeer? RemoteOf(NetworkPlayer player)
    {
        foreach (var p in _peers.Values)
            if (p.Player == player) return p;
        return null;
    }

    NetPeer? PeerOf(NetworkPlayer player)
    {
        // A client has a link only to the host, player 0; other players cannot be reached directly
        // and give null.
        if (IsClient) return player.Id == 0 ? _hostPeer : null;
        foreach (var p in _peers.Values)
            if (p.Player == player) return p.Peer;
        return null;
    }

    /// <summary>Connects to a host at an address and port. The scene hears OnConnectedToServer or OnFailedToConnect.</summary>
    public NetworkConnectionError Connect(string address, int port)
    {
        if (!IPAddress.TryParse(address, out var ip))
        {
            try
            {
                // The lookup blocks the calling thread. Only an IPv4 result is taken because the
                // sockets are created with IPv6 off; a name without one leaves ip null and the
                // attempt fails below.
                ip = Dns.GetHostAddresses(address).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (System.Net.Sockets.SocketException)
            {
                ip = null;
            }
        }
        if (ip == null) return Fail(NetworkConnectionError.ConnectionFailed);
        return BeginConnect(new PendingConnect { Target = new IPEndPoint(ip, port) });
    }

    /// <summary>Connects to a listed host, through the NAT facilitator when the host registered with NAT.</summary>
    public NetworkConnectionError Connect(HostData host)
    {
        // Only a literal address is parsed here, without a name lookup. A null result still allows
        // the NAT path, which then simply has no fallback.
        IPEndPoint? direct = IPAddress.TryParse(host.IpAddress, out var ip) ? new IPEndPoint(ip, host.Port) : null;
        // Behind the same router as the host: its public address may not loop back, so use its own address.
        if (ip != null && MasterServer.PublicEndPoint?.Address.Equals(ip) == true && host.InternalIpAddress != host.IpAddress
            && IPAddress.TryParse(host.InternalIpAddress, out var inside) && host.InternalPort > 0)
            return BeginConnect(new PendingConnect { Target = new IPEndPoint(inside, host.InternalPort), Internal = true });
        if (host.UseNat && host.Guid.Length > 0 && MasterServer.NatFacilitator != null)
            return BeginConnect(new PendingConnect { NatGuid = host.Guid, NatFallback = direct });
        if (direct == null) return Fail(NetworkConnectionError.ConnectionFailed);
        return BeginConnect(new PendingConnect { Target = direct });
    }

    /// <summary>
    /// NoError means only that the attempt has started; the outcome comes later as
    /// OnConnectedToServer or OnFailedToConnect. A refusal here also broadcasts OnFailedToConnect
    /// but leaves the current game or attempt untouched.
    /// </summary>
    NetworkConnectionError BeginConnect(PendingConnect pending)
    {
        if (PeerType == NetworkPeerType.Server || PeerType == NetworkPeerType.Client)
            return Fail(NetworkConnectionError.AlreadyConnectedToServer);
        if (PeerType == NetworkPeerType.Connecting) return Fail(NetworkConnectionError.AlreadyConnectedToAnotherServer);
        // Throws when no UDP socket can be opened. It comes before the state changes, so a throw
        // does not leave the module stuck in Connecting.
        var m = EnsureSocket();
        LastConnectIntroduced = false;
        PeerType = NetworkPeerType.Connecting;
        _connecting = pending;
        pending.Deadline = WallMs + ConnectTimeoutMs;
        if (pending.NatGuid != null)
        {
            MasterServer.RequestIntroduction(pending.NatGuid);
            // Replaces the connect deadline set above: this stage only waits for the introduction,
            // and dialling gets its own full ConnectTimeoutMs afterwards.
            pending.Deadline = WallMs + NatIntroductionTimeoutMs;
        }
        else
        {
            _pendingPeer = m.Connect(pending.Target!, WireLimits.ConnectionKey);
        }
        return NetworkConnectionError.NoError;
    }

    /// <summary>Whether the last connection attempt went through the NAT facilitator's introduction.</summary>
    public bool LastConnectIntroduced { get; private set; }

    internal void OnNatTargetFound(IPEndPoint target)
    {
        // Ignores an introduction that comes too late: NatGuid is already null once the fallback
        // has been dialled or an earlier introduction was used.
        if (_connecting is not { NatGuid: not null } c || _manager == null) return;
        LastConnectIntroduced = true;
        c.NatGuid = null;
        c.Target = target;
        c.Deadline = WallMs + ConnectTimeoutMs;
        _pendingPeer = _manager.Connect(target, WireLimits.ConnectionKey);
    }

    /// <summary>
    /// Moves an overdue attempt on. With the default times, a NAT attempt waits 4000 ms for the
    /// introduction, then dials the fallback for up to 8000 ms, so it can take about 12 seconds to
    /// fail. Without a fallback it ends after the first 4 seconds with NatTargetNotConnected.
    /// </summary>
    void TickConnecting()
    {
        if (_connecting is not { } c || WallMs < c.Deadline) return;
        if (c.NatGuid != null)
        {
            // The facilitator did not introduce us: try the host's public address before giving up.
            if (c.NatFallback != null && _manager != null)
            {
                c.NatGuid = null;
                c.Target = c.NatFallback;
                c.NatFallback = null;
                c.Deadline = WallMs + ConnectTimeoutMs;
                _natFallbackUsed = true;
                _pendingPeer = _manager.Connect(c.Target, WireLimits.ConnectionKey);
                return;
            }
            FailConnecting(NetworkConnectionError.NatTargetNotConnected);
            return;
        }
        // An attempt at the internal address is reported as such first; a NAT attempt that had to
        // use its fallback reports a failed punch-through instead of a plain connection failure.
        FailConnecting(c.Internal ? NetworkConnectionError.InternalDirectConnectFailed
            : _natFallbackUsed ? NetworkConnectionError.NatPunchthroughFailed : NetworkConnectionError.ConnectionFailed);
    }

    /// <summary>
    /// Outlives the change of stage so that a later failure can be named correctly; cleared when
    /// the attempt succeeds or fails.
    /// </summary>
    bool _natFallbackUsed;
    /// <summary>
    /// The peer returned by the latest dial, kept so that FailConnecting can abort it even when it
    /// never reached OnPeerConnected.
    /// </summary>
    NetPeer? _pendingPeer;

    /// <summary>Messages per second from one client past which the host drops them, and past which it
    /// disconnects the client.</summary>
    public int FloodDropAbove { get; set; } = 400;
    public int FloodCutAbove { get; set; } = 2000;

    /// <summary>Milliseconds a connection attempt may take before it fails.</summary>
    public int ConnectTimeoutMs { get; set; } = 8000;

    /// <summary>Milliseconds to wait for the NAT facilitator to introduce this peer to a host.</summary>
    public int NatIntroductionTimeoutMs { get; set; } = 4000;

    void FailConnecting(NetworkConnectionError error)
    {
        _connecting = null;
        _natFallbackUsed = false;
        // Set before the peers are closed: while the state is Disconnected, OnPeerDisconnected
        // ignores their events, so one failure is not reported twice.
        PeerType = NetworkPeerType.Disconnected;
        if (_hostPeer != null) _manager?.DisconnectPeerForce(_hostPeer);
        if (_pendingPeer != null && _pendingPeer != _hostPeer) _manager?.DisconnectPeerForce(_pendingPeer);
        _hostPeer = null;
        _pendingPeer = null;
        // Last, because the broadcast runs scene code at once, and that code may call Connect
        // again; it must find the old attempt fully cleared.
        Fail(error);
    }

    NetworkConnectionError Fail(NetworkConnectionError error)
    {
        Broadcast("OnFailedToConnect", error);
        return error;
    }

    /// <summary>Host: closes a client's connection, with a notice (the client hears Kicked) or silently.
    /// Client: closing the host's connection leaves the game.</summary>
    public void CloseConnection(NetworkPlayer player, bool sendNotice)
    {
        if (IsClient)
        {
            // Only the host's number, 0, has an effect on a client.
            if (player.Id == 0) Disconnect(0);
            return;
        }
        if (!IsServer || _manager == null) return;
        // Iterates over a copy because DropClient removes entries from _peers inside the loop.
        foreach (var (id, p) in _peers.ToArray())
        {
            if (p.Player != player) continue;
            if (sendNotice)
            {
                var w = new NetDataWriter();
                w.Put((byte)CloseReason.Kicked);
                _manager.DisconnectPeer(p.Peer, w);
            }
            else
            {
                _manager.DisconnectPeerForce(p.Peer);
            }
            DropClient(id);
        }
    }

    /// <summary>
    /// Removing the entry is what makes OnPlayerDisconnected fire once per client. CloseConnection
    /// and Admit call this immediately, and when the transport's own disconnect event follows, the
    /// entry is gone and the call does nothing.
    /// </summary>
    void DropClient(int peerId)
    {
        if (!_peers.Remove(peerId, out var p)) return;
        Broadcast("OnPlayerDisconnected", p.Player);
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.RejectForce();
            return;
        }
        // Checked before the player limit, so a banned address hears Banned even when the host is
        // full.
        if (_banned.Contains(request.RemoteEndPoint.Address.ToString()))
        {
            Reject(request, CloseReason.Banned);
            return;
        }
        // With MaxConnections at 0 this refuses everyone, since 0 >= 0.
        if (_peers.Count >= MaxConnections)
        {
            Reject(request, CloseReason.TooManyPlayers);
            return;
        }
        request.AcceptIfKey(WireLimits.ConnectionKey);
    }

    static void Reject(ConnectionRequest request, CloseReason reason)
    {
        var w = new NetDataWriter();
        w.Put((byte)reason);
        request.Reject(w);
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (IsServer)
        {
            // Numbers count up from 1 and are not reused during a session, unlike LiteNetLib's
            // peer ids; 0 stays reserved for the host.
            var player = new NetworkPlayer(_nextPlayerId++, peer.Address.ToString(), peer.Port);
            var remote = new RemotePeer(peer, player);
            // The limits are copied at connection time, so changing the properties later affects
            // only clients that join afterwards.
            remote.Flood.DropAbove = FloodDropAbove;
            remote.Flood.CutAbove = FloodCutAbove;
            _peers[peer.Id] = remote;
            var w = new NetDataWriter();
            w.Put((byte)PeerMessage.Welcome);
            w.Put(player.Id);
            w.Put(Time);
            // The Welcome has to be queued ahead of the buffered messages: OnWelcome clears the
            // client's held messages through ResetSession, so any that came before it would be
            // lost.
            remote.Outbox.Add(peer, w, reliable: true);
            SendBufferedTo(remote);
            Broadcast("OnPlayerConnected", player);
            return;
        }
        // NetPeer is an IPEndPoint in LiteNetLib, so this compares address and port with the
        // dialled target. Any other peer is cut off below.
        if (PeerType == NetworkPeerType.Connecting && _connecting?.Target is { } t && t.Equals(peer))
        {
            // The state stays Connecting and the deadline keeps running until the Welcome arrives,
            // so a host that accepts but never welcomes still times out.
            _hostPeer = peer;
            return;
        }
        _manager?.DisconnectPeerForce(peer);
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (IsServer)
        {
            DropClient(peer.Id);
            return;
        }
        byte reason = 0;
        // The reason stays 0 when the other side attached no data, as on a timeout.
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0) info.AdditionalData.TryGetByte(out reason);
        if (PeerType == NetworkPeerType.Connecting && (_hostPeer == null || peer == _hostPeer || _connecting?.Target?.Equals(peer) == true))
        {
            // A reason sent by the host wins; only without a known one does the route taken decide
            // the error.
            var error = (CloseReason)reason switch
            {
                CloseReason.TooManyPlayers => NetworkConnectionError.TooManyConnectedPlayers,
                CloseReason.Banned => NetworkConnectionError.ConnectionBanned,
                _ when _connecting?.Internal == true => NetworkConnectionError.InternalDirectConnectFailed,
                _ => _natFallbackUsed ? NetworkConnectionError.NatPunchthroughFailed : NetworkConnectionError.ConnectionFailed,
            };
            _hostPeer = null;
            FailConnecting(error);
            return;
        }
        if (IsClient && peer == _hostPeer)
        {
            var why = info.Reason == DisconnectReason.Timeout ? NetworkDisconnection.LostConnection
                : (CloseReason)reason == CloseReason.Kicked || (CloseReason)reason == CloseReason.Flooding ? NetworkDisconnection.Kicked
                : NetworkDisconnection.Disconnected;
            // The socket and session are closed before the broadcast, so scene code already sees a
            // disconnected module and may start a new game.
            StopSocket();
            EndSession();
            Broadcast("OnDisconnectedFromServer", why);
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        int size = reader.AvailableBytes;
        RemotePeer? from = null;
        // Also protects PeekByte below, which needs at least one byte.
        if (size == 0 || size > WireLimits.MaxPacketBytes)
        {
            Drop("size");
            return;
        }
        if (IsServer)
        {
            // Packets still arriving from a client that was already dropped are ignored without
            // being counted.
            if (!_peers.TryGetValue(peer.Id, out from)) return;
        }
        else if (peer != _hostPeer)
        {
            Drop("stranger");
            return;
        }
        _split.Clear();
        if (reader.PeekByte() == (byte)PeerMessage.Batch)
        {
            reader.GetByte();
            if (!Outbox.TrySplit(reader, _split)) Drop("malformed");
        }
        else if (size <= WireLimits.MaxMessageBytes)
        {
            // GetRemainingBytes copies the data. The message may be held until later in the frame,
            // after LiteNetLib has recycled the reader.
            _split.Add(new ArraySegment<byte>(reader.GetRemainingBytes()));
        }
        else
        {
            Drop("size");
        }
        // Read once on arrival, so all messages of the packet share one time however long they are
        // held.
        long receivedMs = StreamWire.ToMs(Time);
        foreach (var message in _split)
        {
            if (from != null)
            {
                // Each message in a batch counts separately: a batch of 30 uses 30 of the client's
                // allowance. A dropped message is skipped and the rest go on, while a cut abandons
                // the whole packet because the client is no longer in _peers.
                var verdict = Admit(from);
                if (verdict == FloodVerdict.Cut) return;
                if (verdict == FloodVerdict.Pass) Hold(from.Player, message, receivedMs);
                continue;
            }
            // Welcome and time replies belong to the connection, not to the game: never held.
            if (message[0] == (byte)PeerMessage.Welcome || message[0] == (byte)PeerMessage.TimeReply) HandleSafely(new NetworkPlayer(0), message, receivedMs);
            else Hold(new NetworkPlayer(0), message, receivedMs);
        }
    }

    /// <summary>Counts a client's message: passed, dropped (the client is over the drop rate), or cut
    /// (the client flooded past the cut rate and has been disconnected).</summary>
    FloodVerdict Admit(RemotePeer from)
    {
        // Called for each message in OnReceive and again by OnSamples for each sample after the
        // first. A caller must stop handling the client when the result is Cut.
        var verdict = from.Flood.Count(FloodClock?.Invoke() ?? WallMs);
        switch (verdict)
        {
            case FloodVerdict.Pass:
                break;
            case FloodVerdict.Drop:
                Drop("flood");
                break;
            default:
                Drop("flood");
                Log.Warn($"network: player {from.Player} flooded the host, disconnecting");
                var w = new NetDataWriter();
                w.Put((byte)CloseReason.Flooding);
                _manager?.DisconnectPeer(from.Peer, w);
                // Removes the client now instead of waiting for the disconnect event, so its
                // further packets fail the lookup in OnReceive.
                DropClient(from.Peer.Id);
                break;
        }
        return verdict;
    }

    /// <summary>The clock the flood guard counts by, in milliseconds; the wall clock when unset. Tests hold
    /// it still so that a burst falls into one counting second.</summary>
    internal Func<long>? FloodClock { get; set; }

    void OnWelcome(NetDataReader r)
    {
        // Accepted only while connecting, so a repeated Welcome cannot reset a running game. A
        // number of 0 or less is refused because 0 is the host.
        if (PeerType != NetworkPeerType.Connecting || !r.TryGetInt(out var id) || !r.TryGetDouble(out var hostTime) || id <= 0) return;
        LocalPlayer = new NetworkPlayer(id);
        PeerType = NetworkPeerType.Client;
        _connecting = null;
        _natFallbackUsed = false;
        ResetSession();
        // A first estimate that ignores the trip: host time 100.0 at local 12.0 gives an offset of
        // 88.0, which lags by the Welcome's travel time. The resets below make a time request due
        // at once and let the first valid reply replace this value.
        _timeOffset = hostTime - WallSeconds;
        _bestRtt = double.MaxValue;
        _nextTimeSync = 0;
        _timeReplies = 0;
        Broadcast("OnConnectedToServer");
    }

    /// <summary>Queues for every client except <paramref name="except"/> (host), or for the host (client);
    /// the frame's messages leave together at the end of the frame.</summary>
    void SendOut(NetDataWriter w, DeliveryMethod method, NetworkPlayer? except = null)
    {
        // Only this distinction survives: every method other than Unreliable is queued the same
        // way.
        bool reliable = method != DeliveryMethod.Unreliable;
        if (IsServer)
        {
            foreach (var p in _peers.Values)
                if (except == null || p.Player != except.Value) p.Outbox.Add(p.Peer, w, reliable);
        }
        else if (IsClient && _hostPeer != null)
        {
            _hostOutbox.Add(_hostPeer, w, reliable);
        }
    }

    /// <summary>
    /// Disconnect also calls this, so messages already queued go out ahead of the closing notice.
    /// On a host the second part is idle, and on a client the loop is, because _peers is empty.
    /// </summary>
    void FlushOutboxes()
    {
        foreach (var p in _peers.Values)
        {
            p.Outbox.Flush(p.Peer);
            p.Samples.Flush(p.Peer);
        }
        if (_hostPeer != null)
        {
            _hostOutbox.Flush(_hostPeer);
            _hostSamples.Flush(_hostPeer);
        }
    }
}
