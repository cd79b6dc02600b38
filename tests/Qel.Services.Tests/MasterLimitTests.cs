/*
 * Registers real sockets from many loopback addresses against a master server with very small
 * limits and checks who gets in and in what order hosts are listed. The constructor starts the
 * server and runs its loop in the background; Register opens the sockets and returns once they
 * have all been answered, accepted or not. The sockets are kept in a shared list and closed in
 * Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using Qel.Platform.Net;
using Qel.Platform.Tests.Net;
using Qel.Services.Master;
using MasterServer = Qel.Services.Master.MasterServer;

namespace Qel.Services.Tests;

/// <summary>The host list's limits: per address, per game type and in all, with long-listed hosts first.</summary>
public sealed class MasterLimitTests : IDisposable
{
    const string GameType = "myqel2";
    readonly CancellationTokenSource stop = new();
    readonly MasterServer master;
    readonly Task loop;
    readonly List<RawMasterHost> sockets = new();

    public MasterLimitTests()
    {
        // Small limits that a few sockets can reach: 2 per address, 6 per game type, 9 in all.
        // They are spaced so that each can be hit before the next.
        master = new MasterServer(new MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, MaxHostsPerAddress = 2, MaxHostsPerGameType = 6, MaxHosts = 9, RequestsPerSecond = 10_000, Log = _ => { },
        });
        master.Start();
        loop = Task.Run(() => master.RunAsync(stop.Token));
    }

    public void Dispose()
    {
        // The loop is ended before the server is closed, because a loop that finds its sockets
        // closed treats that as a failure.
        stop.Cancel();
        loop.Wait(TimeSpan.FromSeconds(10));
        foreach (var s in sockets) s.Dispose();
        master.Dispose();
        stop.Dispose();
    }

    /// <summary>
    /// Opens one socket per entry, so naming an address twice gives two hosts there. A refusal
    /// counts as an answer too; callers check the results themselves.
    /// </summary>
    RawMasterHost[] Register(string gameType, string name, params string[] addresses)
    {
        var made = addresses.Select(a => new RawMasterHost(new IPEndPoint(IPAddress.Loopback, master.MasterPort),
            new HostRegistration { GameType = gameType, GameName = name, Comment = "|QEL World" }, IPAddress.Parse(a))).ToArray();
        // The array was built with ToArray, so the same sockets are polled and returned; a lazy
        // query would open new ones at each pass.
        sockets.AddRange(made);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            foreach (var s in made) s.Poll();
            return made.All(s => s.Result != null);
        }, 10_000), "every registration answered");
        return made;
    }

    [Fact]
    public void A_flood_of_newcomers_is_refused_at_the_limits_and_never_pushes_a_listed_host_down()
    {
        var honest = Register(GameType, "honest", "127.0.0.1");
        Assert.Equal(RegisterResult.Ok, honest[0].Result);

        // Eight flooding addresses, two sockets each: one address gets two places at most, the game type six.
        var flood = Register(GameType, "flood", Enumerable.Range(1, 8).SelectMany(i => new[] { $"127.0.5.{i}", $"127.0.5.{i}" }).ToArray());
        // The honest host holds one of the six places, leaving 5 for the 16 flooding sockets; the
        // other 11 are refused.
        Assert.Equal(5, flood.Count(s => s.Result == RegisterResult.Ok));
        Assert.Equal(11, flood.Count(s => s.Result == RegisterResult.TooManyHosts));

        // Another game type has its own six, but all types share nine.
        var other = Register("other", "other", "127.0.6.1", "127.0.6.2", "127.0.6.3", "127.0.6.4");
        // Which of the four loses depends on arrival, so the results are sorted before comparing.
        // Six are listed already, so three fit under the total of nine although this type has room
        // for six.
        Assert.Equal(new RegisterResult?[] { RegisterResult.Ok, RegisterResult.Ok, RegisterResult.Ok, RegisterResult.TooManyHosts },
            other.Select(s => s.Result).OrderBy(r => r).ToArray());
        Assert.Equal(9, master.HostCount);

        using var probe = new MasterProbe(master.MasterPort);
        var list = probe.List(GameType, 1)!;
        Assert.Equal(6, list.Count);
        Assert.Equal("honest", list[0].GameName);
        Assert.Equal(3, probe.List("other", 2)!.Count);
    }

    [Fact]
    public void A_listed_host_that_leaves_makes_room_for_a_newcomer()
    {
        var first = Register(GameType, "first", "127.0.7.1", "127.0.7.2", "127.0.7.3", "127.0.7.4", "127.0.7.5", "127.0.7.6");
        Assert.All(first, s => Assert.Equal(RegisterResult.Ok, s.Result));
        Assert.Equal(RegisterResult.TooManyHosts, Register(GameType, "late", "127.0.7.7")[0].Result);

        first[2].Unregister();
        // Unregistering is not waited for by the call, so the count shows when the place is free.
        Assert.True(SpinWait.SpinUntil(() => master.HostCount == 5, 10_000));
        Assert.Equal(RegisterResult.Ok, Register(GameType, "later", "127.0.7.8")[0].Result);
        using var probe = new MasterProbe(master.MasterPort);
        // The newcomer goes to the end and not into the gap left by the third host.
        Assert.Equal(new[] { "first", "first", "first", "first", "first", "later" }, probe.List(GameType, 1)!.Select(h => h.GameName));
    }

    [Fact]
    public void Hosts_are_listed_oldest_first_and_a_heartbeat_keeps_a_hosts_place()
    {
        // Register waits for its answer, so the hosts join one after another and their order is
        // certain.
        var hosts = Enumerable.Range(1, 4).Select(i => Register(GameType, "h" + i, $"127.0.8.{i}")[0]).ToArray();
        using var probe = new MasterProbe(master.MasterPort);
        Assert.Equal(new[] { "h1", "h2", "h3", "h4" }, probe.List(GameType, 1)!.Select(h => h.GameName));
        hosts[0].Resend(); // h1's heartbeat
        Assert.True(SpinWait.SpinUntil(() =>
        {
            hosts[0].Poll();
            // The first answer belongs to the registration and the second to the heartbeat, so the
            // list is asked for only after the heartbeat was handled.
            return hosts[0].Answers >= 2;
        }, 10_000));
        Assert.Equal(new[] { "h1", "h2", "h3", "h4" }, probe.List(GameType, 2)!.Select(h => h.GameName));
    }
}
