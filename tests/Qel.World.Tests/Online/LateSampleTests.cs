using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>A position sample that the network delivers late (older than one already shown) is dropped by
/// the network layer on every peer it reaches, so a horse's buffer holds its samples newest first and the
/// horse never jumps back to where it was.</summary>
[Collection("staticV")]
public sealed class LateSampleTests
{
    [Fact]
    public void ALateSampleNeverReachesAHorsesBuffer()
    {
        using var h = new OnlineHarness();
        var host = h.Host("Star", staticV.mapNo1);
        var owner = h.Join(host, "Comet");
        var watcher = h.Join(host, "Pip");
        static NetworkPlayerTransform? Stream(PlayerScriptOnline? copy) => copy?.GetComponent<NetworkPlayerTransform>();
        Assert.True(h.StepUntil(() => Stream(host.CopyOf(owner)) is { m_TimestampCount: >= 3 } && Stream(watcher.CopyOf(owner)) is { m_TimestampCount: >= 3 }),
            "the position did not stream");
        var atHost = host.CopyOf(owner)!.GetComponent<NetworkPlayerTransform>()!;
        var atWatcher = watcher.CopyOf(owner)!.GetComponent<NetworkPlayerTransform>()!;
        int StaleDrops(OnlinePeer p) => p.Net.DropReasons.TryGetValue("stale sample", out var n) ? n : 0;
        int hostDrops = StaleDrops(host), watcherDrops = StaleDrops(watcher);

        // A packet of the owner's horse, stamped well before the newest sample, from somewhere far away.
        double old = atHost.m_BufferedState[1].timestamp - 0.05;
        var far = new Vector3(150, 40, 150);
        owner.Run(() =>
        {
            var view = owner.Horse!.networkView!;
            var payload = new NetDataWriter();
            var stream = new BitStream(payload);
            var pos = far;
            var rot = Quaternion.Identity;
            stream.Serialize(ref pos);
            stream.Serialize(ref rot);
            var w = new NetDataWriter();
            w.Put((byte)5); // a stream sample
            w.Put(owner.Net.LevelPrefix);
            w.Put(owner.Net.LocalPlayer.Id);
            w.Put(old);
            w.Put(view.ViewId);
            w.PutBytesWithLength(payload.Data, 0, (ushort)payload.Length);
            owner.Net.Manager!.FirstPeer!.Send(w, DeliveryMethod.Unreliable);
        });

        // The drop counters are the markers: the late sample has arrived where they went up.
        Assert.True(h.StepUntil(() => StaleDrops(host) > hostDrops && StaleDrops(watcher) > watcherDrops), "the late sample was not seen");
        foreach (var transform in new[] { atHost, atWatcher })
        {
            var states = transform.m_BufferedState.Take(transform.m_TimestampCount).ToArray();
            Assert.All(states.Zip(states.Skip(1)), pair => Assert.True(pair.First.timestamp > pair.Second.timestamp, "the buffer is not newest first"));
            Assert.DoesNotContain(states, s => s.pos == far);
        }
        Assert.True(Vector3.Distance(host.CopyOf(owner)!.Transform.Position, far) > 50);
        Assert.True(Vector3.Distance(watcher.CopyOf(owner)!.Transform.Position, far) > 50);
    }
}
