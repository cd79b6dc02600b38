/*
 * Checks that the master server's kept lists follow its hosts, that answers belong to their
 * requests and that stopping cannot deadlock. Host is a small registering client whose messages
 * arrive on the socket library's thread and wake the waiting test through a shared lock. Listed
 * asks for the list with a fresh probe and returns names and player counts for comparison. The
 * server is started but no loop runs, so the expiry test has to call Poll itself.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using MasterServer = Qel.Services.Master.MasterServer;
using MasterServerOptions = Qel.Services.Master.MasterServerOptions;

namespace Qel.Services.Tests;

/// <summary>
/// The master server answers as datagrams land (no loop runs here unless a test polls), and keeps each game
/// type's encoded list only until a host of it comes, goes or changes what it shows.
/// </summary>
public sealed class MasterListCacheTests : IDisposable
{
    const string GameType = "cache-test";
    /// <summary>
    /// The hour-long timeout keeps expiry out of the tests that share this server.
    /// </summary>
    readonly MasterServer master = new(new MasterServerOptions
    {
        MasterPort = 0, NatPort = 0, RequestsPerSecond = 10_000, HostTimeoutSeconds = 3600, Log = _ => { },
    });
    readonly List<IDisposable> owned = [];
    int nextId;

    public MasterListCacheTests() => master.Start();

    public void Dispose()
    {
        // Closes the hosts before the server they talk to.
        foreach (var o in owned) o.Dispose();
        master.Dispose();
    }

    /// <summary>A host socket that registers what it is told, proving its address with the cookie.</summary>
    sealed class Host : IDisposable
    {
        readonly NetManager socket;
        readonly IPEndPoint master;
        /// <summary>
        /// Guards cookie and answers, which the receive thread writes and the test thread reads,
        /// and carries the signal between them.
        /// </summary>
        readonly object gate = new();
        ulong cookie;
        int answers;

        public Host(int masterPort, IPAddress bind)
        {
            master = new IPEndPoint(IPAddress.Loopback, masterPort);
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += (_, r, _) =>
            {
                var kind = (MasterMessage)r.GetByte();
                lock (gate)
                {
                    if (kind == MasterMessage.Cookie) cookie = r.GetULong();
                    else if (kind == MasterMessage.RegisterResult) answers++;
                    // Wakes the waiter for any message; it checks for itself whether its own
                    // condition has come true.
                    Monitor.PulseAll(gate);
                }
            };
            // UnsyncedEvents raises the handler on the receive thread, so nobody has to poll this
            // socket.
            socket = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true };
            Assert.True(socket.Start(bind, IPAddress.IPv6None, 0));
        }

        public void Register(string name, int players)
        {
            // The lock is held while sending, so an answer cannot be counted before the wait
            // begins. Monitor.Wait lets go of it, which is when the handler gets in.
            lock (gate)
            {
                if (cookie == 0)
                {
                    // With cookie 0 this first message is not meant to register; it draws the
                    // cookie that the second one then carries.
                    Send(name, players);
                    Assert.True(Monitor.Wait(gate, TimeSpan.FromSeconds(10)) && cookie != 0, "no cookie came");
                }
                var before = answers;
                Send(name, players);
                // The clock bounds the whole wait. Other messages can also wake the thread, so the
                // count is checked again each time, and at least once a second.
                var clock = Stopwatch.StartNew();
                while (answers == before && clock.Elapsed < TimeSpan.FromSeconds(10)) Monitor.Wait(gate, TimeSpan.FromSeconds(1));
                Assert.True(answers > before, "the registration was not answered");
            }
        }

        public void Unregister()
        {
            var w = new NetDataWriter();
            w.Put((byte)MasterMessage.Unregister);
            // The cookie follows the kind byte and proves that the request comes from the host. No
            // answer is awaited, so callers watch HostCount.
            lock (gate) MasterWire.PutCookie(w, cookie);
            socket.SendUnconnectedMessage(w, master);
        }

        void Send(string name, int players)
        {
            var w = new NetDataWriter();
            MasterWire.Write(w, new HostRegistration { GameType = GameType, GameName = name, Comment = "|QEL World", ConnectedPlayers = players, PlayerLimit = 17, Cookie = cookie });
            socket.SendUnconnectedMessage(w, master);
        }

        public void Dispose() => socket.Stop();
    }

    Host NewHost(string address)
    {
        var host = new Host(master.MasterPort, IPAddress.Parse(address));
        owned.Add(host);
        return host;
    }

    /// <summary>
    /// Uses a new probe and a new request id per call, so an answer to an earlier request cannot be
    /// taken for this one.
    /// </summary>
    List<(string name, int players)> Listed(string gameType = GameType)
    {
        using var probe = new MasterProbe(master.MasterPort);
        var list = probe.List(gameType, ++nextId);
        Assert.NotNull(list);
        return [.. list.Select(h => (h.GameName, h.ConnectedPlayers))];
    }

    [Fact]
    public void TheListFollowsEveryChangeOfItsHosts()
    {
        var a = NewHost("127.0.0.1");
        a.Register("alpha", 1);
        Assert.Equal([("alpha", 1)], Listed());

        a.Register("alpha", 5); // a heartbeat with a new player count
        // The list with one player was already asked for, so an answer still showing 1 would mean
        // the kept copy was not dropped.
        Assert.Equal([("alpha", 5)], Listed());

        a.Register("alpha", 5); // a heartbeat that changes nothing
        Assert.Equal([("alpha", 5)], Listed());

        var b = NewHost("127.0.0.2");
        b.Register("beta", 2);
        Assert.Equal([("alpha", 5), ("beta", 2)], Listed());
        // Lists are held per game type; hosts of one must not show up in another.
        Assert.Empty(Listed("another-game"));

        a.Register("alpha renamed", 5);
        // The new name shows, yet the host keeps its place ahead of beta.
        Assert.Equal([("alpha renamed", 5), ("beta", 2)], Listed());

        a.Unregister();
        Assert.True(SpinWait.SpinUntil(() => master.HostCount == 1, 10_000), "the host did not leave");
        Assert.Equal([("beta", 2)], Listed());
    }

    [Fact]
    public void EveryAnswerCarriesItsOwnRequestId()
    {
        var a = NewHost("127.0.0.1");
        a.Register("alpha", 1);
        // A list spread over several packets, asked for again and again by two askers: each part must
        // carry the id of the request it answers, or the asker never completes its list.
        for (var i = 0; i < 20; i++) NewHost("127.0.1." + (i + 1)).Register("host " + i, i);
        using var one = new MasterProbe(master.MasterPort);
        // A second address makes this asker separate, with its own proof and its own ids, while
        // both draw on the same kept list.
        using var two = new MasterProbe(master.MasterPort, IPAddress.Parse("127.0.0.3"));
        for (var round = 0; round < 5; round++)
        {
            // The 20 hosts from the loop plus alpha make 21. Ids run from 100 to 104 here and from
            // 200 to 204 for the other asker.
            Assert.Equal(21, one.List(GameType, 100 + round)?.Count);
            Assert.Equal(21, two.List(GameType, 200 + round)?.Count);
        }
    }

    [Fact]
    public async Task StoppingWhileDatagramsPourInNeverHangs()
    {
        // Datagrams are handled on the receive thread under the server's lock: stopping must not hold
        // that lock while it waits for the receive thread, or a datagram landing then hangs both.
        for (var round = 0; round < 5; round++)
        {
            // A limit of a billion requests a second keeps the flood from being cut off before it
            // reaches the handling code.
            var busy = new MasterServer(new MasterServerOptions { MasterPort = 0, NatPort = 0, RequestsPerSecond = 1e9, Log = _ => { } });
            busy.Start();
            using var probe = new MasterProbe(busy.MasterPort);
            using var flooding = new CancellationTokenSource();
            long sent = 0;
            var flood = Task.Run(() =>
            {
                while (!flooding.IsCancellationRequested)
                {
                    probe.Send(MasterProbe.ListRequest(1, GameType, 0));
                    Interlocked.Increment(ref sent);
                }
            });
            // Waits until the flood is well under way, so that the stop below falls among arriving
            // datagrams.
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref sent) > 500, 10_000), "the flood did not start");
            // Disposing runs in a task of its own, so a deadlock makes the delay win and fails the
            // test instead of hanging it.
            var stopping = Task.Run(busy.Dispose);
            Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(20))));
            // The flood ends only after the server has stopped, so datagrams keep landing during
            // the whole shutdown.
            await flooding.CancelAsync();
            await flood.WaitAsync(TimeSpan.FromSeconds(20));
        }
    }

    [Fact]
    public void AnExpiredHostLeavesTheKeptList()
    {
        using var quick = new MasterServer(new MasterServerOptions { MasterPort = 0, NatPort = 0, RequestsPerSecond = 10_000, HostTimeoutSeconds = 0.2, Log = _ => { } });
        quick.Start();
        var host = new Host(quick.MasterPort, IPAddress.Loopback);
        owned.Add(host);
        host.Register("brief", 1);
        using var probe = new MasterProbe(quick.MasterPort);
        // Besides checking the host, this request makes the server build the list that expiry must
        // later drop.
        Assert.Single(probe.List(GameType, 1)!);
        // Polling is what lets time pass for the server here; without it the host would stay, as
        // no datagram arrives during the wait.
        Assert.True(SpinWait.SpinUntil(() => { quick.Poll(); return quick.HostCount == 0; }, 10_000), "the host never expired");
        Assert.Empty(probe.List(GameType, 2)!);
    }
}
