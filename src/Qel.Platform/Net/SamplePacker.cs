using LiteNetLib;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>Collects one tick's stream samples for one peer into as few unreliable datagrams as fit:
/// usually one, carrying the level prefix and the time once (see <see cref="StreamWire"/>).
/// Each sample is held back until the next arrives, because only then is it known whether it is the
/// last one of its datagram (the last one goes without a length).</summary>
internal sealed class SamplePacker
{
    readonly NetDataWriter _packet = new();
    readonly byte[] _pending = new byte[WireLimits.MaxStreamBytes];
    int _pendingLength;
    int _pendingView;
    long _pendingStampMs;
    long _packetMs;
    int _prefix;
    int _sender;

    /// <summary>Samples that left in datagrams, for tests and the benchmark.</summary>
    public long Datagrams { get; private set; }

    /// <summary>Adds a sample of <paramref name="viewId"/> stamped <paramref name="stampMs"/>; <paramref name="nowMs"/>
    /// is the packet's time if this sample opens a packet. False (nothing added) when the stamp lies further
    /// from now than the packet time can tell apart.</summary>
    public bool Add(NetPeer peer, int prefix, int sender, long nowMs, int viewId, long stampMs, ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0 || payload.Length > WireLimits.MaxStreamBytes || Math.Abs(nowMs - stampMs) > StreamWire.MaxAgeMs) return false;
        if (_packet.Length > 0)
        {
            // Room for the held sample with its length, and for the new one as the last.
            bool fits = _packet.Length + SampleBound(_pendingLength) + SampleBound(payload.Length) <= MaxDatagram(peer);
            if (!fits || prefix != _prefix || sender != _sender || Math.Abs(_packetMs - stampMs) > StreamWire.MaxAgeMs) Flush(peer);
            else WritePending(last: false);
        }
        if (_packet.Length == 0)
        {
            _prefix = prefix;
            _sender = sender;
            _packetMs = nowMs;
            StreamWire.PutHeader(_packet, prefix, nowMs);
        }
        payload.CopyTo(_pending);
        _pendingLength = payload.Length;
        _pendingView = viewId;
        _pendingStampMs = stampMs;
        return true;
    }

    /// <summary>Sends what is collected.</summary>
    public void Flush(NetPeer peer)
    {
        if (_pendingLength > 0) WritePending(last: true);
        if (_packet.Length == 0) return;
        if (peer.ConnectionState == ConnectionState.Connected)
        {
            peer.Send(_packet, DeliveryMethod.Unreliable);
            Datagrams++;
        }
        _packet.Reset();
    }

    /// <summary>Forgets what is collected (a new session).</summary>
    public void Clear()
    {
        _packet.Reset();
        _pendingLength = 0;
    }

    void WritePending(bool last)
    {
        StreamWire.PutSampleHead(_packet, _pendingView, _sender, _packetMs - _pendingStampMs, _pendingLength, last);
        _packet.Put(_pending, 0, _pendingLength);
        _pendingLength = 0;
    }

    /// <summary>A sample's size at most: head (5 + 3), age (3), length (2) and payload.</summary>
    static int SampleBound(int payload) => 13 + payload;

    /// <summary>The largest datagram the transport sends unfragmented to this peer, within the receive limit.</summary>
    static int MaxDatagram(NetPeer peer) => Math.Min(peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), Outbox.UnreliableFlushAt);
}
