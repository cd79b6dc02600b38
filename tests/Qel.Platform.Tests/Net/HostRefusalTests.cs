using System.Numerics;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>Every check the host makes on a client's message, each tried by a hand-written client: the
/// forbidden message is followed by a marker call, and once the marker has reached the host and the
/// honest client, nothing of the forbidden one may have happened on either of them.</summary>
[Collection("network")]
public sealed class HostRefusalTests
{
    sealed class Game : IDisposable
    {
        public readonly NetHarness H = new();
        public readonly Peer Host, Honest;
        public readonly CallLog HostScene, HonestScene;
        public readonly RawPeer Raw;
        public readonly int Me;
        public readonly int HostBody, HonestBody;

        public Game(Action<Peer>? beforeJoin = null)
        {
            Host = H.Host();
            Honest = H.Join(Host, "honest");
            foreach (var p in new[] { Host, Honest })
            {
                TestTemplates.Register(p.Engine);
                p.Net.SendRate = 0; // no streams of their own: every sample a body receives is the raw peer's
            }
            HostScene = Host.SceneView(1);
            HonestScene = Honest.SceneView(1);
            HostBody = Host.Net.Instantiate(TestTemplates.Body, new Vector3(1, 0, 0), Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
            HonestBody = Honest.Net.Instantiate(TestTemplates.Body, new Vector3(2, 0, 0), Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
            Assert.True(H.StepUntil(() => Instances(Host).Length == 2 && Instances(Honest).Length == 2));
            beforeJoin?.Invoke(Host);
            Raw = new RawPeer(Host.Net.LocalPort);
            Me = Raw.Join(H, Host);
        }

        int _markers;

        public int MyBlock => (Me + 1) << 20;

        /// <summary>Sends the messages, then a marker; true once the marker has reached both honest peers.</summary>
        public void SendThenMarker(params byte[][] messages)
        {
            foreach (var m in messages) Raw.Send(m);
            string marker = "marker " + ++_markers;
            Raw.Send(RawPeer.Rpc(Me, 1, "Note", marker));
            Assert.True(H.StepUntil(() => { Raw.Poll(); return HostScene.Calls.Contains(marker) && HonestScene.Calls.Contains(marker); }), "the marker did not arrive");
        }

        /// <summary>What a client must not be able to change: who holds which object where, the calls every
        /// view has run (the marker aside), the host's replay buffer, and whatever the honest client had to drop.</summary>
        public string State()
        {
            string Of(Peer p) => string.Join(";", p.Net.Views.All.OrderBy(v => v.ViewId).Select(v =>
                $"{v.ViewId}:{v.Owner.Id}:{v.GameObject.Name}:{v.Transform.Position}:{v.GetComponent<StreamedBody>()?.Received.Count}:"
                + string.Join(",", v.GetComponent<CallLog>()?.Calls.Where(c => !c.StartsWith("marker", StringComparison.Ordinal)) ?? Enumerable.Empty<string>())));
            return $"{Of(Host)} | {Of(Honest)} | buffered {Host.Net.BufferedCount} | honest dropped {Honest.Net.DroppedMessages}";
        }

        public void Dispose()
        {
            Raw.Dispose();
            H.Dispose();
        }
    }

    static NetworkView[] Instances(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).ToArray();

    public static TheoryData<string> Forbidden => new()
    {
        "host-only call",
        "host-only call, buffered",
        "host-only call, short form",
        "call on the honest player's object, short form",
        "unknown method",
        "unknown method, buffered",
        "unmarked method",
        "wrong arguments",
        "unknown view",
        "call on the host's object",
        "call on the honest player's object",
        "destroy the host's object",
        "destroy the honest player's object",
        "stream for the honest player's object",
        "packed stream for the honest player's object",
        "packed stream for the host's object",
        "packed stream, broken",
        "instance in the host's id block",
        "instance of a host's template",
    };

    static byte[][] Messages(Game g, string what) => what switch
    {
        "host-only call" => [RawPeer.Rpc(g.Me, 1, "Rule", "load my map")],
        "host-only call, buffered" => [RawPeer.Rpc(g.Me, 1, "Rule", RPCMode.AllBuffered, "load my map")],
        "host-only call, short form" => [RawPeer.ShortRpc(g.Me, 1, "Rule", RPCMode.AllBuffered, "load my map"), RawPeer.ShortRpc(0, 1, "Rule", RPCMode.Others, "load my map")],
        "call on the honest player's object, short form" => [RawPeer.ShortRpc(g.Me, g.HonestBody, "Note", RPCMode.AllBuffered, "x"), RawPeer.ShortRpc(g.Honest.Net.LocalPlayer.Id, g.HonestBody, "Note", RPCMode.Others, "x")],
        "unknown method" => [RawPeer.Rpc(g.Me, 1, "Nothing", "x")],
        "unknown method, buffered" => [RawPeer.Rpc(g.Me, 1, "Nothing", RPCMode.AllBuffered, "x")],
        "unmarked method" => [RawPeer.Rpc(g.Me, 1, "Unmarked", "x")],
        "wrong arguments" => [RawPeer.Rpc(g.Me, 1, "Add", RPCMode.AllBuffered, "1", 2f, "3")],
        "unknown view" => [RawPeer.Rpc(g.Me, 77, "Note", RPCMode.AllBuffered, "x")],
        "call on the host's object" => [RawPeer.Rpc(g.Me, g.HostBody, "Note", RPCMode.AllBuffered, "x")],
        "call on the honest player's object" => [RawPeer.Rpc(g.Me, g.HonestBody, "Note", "x")],
        "destroy the host's object" => [RawPeer.Destroy(g.Me, g.HostBody), RawPeer.Destroy(0, g.HostBody)],
        "destroy the honest player's object" => [RawPeer.Destroy(g.Me, g.HonestBody), RawPeer.Destroy(g.Honest.Net.LocalPlayer.Id, g.HonestBody)],
        "stream for the honest player's object" => [RawPeer.Stream(g.Me, g.HonestBody, new Vector3(50, 50, 50)), RawPeer.Stream(g.Honest.Net.LocalPlayer.Id, g.HonestBody, new Vector3(50, 50, 50))],
        "packed stream for the honest player's object" =>
        [
            RawPeer.Samples(g.Host.Net.Time, RawPeer.Sample.InBlockOf(g.Honest.Net.LocalPlayer.Id, 0, new Vector3(50, 50, 50))),
            RawPeer.Samples(g.Host.Net.Time, RawPeer.Sample.Id(g.HonestBody, new Vector3(50, 50, 50)), RawPeer.Sample.Id(g.HonestBody, new Vector3(51, 50, 50), ageMs: -20)),
        ],
        "packed stream for the host's object" =>
        [
            RawPeer.Samples(g.Host.Net.Time, RawPeer.Sample.InBlockOf(0, 0, new Vector3(50, 50, 50)), RawPeer.Sample.Id(g.HostBody, new Vector3(50, 50, 50), ageMs: -30)),
        ],
        "packed stream, broken" => BrokenSamples(g.Host.Net.Time, g.HonestBody),
        "instance in the host's id block" => [RawPeer.Instantiate(0, 1 << 20 | 0x800, TestTemplates.Body), RawPeer.Instantiate(g.Me, 1 << 20 | 0x800, TestTemplates.Body)],
        "instance of a host's template" => [RawPeer.Instantiate(g.Me, g.MyBlock, TestTemplates.Loader)],
        _ => throw new ArgumentException(what),
    };

    /// <summary>Packets that go wrong somewhere after a sample for the honest player's object (dropped as foreign),
    /// so a reader that stepped past a bound would show it as a sample of something else.</summary>
    static byte[][] BrokenSamples(double time, int honestBody)
    {
        var good = RawPeer.Samples(time, RawPeer.Sample.Id(honestBody, new Vector3(50, 50, 50)), RawPeer.Sample.Id(honestBody, new Vector3(52, 50, 50), ageMs: -40));
        var packets = new List<byte[]>
        {
            good[..^1], // the last sample one byte short of its payload is still read as a short payload
            good[..4], // cut inside the first head
            new byte[] { 0x40 }, // no time
            new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00 }, // a prefix number longer than five bytes
            new byte[] { 0x40, 0, 0, 0x0C, 1, 2, 3 }, // a view form that does not exist
            new byte[] { 0x40, 0, 0, 0x01 }, // view id 0, nothing after it
            new byte[] { 0x40, 0, 0, 0x10, 0xC8, 0x01, 1, 2, 3 }, // a length past the end
            new byte[] { 0x40, 0, 0, 0x13, 0xFE, 0xFF, 0x0F, 1, 2 }, // an age beyond the time's window
            new byte[] { 0x40, 0, 0, 0x10, 0x00, 0x11, 1 }, // an empty sample
        };
        var endless = new List<byte> { 0x40, 0, 0 };
        for (int i = 0; i < 200; i++) endless.AddRange(new byte[] { 0x10, 1, 9 }); // never a last sample
        packets.Add(endless.ToArray());
        return packets.ToArray();
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_forbidden_message_changes_nothing_on_any_peer(string what)
    {
        using var g = new Game();
        string before = g.State();
        g.SendThenMarker(Messages(g, what));
        Assert.Equal(before, g.State());
        Assert.All(g.HonestScene.Infos, i => Assert.Equal(g.Me, i.Sender.Id));

        // A player joining now replays nothing of it either.
        var late = g.H.AddPeer("late");
        TestTemplates.Register(late.Engine);
        var lateScene = late.SceneView(1);
        late.Net.Connect("127.0.0.1", g.Host.Net.LocalPort);
        Assert.True(g.H.StepUntil(() => late.Net.IsClient && Instances(late).Length == 2));
        lateScene.View.RPC("Note", RPCMode.Others, "late marker");
        Assert.True(g.H.StepUntil(() => g.HostScene.Calls.Contains("late marker")));
        Assert.Empty(lateScene.Calls);
        Assert.Equal(new[] { g.HostBody, g.HonestBody }.Order(), Instances(late).Select(v => v.ViewId).Order());
    }

    [Fact]
    public void The_same_messages_for_the_clients_own_things_go_through()
    {
        // The other side of the refusals above: what a client may do reaches everyone.
        using var g = new Game();
        g.SendThenMarker(RawPeer.Instantiate(g.Me, g.MyBlock, TestTemplates.Body), RawPeer.Rpc(g.Me, g.MyBlock, "Note", RPCMode.AllBuffered, "mine"));
        foreach (var p in new[] { g.Host, g.Honest })
        {
            var mine = Instances(p).Single(v => v.Owner.Id == g.Me);
            Assert.Equal(new[] { "mine" }, mine.GetComponent<CallLog>()!.Calls);
        }
        g.SendThenMarker(RawPeer.Stream(g.Me, g.MyBlock, new Vector3(5, 6, 7)));
        var copy = Instances(g.Honest).Single(v => v.Owner.Id == g.Me).GetComponent<StreamedBody>()!;
        Assert.True(g.H.StepUntil(() => copy.Received.Count == 1)); // a sample travels unreliably, beside the marker
        Assert.Equal(new Vector3(5, 6, 7), copy.Received[0].pos);
        g.SendThenMarker(RawPeer.Destroy(g.Me, g.MyBlock));
        Assert.Equal(2, Instances(g.Honest).Length);
        Assert.DoesNotContain(Instances(g.Host), v => v.Owner.Id == g.Me);
        Assert.Equal(2, g.Host.Net.BufferedCount);
    }

    [Fact]
    public void A_packed_packet_of_a_clients_own_objects_reaches_everyone_each_sample_at_its_own_time()
    {
        using var g = new Game();
        g.SendThenMarker(
            RawPeer.Instantiate(g.Me, g.MyBlock, TestTemplates.Body),
            RawPeer.Instantiate(g.Me, g.MyBlock + 16, TestTemplates.Body),
            RawPeer.Instantiate(g.Me, g.MyBlock + 32, TestTemplates.Body));
        double time = Math.Round(g.Host.Net.Time, 3);
        // The three ways of naming a view, and ages either side of the packet's time.
        g.SendThenMarker(RawPeer.Samples(time,
            RawPeer.Sample.Own(0, new Vector3(1, 2, 3)),
            RawPeer.Sample.InBlockOf(g.Me, 16, new Vector3(4, 5, 6), ageMs: 30),
            RawPeer.Sample.Id(g.MyBlock + 32, new Vector3(7, 8, 9), ageMs: -5)));
        var expected = new (int view, Vector3 pos, double time)[]
        {
            (g.MyBlock, new Vector3(1, 2, 3), time),
            (g.MyBlock + 16, new Vector3(4, 5, 6), time - 0.030),
            (g.MyBlock + 32, new Vector3(7, 8, 9), time + 0.005),
        };
        foreach (var p in new[] { g.Host, g.Honest })
        {
            var bodies = expected.Select(e => p.Net.Views.Find(e.view)!.GetComponent<StreamedBody>()!).ToArray();
            Assert.True(g.H.StepUntil(() => bodies.All(b => b.Received.Count == 1)), $"the samples did not reach {p}"); // unreliable beside the marker
            for (int i = 0; i < expected.Length; i++)
            {
                Assert.Equal(expected[i].pos, bodies[i].Received[0].pos);
                Assert.Equal(expected[i].time, bodies[i].Received[0].time, 6);
            }
        }
    }

    [Fact]
    public void Each_sample_of_a_packed_packet_counts_against_the_flood_allowance()
    {
        using var g = new Game(host =>
        {
            host.Net.FloodClock = () => 0; // one counting second for everything below
            host.Net.FloodDropAbove = 20;
            host.Net.FloodCutAbove = int.MaxValue;
        });
        g.SendThenMarker(RawPeer.Instantiate(g.Me, g.MyBlock, TestTemplates.Body));
        double time = g.Host.Net.Time;
        var samples = Enumerable.Range(0, 100).Select(i => RawPeer.Sample.Own(0, new Vector3(i, 0, 0), ageMs: 100 - i)).ToArray();
        g.Raw.Send(RawPeer.Samples(time, samples));
        var body = g.Host.Net.Views.Find(g.MyBlock)!.GetComponent<StreamedBody>()!;
        // The drops are the marker: the flood guard has turned the rest of the packet away.
        Assert.True(g.H.StepUntil(() => { g.Raw.Poll(); return g.Host.Net.DropReasons.GetValueOrDefault("flood") > 0; }),
            "the packet was not counted: " + string.Join(", ", g.Host.Net.DropReasons.Select(d => $"{d.Key} {d.Value}")));
        Assert.InRange(body.Received.Count, 1, 20);
    }

    [Fact]
    public void A_template_that_claims_a_fixed_id_never_takes_it_from_the_object_holding_it()
    {
        // The host may create its own objects; one that wakes up asking for id 1 gets ids of its own.
        using var g = new Game();
        var second = g.Host.Net.Instantiate(TestTemplates.Loader, Vector3.Zero, Quaternion.Identity, 1)!;
        var secondId = second.GetComponent<NetworkView>()!.ViewId;
        Assert.True(g.H.StepUntil(() => g.Honest.Net.Views.Find(secondId) != null));
        g.SendThenMarker();
        foreach (var p in new[] { g.Host, g.Honest })
        {
            Assert.Equal("world", p.Net.Views.Find(1)!.GameObject.Name);
            Assert.Equal("loader", p.Net.Views.Find(secondId)!.GameObject.Name);
        }
        Assert.Empty(second.GetComponent<CallLog>()!.Calls);
    }
}
