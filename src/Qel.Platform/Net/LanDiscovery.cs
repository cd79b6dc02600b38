using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

/// <summary>Games on the local network without any server: a game looking for hosts sends a query to the
/// broadcast addresses on the game port; a host registered for that game type answers with the fields a
/// master-server listing has. Answers are kept for a while and read like a host list.</summary>
public sealed class LanDiscovery
{
    /// <summary>First bytes of the two messages (beside the master server's kinds).</summary>
    public const byte QueryKind = 120;
    public const byte AnswerKind = 121;

    /// <summary>A query is padded to this size and a host answers nothing shorter, so an answer is never
    /// bigger than the datagram that asked for it (no use for reflecting traffic at a third party).</summary>
    public const int QuerySize = 400;

    /// <summary>Seconds a host stays listed after its last answer.</summary>
    public const double KeepSeconds = 12;

    /// <summary>Answers a host sends per second at most.</summary>
    public const int AnswersPerSecond = 20;

    const string Magic = "QELLAN1";

    readonly NetworkModule _net;
    // Tells one host's answers apart when they arrive by several addresses (loopback and the network).
    readonly string _instance = System.Guid.NewGuid().ToString("N");
    readonly Dictionary<string, (HostData host, double seen)> _found = new(StringComparer.Ordinal);
    double _answerWindow;
    double _lastSearch = double.NegativeInfinity;
    int _answersInWindow;

    internal LanDiscovery(NetworkModule net) => _net = net;

    /// <summary>The port the game hosts on, where the desktop game sends its queries.</summary>
    public const int GamePort = 25014;

    /// <summary>The port queries go to: the port hosts listen on. 0 (the default) sends none, so a test's
    /// lobby never finds a game some other test hosts on this machine; the desktop game sets <see cref="GamePort"/>.</summary>
    public int Port { get; set; }

    /// <summary>Send queries to the broadcast addresses of this machine's networks. Off, only the loopback
    /// address is asked (games on this machine); the desktop game turns it on, tests leave it off.</summary>
    public bool Broadcast { get; set; }

    /// <summary>Queries that arrived and answers that were refused (short, foreign or over the rate).</summary>
    public int Ignored { get; private set; }

    /// <summary>Asks the local network for hosts of <paramref name="gameType"/>; answers arrive by polling.</summary>
    public void Search(string gameType)
    {
        if (Port is <= 0 or > 65535) return;
        _lastSearch = _net.WallSeconds;
        NetManagerSafe(m =>
        {
            var w = new NetDataWriter();
            w.Put(QueryKind);
            w.Put(Magic);
            w.Put(gameType.Length > MasterWire.MaxGameType ? gameType[..MasterWire.MaxGameType] : gameType, MasterWire.MaxGameType);
            while (w.Length < QuerySize) w.Put((byte)0);
            foreach (var target in Targets()) m.SendUnconnectedMessage(w, target);
        });
    }

    /// <summary>The hosts that answered lately, oldest answer first; each marked as found on the LAN.</summary>
    public HostData[] PollHosts()
    {
        double now = _net.WallSeconds;
        foreach (var (key, entry) in _found.ToArray())
            if (now - entry.seen > KeepSeconds) _found.Remove(key);
        return _found.Values.OrderBy(e => e.host.GameName, StringComparer.Ordinal).Select(e => e.host).ToArray();
    }

    public void Clear() => _found.Clear();

    IEnumerable<IPEndPoint> Targets()
    {
        var seen = new HashSet<IPAddress> { IPAddress.Loopback };
        yield return new IPEndPoint(IPAddress.Loopback, Port);
        if (!Broadcast) yield break;
        foreach (var address in BroadcastAddresses())
            if (seen.Add(address)) yield return new IPEndPoint(address, Port);
    }

