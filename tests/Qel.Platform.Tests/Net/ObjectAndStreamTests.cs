/*
 * Runs several peers over loopback in one process and checks what each sees of the others:
 * instantiated bodies, ownership, streamed positions, refused connections and the reason given for
 * a disconnect. A test builds a NetHarness, starts a host and adds peers; where bodies are used,
 * the templates are registered on the engines first. Nothing arrives until the harness is stepped,
 * so StepUntil comes before assertions on remote state. To show that something did not happen, a
 * test sends a "marker" call afterwards and waits for it, relying on delivery order.
 */
using System.Numerics;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>
/// The class stays empty because xunit reads only the attribute. Test classes naming this
/// collection run one after another, and not alongside other collections, so timing-sensitive
/// network tests do not compete with them.
/// </summary>
[CollectionDefinition("network", DisableParallelization = true)]
public sealed class NetworkCollection
{
}

[Collection("network")]
public sealed class ObjectAndStreamTests
{
    /// <summary>
    /// Scene views are left out: the destroy test adds one to each peer and still expects a single
    /// body. Sorting by view id makes the index independent of the order in which views were
    /// registered.
    /// </summary>
    static NetworkView[] Bodies(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).OrderBy(v => v.ViewId).ToArray();

    [Fact]
    public void Instantiated_objects_exist_on_a_late_joiner_and_vanish_when_their_owner_drops()
    {
        using var h = new NetHarness();
        var host = h.Host();
        // The second half of the test depends on this: once "a" has gone, its body must disappear
        // on the host and on the late joiner.
        host.Events.CleanUpDroppedPlayers = true;
        var a = h.Join(host, "a");
        // Peers have separate engines, so the template is registered on each one. The later
        // joiners register it before they connect, because bodies can arrive as soon as they are
        // in.
        foreach (var p in new[] { host, a }) TestTemplates.Register(p.Engine);
        var mine = a.Net.Instantiate(TestTemplates.Body, new Vector3(1, 2, 3), Quaternion.Identity, 0);
        Assert.NotNull(mine);
        host.Net.Instantiate(TestTemplates.Body, new Vector3(-5, 0, 0), Quaternion.Identity, 0);
        // Both bodies are settled on both peers before the next one is added, so the late joiner
        // can only learn of them from what is replayed to it.
        Assert.True(h.StepUntil(() => Bodies(host).Length == 2 && Bodies(a).Length == 2));

        var late = h.AddPeer("late");
        TestTemplates.Register(late.Engine);
        late.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => Bodies(late).Length == 2));
        var copy = Bodies(late).Single(v => v.Owner == a.Net.LocalPlayer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.IsMine);
        Assert.True(mine!.GetComponent<NetworkView>()!.IsMine);

        // Read while "a" is still connected, to compare with the host's list of departed players
        // afterwards.
        var aId = a.Net.LocalPlayer.Id;
        a.Net.Disconnect(200);
        Assert.True(h.StepUntil(() => Bodies(host).Length == 1 && Bodies(late).Length == 1));
        // Id 0 is the host's player, so the surviving body is the one the host created.
        Assert.All(Bodies(late), v => Assert.Equal(0, v.Owner.Id));
        Assert.Equal(new[] { aId }, host.Events.Left.Select(p => p.Id));

        var last = h.AddPeer("last");
        TestTemplates.Register(last.Engine);
        last.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => last.Net.IsClient && Bodies(last).Length == 1));
        var hostBody = Bodies(host).Single();
        hostBody.RPC("Note", RPCMode.Others, "marker"); // after every replay
        // Single throws if the departed player's body had been replayed to the newcomer as well,
        // and the marker shows that the replay is over.
        Assert.True(h.StepUntil(() => Bodies(last).Single().GetComponent<CallLog>()!.Calls.Contains("marker")));
        Assert.Equal(hostBody.ViewId, Bodies(last).Single().ViewId);
    }

    [Fact]
    public void A_client_cannot_destroy_an_object_it_does_not_own()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        foreach (var p in new[] { host, a }) TestTemplates.Register(p.Engine);
        host.Net.Instantiate(TestTemplates.Body, Vector3.Zero, Quaternion.Identity, 0);
        Assert.True(h.StepUntil(() => Bodies(a).Length == 1));
        var hostLog = host.SceneView(1);
        var aLog = a.SceneView(1);
        a.Net.Destroy(Bodies(a)[0]);
        Assert.Single(Bodies(a));
        // Sent after the destroy attempt, so once the host has logged it, a destroy message from
        // "a" would have been handled too.
        aLog.View.RPC("Note", RPCMode.Others, "marker");
        Assert.True(h.StepUntil(() => hostLog.Calls.Contains("marker")));
        Assert.Single(Bodies(a));
        Assert.Single(Bodies(host));
    }

    [Fact]
    public void A_stream_of_positions_arrives_with_increasing_timestamps_on_the_network_clock()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        var b = h.Join(host, "b");
        foreach (var p in new[] { host, a, b }) TestTemplates.Register(p.Engine);
        var body = a.Net.Instantiate(TestTemplates.Body, Vector3.Zero, Quaternion.Identity, 0)!;
        // "b" is connected only to the host, so a body seen on "b" has passed through the host,
        // and indexing the host's list below is in range.
        Assert.True(h.StepUntil(() => Bodies(b).Length == 1));
        var onB = Bodies(b)[0].GetComponent<StreamedBody>()!;
        var onHost = Bodies(host)[0].GetComponent<StreamedBody>()!;

        float x = 0;
        // The condition also moves the body, 0.1 along X each time it is evaluated. That steady
        // motion is what lets the test demand strictly rising positions below.
        Assert.True(h.StepUntil(() =>
        {
            x += 0.1f;
            body.Transform.LocalPosition = new Vector3(x, 0, 0);
            return onB.Received.Count >= 8;
        }));
        Assert.True(onHost.Received.Count >= 5);
        var times = onB.Received.Select(s => s.time).ToArray();
        // Zipping the list with itself shifted by one compares neighbours: t0 with t1, t1 with t2.
        // The strict comparison fails on a repeated sample as well as on a reordered one.
        Assert.True(times.Zip(times.Skip(1)).All(t => t.Second > t.First), "timestamps must increase");
        var xs = onB.Received.Select(s => s.pos.X).ToArray();
        Assert.True(xs.Zip(xs.Skip(1)).All(t => t.Second > t.First), "positions follow the owner");
        // About ten samples a second: the gaps are near 0.1 s of network time.
        var gaps = times.Zip(times.Skip(1), (p, q) => q - p).ToArray();
        // Eight samples give seven gaps. Averaging them, with room from 5 to 20 samples a second,
        // keeps one slow step from failing the test.
        Assert.InRange(gaps.Average(), 0.05, 0.2);
        Assert.InRange(a.Net.Time - host.Net.Time, -0.05, 0.05);
        // The newest sample is at most a second old on the host's clock, and may be ahead only by
        // the 0.05 s that the two clocks may differ.
        Assert.InRange(times[^1], host.Net.Time - 1, host.Net.Time + 0.05);
    }

    [Theory]
    [InlineData(false, NetworkConnectionError.TooManyConnectedPlayers)]
    [InlineData(true, NetworkConnectionError.ConnectionBanned)]
    public void A_full_host_or_a_ban_refuses_the_extra_peer_with_the_right_error(bool banned, NetworkConnectionError expected)
    {
        using var h = new NetHarness();
        // With 8 places the ban is the only reason left to refuse; with 1 place, "a" fills the
        // host.
        var host = h.Host(connections: banned ? 8 : 1);
        h.Join(host, "a");
        // Banned only after "a" has joined, since both peers come from the same address. The last
        // assertion shows that the ban leaves the existing connection open.
        if (banned) host.Net.Ban("127.0.0.1");
        var extra = h.AddPeer("extra");
        extra.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => extra.Events.Failures.Count > 0));
        Assert.Equal(new[] { expected }, extra.Events.Failures);
        Assert.False(extra.Net.IsClient);
        Assert.Single(host.Net.Connections);
    }

    [Theory]
    [InlineData(true, NetworkDisconnection.Kicked)]
    [InlineData(false, NetworkDisconnection.LostConnection)]
    public void A_closed_connection_tells_the_client_why(bool notice, NetworkDisconnection expected)
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        // Without a notice the client learns of the closure only through silence, so a short
        // timeout keeps that case quick.
        a.Net.SetDisconnectTimeout(600);
        host.Net.CloseConnection(a.Net.LocalPlayer, notice);
        Assert.Empty(host.Net.Connections);
        Assert.True(h.StepUntil(() => a.Events.Disconnections.Count > 0));
        Assert.Equal(new[] { expected }, a.Events.Disconnections);
        Assert.Single(host.Events.Left);
    }

    [Fact]
    public void Connecting_twice_or_to_nobody_fails_with_the_right_error()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var a = h.Join(host, "a");
        // This error is the return value of Connect, whereas the failures below arrive later as
        // events.
        Assert.Equal(NetworkConnectionError.AlreadyConnectedToServer, a.Net.Connect("127.0.0.1", host.Net.LocalPort));

        var lonely = h.AddPeer("lonely");
        // Taken before the host disconnects, so that the port is known to have no host behind it
        // when the lonely peer tries it.
        var nobody = host.Net.LocalPort;
        host.Net.Disconnect(0);
        lonely.Net.ConnectTimeoutMs = 1000;
        lonely.Net.Connect("127.0.0.1", nobody);
        Assert.True(h.StepUntil(() => lonely.Events.Failures.Count > 0));
        Assert.False(lonely.Net.IsClient);
        Assert.Equal(NetworkConnectionError.ConnectionFailed, lonely.Events.Failures[0]);
        Assert.Contains(NetworkDisconnection.Disconnected, host.Events.Disconnections);

        // A NAT host the facilitator has never heard of, with no public address to fall back on.
        var stranded = h.AddPeer("stranded");
        stranded.Net.NatIntroductionTimeoutMs = 500;
        stranded.Net.Connect(new HostData { UseNat = true, Guid = "127.0.0.1:1" });
        Assert.True(h.StepUntil(() => stranded.Events.Failures.Count > 0));
        Assert.Equal(new[] { NetworkConnectionError.NatTargetNotConnected }, stranded.Events.Failures);
    }
}
