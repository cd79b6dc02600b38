using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    readonly Dictionary<int, double> _lastSample = new();
    readonly NetDataWriter _streamScratch = new();
    double _nextStreamTime;
    double _timeOffset;
    double _bestRtt = double.MaxValue;
    double _nextTimeSync;

    /// <summary>Stream samples sent and received, for the benchmark.</summary>
    public long StreamSamplesSent { get; private set; }
    public long StreamSamplesReceived { get; private set; }

    void SendStreams()
    {
        if (PeerType is not (NetworkPeerType.Server or NetworkPeerType.Client) || SendRate <= 0) return;
        double now = Time;
        if (now < _nextStreamTime) return;
        double interval = 1.0 / SendRate;
        _nextStreamTime = Math.Max(_nextStreamTime + interval, now + interval * 0.5);
        foreach (var view in Views.All)
        {
            if (view.Owner != LocalPlayer || !IsSendingEnabled(view.Group) || !view.IsActiveAndEnabled) continue;
            var serializer = view.Serializer;
            if (serializer == null) continue;
            _streamScratch.Reset();
            var stream = new BitStream(_streamScratch);
            serializer.OnSerializeNetworkView(stream, new NetworkMessageInfo(LocalPlayer, now, view));
            if (_streamScratch.Length == 0 || _streamScratch.Length > WireLimits.MaxStreamBytes) continue;
            var w = new NetDataWriter();
            WriteStream(w, LevelPrefix, LocalPlayer.Id, now, view.ViewId, _streamScratch.Data, _streamScratch.Length);
            SendOut(w, DeliveryMethod.Unreliable);
            StreamSamplesSent++;
        }
    }

    static void WriteStream(NetDataWriter w, int prefix, int sender, double stamp, int viewId, byte[] data, int length)
    {
        w.Put((byte)PeerMessage.Stream);
        w.Put(prefix);
        w.Put(sender);
        w.Put(stamp);
        w.Put(viewId);
        w.PutBytesWithLength(data, 0, (ushort)length);
    }

    bool OnStream(NetworkPlayer from, NetDataReader r)
    {
        if (!r.TryGetInt(out var prefix) || !r.TryGetInt(out var claimed) || !r.TryGetDouble(out var stamp) || !r.TryGetInt(out var viewId)
            || !r.TryGetBytesWithLength(out var payload) || payload.Length > WireLimits.MaxStreamBytes || !double.IsFinite(stamp))
            return false;
        if (prefix != LevelPrefix)
        {
            Drop("level prefix");
            return true;
        }
        var sender = TrueSender(from, claimed);
        var view = Views.Find(viewId);
        if (view == null)
        {
            Drop("unknown view");
            return true;
        }
        if (view.Owner != sender)
        {
            Drop("foreign stream");
            return true;
        }
        if (IsServer)
        {
            stamp = Math.Min(stamp, Time + 0.5); // a peer cannot stamp samples far in the future
            var w = new NetDataWriter();
            WriteStream(w, prefix, sender.Id, stamp, viewId, payload, payload.Length);
            SendOut(w, DeliveryMethod.Unreliable, sender);
        }
        // Samples of one view are sequenced: a late one is older than what is shown already.
        if (_lastSample.TryGetValue(viewId, out var last) && stamp <= last)
        {
            Drop("stale sample");
            return true;
        }
        _lastSample[viewId] = stamp;
        var serializer = view.Serializer;
        if (serializer == null) return true;
        var stream = new BitStream(new NetDataReader(payload));
        var c = serializer as Component ?? view;
        try
        {
            serializer.OnSerializeNetworkView(stream, new NetworkMessageInfo(sender, stamp, view));
        }
        catch (Exception e) when (e is not ComponentException)
        {
            c.Engine.ReportError(c, "OnSerializeNetworkView", e);
        }
        StreamSamplesReceived++;
        return true;
    }

    void TickTimeSync()
    {
        if (!IsClient || _hostPeer == null || WallSeconds < _nextTimeSync) return;
        _nextTimeSync = WallSeconds + 1.0;
        var w = new NetDataWriter();
        w.Put((byte)PeerMessage.TimeRequest);
        w.Put(WallSeconds);
        _hostPeer.Send(w, DeliveryMethod.Unreliable);
    }

    bool OnTimeRequest(NetworkPlayer from, NetDataReader r)
    {
        if (!IsServer || !r.TryGetDouble(out var clientTime)) return false;
        var peer = PeerOf(from);
        if (peer == null) return true;
        var w = new NetDataWriter();
        w.Put((byte)PeerMessage.TimeReply);
        w.Put(clientTime);
        w.Put(Time);
        peer.Send(w, DeliveryMethod.Unreliable);
        return true;
    }

    bool OnTimeReply(NetDataReader r)
    {
        if (!IsClient || !r.TryGetDouble(out var sent) || !r.TryGetDouble(out var hostTime)) return false;
        double now = WallSeconds;
        double rtt = now - sent;
        if (rtt < 0 || rtt > 5 || !double.IsFinite(hostTime)) return true;
        // Keep the sample with the shortest trip: its half-way estimate is the most accurate.
        if (rtt <= _bestRtt + 0.002)
        {
            _bestRtt = Math.Min(_bestRtt, rtt);
            _timeOffset = hostTime + rtt / 2 - now;
        }
        return true;
    }
}
