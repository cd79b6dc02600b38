/*
 * Keeps a game in touch with a master server by unconnected datagrams on the network module's
 * socket. Requests go out at once, and replies come in through OnUnconnected, which checks the
 * sender and hands each kind to its handler. Tick must be called regularly: it sends due
 * heartbeats, gives up on overdue requests and advances the connection test. A host list request
 * and an unacknowledged registration share one deadline, so code that ends either must leave the
 * other's wait intact. Outcomes reach the game as broadcast events, while the finished list is
 * read by polling.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

/// <summary>The game's side of the master server: host lists, host registration with its heartbeat,
/// NAT introduction requests and the connection test. Uses the network module's socket, so the master
/// server sees the game port.</summary>
public sealed partial class MasterServerClient
{
    readonly NetworkModule _net;
    HostData[] _hosts = Array.Empty<HostData>();
    HostRegistration? _registration;
    string _registeredType = "";
    /// <summary>
    /// Set by the first Ok; later heartbeats may bring further Ok replies, and this keeps the
    /// success event from repeating.
    /// </summary>
    bool _registrationAcknowledged;
    double _nextHeartbeat;
    /// <summary>
    /// Counts up and is not reset by ClearHostList, so parts answering an older request do not
    /// match the current one.
    /// </summary>
    int _requestId;
    /// <summary>
    /// Id of the list request still waiting for its parts; 0 when none is waiting.
    /// </summary>
    int _pendingRequest;
    string _pendingType = "";
    /// <summary>
    /// Wall time after which the waiting list request or registration counts as failed;
    /// double.MaxValue means nothing is timed.
    /// </summary>
    double _pendingDeadline;
    // The master server answers a list or a registration only to an address that has echoed its cookie,
    // so a forged sender address cannot draw a long list at someone else.
    ulong _cookie;

    internal MasterServerClient(NetworkModule net) => _net = net;

    public string IpAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 23466;
    public string NatFacilitatorIpAddress { get; set; } = "127.0.0.1";
    public int NatFacilitatorPort { get; set; } = 50005;

    /// <summary>Seconds between heartbeats of a registered host.</summary>
    public double HeartbeatInterval { get; set; } = 5.0;

    /// <summary>Seconds without an answer after which the master server counts as unreachable.</summary>
    public double AnswerTimeout { get; set; } = 5.0;

    /// <summary>
    /// Resolved anew on each access, so with a host name instead of a numeric address a read can
    /// block on DNS.
    /// </summary>
    internal IPEndPoint? MasterEndPoint => Resolve(IpAddress, Port);
    internal IPEndPoint? NatFacilitator => Resolve(NatFacilitatorIpAddress, NatFacilitatorPort);

    public bool IsRegistered => _registration != null;

    /// <summary>What this host registered (game type, name, comment), or null; LAN answers carry the same.</summary>
    public HostRegistration? Listing => _registration;

    /// <summary>Asks for the hosts of a game type; the answer is read later with <see cref="PollHostList"/>.</summary>
    public void RequestHostList(string gameType)
    {
        var ep = MasterEndPoint;
        if (ep == null)
        {
            // Without a usable address the failure is reported at once and an earlier request is
            // left as it was.
            FailMaster();
            return;
        }
        var m = _net.EnsureSocket();
        _requestId++;
        _pendingRequest = _requestId;
        _pendingType = gameType;
        _pendingDeadline = _net.WallSeconds + AnswerTimeout;
        _partLists = null;
        SendListRequest(m, ep);
    }

    /// <summary>
    /// Takes id and type from the pending fields, so OnCookie can repeat the same request and its
    /// parts still match.
    /// </summary>
    void SendListRequest(LiteNetLib.NetManager m, IPEndPoint ep)
    {
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.ListRequest);
        w.Put(_pendingRequest);
        w.Put(_pendingType.Length > MasterWire.MaxGameType ? _pendingType[..MasterWire.MaxGameType] : _pendingType, MasterWire.MaxGameType);
        MasterWire.PutCookie(w, _cookie);
        m.SendUnconnectedMessage(w, ep);
    }

    /// <summary>A new proof of address: whatever waits for the master server goes again with it.</summary>
    void OnCookie(NetDataReader r)
    {
        // A cookie already held is ignored; otherwise each repeat of it would trigger another
        // resend.
        if (!r.TryGetULong(out var cookie) || cookie == 0 || cookie == _cookie) return;
        _cookie = cookie;
        if (_pendingRequest != 0 && MasterEndPoint is { } ep && _net.Manager is { IsRunning: true } m) SendListRequest(m, ep);
        if (_registration != null) SendHeartbeat();
    }

    /// <summary>The last complete host list, in the master server's order.</summary>
    public HostData[] PollHostList() => _hosts;

    public void ClearHostList()
    {
        // The parts and the pending id go too, or a reply still under way could refill the list
        // just cleared.
        _hosts = Array.Empty<HostData>();
        _partLists = null;
        _pendingRequest = 0;
    }

    /// <summary>Registers the running host; it is kept listed by a heartbeat until <see cref="UnregisterHost"/>.</summary>
    public void RegisterHost(string gameType, string gameName, string comment)
    {
        if (!_net.IsServer)
        {
            _net.Broadcast("OnMasterServerEvent", MasterServerEvent.RegistrationFailedNoServer);
            return;
        }
        if (gameType.Length == 0 || gameType.Length > MasterWire.MaxGameType)
        {
            _net.Broadcast("OnMasterServerEvent", MasterServerEvent.RegistrationFailedGameType);
            return;
        }
        // Cut before storing, so Listing holds the same text the master server gets.
        if (gameName.Length > MasterWire.MaxGameName) gameName = gameName[..MasterWire.MaxGameName];
        if (comment.Length > MasterWire.MaxComment) comment = comment[..MasterWire.MaxComment];
        _registeredType = gameType;
        _registration = new HostRegistration { GameType = gameType, GameName = gameName, Comment = comment };
        _registrationAcknowledged = false;
        // If SendHeartbeat returns early for want of an address or socket, this stays 0 and the
        // next Tick tries again.
        _nextHeartbeat = 0;
        _pendingDeadline = _net.WallSeconds + AnswerTimeout;
        SendHeartbeat();
    }

    public void UnregisterHost()
    {
        if (_registration == null) return;
        // Cleared before the address and socket checks, so heartbeats stop even when the farewell
        // cannot be sent.
        _registration = null;
        var ep = MasterEndPoint;
        if (ep == null || _net.Manager is not { IsRunning: true } m) return;
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.Unregister);
        MasterWire.PutCookie(w, _cookie);
        m.SendUnconnectedMessage(w, ep);
    }

    internal void Tick()
    {
        double now = _net.WallSeconds;
        if (_registration != null)
        {
            // When the server has stopped, the registration is dropped locally with no Unregister
            // message.
            if (!_net.IsServer) _registration = null;
            else if (now >= _nextHeartbeat) SendHeartbeat();
        }
        if ((_pendingRequest != 0 || (_registration != null && !_registrationAcknowledged)) && now > _pendingDeadline)
        {
            // Failure is reported once per wait. The registration itself stays, so heartbeats go
            // on and a late Ok still raises the success event.
            _pendingRequest = 0;
            _pendingDeadline = double.MaxValue;
            FailMaster();
        }
        TickTest();
    }

    void FailMaster()
    {
        Log.Warn($"network: no answer from the master server at {IpAddress}:{Port}");
        _net.Broadcast("OnFailedToConnectToMasterServer", NetworkConnectionError.ConnectionFailed);
    }

    void SendHeartbeat()
    {
        var ep = MasterEndPoint;
        var m = _net.Manager;
        if (_registration == null || ep == null || m == null) return;
        _nextHeartbeat = _net.WallSeconds + HeartbeatInterval;
        var r = _registration;
        var w = new NetDataWriter();
        // Player counts are read afresh for each heartbeat. The host counts as a player: 3
        // connections with a maximum of 7 are sent as 4 of 8.
        MasterWire.Write(w, new HostRegistration
        {
            GameType = r.GameType, GameName = r.GameName, Comment = r.Comment,
            ConnectedPlayers = _net.Connections.Length + 1, PlayerLimit = _net.MaxConnections + 1,
            InternalIpAddress = LocalAddress(_net.BindAddress), InternalPort = m.LocalPort, UseNat = _net.UseNat, Cookie = _cookie,
        });
        m.SendUnconnectedMessage(w, ep);
        if (_net.UseNat && NatFacilitator is { } nat) m.NatPunchModule.SendNatIntroduceRequest(nat, MasterWire.NatHostToken);
    }

    internal void RequestIntroduction(string hostGuid)
    {
        if (NatFacilitator is { } nat && _net.Manager is { } m)
            m.NatPunchModule.SendNatIntroduceRequest(nat, MasterWire.NatClientToken + hostGuid);
    }

    internal void OnNatIntroductionSuccess(IPEndPoint target, string token)
    {
        // Only the joining side acts on the introduced address; a host's own token is ignored
        // here.
        if (token.StartsWith(MasterWire.NatClientToken, StringComparison.Ordinal)) _net.OnNatTargetFound(target);
    }

    internal void OnUnconnected(IPEndPoint from, NetDataReader r)
    {
        if (!r.TryGetByte(out var kind)) return;
        try
        {
            // Handled before the sender check, because the probe comes from a port other than the
            // master server's known one.
            if ((MasterMessage)kind == MasterMessage.Probe)
            {
                OnProbe(from, r);
                return;
            }
            var master = MasterEndPoint;
            // Address and port must both match the configured master server; other senders are
            // dropped unread.
            if (master == null || !master.Equals(from))
            {
                _net.Drop("stranger");
                return;
            }
            switch ((MasterMessage)kind)
            {
                case MasterMessage.RegisterResult: OnRegisterResult(r); break;
                case MasterMessage.ListPart: OnListPart(r); break;
                case MasterMessage.TestInfo: OnTestInfo(r); break;
                case MasterMessage.Cookie: OnCookie(r); break;
                default: _net.Drop("malformed"); break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            _net.Drop("malformed");
        }
    }

    void OnRegisterResult(NetDataReader r)
    {
        if (!r.TryGetByte(out var result) || _registration == null) return;
        if ((RegisterResult)result == RegisterResult.Ok)
        {
            if (_registrationAcknowledged) return;
            _registrationAcknowledged = true;
            _net.Broadcast("OnMasterServerEvent", MasterServerEvent.RegistrationSucceeded);
            return;
        }
        // Any result but Ok ends the registration, so Tick sends no more heartbeats for it.
        _registration = null;
        _net.Broadcast("OnMasterServerEvent", (RegisterResult)result == RegisterResult.BadGameName
            ? MasterServerEvent.RegistrationFailedGameName : MasterServerEvent.RegistrationFailedGameType);
    }

    /// <summary>
    /// Gathers one numbered part of the list. With 8 hosts per part, 20 hosts need three parts of
    /// 8, 8 and 4; they may arrive in any order, and the list is replaced only once all are in.
    /// </summary>
    void OnListPart(NetDataReader r)
    {
        if (!r.TryGetInt(out var id) || !r.TryGetByte(out var index) || !r.TryGetByte(out var count) || !r.TryGetByte(out var n)) return;
        // These bounds protect the array sizes and the index below, since all of them come from
        // the datagram.
        if (id != _pendingRequest || count == 0 || index >= count || n > MasterWire.HostsPerPart) return;
        var hosts = new HostData[n];
        for (int i = 0; i < n; i++)
        {
            var h = MasterWire.ReadHost(r, _pendingType);
            // One unreadable record discards its whole part, leaving the list incomplete and the
            // request waiting.
            if (h == null) return;
            hosts[i] = h;
        }
        // A different part count starts the collection over; a repeated part merely overwrites its
        // slot.
        if (_partLists == null || _partLists.Length != count) _partLists = new HostData[count][];
        _partLists[index] = hosts;
        if (_partLists.Any(p => p == null)) return;
        _hosts = _partLists.SelectMany(p => p!).ToArray();
        _pendingRequest = 0;
        // A registration still waiting for its Ok keeps the shared deadline; otherwise the timeout
        // is switched off.
        _pendingDeadline = _registration != null && !_registrationAcknowledged ? _pendingDeadline : double.MaxValue;
        _net.Broadcast("OnMasterServerEvent", MasterServerEvent.HostListReceived);
    }

    /// <summary>
    /// Slots by part index, null until that part arrives; the whole array is null before the first
    /// part of a request.
    /// </summary>
    HostData[]?[]? _partLists;

    /// <summary>
    /// Null for a port outside 1 to 65535 or a name that does not resolve. A numeric address skips
    /// DNS and may be IPv6, while a name yields its first IPv4 address.
    /// </summary>
    static IPEndPoint? Resolve(string address, int port)
    {
        if (port <= 0 || port > 65535) return null;
        if (IPAddress.TryParse(address, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var a = Dns.GetHostAddresses(address).FirstOrDefault(x => x.AddressFamily == AddressFamily.InterNetwork);
            return a == null ? null : new IPEndPoint(a, port);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>The address the socket is bound to, or when bound to all, the first non-loopback IPv4
    /// address of this machine, else the loopback address.</summary>
    static string LocalAddress(IPAddress bound)
    {
        if (!bound.Equals(IPAddress.Any)) return bound.ToString();
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) return a.ToString();
        }
        catch (SocketException)
        {
        }
        return "127.0.0.1";
    }
}
