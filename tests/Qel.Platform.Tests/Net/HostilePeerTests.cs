/*
 * Provides a client that writes the game's wire format by hand, and tests that a host holds out
 * against what such a client can send. RawPeer connects over LiteNetLib, and its static builders
 * return byte arrays in which the sender, owner and view ids are whatever the caller claims. A
 * test creates one, polls it while stepping the harness until Server is set, and only then sends.
 * Poll has to go on being called, since connection events reach the peer only there. The tests
 * then look at the call logs, drop counters and views of the host and the honest peers.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>A peer that speaks the wire by hand, as a cheating or broken client would.</summary>
sealed class RawPeer : IDisposable
{
    readonly EventBasedNetListener _listener = new();

    /// <summary>
    /// Starts on a free loopback port and asks for a connection without waiting for it. The
    /// handlers are in place before Connect, and Server stays null until a later Poll delivers the
    /// event. Disconnected is never reset, so coming back takes a new RawPeer.
    /// </summary>
    public RawPeer(int hostPort)
    {
        Manager = new NetManager(_listener) { IPv6Enabled = false };
        Manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _listener.PeerConnectedEvent += p => Server = p;
        _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        Manager.Connect("127.0.0.1", hostPort, "QelWorld/2");
    }

    public NetManager Manager { get; }
    public NetPeer? Server { get; private set; }
    public bool Disconnected { get; private set; }

    public void Poll() => Manager.PollEvents();

    /// <summary>
    /// Needs Server, so it throws if called before the connection has been seen; Join or a
    /// StepUntil on Server has to come first.
    /// </summary>
    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Server!.Send(data, method);

    /// <summary>
    /// Used when no mode is given. If the argument after the method name is an RPCMode, the
    /// compiler prefers the other overload, so the mode is not mistaken for a call argument.
    /// </summary>
    public static byte[] Rpc(int claimedSender, int viewId, string method, params object[] args) =>
        Rpc(claimedSender, viewId, method, RPCMode.Others, args);

    /// <summary>
    /// The long form of a call: kind 2, fixed-width header fields, the method name, an argument
    /// count in one byte, then each argument behind a type tag. Neither the sender nor the
    /// arguments are checked against the method, which is how forged and mistyped calls are made.
    /// </summary>
    public static byte[] Rpc(int claimedSender, int viewId, string method, RPCMode mode, params object[] args)
    {
        var w = new NetDataWriter();
        w.Put((byte)2);
        w.Put(0); // level prefix
        w.Put(claimedSender);
        w.Put(0.0);
        w.Put(viewId);
        w.Put(0);
        w.Put((byte)mode);
        w.Put(method);
        w.Put((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: w.Put((byte)1); w.Put(i); break;
                case float f: w.Put((byte)2); w.Put(f); break;
                // Whatever is neither int nor float must be a string; another type fails on the
                // cast here instead of going out wrongly tagged.
                default: w.Put((byte)3); w.Put((string)a); break;
            }
        }
        return w.CopyData();
    }

    /// <summary>A call in the short form every peer writes.</summary>
    public static byte[] ShortRpc(int claimedSender, int viewId, string method, RPCMode mode, params object[] args)
    {
        var w = new NetDataWriter();
        // Goes through the platform's own RpcMessage writer, not a hand-made layout. The sender is
        // still the caller's claim, and the assertion stops the test if the writer refuses the
        // values, so that no half-written call is sent.
        Assert.True(new RpcMessage { Sender = claimedSender, ViewId = viewId, Mode = (byte)mode, Name = method, Args = args }.TryWrite(w));
        return w.CopyData();
    }

    public static byte[] Destroy(int claimedSender, int viewId)
    {
        var w = new NetDataWriter();
        w.Put((byte)4);
        w.Put(0);
        w.Put(claimedSender);
        w.Put(viewId);
        return w.CopyData();
    }

    /// <summary>A position sample for a view, as <see cref="StreamedBody"/> reads it.</summary>
    public static byte[] Stream(int claimedSender, int viewId, System.Numerics.Vector3 position)
    {
        var sample = new NetDataWriter();
        // Seven floats, 28 bytes: the position, then the identity rotation 0, 0, 0, 1.
        sample.Put(position.X); sample.Put(position.Y); sample.Put(position.Z);
        sample.Put(0f); sample.Put(0f); sample.Put(0f); sample.Put(1f);
        var w = new NetDataWriter();
        w.Put((byte)5);
        w.Put(0);
        w.Put(claimedSender);
        w.Put(1e6); // far in the future: the newest sample there could be
        w.Put(viewId);
        // Data is the writer's whole buffer, which can be longer than what was written, so Length
        // limits the copy to the 28 bytes in use.
        w.PutBytesWithLength(sample.Data, 0, (ushort)sample.Length);
        return w.CopyData();
    }

    /// <summary>Polls until the host has connected this peer.</summary>
    public int Join(NetHarness h, Peer host)
    {
        // The host's ids are noted first, and the one that appears later is taken as this peer's.
        // Call it before the harness is stepped again after construction: an id already in the
        // list would never count as new. Only one peer may be joining at a time, or Single throws.
        var known = host.Net.Connections.Select(p => p.Id).ToHashSet();
        Assert.True(h.StepUntil(() => { Poll(); return Server != null && host.Net.Connections.Any(p => !known.Contains(p.Id)); }), "the raw peer did not join");
        return host.Net.Connections.Single(p => !known.Contains(p.Id)).Id;
    }

    /// <summary>One sample of a packed samples packet: how it names its view (0 the view id, 1 an offset in the
    /// sender's own block, 2 a block owner then an offset), its age in ms before the packet time, its position.</summary>
    public readonly record struct Sample(int Form, uint Number, uint Offset, int AgeMs, System.Numerics.Vector3 Position)
    {
        /// <summary>
        /// A positive age puts the sample before the packet's time and a negative one after it:
        /// with ageMs 30 it belongs to time - 0.030 s, with -5 to time + 0.005 s.
        /// </summary>
        public static Sample Id(int viewId, System.Numerics.Vector3 p, int ageMs = 0) => new(0, (uint)viewId, 0, ageMs, p);
        public static Sample Own(uint offset, System.Numerics.Vector3 p, int ageMs = 0) => new(1, offset, 0, ageMs, p);
        public static Sample InBlockOf(int owner, uint offset, System.Numerics.Vector3 p, int ageMs = 0) => new(2, (uint)owner, offset, ageMs, p);
    }

    /// <summary>A packed samples packet, written by hand: level prefix 0 in the first byte, the packet time in
    /// whole milliseconds (low 16 bits), then each sample (head, [offset], [age], [length], seven floats);
    /// the last one carries no length.</summary>
    public static byte[] Samples(double time, params Sample[] samples)
    {
        var w = new NetDataWriter();
        w.Put((byte)0x40);
        // Only the low 16 bits travel, so the value wraps every 65.536 seconds: 70.0 s is 70000 ms
        // and is sent as 4464.
        w.Put((ushort)((long)Math.Round(time * 1000) & 0xFFFF));
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            bool last = i == samples.Length - 1;
            // The head holds the number from bit 4 up, the form in bits 2 and 3, the age flag in
            // bit 1 and the last flag in bit 0. View id 77 with an age, not last, gives 77 * 16 +
            // 2 = 1234, sent as the bytes D2 09. Number is widened to 64 bits first, so a large
            // view id loses no high bits in the shift.
            Varint(w, (ulong)s.Number << 4 | (uint)s.Form << 2 | (s.AgeMs != 0 ? 2u : 0u) | (last ? 1u : 0u));
            if (s.Form == 2) Varint(w, s.Offset);
            // Zigzag form, which keeps small ages short whichever their sign: 30 becomes 60 and -5
            // becomes 9. An age of 0 is left out, as the head's flag says.
            if (s.AgeMs != 0) Varint(w, (ulong)(((long)s.AgeMs << 1) ^ ((long)s.AgeMs >> 63)));
            // The size of the seven floats below; change both together, or the reader looks for
            // the next head in the wrong place.
            if (!last) Varint(w, 28);
            foreach (var f in new[] { s.Position.X, s.Position.Y, s.Position.Z, 0f, 0f, 0f, 1f }) w.Put(f);
        }
        return w.CopyData();
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set on each byte that has
    /// another after it. 300 becomes AC 02, and 0 is a single zero byte.
    /// </summary>
    public static void Varint(NetDataWriter w, ulong value)
    {
        for (; value >= 0x80; value >>= 7) w.Put((byte)(value | 0x80));
        w.Put((byte)value);
    }

    /// <summary>
    /// Asks for an object in the name of owner, with its view ids starting at baseViewId. Neither
    /// is checked here, so a test can name another player's block or an id in the middle of an
    /// object's range.
    /// </summary>
    public static byte[] Instantiate(int owner, int baseViewId, string template)
    {
        var w = new NetDataWriter();
        w.Put((byte)3);
        w.Put(0);
        w.Put(owner);
        w.Put(0.0);
        w.Put(0);
        w.Put(baseViewId);
        w.Put(template);
        foreach (var f in new[] { 0f, 0f, 0f, 0f, 0f, 0f, 1f }) w.Put(f);
        return w.CopyData();
    }

    public void Dispose() => Manager.Stop();
}

/// <summary>
/// Being in the "network" collection keeps xUnit from running these tests at the same time as
/// others of that collection.
/// </summary>
[Collection("network")]
public sealed class HostilePeerTests
{
    [Fact]
    public void A_forged_sender_is_replaced_by_the_true_one_and_unmarked_or_mistyped_calls_are_dropped()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var honest = h.Join(host, "honest");
        var hostLog = host.SceneView(1);
        var honestLog = honest.SceneView(1);
        using var raw = new RawPeer(host.Net.LocalPort);
        Assert.True(h.StepUntil(() => { raw.Poll(); return raw.Server != null && host.Net.Connections.Length == 2; }));
        // The raw peer joined after the honest one, so the higher of the two ids is taken as its
        // own.
        var rawPlayer = host.Net.Connections.Max(p => p.Id);

        // Six calls, all claiming to come from the host. Only the first and the marker are
        // allowed; the four between are an unmarked method, one argument too many, a method named
        // Awake and a host-only rule.
        raw.Send(RawPeer.Rpc(claimedSender: 0, viewId: 1, "Note", "I am the host"));
        raw.Send(RawPeer.Rpc(0, 1, "Unmarked", "sneaky"));
        raw.Send(RawPeer.Rpc(0, 1, "Note", "too", "many"));
        raw.Send(RawPeer.Rpc(0, 1, "Awake"));
        raw.Send(RawPeer.Rpc(0, 1, "Rule", "load my map"));
        raw.Send(RawPeer.Rpc(0, 1, "Note", "marker"));
        // Read before StepUntil lets the host work on the calls, so the four refusals are counted
        // on top of whatever was dropped earlier.
        int dropsBefore = host.Net.DroppedMessages;
        Assert.True(h.StepUntil(() => { raw.Poll(); return hostLog.Calls.Contains("marker") && honestLog.Calls.Contains("marker"); }));
        foreach (var log in new[] { hostLog, honestLog })
        {
            Assert.Equal(new[] { "I am the host", "marker" }, log.Calls);
            Assert.All(log.Infos, i => Assert.Equal(rawPlayer, i.Sender.Id));
            Assert.Equal(0, log.UnmarkedRuns);
        }
        // The host refuses the four bad calls itself and relays none of them.
        Assert.True(host.Net.DroppedMessages >= dropsBefore + 4);
        Assert.True(host.Net.DropReasons.GetValueOrDefault("host only") >= 1);
        // A refused call that was relayed all the same would have been dropped here, so zero shows
        // that the host stopped it.
        Assert.Equal(0, honest.Net.DroppedMessages);
        // The counterpart: the same method runs on the client when the host itself calls it, so
        // the refusal above was about the sender and not the method.
        hostLog.View.RPC("Rule", RPCMode.Others, "from the host");
        Assert.True(h.StepUntil(() => honestLog.Calls.Contains("rule from the host")));
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    [InlineData(4000, false)]
    public void Strings_longer_than_the_cap_drop_the_whole_call(int length, bool delivered)
    {
        using var h = new NetHarness();
        var host = h.Host();
        var hostLog = host.SceneView(1);
        using var raw = new RawPeer(host.Net.LocalPort);
        Assert.True(h.StepUntil(() => { raw.Poll(); return raw.Server != null && host.Net.Connections.Length == 1; }));
        raw.Send(RawPeer.Rpc(0, 1, "Note", new string('a', length)));
        // Sent reliably and in order after the long string, so once it has run, the fate of the
        // first call is settled. The log then holds two calls, or just this one.
        raw.Send(RawPeer.Rpc(0, 1, "Note", "after"));
        Assert.True(h.StepUntil(() => { raw.Poll(); return hostLog.Calls.Contains("after"); }));
        Assert.Equal(delivered ? 2 : 1, hostLog.Calls.Count);
    }

    [Fact]
    public void A_peer_cannot_fill_the_replay_buffer_or_take_another_players_view_ids()
    {
        using var h = new NetHarness();
        var host = h.Host();
        // More than 600 messages go out in one burst, and the flood guard must not drop them
        // before the buffer limit is reached.
        host.Net.FloodDropAbove = 100_000;
        TestTemplates.Register(host.Engine);
        using var raw = new RawPeer(host.Net.LocalPort);
        Assert.True(h.StepUntil(() => { raw.Poll(); return raw.Server != null && host.Net.Connections.Length == 1; }));
        int me = host.Net.Connections[0].Id;
        int block = (me + 1) << 20;

        raw.Send(RawPeer.Instantiate(0, 1 << 20, TestTemplates.Body)); // the host's block
        raw.Send(RawPeer.Instantiate(me, block + 3, TestTemplates.Body)); // not the start of an object's ids
        raw.Send(RawPeer.Instantiate(me, block, "NoSuchTemplate"));
        // The bases are 16 apart and the last is block + 9584, well within the block of 1 << 20
        // ids. 512 requests fill the buffer, so 600 - 512 = 88 have to be refused, the number
        // awaited below.
        for (int i = 0; i < 600; i++) raw.Send(RawPeer.Instantiate(me, block + i * 16, TestTemplates.Body));
        int Instances() => host.Net.Views.All.Count(v => v.IsInstantiated);
        Assert.True(h.StepUntil(() => { raw.Poll(); return host.Net.DropReasons.GetValueOrDefault("buffer full") >= 88; }));
        Assert.Equal(512, Instances());
        Assert.All(host.Net.Views.All.Where(v => v.IsInstantiated), v => Assert.Equal(me, v.Owner.Id));
        Assert.Equal(512, host.Net.BufferedCount);

        var late = h.AddPeer("late");
        TestTemplates.Register(late.Engine);
        late.Net.Connect("127.0.0.1", host.Net.LocalPort);
        // The newcomer gets the 512 objects by replay, so a full buffer still has to be delivered
        // whole.
        Assert.True(h.StepUntil(() => { raw.Poll(); return late.Net.Views.All.Count(v => v.IsInstantiated) == 512; }));
    }

    static byte[] RandomBatch(Random random)
    {
        var w = new NetDataWriter();
        w.Put((byte)8);
        for (int k = random.Next(1, 6); k > 0; k--)
        {
            var body = new byte[random.Next(1, 60)];
            random.NextBytes(body);
            // Kinds 1 to 7 only, so kind 8, the batch itself, is not deliberately nested.
            body[0] = (byte)random.Next(1, 8);
            // Now and then a length that lies about what follows.
            w.Put((ushort)(random.Next(10) == 0 ? random.Next(0, 65535) : body.Length));
            w.Put(body);
        }
        return w.CopyData();
    }

    [Fact]
    public void Ten_thousand_random_packets_leave_the_host_running()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var honest = h.Join(host, "honest");
        var hostLog = host.SceneView(1);
        var honestLog = honest.SceneView(1);
        foreach (var p in new[] { host, honest }) TestTemplates.Register(p.Engine);
        using var raw = new RawPeer(host.Net.LocalPort);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Assert.True(h.StepUntil(() => { raw.Poll(); return raw.Server != null; }));

        var random = new Random(1234);
        var methods = new[] { DeliveryMethod.ReliableOrdered, DeliveryMethod.Unreliable, DeliveryMethod.ReliableUnordered };
        for (int i = 0; i < 10_000; i++)
        {
            // Each hundredth packet can reach 5999 bytes. Multiples of 100 are also multiples of
            // 4, so these keep their random first byte unless a batch replaces them.
            var bytes = new byte[random.Next(1, i % 100 == 0 ? 6000 : 80)];
            random.NextBytes(bytes);
            // Most packets start with a real message kind so that they reach the readers; some are batches.
            if (i % 4 != 0) bytes[0] = (byte)random.Next(1, 8);
            if (i % 3 == 0) bytes = RandomBatch(random);
            // Batches are made when i % 3 is 0, which picks ReliableOrdered; other packets go
            // unreliably or reliably unordered, unless they are above 1000 bytes.
            var method = bytes.Length > 1000 ? DeliveryMethod.ReliableOrdered : methods[i % 3];
            // There is no reconnect here: if the connection is lost, the packets go on through the
            // plain socket alone, which sends each of them in any case.
            if (raw.Server is { ConnectionState: ConnectionState.Connected } s) s.Send(bytes, method);
            udp.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, host.Net.LocalPort));
            if (i % 500 == 0)
            {
                raw.Poll();
                h.Step();
            }
        }
        // Gives the host time for what is still queued, as the loop itself steps the harness only
        // 20 times.
        h.StepFor(1.0);
        raw.Poll();

        Assert.True(host.Net.IsServer);
        Assert.True(host.Net.DroppedMessages > 0);
        Assert.Contains(honest.Net.LocalPlayer, host.Net.Connections);
        // Calls in both directions show that the honest connection still works, which IsServer and
        // the connection list alone would not.
        hostLog.View.RPC("Note", RPCMode.Others, "still here");
        honestLog.View.RPC("Note", RPCMode.Others, "me too");
        Assert.True(h.StepUntil(() => honestLog.Calls.Contains("still here") && hostLog.Calls.Contains("me too")));
    }
}
