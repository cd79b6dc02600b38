/*
 * Checks the limit on how many messages a client may send per second, first on the guard alone and
 * then through a host with real connections. Up to the lower limit messages pass, above it they
 * are dropped, and above the upper limit the sender is disconnected. The tests supply the clock,
 * so the counting second changes only when they say so. Marker calls sent after a burst show when
 * the peers have caught up and the counts can be compared.
 */
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

[Collection("network")]
public sealed class FloodGuardTests
{
    [Theory]
    // messages in one second -> passed, dropped, and whether the sender is cut off
    [InlineData(1, 1, 0, false)]
    [InlineData(400, 400, 0, false)]
    [InlineData(401, 400, 1, false)]
    [InlineData(1500, 400, 1100, false)]
    [InlineData(2000, 400, 1600, false)]
    [InlineData(2001, 400, 1600, true)]
    public void Each_tier_passes_drops_or_cuts_by_the_count_in_one_second(int messages, int passed, int dropped, bool cut)
    {
        var guard = new FloodGuard { DropAbove = 400, CutAbove = 2000 };
        // The times run from 5,000 to 5,899 and then start over, so they stay within one second
        // however many messages there are. With 2001 messages, 1 to 400 pass, 401 to 2000 are
        // dropped and the last one gives Cut.
        var verdicts = Enumerable.Range(0, messages).Select(i => guard.Count(5_000 + i % 900)).ToArray();
        Assert.Equal(passed, verdicts.Count(v => v == FloodVerdict.Pass));
        Assert.Equal(dropped, verdicts.Count(v => v == FloodVerdict.Drop));
        Assert.Equal(cut, verdicts.Contains(FloodVerdict.Cut));
    }

    [Fact]
    public void A_new_second_starts_the_count_again()
    {
        // The third message is over the limit of 2 and is dropped. At 11,000, a full second after
        // the first, the count restarts and the next one passes.
        var guard = new FloodGuard { DropAbove = 2, CutAbove = 4 };
        Assert.Equal(new[] { FloodVerdict.Pass, FloodVerdict.Pass, FloodVerdict.Drop },
            new[] { guard.Count(10_000), guard.Count(10_500), guard.Count(10_999) });
        Assert.Equal(FloodVerdict.Pass, guard.Count(11_000));
    }

    [Theory]
    [InlineData(300, 300, 0)]
    [InlineData(1500, 400, 1100)]
    public void The_host_runs_and_relays_only_what_the_guard_passes(int calls, int processed, int dropped)
    {
        using var h = new NetHarness();
        var host = h.Host();
        long now = 10_000;
        host.Net.FloodClock = () => now; // the whole burst falls into one counting second
        var honest = h.Join(host, "honest");
        var hostLog = host.SceneView(1);
        var honestLog = honest.SceneView(1);
        using var raw = new RawPeer(host.Net.LocalPort);
        int me = raw.Join(h, host);

        for (int i = 0; i < calls; i++) raw.Send(RawPeer.Rpc(me, 1, "Note", "flood"));
        // Each call is either run or counted as dropped, so the burst has been seen in full when
        // the two add up to the number sent, such as 400 + 1100 = 1500.
        Assert.True(h.StepUntil(() => { raw.Poll(); return hostLog.Calls.Count + host.Net.DropReasons.GetValueOrDefault("flood") >= calls; }, maxSeconds: 20),
            "the host did not see the burst");
        // Without this the marker would be counted with the burst and, after 1500 calls, dropped
        // as well.
        now += 1000; // the next second
        raw.Send(RawPeer.Rpc(me, 1, "Note", "marker"));
        Assert.True(h.StepUntil(() => { raw.Poll(); return hostLog.Calls.Contains("marker") && honestLog.Calls.Contains("marker"); }));

        Assert.Equal(processed, hostLog.Calls.Count(c => c == "flood"));
        Assert.Equal(processed, honestLog.Calls.Count(c => c == "flood")); // relayed no more than it ran
        Assert.Equal(dropped, host.Net.DropReasons.GetValueOrDefault("flood"));
        // Dropping alone does not disconnect: even after 1500 calls the sender is still listed.
        Assert.Contains(host.Net.Connections, p => p.Id == me);
    }

    [Fact]
    public void A_client_past_the_cut_rate_is_disconnected_and_nothing_more_of_it_runs()
    {
        using var h = new NetHarness();
        var host = h.Host();
        // The clock stands still, so all 2100 messages count towards one second and pass the cut
        // at 2000.
        host.Net.FloodClock = () => 10_000;
        var honest = h.Join(host, "honest");
        var hostLog = host.SceneView(1);
        var honestLog = honest.SceneView(1);
        using var raw = new RawPeer(host.Net.LocalPort);
        int me = raw.Join(h, host);

        for (int i = 0; i < 2100; i++) raw.Send(RawPeer.Rpc(me, 1, "Note", "flood"));
        Assert.True(h.StepUntil(() => { raw.Poll(); return raw.Disconnected; }, maxSeconds: 20), "the flooder was not cut off");
        Assert.DoesNotContain(host.Net.Connections, p => p.Id == me);
        Assert.Contains(host.Events.Left, p => p.Id == me);
        // Comes from the honest client, since the flooder can no longer send; it also shows that
        // the host still serves others.
        honestLog.View.RPC("Note", RPCMode.Others, "marker");
        Assert.True(h.StepUntil(() => hostLog.Calls.Contains("marker")));

        // Counted up to the cut, one past the limit; what the guard had passed may still have run, no more.
        Assert.Equal(2001 - 400, host.Net.DropReasons.GetValueOrDefault("flood"));
        int ran = hostLog.Calls.Count(c => c == "flood");
        Assert.InRange(ran, 0, 400);
        hostLog.View.RPC("Note", RPCMode.Others, "marker 2"); // after everything the host relayed
        Assert.True(h.StepUntil(() => honestLog.Calls.Contains("marker 2")));
        // The honest client must have received exactly as many calls as the host ran, whatever
        // that number was.
        Assert.Equal(ran, honestLog.Calls.Count(c => c == "flood"));
        Assert.Contains(honest.Net.LocalPlayer, host.Net.Connections);
    }
}
