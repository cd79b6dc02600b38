/*
 * Checks that players who flood the host with instances and then leave have no lasting effect on
 * the host, on another player or on someone who joins later. Raw peers send hand-built messages,
 * and the host either handles them as they arrive or holds them in a paused queue until after the
 * senders have gone. A marker call from the honest player then shows when the host has worked
 * through the backlog, and only after that are the counts checked.
 */
using System.Numerics;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

[Collection("network")]
public sealed class DepartedPeerTests
{
    /// <summary>
    /// Counts only views made by Instantiate, so the scene views in each peer do not disturb the
    /// numbers.
    /// </summary>
    static NetworkView[] Instances(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Players_who_send_many_instances_and_leave_at_once_leave_nothing_behind(bool hostLoading)
    {
        using var h = new NetHarness();
        var host = h.Host();
        host.Events.CleanUpDroppedPlayers = true; // as the game's level loader does
        var honest = h.Join(host, "honest");
        foreach (var p in new[] { host, honest }) TestTemplates.Register(p.Engine);
        var hostScene = host.SceneView(1);
        honest.Net.Instantiate(TestTemplates.Body, Vector3.Zero, Quaternion.Identity, 0);
        Assert.True(h.StepUntil(() => Instances(host).Length == 1));
        // Taken once the honest player's instance has arrived, so the buffer must return to this
        // count and not to zero.
        int bufferedBefore = host.Net.BufferedCount;

        // With the host loading a map its queue is paused: everything they send is still held when they go.
        if (hostLoading) host.Net.IsMessageQueueRunning = false;
        var leavers = new List<RawPeer>();
        try
        {
            var ids = new int[5];
            for (int k = 0; k < ids.Length; k++)
            {
                leavers.Add(new RawPeer(host.Net.LocalPort));
                ids[k] = leavers[k].Join(h, host);
            }
            for (int k = 0; k < leavers.Count; k++)
            {
                // Each leaver numbers its views from (id + 1) × 1,048,576 in steps of 16. The
                // highest offset is 298 × 16 = 4,768, so the blocks never overlap.
                for (int i = 0; i < 299; i++) leavers[k].Send(RawPeer.Instantiate(ids[k], ((ids[k] + 1) << 20) + i * 16, TestTemplates.Body));
                leavers[k].Send(RawPeer.Rpc(ids[k], 1, "Note", "goodbye"));
            }
            if (hostLoading)
            {
                Assert.True(h.StepUntil(() =>
                {
                    foreach (var r in leavers) r.Poll();
                    // 299 instances and one call make 300 held messages per leaver.
                    return ids.All(id => host.Net.HeldFrom(new NetworkPlayer(id)) == 300);
                }, maxSeconds: 20), "the host did not receive everything");
            }
            foreach (var r in leavers) r.Manager.DisconnectAll();
            Assert.True(h.StepUntil(() => ids.All(id => host.Events.Left.Any(p => p.Id == id)), maxSeconds: 20), "the host did not see them leave");
            host.Net.IsMessageQueueRunning = true;

            // The honest player's marker is handled after everything the leavers sent.
            honest.SceneView(1).View.RPC("Note", RPCMode.Others, "marker");
            Assert.True(h.StepUntil(() => hostScene.Calls.Contains("marker")));
            h.Step();
            Assert.Single(Instances(host));
            // Checked only for the paused queue: otherwise the host may have run the call while
            // its sender was still connected.
            if (hostLoading) Assert.DoesNotContain("goodbye", hostScene.Calls);
            Assert.Equal(bufferedBefore, host.Net.BufferedCount);
            Assert.True(h.StepUntil(() => Instances(honest).Length == 1));
        }
        finally
        {
            foreach (var r in leavers) r.Dispose();
        }

        // A late joiner is sent what the host has buffered, so anything left from the leavers
        // would show up here as extra instances.
        var late = h.AddPeer("late");
        TestTemplates.Register(late.Engine);
        late.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => late.Net.IsClient && Instances(late).Length == 1), "a later join did not finish");
        Assert.Equal(honest.Net.LocalPlayer, Instances(late).Single().Owner);
    }
}
