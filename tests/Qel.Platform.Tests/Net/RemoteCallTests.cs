/*
 * Sends remote calls between a host and its clients and checks who runs them, in what order, and
 * what holds them back: buffering, level prefixes, a paused queue or a muted group. SceneView
 * gives a peer a view with a fixed number and returns its call log, so a call on one peer's view
 * lands in the logs of the same-numbered view elsewhere. Absence is proved by order: a later call
 * is awaited, and by then an earlier one would have been logged.
 */
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

[Collection("network")]
public sealed class RemoteCallTests
{
    [Theory]
    [InlineData(RPCMode.Others, false)]
    [InlineData(RPCMode.All, true)]
    public void A_client_call_reaches_the_other_two_and_the_sender_only_in_to_all(RPCMode mode, bool senderRuns)
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var b = h.Join(host, "b");
        // Index 0 is the host, 1 the calling client and 2 the other client.
        var logs = new[] { host, a, b }.Select(p => p.SceneView(1)).ToArray();

        logs[1].View.RPC("Note", mode, "hello");
        Assert.Equal(senderRuns ? 1 : 0, logs[1].Calls.Count); // at once, before any frame

        Assert.True(h.StepUntil(() => logs[0].Calls.Count == 1 && logs[2].Calls.Count == 1));
        // Anything the host sends the sender now comes after an echo of the call, had there been one.
        logs[0].View.RPC("Note", RPCMode.Others, "marker");
        // Waiting for "b" as well makes its log complete, so the exact comparison below also
        // catches a call delivered twice.
        Assert.True(h.StepUntil(() => logs[1].Calls.Contains("marker") && logs[2].Calls.Contains("marker")));
        Assert.Equal(senderRuns ? new[] { "hello", "marker" } : new[] { "marker" }, logs[1].Calls);
        Assert.Equal(new[] { "hello", "marker" }, logs[2].Calls);
        // Infos and Calls run in parallel, so the index picks the infos that belong to "hello".
        // The marker's info is left out because the host sent that one.
        foreach (var log in logs) Assert.All(log.Infos.Where((_, i) => log.Calls[i] == "hello"), i => Assert.Equal(a.Net.LocalPlayer, i.Sender));
        // Sorted, because the test fixes only that the ids are distinct and run from 0, not which
        // client gets which.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { host, a, b }.Select(p => p.Net.LocalPlayer.Id).Order());
    }

    [Fact]
    public void Arguments_of_the_three_kinds_arrive_as_sent_and_wrong_kinds_are_refused_at_the_sender()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var hostLog = host.SceneView(1);
        var log = a.SceneView(1);

        log.View.RPC("Add", RPCMode.Others, -7, 2.5f, "x|y");
        Assert.True(h.StepUntil(() => hostLog.Calls.Count == 1));
        // The bar inside the string must survive as ordinary text and not split the argument.
        Assert.Equal("-7/2.5/x|y", hostLog.Calls[0]);
        Assert.Throws<ArgumentException>(() => log.View.RPC("Add", RPCMode.Others, 1.0, 2f, "double is not carried"));
        // Strings are a kind that is carried, so here it is the number of arguments that is
        // refused.
        Assert.Throws<ArgumentException>(() => log.View.RPC("Note", RPCMode.Others, "a", "b", "c", "d", "five"));
    }

    [Fact]
    public void A_buffered_call_reaches_a_later_joiner_until_its_group_is_removed()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var hostLoader = host.SceneView(1);
        // The two views get different groups so that removing group 1 later drops "load level" and
        // leaves "world state".
        hostLoader.View.Group = 1;
        var hostWorld = host.SceneView(2);
        hostWorld.View.Group = 2;
        hostLoader.View.RPC("Note", RPCMode.AllBuffered, "load level");
        hostWorld.View.RPC("Note", RPCMode.AllBuffered, "world state");
        hostWorld.View.RPC("Note", RPCMode.Others, "not kept");
        // The sender runs its own buffered to-all call at once, without a step.
        Assert.Equal(new[] { "load level" }, hostLoader.Calls);

        var late = h.AddPeer("late");
        // The views exist before the peer connects, so replayed calls find their targets.
        var lateLoader = late.SceneView(1);
        var lateWorld = late.SceneView(2);
        Assert.Equal(NetworkConnectionError.NoError, late.Net.Connect("127.0.0.1", host.Net.LocalPort));
        Assert.True(h.StepUntil(() => lateLoader.Calls.Count == 1 && lateWorld.Calls.Count == 1));
        Assert.Equal(new[] { "world state" }, lateWorld.Calls);

        host.Net.RemoveRPCs(1);
        var later = h.AddPeer("later");
        var laterLoader = later.SceneView(1);
        var laterWorld = later.SceneView(2);
        later.Net.Connect("127.0.0.1", host.Net.LocalPort);
        // The arrival of "world state" shows that the buffer has been replayed to this peer, so
        // its empty loader log is not just a matter of waiting longer.
        Assert.True(h.StepUntil(() => laterWorld.Calls.Count == 1));
        hostLoader.View.RPC("Note", RPCMode.Others, "marker"); // sent after every replay
        Assert.True(h.StepUntil(() => laterLoader.Calls.Count == 1));
        Assert.Equal(new[] { "marker" }, laterLoader.Calls);
        // Only "world state" is left: group 1 was removed, and calls sent to Others were not
        // buffered.
        Assert.Equal(1, host.Net.BufferedCount);
    }

    [Fact]
    public void Calls_of_another_level_prefix_are_dropped_except_for_objects_kept_across_scenes()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var hostWorld = host.SceneView(2);
        var hostLoader = host.SceneView(1, "loader", keepAcrossScenes: true);
        var world = a.SceneView(2);
        var loader = a.SceneView(1, "loader", keepAcrossScenes: true);
        // Only the host changes its prefix, so its calls no longer match the prefix "a" still has.
        host.Net.SetLevelPrefix(3);

        hostWorld.View.RPC("Note", RPCMode.Others, "old level");
        hostLoader.View.RPC("Note", RPCMode.Others, "load");
        Assert.True(h.StepUntil(() => loader.Calls.Count == 1)); // sent after the world call, on the same ordered channel
        Assert.Empty(world.Calls);
        // The recorded reason tells a call that was refused from one that never arrived.
        Assert.True(a.Net.DropReasons.GetValueOrDefault("level prefix") >= 1);

        // With equal prefixes the same view accepts calls again, and the earlier one stays lost
        // because it was dropped, not held.
        a.Net.SetLevelPrefix(3);
        hostWorld.View.RPC("Note", RPCMode.Others, "same level");
        Assert.True(h.StepUntil(() => world.Calls.Count == 1));
    }

    [Fact]
    public void A_paused_queue_holds_calls_and_then_delivers_them_in_order()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var hostLog = host.SceneView(1);
        var log = a.SceneView(1);
        a.Net.IsMessageQueueRunning = false;
        for (int i = 0; i < 20; i++) hostLog.View.RPC("Note", RPCMode.Others, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Waiting for all 20 to be held proves that they have arrived, so the empty log below is
        // due to the pause and not to transit time.
        Assert.True(h.StepUntil(() => a.Net.HeldFrom(host.Net.LocalPlayer) == 20), "the calls did not arrive");
        h.Step();
        Assert.Empty(log.Calls);

        a.Net.IsMessageQueueRunning = true;
        Assert.True(h.StepUntil(() => log.Calls.Count == 20));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), log.Calls);
    }

    [Fact]
    public void Sending_disabled_for_a_group_sends_nothing_of_that_group()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var hostLog = host.SceneView(1);
        var log = a.SceneView(1);
        // The view's group is left unset in this test, and muting group 0 covers it.
        host.Net.SetSendingEnabled(0, false);
        hostLog.View.RPC("Note", RPCMode.All, "muted");
        Assert.Equal(new[] { "muted" }, hostLog.Calls); // the sender still runs its own to-all call
        h.Step();

        host.Net.SetSendingEnabled(0, true);
        hostLog.View.RPC("Note", RPCMode.Others, "back");
        Assert.True(h.StepUntil(() => log.Calls.Contains("back")));
        // "muted" must be missing even now: a call made while sending is off is discarded, not
        // kept until sending is back on.
        Assert.Equal(new[] { "back" }, log.Calls);
    }
}
