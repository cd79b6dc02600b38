using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Services.Tests;

/// <summary>A bare socket speaking the master server's messages, counting every byte that comes back.</summary>
public sealed class MasterProbe : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly IPEndPoint _master;
    readonly List<(MasterMessage kind, byte[] body)> _received = new();

    public MasterProbe(int masterPort, IPAddress? bind = null)
    {
        _master = new IPEndPoint(IPAddress.Loopback, masterPort);
        Socket = new NetManager(_listener) { UnconnectedMessagesEnabled = true };
        _listener.NetworkReceiveUnconnectedEvent += (_, r, _) =>
        {
            var bytes = r.GetRemainingBytes();
            BytesReceived += bytes.Length;
            if (bytes.Length > 0) _received.Add(((MasterMessage)bytes[0], bytes));
        };
        if (!Socket.Start(bind ?? IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new InvalidOperationException("no socket");
    }

    public NetManager Socket { get; }
    public long BytesReceived { get; private set; }
    public ulong Cookie { get; private set; }

    public IReadOnlyList<(MasterMessage kind, byte[] body)> Received => _received;

    /// <summary>Sends a message body (its first byte is the message kind) and returns its size.</summary>
    public int Send(NetDataWriter w)
    {
        Socket.SendUnconnectedMessage(w, _master);
        return w.Length;
    }

    public static NetDataWriter ListRequest(int id, string gameType, ulong cookie)
    {
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.ListRequest);
        w.Put(id);
        w.Put(gameType, MasterWire.MaxGameType);
        MasterWire.PutCookie(w, cookie);
        return w;
    }

    /// <summary>Polls until a message of a kind arrives; null after the time limit.</summary>
    public byte[]? WaitFor(MasterMessage kind, Func<byte[], bool>? match = null, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        int seen = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Socket.PollEvents();
            for (; seen < _received.Count; seen++)
                if (_received[seen].kind == kind && (match == null || match(_received[seen].body))) return _received[seen].body;
            Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>The whole host list of a game type, echoing the cookie as the game does; null when unanswered.</summary>
    public List<HostData>? List(string gameType, int id, double seconds = 10)
    {
        int firstNew = _received.Count;
        Send(ListRequest(id, gameType, Cookie));
        var clock = Stopwatch.StartNew();
        HostData[]?[]? parts = null;
        int seen = firstNew;
        double resendAt = 0.5;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // UDP: a request lost in a full receive buffer is asked again, as the game's lobby refreshes.
            if (clock.Elapsed.TotalSeconds > resendAt)
            {
                Send(ListRequest(id, gameType, Cookie));
                resendAt += 0.5;
            }
            Socket.PollEvents();
            for (; seen < _received.Count; seen++)
            {
                var (kind, body) = _received[seen];
                var r = new NetDataReader(body);
                r.GetByte();
                if (kind == MasterMessage.Cookie && r.TryGetULong(out var cookie) && cookie != Cookie)
                {
                    Cookie = cookie;
                    Send(ListRequest(id, gameType, Cookie));
                }
                else if (kind == MasterMessage.ListPart && r.GetInt() == id)
                {
                    int index = r.GetByte(), count = r.GetByte(), n = r.GetByte();
                    parts ??= new HostData[count][];
                    parts[index] = Enumerable.Range(0, n).Select(_ => MasterWire.ReadHost(r, gameType)!).ToArray();
                    if (parts.All(p => p != null)) return parts.SelectMany(p => p!).ToList();
                }
            }
            Thread.Sleep(1);
        }
        return null;
    }

    public void Dispose() => Socket.Stop();

    /// <summary>Sends raw bytes, below the socket library's framing, from a plain UDP socket.</summary>
    public static void Raw(UdpClient socket, int port, byte[] datagram) => socket.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Loopback, port));
}
