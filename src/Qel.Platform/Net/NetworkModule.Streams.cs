using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    readonly Dictionary<int, double> _lastSample = new();
    readonly NetDataWriter _streamScratch = new();
    readonly SamplePacker _hostSamples = new();
    double _nextStreamTime;
    double _timeOffset;
    double _bestRtt = double.MaxValue;
    double _nextTimeSync;
    int _timeReplies;
    const int QuickTimeSyncs = 5;

    /// <summary>Stream samples sent and received, for the benchmark.</summary>
    public long StreamSamplesSent { get; private set; }
    public long StreamSamplesReceived { get; private set; }

    /// <summary>Samples packets read (each carrying one or more samples), for tests.</summary>
    internal long SamplePacketsReceived { get; private set; }

    void SendStreams()
    {
        if (PeerType is not (NetworkPeerType.Server or NetworkPeerType.Client) || SendRate <= 0) return;
        double now = Time;
        if (now < _nextStreamTime) return;
        double interval = 1.0 / SendRate;
        _nextStreamTime = Math.Max(_nextStreamTime + interval, now + interval * 0.5);
        long nowMs = StreamWire.ToMs(now);
        foreach (var view in Views.All)
        {
            if (view.Owner != LocalPlayer || !IsSendingEnabled(view.Group) || !view.IsActiveAndEnabled) continue;
            var serializer = view.Serializer;
            if (serializer == null) continue;
            _streamScratch.Reset();
            var stream = new BitStream(_streamScratch);
            serializer.OnSerializeNetworkView(stream, new NetworkMessageInfo(LocalPlayer, now, view));
            if (_streamScratch.Length == 0 || _streamScratch.Length > WireLimits.MaxStreamBytes) continue;
            var payload = new ReadOnlySpan<byte>(_streamScratch.Data, 0, _streamScratch.Length);
            if (IsServer)
            {
                foreach (var p in _peers.Values) p.Samples.Add(p.Peer, LevelPrefix, LocalPlayer.Id, nowMs, view.ViewId, nowMs, payload);
            }
            else if (_hostPeer != null)
            {
                _hostSamples.Add(_hostPeer, LevelPrefix, LocalPlayer.Id, nowMs, view.ViewId, nowMs, payload);
            }
            StreamSamplesSent++;
        }
    }

    /// <summary>A samples packet: every sample one peer sent this one in a tick (see <see cref="StreamWire"/>).
    /// The host reads it from a client; a client reads it from the host, which has checked every sample.</summary>
    bool OnSamples(NetworkPlayer from, NetDataReader r, long receivedMs)
    {
        if (!StreamWire.TryGetHeader(r, receivedMs, out var prefix, out var packetMs)) return false;
        if (prefix != LevelPrefix)
        {
            Drop("level prefix");
            return true;
        }
        SamplePacketsReceived++;
        int packetSender = IsServer ? from.Id : 0;
        var remote = IsServer ? RemoteOf(from) : null;
        var data = r.RawData;
        for (int n = 0; n < StreamWire.MaxSamples; n++)
        {
            if (!StreamWire.TryGetSample(r, packetSender, out var s)) return false;
            // Each sample counts against the sender's message allowance, as if it had come alone.
            if (n > 0 && remote != null && Admit(remote) != FloodVerdict.Pass) return true;
            var view = Views.Find(s.ViewId);
            var sender = IsServer ? from : view?.Owner ?? from;
            AcceptSample(sender, prefix, s.ViewId, (packetMs - s.AgeMs) / 1000.0, new ReadOnlySpan<byte>(data, s.Offset, s.Length));
            if (s.Last) return r.AvailableBytes == 0;
        }
        return false;
    }

    /// <summary>The older form: one sample in a message of its own, with the claimed sender and a full time.</summary>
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
        AcceptSample(TrueSender(from, claimed), prefix, viewId, stamp, payload);
        return true;
    }

    /// <summary>One sample from its sender: the host checks and relays it, then every peer shows it unless it is
    /// older than one of the same view already shown.</summary>
    void AcceptSample(NetworkPlayer sender, int prefix, int viewId, double stamp, ReadOnlySpan<byte> payload)
    {
        var view = Views.Find(viewId);
        if (view == null)
        {
            Drop("unknown view");
            return;
        }
        if (view.Owner != sender)
        {
            Drop("foreign stream");
            return;
        }
        if (payload.Length == 0)
        {
            Drop("empty sample");
            return;
        }
        if (IsServer)
        {
            stamp = Math.Min(stamp, Time + 0.5); // a peer cannot stamp samples far in the future
            long nowMs = StreamWire.ToMs(Time), stampMs = StreamWire.ToMs(stamp);
            bool placed = true;
            foreach (var p in _peers.Values)
                if (p.Player != sender) placed &= p.Samples.Add(p.Peer, prefix, LocalPlayer.Id, nowMs, viewId, stampMs, payload);
            if (!placed) Drop("sample time"); // too far from now for the short time the clients read
            stamp = stampMs / 1000.0; // what the clients see
        }
        // Samples of one view are sequenced: a late one is older than what is shown already.
        if (_lastSample.TryGetValue(viewId, out var last) && stamp <= last)
        {
            Drop("stale sample");
            return;
        }
        _lastSample[viewId] = stamp;
        var serializer = view.Serializer;
        if (serializer == null) return;
        var stream = new BitStream(new NetDataReader(payload.ToArray()));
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
    }

    void TickTimeSync()
    {
        if (!IsClient || _hostPeer == null || WallSeconds < _nextTimeSync) return;
        // A few quick exchanges find the shortest trip; after that the clocks only need keeping in step.
        _nextTimeSync = WallSeconds + (_timeReplies < QuickTimeSyncs ? 1.0 : 10.0);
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
        _timeReplies++;
        // Keep the sample with the shortest trip: its half-way estimate is the most accurate.
        if (rtt <= _bestRtt + 0.002)
        {
            _bestRtt = Math.Min(_bestRtt, rtt);
            _timeOffset = hostTime + rtt / 2 - now;
        }
        return true;
    }
}
