using LiteNetLib;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>Collects one frame's messages to one peer into a few packets: a batch is the kind byte
/// <see cref="PeerMessage.Batch"/> followed by messages, each with a 16-bit length.</summary>
internal sealed class Outbox
{
    /// <summary>Reliable batches may be fragmented by the transport; unreliable ones must fit one datagram.</summary>
    public const int ReliableFlushAt = 16 * 1024;
    public const int UnreliableFlushAt = 900;

    readonly NetDataWriter _reliable = new();
    readonly NetDataWriter _unreliable = new();

    public void Add(NetPeer peer, NetDataWriter message, bool reliable)
    {
        var w = reliable ? _reliable : _unreliable;
        int limit = reliable ? ReliableFlushAt : UnreliableFlushAt;
        if (w.Length > 0 && w.Length + message.Length + 2 > limit) Flush(peer, reliable);
        if (w.Length == 0) w.Put((byte)PeerMessage.Batch);
        w.Put((ushort)message.Length);
        w.Put(message.Data, 0, message.Length);
    }

    public void Flush(NetPeer peer)
    {
        Flush(peer, true);
        Flush(peer, false);
    }

    void Flush(NetPeer peer, bool reliable)
    {
        var w = reliable ? _reliable : _unreliable;
        if (w.Length == 0) return;
        if (peer.ConnectionState == ConnectionState.Connected)
            peer.Send(w, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        w.Reset();
    }

    /// <summary>Splits a batch into its messages, copied out of the transport's buffer once; false when the framing
    /// is broken (the rest is dropped).</summary>
    public static bool TrySplit(NetDataReader r, List<ArraySegment<byte>> into)
    {
        var data = new byte[r.AvailableBytes];
        r.GetBytes(data, data.Length);
        int at = 0;
        while (at < data.Length)
        {
            if (data.Length - at < 2) return false;
            int length = BitConverter.ToUInt16(data, at); // as the writer put it
            at += 2;
            if (length == 0 || length > WireLimits.MaxMessageBytes || data.Length - at < length) return false;
            into.Add(new ArraySegment<byte>(data, at, length));
            at += length;
        }
        return true;
    }
}
