/*
 * Exercises host registration, listing, expiry, the connection test and the request limits against
 * a master server running on loopback. Most tests step whole engines through NetHarness and read
 * the results from recorded events or PollHostList. Where many registrants are needed,
 * RawMasterHost objects stand in for engines and have to be polled by hand. The master server runs
 * on its own task, so results are awaited with a deadline before they are asserted.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which keeps
/// these timing-dependent tests apart from the level load test.
/// </summary>
[Collection("network")]
public sealed class MasterServerTests
{
    const string GameType = "myqel2";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_registers_and_a_client_lists_and_joins_it(bool useNat)
    {
        using var h = new NetHarness();
        var host = h.Host(connections: 16, useNat: useNat);
        host.Net.MasterServer.RegisterHost(GameType, "Star developer", "  |QEL World");
        Assert.True(h.StepUntil(() => host.Events.MasterEvents.Contains(MasterServerEvent.RegistrationSucceeded)));

        var client = h.AddPeer("client");
        client.Net.MasterServer.RequestHostList(GameType);
        Assert.True(h.StepUntil(() => client.Events.MasterEvents.Contains(MasterServerEvent.HostListReceived)));
        var listed = Assert.Single(client.Net.MasterServer.PollHostList());
        // The host counts as a player: 1 is connected before anyone joins, and 16 connections give
        // a limit of 17.
        Assert.Equal(("Star developer", "  |QEL World", 1, 17, useNat), (listed.GameName, listed.Comment, listed.ConnectedPlayers, listed.PlayerLimit, listed.UseNat));
        Assert.Equal(host.Net.LocalPort, listed.Port);

        Assert.Equal(NetworkConnectionError.NoError, client.Net.Connect(listed));
        Assert.True(h.StepUntil(() => client.Events.Heard.Contains("OnConnectedToServer")));
        Assert.Equal(1, client.Net.LocalPlayer.Id);
        // The flag travels from the host through the listing into Connect, so the join is
        // introduced only in the NAT case.
        Assert.Equal(useNat, client.Net.LastConnectIntroduced);
        Assert.Equal(new[] { client.Net.LocalPlayer }, host.Events.Joined);

        // The heartbeat carries the new player count.
        Assert.True(h.StepUntil(() =>
        {
            // Asks anew each round, because the count changes only after a heartbeat, sent every
            // 0.1 s here, has reached the master server. The expected 2 is the host plus this
            // client.
            client.Net.MasterServer.RequestHostList(GameType);
            h.StepFor(0.05);
            return client.Net.MasterServer.PollHostList().FirstOrDefault()?.ConnectedPlayers == 2;
        }));
    }

    [Fact]
    public void A_host_that_stops_heartbeating_or_unregisters_leaves_the_list()
    {
        // A time-out of 1 s against heartbeats every 0.1 s: the 1.5 s wait below outlasts the
        // time-out, so only heartbeats can explain hosts that are still listed.
        using var h = new NetHarness(hostTimeoutSeconds: 1.0);
        var quiet = h.Host("quiet");
        var leaving = h.Host("leaving");
        quiet.Net.MasterServer.RegisterHost(GameType, "quiet", "|m");
        leaving.Net.MasterServer.RegisterHost(GameType, "leaving", "|m");
        var client = h.AddPeer("client");
        // Requests a list, steps 0.05 s for the answer to arrive, and returns the names held by
        // then. Callers wait for a count by calling it repeatedly.
        string[] Names()
        {
            client.Net.MasterServer.RequestHostList(GameType);
            h.StepFor(0.05);
            return client.Net.MasterServer.PollHostList().Select(x => x.GameName).ToArray();
        }
        Assert.True(h.StepUntil(() => Names().Length == 2));
        h.StepFor(1.5);
        Assert.Equal(2, Names().Length); // heartbeats keep both listed past the time-out

        // The two hosts leave in different ways: a frozen peer is no longer stepped and has to
        // time out, while the other withdraws its entry itself.
        h.Freeze(quiet);
        leaving.Net.MasterServer.UnregisterHost();
        Assert.True(h.StepUntil(() => Names().Length == 0));
    }

    [Fact]
    public void A_long_list_comes_in_several_packets_in_registration_order_and_only_for_its_game_type()
    {
        using var h = new NetHarness();
        var master = new IPEndPoint(IPAddress.Loopback, h.Master.MasterPort);
        var hosts = new List<RawMasterHost>();
        try
        {
            for (int i = 0; i < 21; i++)
            {
                // Host 5 registers under another game type, so the list must hold 20 names, h0 to
                // h4 and then h6 to h20.
                var raw = new RawMasterHost(master, new HostRegistration { GameType = i == 5 ? "other" : GameType, GameName = $"h{i}", Comment = "|m", PlayerLimit = 5 });
                hosts.Add(raw);
                // Registrations one after another, so that their order is the order sent.
                Assert.True(SpinUntil(() =>
                {
                    raw.Poll();
                    return h.Master.HostCount == hosts.Count;
                }));
            }
            var client = h.AddPeer("client");
            client.Net.MasterServer.RequestHostList(GameType);
            Assert.True(h.StepUntil(() => client.Events.MasterEvents.Contains(MasterServerEvent.HostListReceived)));
            var expected = Enumerable.Range(0, 21).Where(i => i != 5).Select(i => $"h{i}");
            // Compares the sequences element by element, so a packet that is lost, repeated or out
            // of order fails here.
            Assert.Equal(expected, client.Net.MasterServer.PollHostList().Select(x => x.GameName));
        }
        finally
        {
            foreach (var m in hosts) m.Dispose();
        }
    }

    [Fact]
    public void Registrations_from_one_address_are_capped()
    {
        using var h = new NetHarness();
        var master = new IPEndPoint(IPAddress.Loopback, h.Master.MasterPort);
        var sockets = new List<RawMasterHost>();
        try
        {
            // All 66 sockets share the loopback address, and the harness allows 64 hosts per
            // address, so 64 are kept and 2 are refused.
            for (int i = 0; i < 66; i++) sockets.Add(new RawMasterHost(master, new HostRegistration { GameType = GameType, GameName = "spam", Comment = "|m" }));
            Assert.True(SpinUntil(() =>
            {
                foreach (var m in sockets) m.Poll();
                // Waits until each socket has its verdict; counting refusals earlier could miss
                // some.
                return sockets.All(m => m.Result != null);
            }));
            Assert.Equal(64, h.Master.HostCount);
            Assert.Equal(2, sockets.Count(r => r.Result == RegisterResult.TooManyHosts));
        }
        finally
        {
            foreach (var m in sockets) m.Dispose();
        }
    }

    [Fact]
    public void The_connection_test_finds_a_reachable_port_on_this_machine()
    {
        using var h = new NetHarness();
        var peer = h.AddPeer("tester");
        // The first call starts the test and returns Undetermined; repeating the same call then
        // reports the result once it is known.
        Assert.Equal(ConnectionTesterStatus.Undetermined, peer.Net.MasterServer.TestConnection());
        ConnectionTesterStatus status = ConnectionTesterStatus.Undetermined;
        Assert.True(h.StepUntil(() => (status = peer.Net.MasterServer.TestConnection()) != ConnectionTesterStatus.Undetermined));
        Assert.Equal(ConnectionTesterStatus.PublicIPIsConnectable, status);
        Assert.Equal(status, peer.Net.MasterServer.TestConnection()); // kept, no new test
        // The NAT test has a result of its own, so it goes through Undetermined again although the
        // plain test is finished.
        Assert.True(h.StepUntil(() => (status = peer.Net.MasterServer.TestConnectionNat()) != ConnectionTesterStatus.Undetermined));
        Assert.Equal(ConnectionTesterStatus.NatPunchthroughFullCone, status);
    }

    [Fact]
    public void A_silent_master_server_is_reported_and_the_test_ends_in_error()
    {
        using var h = new NetHarness();
        var peer = h.AddPeer("alone");
        // Keeping this socket bound reserves the port for the length of the test. Nothing reads
        // from it, so requests sent there get no reply.
        using var taken = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        peer.Net.MasterServer.Port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port; // a port where nobody answers
        // Short enough for both the list request and the connection test to give up well within
        // StepUntil's 5 s.
        peer.Net.MasterServer.AnswerTimeout = 0.3;
        peer.Net.MasterServer.RequestHostList(GameType);
        peer.Net.MasterServer.TestConnection();
        Assert.True(h.StepUntil(() => peer.Events.Heard.Contains("OnFailedToConnectToMasterServer ConnectionFailed")
            && peer.Net.MasterServer.TestConnection() == ConnectionTesterStatus.Error));
        Assert.Empty(peer.Net.MasterServer.PollHostList());
    }

    [Fact]
    public void The_master_server_refuses_a_flood_from_one_address()
    {
        // With 5 requests per second allowed, 100 sent in a tight loop far exceed the limit.
        using var h = new NetHarness(masterRequestsPerSecond: 5);
        var listener = new EventBasedNetListener();
        int answers = 0;
        listener.NetworkReceiveUnconnectedEvent += (_, _, _) => Interlocked.Increment(ref answers);
        var socket = new NetManager(listener) { UnconnectedMessagesEnabled = true };
        try
        {
            socket.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            for (int i = 0; i < 100; i++)
            {
                var w = new NetDataWriter();
                w.Put((byte)MasterMessage.ListRequest);
                w.Put(i);
                w.Put(GameType);
                socket.SendUnconnectedMessage(w, new IPEndPoint(IPAddress.Loopback, h.Master.MasterPort));
            }
            // At least 80 of the 100 dropped leaves at most 20 that can be answered, which is the
            // upper bound asserted below.
            Assert.True(SpinUntil(() => h.Master.DroppedMessages >= 80));
            // Gives answers still under way time to reach the socket; PollEvents then runs the
            // counting handler for those that are queued.
            Thread.Sleep(200);
            socket.PollEvents();
            Assert.InRange(answers, 1, 20); // the burst allowance, then nothing
        }
        finally
        {
            socket.Stop();
        }
    }

    /// <summary>
    /// Evaluates the condition repeatedly for up to 5000 ms, so a condition may do the polling
    /// itself. It returns false on time-out, which makes the surrounding assert fail instead of
    /// hanging.
    /// </summary>
    static bool SpinUntil(Func<bool> condition) => System.Threading.SpinWait.SpinUntil(condition, 5000);
}
