using System.Net;
using System.Net.Sockets;

namespace Qel.World.Tests.Online;

/// <summary>The lobby's connection test before hosting, against the real master server, on the port the
/// game will host on. Firewalls and address translation are nftables rules in a namespace of the test's own.</summary>
[Collection("staticV")]
public sealed class ConnectionTestTests
{
    /// <summary>Presses host and steps until the test screen has a result (or the condition holds).</summary>
    static void Test(LobbyHarness net, LobbyPeer p, Func<bool>? until = null, double seconds = 15)
    {
        p.AwaitReady();
        p.Press("X");
        Assert.Equal(JoinHost.stateTest, p.Lobby.state);
        Assert.True(net.StepUntil(until ?? (() => p.Lobby.doneTesting), seconds), $"no result: {p.Lobby.testMessage}");
    }

    [Fact]
    public void AnOpenPortIsTestedWhereTheGameWillHost()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        Test(net, p);
        Assert.Equal(JoinHost.openText + JoinHost.pressNext, p.Lobby.testMessage);
        Assert.Equal(HostListing.openMarker, staticV.connectionType);
        Assert.False(p.Lobby.useNat);
        // The master server saw the game's own port, not a passing socket of the lobby.
        Assert.Equal(p.Lobby.serverPort, p.Net.MasterServer.PublicEndPoint!.Port);
        Assert.Equal(HostListing.openMarker, net.Store.GetString(JoinHost.savedKey, "none"));
    }

    [Fact]
    public void ASilentMasterServerEndsTheTestInErrorAndNothingIsSaved()
    {
        using var net = new LobbyHarness();
        using var nobody = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var p = net.Lobby();
        p.AwaitReady();
        p.Net.MasterServer.Port = ((IPEndPoint)nobody.Client.LocalEndPoint!).Port;
        p.Press("X");
        // while it waits for the answer
        Assert.Equal(JoinHost.checkingText, p.Lobby.testMessage);
        Assert.False(p.Lobby.doneTesting);
        Assert.True(net.StepUntil(() => p.Lobby.doneTesting), "the test never ended");
        Assert.Equal(JoinHost.errorText + JoinHost.pressNext, p.Lobby.testMessage);
        Assert.Equal(HostListing.limitedMarker, staticV.connectionType);
        Assert.Equal("none", net.Store.GetString(JoinHost.savedKey, "none"));
    }

    [Fact]
    public void AGamePortTakenByAnotherProgramMeansNoServerCanStart()
    {
        using var net = new LobbyHarness();
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        var p = net.Lobby(j => j.serverPort = taken);
        Test(net, p, () => staticV.connectionType.Length > 0);
        net.StepSeconds(0.5f);
        Assert.Equal(JoinHost.errorText + JoinHost.pressNext, p.Lobby.testMessage);
        Assert.Equal(HostListing.limitedMarker, staticV.connectionType);
        Assert.Equal(HostListing.limitedMarker, net.Store.GetString(JoinHost.savedKey, "none"));
        // the test stays on, but the player may go on
        Assert.False(p.Lobby.doneTesting);
        p.Press("A");
        Assert.Equal(JoinHost.statePlayers, p.Lobby.state);
    }

    [SkippableFact]
    public void AFirewalledPortFallsBackToNatPunchThrough()
    {
        using var ns = NetNamespace.Make();
        using (ns.Enter())
        {
            using var net = new LobbyHarness();
            int port = LobbyHarness.FreeUdpPort();
            ns.Rules(Firewall(port));
            var p = net.Lobby(j => j.serverPort = port);
            // Game time runs faster than the clock here: the probe's wait is cut to match, so the NAT
            // verdict comes well inside the lobby's 8 s as it does in play.
            p.Net.MasterServer.ProbeWait = 0.3;
            bool sawBlocked = false;
            Test(net, p, () =>
            {
                sawBlocked |= p.Lobby.probingPublicIP && p.Lobby.testMessage == JoinHost.errorText + JoinHost.pressNext;
                return p.Lobby.doneTesting;
            });
            Assert.True(sawBlocked, "the blocked port was not reported before the NAT probe");
            Assert.Equal(JoinHost.openText + JoinHost.pressNext, p.Lobby.testMessage);
            Assert.Equal(HostListing.openMarker, staticV.connectionType);
            Assert.True(p.Lobby.useNat);
            Assert.Equal(port, p.Net.MasterServer.PublicEndPoint!.Port);
        }
    }

    [SkippableFact]
    public void AFirewalledPortWhoseNatProbeGetsNoAnswerHostsWithNatAfterEightSeconds()
    {
        using var ns = NetNamespace.Make();
        using (ns.Enter())
        {
            using var net = new LobbyHarness();
            int port = LobbyHarness.FreeUdpPort();
            // Past the first test request from the game's port, nothing more reaches the master server:
            // the NAT probe's answer never comes.
            ns.Rules(Firewall(port) + "\n" + $$"""
                table inet qelquiet {
                    chain output {
                        type filter hook output priority 0; policy accept;
                        udp sport {{port}} udp dport {{net.Master.MasterPort}} quota over {{OneTestRequest * 3 / 2}} bytes drop
                    }
                }
                """);
            var p = net.Lobby(j => j.serverPort = port);
            Test(net, p, () => p.Lobby.probingPublicIP);
            double started = p.Engine.Clock.Elapsed;
            Assert.True(net.StepUntil(() => p.Lobby.doneTesting, 20), "the probe never timed out");
            Assert.InRange(p.Engine.Clock.Elapsed - started, JoinHost.probeSeconds - 0.5, JoinHost.probeSeconds + 1);
            Assert.False(p.Lobby.probingPublicIP);
            Assert.True(p.Lobby.useNat);
            Assert.Equal(JoinHost.errorText + JoinHost.pressNext, p.Lobby.testMessage);
            Assert.Equal(HostListing.limitedMarker, staticV.connectionType);
        }
    }

    [SkippableFact]
    public void ARouterThatChangesThePortGivesALimitedConnection()
    {
        using var ns = NetNamespace.Make();
        using (ns.Enter())
        {
            using var net = new LobbyHarness();
            int port = LobbyHarness.FreeUdpPort();
            int mapped = LobbyHarness.FreeUdpPort();
            ns.Rules($$"""
                table ip qelnat {
                    chain post {
                        type nat hook postrouting priority 100; policy accept;
                        udp sport {{port}} snat to 127.0.0.1:{{mapped}}
                    }
                }
                """);
            var p = net.Lobby(j => j.serverPort = port);
            Test(net, p);
            Assert.Equal(mapped, p.Net.MasterServer.PublicEndPoint!.Port);
            Assert.Equal(JoinHost.limitedText + JoinHost.pressNext, p.Lobby.testMessage);
            Assert.Equal(HostListing.limitedMarker, staticV.connectionType);
            Assert.True(p.Lobby.useNat);
        }
    }

    /// <summary>The bytes of one test request as the firewall counts them: IP and UDP headers, the
    /// socket's own header byte and the padded request.</summary>
    const int OneTestRequest = 20 + 8 + 1 + Qel.Platform.Net.MasterWire.TestRequestSize;

    /// <summary>A stateful firewall: answers to what the game sent come in, strangers' packets to the port do not.</summary>
    static string Firewall(int port) => $$"""
        table inet qelfw {
            chain input {
                type filter hook input priority 0; policy accept;
                udp dport {{port}} ct state new drop
            }
        }
        """;
}
