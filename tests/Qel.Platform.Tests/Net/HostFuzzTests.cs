/*
 * Floods a hosted game with generated datagrams and checks that the two honest peers come out
 * unchanged. Seeds builds well-formed messages, and Mutate, Batch and RandomBytes produce bytes
 * from them or from nothing but the shared Random, so the host's readers meet both nearly valid
 * and meaningless input. Part of it goes through a RawPeer connection, the rest through a plain
 * UDP socket, and the harness is stepped at intervals so that the host works it off. A marker call
 * sent last ends the wait, and only then is the state checked. The seeds carry the fuzzer's player
 * id, so they are rebuilt after a reconnect.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>A hosted game with an honest client under a stream of random and mutated datagrams, over a
/// connection and without one. Nothing may escape the host's frame, nothing of the honest players may
/// change, and everyone must still answer afterwards.</summary>
[Collection("network")]
public sealed class HostFuzzTests
{
    const int Datagrams = 100_000;

    /// <summary>
    /// Mutate writes one of these over four neighbouring bytes of a message. 1 &lt;&lt; 20 is the
    /// first view id in the block of player 0, the host, and 16 is the step from one object's first
    /// id to the next.
    /// </summary>
    static readonly int[] Extremes = { int.MinValue, -1, 0, 1, 16, 1 << 20, 65535, int.MaxValue };

    /// <summary>Well-formed messages of every kind, aimed at the honest players' things and at the fuzzer's own.</summary>
    static byte[][] Seeds(int me, int hostBody, int honestBody)
    {
        // A player's view ids start at (id + 1) << 20, so player 2 starts at 3 << 20 = 3145728 and
        // player 0 at 1 << 20.
        int block = (me + 1) << 20;
        var time = new NetDataWriter();
        time.Put((byte)6);
        time.Put(0.0);
        return
        [
            RawPeer.Rpc(me, 1, "Note", "fuzz"),
            RawPeer.Rpc(me, 1, "Rule", RPCMode.AllBuffered, "fuzz"),
            RawPeer.Rpc(me, 1, "Add", 1, 2f, "three"),
            RawPeer.ShortRpc(me, 1, "Add", RPCMode.Others, 1, 2f, "three"),
            RawPeer.ShortRpc(0, hostBody, "Note", RPCMode.AllBuffered, "fuzz"),
            RawPeer.ShortRpc(me, block, "Note", RPCMode.AllBuffered, "fuzz"),
            RawPeer.Rpc(0, hostBody, "Note", RPCMode.AllBuffered, "fuzz"),
            RawPeer.Rpc(me, honestBody, "Note", "fuzz"),
            RawPeer.Instantiate(me, block, TestTemplates.Body),
            RawPeer.Instantiate(me, block + 16, TestTemplates.Loader),
            RawPeer.Destroy(me, hostBody),
            RawPeer.Destroy(0, honestBody),
            RawPeer.Stream(me, honestBody, new Vector3(9, 9, 9)),
            RawPeer.Stream(me, block, new Vector3(1, 1, 1)),
            RawPeer.Samples(0, RawPeer.Sample.Own(0, new Vector3(2, 2, 2)), RawPeer.Sample.Id(honestBody, new Vector3(9, 9, 9), ageMs: 3)),
            RawPeer.Samples(0, RawPeer.Sample.InBlockOf(me, 0, new Vector3(3, 3, 3), ageMs: -2), RawPeer.Sample.InBlockOf(0, 0, new Vector3(9, 9, 9))),
            time.CopyData(),
        ];
    }

    /// <summary>
    /// Applies one to three edits to a copy, so the seed itself stays whole for later rounds. A
    /// case whose guard fails falls to the default, which rewrites the first byte; no edit removes
    /// that byte, so it is there to write to.
    /// </summary>
    static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = seed.ToList();
        for (int k = random.Next(1, 4); k > 0; k--)
        {
            switch (random.Next(5))
            {
                case 0 when bytes.Count > 1: bytes[random.Next(1, bytes.Count)] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 2:
                    // Cuts a run that starts at byte 1 or later and ends at the last byte at the
                    // furthest. With 10 bytes and from = 4, between 1 and 6 bytes go.
                    int from = random.Next(1, bytes.Count);
                    bytes.RemoveRange(from, random.Next(1, bytes.Count - from + 1));
                    break;
                case 2: bytes.AddRange(Enumerable.Range(0, random.Next(1, 40)).Select(_ => (byte)random.Next(256))); break;
                case 3 when bytes.Count > 5:
                    // The highest start is Count - 5, so the four bytes stay inside the list. With
                    // 6 bytes the only start is 1, which overwrites bytes 1 to 4.
                    int at = random.Next(1, bytes.Count - 4);
                    var value = BitConverter.GetBytes(Extremes[random.Next(Extremes.Length)]);
                    for (int i = 0; i < 4; i++) bytes[at + i] = value[i];
                    break;
                default: bytes[0] = (byte)random.Next(0, 10); break;
            }
        }
        return bytes.Count == 0 ? new byte[] { 2 } : bytes.ToArray();
    }

    /// <summary>
    /// Packs one to five messages behind kind byte 8, each after a two-byte length. About a third
    /// of them are mutated; the others are intact seeds, so a good message may follow a broken one
    /// in the same batch.
    /// </summary>
    static byte[] Batch(Random random, byte[][] seeds)
    {
        var w = new NetDataWriter();
        w.Put((byte)8);
        for (int k = random.Next(1, 6); k > 0; k--)
        {
            var body = random.Next(3) == 0 ? Mutate(random, seeds[random.Next(seeds.Length)]) : seeds[random.Next(seeds.Length)];
            w.Put((ushort)(random.Next(8) == 0 ? random.Next(0, 65536) : body.Length)); // now and then a length that lies
            w.Put(body);
        }
        return w.CopyData();
    }

    /// <summary>
    /// Leaves out the scene view with id 1, which was not made by Instantiate; the counts of 2 in
    /// the test rest on that.
    /// </summary>
    static NetworkView[] Instances(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).ToArray();

    [Fact]
    public void Random_and_mutated_datagrams_change_nothing_of_the_honest_players_and_everyone_still_answers()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var honest = h.Join(host, "honest");
        var logs = new List<CallLog>();
        foreach (var p in new[] { host, honest })
        {
            TestTemplates.Register(p.Engine);
            p.Net.SendRate = 0; // every sample a body receives would be the fuzzer's
            logs.Add(p.SceneView(1));
        }
        var hostBody = host.Net.Instantiate(TestTemplates.Body, new Vector3(1, 0, 0), Quaternion.Identity, 0)!.GetComponent<NetworkView>()!;
        var honestBody = honest.Net.Instantiate(TestTemplates.Body, new Vector3(2, 0, 0), Quaternion.Identity, 0)!.GetComponent<NetworkView>()!;
        // Both bodies must exist on both peers before the first datagram, since the checks at the
        // end look them up by id on each peer.
        Assert.True(h.StepUntil(() => Instances(host).Length == 2 && Instances(honest).Length == 2));
        int hostBodyId = hostBody.ViewId, honestBodyId = honestBody.ViewId;

        // The parsers are the target here: the flood guard, tested on its own, would cut the fuzzer off at once.
        host.Net.FloodDropAbove = int.MaxValue;
        host.Net.FloodCutAbove = int.MaxValue;
        var fuzzers = new List<int>();
        var raws = new List<RawPeer>();
        RawPeer Connect()
        {
            // The peer goes into the list before Join, so the finally block disposes it even when
            // Join fails its assertion. Ids of earlier connections stay in fuzzers, because calls
            // they made are still in the logs at the end.
            var r = new RawPeer(host.Net.LocalPort);
            raws.Add(r);
            fuzzers.Add(r.Join(h, host));
            return r;
        }
        var raw = Connect();
        // A socket of its own with its own port, so the host has no connection for the address
        // these datagrams come from.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var hostEnd = new IPEndPoint(IPAddress.Loopback, host.Net.LocalPort);
        // The fixed seed gives the same sequence of numbers on each run; when the packets arrive
        // still depends on the network and the steps.
        var random = new Random(20261225);
        var methods = new[] { DeliveryMethod.ReliableOrdered, DeliveryMethod.Unreliable, DeliveryMethod.ReliableUnordered, DeliveryMethod.Sequenced };
        try
        {
            var seeds = Seeds(fuzzers[^1], hostBodyId, honestBodyId);
            for (int i = 0; i < Datagrams; i++)
            {
                // Of 100 picks, 40 are mutated seeds, 15 batches, 20 random bytes behind a
                // plausible kind and 25 wholly random. The last 25 always take the plain socket;
                // the others do so only while there is no connection.
                int pick = random.Next(100);
                byte[] bytes = pick switch
                {
                    < 40 => Mutate(random, seeds[random.Next(seeds.Length)]),
                    < 55 => Batch(random, seeds),
                    < 75 => RandomBytes(random, kindFirst: true),
                    _ => RandomBytes(random, kindFirst: false),
                };
                // LiteNetLib splits a message too big for one packet only for the reliable ordered
                // and reliable unordered methods and throws for the others, so anything above 1000
                // bytes is sent reliably.
                if (pick < 75 && raw.Server is { ConnectionState: ConnectionState.Connected } server)
                    server.Send(bytes, bytes.Length > 1000 ? DeliveryMethod.ReliableOrdered : methods[i % methods.Length]);
                else
                    udp.Send(bytes, bytes.Length, hostEnd); // no connection: LiteNetLib's own headers and the unconnected readers
                // Comes round 400 times in the loop. Disconnected is set only by events that Poll
                // hands out, so the poll has to come before the test of it.
                if (i % 250 == 0)
                {
                    raw.Poll();
                    h.Step();
                    if (raw.Disconnected)
                    {
                        raw = Connect();
                        // The new connection may have another player id, and the old seeds would
                        // then aim at a block that is not the fuzzer's own.
                        seeds = Seeds(fuzzers[^1], hostBodyId, honestBodyId);
                    }
                }
            }
            // Everything sent is through once a marker sent last has come out on the other side.
            raw.Send(RawPeer.Rpc(fuzzers[^1], 1, "Note", "marker"));
            Assert.True(h.StepUntil(() => { raw.Poll(); return logs.All(l => l.Calls.Contains("marker")); }, maxSeconds: 20), "the host stopped answering the fuzzer");

            Assert.True(host.Net.IsServer);
            Assert.Contains(honest.Net.LocalPlayer, host.Net.Connections);
            // Guards against an empty success: the checks below would also hold if hardly any bad
            // message had reached the host.
            Assert.True(host.Net.DroppedMessages > 1000);
            foreach (var p in new[] { host, honest })
            {
                Assert.Equal(0, p.Net.LevelPrefix);
                Assert.Equal("world", p.Net.Views.Find(1)!.GameObject.Name);
                foreach (var (id, at) in new[] { (hostBodyId, new Vector3(1, 0, 0)), (honestBodyId, new Vector3(2, 0, 0)) })
                {
                    var body = p.Net.Views.Find(id);
                    Assert.NotNull(body);
                    Assert.Equal(at, body!.Transform.Position);
                    // The seeds include calls and samples for these two bodies under a false
                    // sender or from a stranger, so a single entry means that one got through.
                    Assert.Empty(body.GetComponent<CallLog>()!.Calls);
                    Assert.Empty(body.GetComponent<StreamedBody>()!.Received);
                }
                // Whatever else exists is a fuzzer's own body, in its own block.
                Assert.All(Instances(p).Where(v => v.ViewId != hostBodyId && v.ViewId != honestBodyId), v =>
                {
                    Assert.Contains(v.Owner.Id, fuzzers);
                    // The seeds also ask for the Loader template, which a client may not create,
                    // so only Body may turn up here.
                    Assert.Equal(TestTemplates.Body, v.TemplateName);
                });
            }
            // Calls that ran are the fuzzers' own: none in the host's name, no host-only rule.
            foreach (var log in logs)
            {
                // The honest peers have made no calls of their own yet, so a sender outside
                // fuzzers could only come from a forged id that was believed.
                Assert.All(log.Infos, i => Assert.Contains(i.Sender.Id, fuzzers));
                Assert.DoesNotContain(log.Calls, c => c.StartsWith("rule", StringComparison.Ordinal));
                Assert.Equal(0, log.UnmarkedRuns);
            }
        }
        finally
        {
            foreach (var r in raws) r.Dispose();
        }

        // Everyone still answers: the honest pair talk, and a newcomer joins and sees the honest players' bodies.
        logs[0].View.RPC("Note", RPCMode.Others, "from the host");
        logs[1].View.RPC("Note", RPCMode.Others, "from the client");
        Assert.True(h.StepUntil(() => logs[1].Calls.Contains("from the host") && logs[0].Calls.Contains("from the client")));
        var late = h.AddPeer("late");
        // Registered before connecting, so that the template is known when the honest players'
        // bodies arrive.
        TestTemplates.Register(late.Engine);
        late.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => late.Net.IsClient && late.Net.Views.Find(hostBodyId) != null && late.Net.Views.Find(honestBodyId) != null, maxSeconds: 20),
            "a newcomer could not join");
    }

    static byte[] RandomBytes(Random random, bool kindFirst)
    {
        // One time in 50 the length runs up to 4999 bytes, otherwise up to 89. It is at least 1,
        // so the first byte can be set to a kind from 1 to 8.
        var bytes = new byte[random.Next(1, random.Next(50) == 0 ? 5000 : 90)];
        random.NextBytes(bytes);
        if (kindFirst) bytes[0] = (byte)random.Next(1, 9);
        return bytes;
    }
}