    /// <summary>255.255.255.255 and the directed broadcast address of every IPv4 network this machine is on
    /// (a network without a default route does not pass the first).</summary>
    static List<IPAddress> BroadcastAddresses()
    {
        var list = new List<IPAddress> { IPAddress.Broadcast };
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)
                    || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily != AddressFamily.InterNetwork || unicast.PrefixLength is <= 0 or >= 31) continue;
                    uint ip = ToUInt(unicast.Address), mask = uint.MaxValue << (32 - unicast.PrefixLength);
                    list.Add(FromUInt(ip | ~mask));
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warn("network: cannot list the network interfaces: " + e.Message);
        }
        return list;
    }

    static uint ToUInt(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
    }

    static IPAddress FromUInt(uint v) => new(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v });

    /// <summary>Takes a LAN message; false when the datagram is not one (the master-server client reads it).</summary>
    internal bool OnUnconnected(IPEndPoint from, NetDataReader r)
    {
        if (r.AvailableBytes < 1) return false;
        byte kind = r.PeekByte();
        if (kind != QueryKind && kind != AnswerKind) return false;
        int size = r.AvailableBytes;
        r.GetByte();
        if (!MasterWire.TryString(r, Magic.Length, out var magic) || magic != Magic || !MasterWire.TryString(r, MasterWire.MaxGameType, out var type))
        {
            Ignored++;
            return true;
        }
        if (kind == QueryKind) Answer(from, type, size);
        else Take(from, type, r);
        return true;
    }

    void Answer(IPEndPoint from, string gameType, int size)
    {
        var listing = _net.MasterServer.Listing;
        if (size < QuerySize || listing == null || !_net.IsServer || listing.GameType != gameType || !WithinRate())
        {
            Ignored++;
            return;
        }
        var w = new NetDataWriter();
        w.Put(AnswerKind);
        w.Put(Magic);
        w.Put(gameType, MasterWire.MaxGameType);
        MasterWire.Write(w, new HostData
        {
            GameType = gameType, GameName = listing.GameName, Comment = listing.Comment,
            ConnectedPlayers = _net.Connections.Length + 1, PlayerLimit = _net.MaxConnections + 1,
            Port = _net.LocalPort, InternalPort = _net.LocalPort, Guid = _instance,
        });
        _net.Manager?.SendUnconnectedMessage(w, from);
    }

    bool WithinRate()
    {
        double now = _net.WallSeconds;
        if (now - _answerWindow >= 1)
        {
            _answerWindow = now;
            _answersInWindow = 0;
        }
        return ++_answersInWindow <= AnswersPerSecond;
    }

    void Take(IPEndPoint from, string gameType, NetDataReader r)
    {
        var h = MasterWire.ReadHost(r, gameType);
        // Only answers to a search of ours count: nobody slips a game into the list unasked.
        if (h == null || h.Port <= 0 || h.Port > 65535 || _net.WallSeconds - _lastSearch > KeepSeconds)
        {
            Ignored++;
            return;
        }
        // The address is the one the answer came from; a host cannot send players elsewhere.
        var address = from.Address.ToString();
        var host = new HostData
        {
            GameType = gameType, GameName = h.GameName, Comment = h.Comment, ConnectedPlayers = h.ConnectedPlayers,
            PlayerLimit = h.PlayerLimit, IpAddress = address, Port = from.Port, InternalIpAddress = address,
            InternalPort = from.Port, UseNat = false, Lan = true, Guid = h.Guid,
        };
        var key = h.Guid.Length > 0 ? h.Guid : address + ":" + from.Port;
        // A host heard on this machine's loopback is joined there, whatever other address also answered.
        if (_found.TryGetValue(key, out var known) && IPAddress.IsLoopback(IPAddress.Parse(known.host.IpAddress)) && !IPAddress.IsLoopback(from.Address))
            host = known.host;
        _found[key] = (host, _net.WallSeconds);
    }

    void NetManagerSafe(Action<LiteNetLib.NetManager> send)
    {
        try
        {
            send(_net.EnsureSocket());
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            Log.Warn("network: cannot look for games on the local network: " + e.Message);
        }
    }
}
