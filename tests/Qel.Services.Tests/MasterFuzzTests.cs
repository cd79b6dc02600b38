/*
 * Starts a whole services program on loopback, sends it broken datagrams and then checks that it
 * still works. Real messages are built or captured first as seeds; Mutate damages them and Noise
 * adds pure random bytes, sent in turn to the master port and the NAT port. A host registered
 * before the flood and a probe that lists during it show that honest traffic is still served. At
 * the end the list, a NAT introduction, the health page, the failure counters and the log are
 * checked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using Qel.Platform.Tests.Net;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

/// <summary>100,000 random and mutated datagrams at the master server and the NAT facilitator of a running
/// services program: nothing may end a loop or escape, and every part must answer afterwards.</summary>
public sealed class MasterFuzzTests : IAsyncLifetime
{
    const string GameType = "myqel2";
    const int Datagrams = 100_000;
    readonly ConcurrentQueue<string> log = new();
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "qel-fuzz-test-" + Guid.NewGuid().ToString("N"));
    ServicesHost host = null!;

    /// <summary>
    /// Port 0 lets the system pick free ports, so the real ones must be read from the running host.
    /// The request limit is far above what the test sends, so that datagrams reach the readers
    /// instead of being turned away for their rate.
    /// </summary>
    public async Task InitializeAsync() => host = await ServicesHost.StartAsync(new ServicesOptions
    {
        HttpPort = 0, MasterPort = 0, NatPort = 0, DataDir = dataDir, Log = log.Enqueue, MasterRequestsPerSecond = 1_000_000,
    });

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the host is gone, which can
        // make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the socket library really puts on the wire for a NAT introduction request.</summary>
    static byte[] CapturedNatRequest(string token)
    {
        using var capture = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var sender = new NetManager(new EventBasedNetListener()) { NatPunchEnabled = true, UnconnectedMessagesEnabled = true };
        try
        {
            Assert.True(sender.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
            sender.NatPunchModule.Init(new EventBasedNatPunchListener());
            sender.NatPunchModule.SendNatIntroduceRequest((IPEndPoint)capture.Client.LocalEndPoint!, token);
            // Makes the blocking Receive throw after ten seconds if nothing arrives, instead of
            // hanging the test run.
            capture.Client.ReceiveTimeout = 10_000;
            var from = new IPEndPoint(IPAddress.Any, 0);
            return capture.Receive(ref from);
        }
        finally
        {
            sender.Stop();
        }
    }

    /// <summary>
    /// Frames a body as an unconnected message: one leading byte, then what was written. The
    /// message kind therefore sits at index 1, which the last case of Mutate relies on.
    /// </summary>
    static byte[] Unconnected(NetDataWriter body) => [0x09, .. body.CopyData()];

    /// <summary>
    /// Works on a copy, so the shared seeds stay intact for later rounds. The result may be empty
    /// or, by chance, equal to the seed.
    /// </summary>
    static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = seed.ToList();
        switch (random.Next(7))
        {
            case 0: // flip a few bytes
                for (int i = random.Next(1, 4); i > 0 && bytes.Count > 0; i--) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 1: // cut short
                // The upper bound is exclusive, hence the + 1: the length kept runs from zero to
                // the full datagram.
                bytes = bytes.Take(random.Next(bytes.Count + 1)).ToList();
                break;
            case 2: // extend
                bytes.AddRange(Enumerable.Range(0, random.Next(1, 64)).Select(_ => (byte)random.Next(256)));
                break;
            case 3: // bytes that are never UTF-8
                // Inserting at index 1 or later keeps the first byte, so the socket library still
                // sees the same packet kind. Math.Max keeps the range valid for a one-byte seed,
                // where Next(1, 2) gives 1.
                bytes.InsertRange(random.Next(1, Math.Max(2, bytes.Count)), [0xFF, 0xFE, 0xC3]);
                break;
            case 4: // a length field claiming too much
                if (bytes.Count > 3)
                {
                    // Two bytes are overwritten, so the last start is Count - 2: with 4 bytes, at
                    // is 1 or 2 and at + 1 stays inside.
                    int at = random.Next(1, bytes.Count - 1);
                    bytes[at] = 0xFF;
                    bytes[at + 1] = 0xFF;
                }
                break;
            case 5: // another packet kind of the socket library
                if (bytes.Count > 0) bytes[0] = (byte)random.Next(32);
                break;
            default: // the second byte: another message kind
                // The range 96 to 119 surrounds real kinds such as register (0x64, 100) and list
                // request (0x66, 102), so both known and unknown kinds turn up.
                if (bytes.Count > 1) bytes[1] = (byte)random.Next(96, 120);
                break;
        }
        return bytes.ToArray();
    }

    static byte[] Noise(Random random) => Enumerable.Range(0, random.Next(0, 300)).Select(_ => (byte)random.Next(256)).ToArray();

    [Fact]
    public async Task A_hundred_thousand_hostile_datagrams_end_nothing_and_every_part_answers_afterwards()
    {
        var master = host.Master!;
        int masterPort = master.MasterPort, natPort = master.NatPort;
        using var honest = new RawMasterHost(new IPEndPoint(IPAddress.Loopback, masterPort),
            new HostRegistration { GameType = GameType, GameName = "honest", Comment = "|QEL World", PlayerLimit = 17 });
        // The host socket only moves forward when polled, so the wait condition itself does the
        // polling.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            honest.Poll();
            return honest.Result == RegisterResult.Ok;
        }, 10_000));

        using var probe = new MasterProbe(masterPort);
        // Listing comes before the cookie is read, because the exchange with the server is what
        // gives the probe its cookie. With that cookie in the seeds, lightly damaged messages can
        // get past the address proof and into the deeper code.
        Assert.NotNull(probe.List(GameType, 1));
        var cookie = probe.Cookie;
        var registration = new NetDataWriter();
        MasterWire.Write(registration, new HostRegistration { GameType = GameType, GameName = "fuzz", Comment = "|m", Cookie = cookie });
        var unregister = new NetDataWriter();
        unregister.Put((byte)MasterMessage.Unregister);
        var test = MasterWire.TestRequest(5);
        byte[][] masterSeeds =
        [
            Unconnected(registration), Unconnected(MasterProbe.ListRequest(3, GameType, cookie)), Unconnected(MasterProbe.ListRequest(4, GameType, 0)),
            Unconnected(unregister), Unconnected(test),
        ];
        byte[][] natSeeds = [CapturedNatRequest(MasterWire.NatHostToken), CapturedNatRequest(MasterWire.NatClientToken + "127.0.0.1:1")];

        // A fixed seed repeats the same choices from run to run, though the seeds can hold values
        // of this run, such as the cookie.
        var random = new Random(20261225);
        // Runs until the log is checked, where it sets the allowed number of refusal lines: after
        // 25 seconds the bound is 1 + 2.5, so three lines pass and four fail.
        var clock = Stopwatch.StartNew();
        using (var fromProbe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (int i = 0; i < Datagrams; i++)
            {
                // Even rounds go to the master server and odd ones to the NAT facilitator, 50,000
                // each.
                bool toNat = i % 2 == 1;
                var seeds = toNat ? natSeeds : masterSeeds;
                // About a quarter is pure noise, which mostly tests the outer framing; the rest
                // resembles real messages and gets further in.
                var datagram = random.Next(4) == 0 ? Noise(random) : Mutate(random, seeds[random.Next(seeds.Length)]);
                MasterProbe.Raw(fromProbe, toNat ? natPort : masterPort, datagram);
                // Now and then let the server catch up, so most datagrams are read rather than dropped by the kernel.
                if (i % 5_000 == 4_999) Assert.NotNull(probe.List(GameType, 100 + i));
            }
        }

        // Every part answers: the master server's list (the honest host still on it), the NAT facilitator's
        // introduction, and the HTTP services; nothing escaped the loops.
        var list = probe.List(GameType, 2);
        Assert.NotNull(list);
        Assert.Contains(list!, h => h.GameName == "honest");
        Assert.True(NatIntroductionWorks(natPort), "the NAT facilitator introduces a client to a host");
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(new Uri(host.HttpBase!, "health")).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(host.MasterLoop!.IsCompleted);
        Assert.Same(master, host.Master); // never needed a restart
        Assert.Equal(0, master.Failures); // every reader refused its bad bytes without throwing
        // Guards the check above: zero failures would prove nothing if the bad datagrams had not
        // reached the readers.
        Assert.True(master.DroppedMessages > 1000, $"refused {master.DroppedMessages}");
        // Refusals are summed into a line per interval, never a line (or a stack trace) each.
        Assert.True(log.Count(l => l.Contains("refused", StringComparison.Ordinal)) <= 1 + clock.Elapsed.TotalSeconds / 10);
        // Stack trace lines in .NET begin with "   at ", so this finds an exception logged in
        // full.
        Assert.DoesNotContain(log, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays both sides of an introduction with two fresh sockets and returns true once both have
    /// been told of success, or false after ten seconds.
    /// </summary>
    static bool NatIntroductionWorks(int natPort)
    {
        var facilitator = new IPEndPoint(IPAddress.Loopback, natPort);
        var introduced = new ConcurrentBag<string>();
        NetManager Peer(string name)
        {
            var events = new EventBasedNatPunchListener();
            events.NatIntroductionSuccess += (_, _, _) => introduced.Add(name);
            var m = new NetManager(new EventBasedNetListener()) { NatPunchEnabled = true, UnconnectedMessagesEnabled = true };
            m.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            m.NatPunchModule.Init(events);
            return m;
        }
        var hostPeer = Peer("host");
        var clientPeer = Peer("client");
        try
        {
            var clock = Stopwatch.StartNew();
            double nextSend = 0;
            while (clock.Elapsed.TotalSeconds < 10)
            {
                // Repeats both requests every half second, since a datagram may be lost or the
                // client's request may be handled before the host is known.
                if (clock.Elapsed.TotalSeconds >= nextSend)
                {
                    hostPeer.NatPunchModule.SendNatIntroduceRequest(facilitator, MasterWire.NatHostToken);
                    // The client names the host it wants by appending address and port to the
                    // token, in the same form as the captured seed.
                    clientPeer.NatPunchModule.SendNatIntroduceRequest(facilitator, MasterWire.NatClientToken + "127.0.0.1:" + hostPeer.LocalPort);
                    nextSend += 0.5;
                }
                hostPeer.NatPunchModule.PollEvents();
                clientPeer.NatPunchModule.PollEvents();
                // Both sides must succeed. A name may be in the bag several times after repeated
                // requests, which does no harm here.
                if (introduced.Contains("host") && introduced.Contains("client")) return true;
                Thread.Sleep(2);
            }
            return false;
        }
        finally
        {
            hostPeer.Stop();
            clientPeer.Stop();
        }
    }
}
