using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>Games on the local network (here, this machine's loopback) found by the lobby with no master
/// server, listed with the "LAN" mark, and joined the same way as listed ones.</summary>
[Collection("staticV")]
public sealed class LanLobbyTests
{
    const string Open = HostListing.openMarker, Limited = HostListing.limitedMarker;

    /// <summary>A host on its own free port, registered (the master may or may not hear it).</summary>
    static (NetworkModule net, int port) Host(LobbyHarness harness, string name, string comment, string? gameType = null)
    {
        var engine = harness.AddEngine();
        var net = engine.GetModule<NetworkModule>()!;
        int port = LobbyHarness.FreeUdpPort();
        Assert.Equal(NetworkConnectionError.NoError, net.InitializeServer(8, port, false));
        net.MasterServer.RegisterHost(gameType ?? staticV.gameName, name, comment);
        return (net, port);
    }

    /// <summary>A lobby whose master server is a port where nothing answers, asking the loopback for games on <paramref name="lanPort"/>.</summary>
    static LobbyPeer LobbyWithoutMaster(LobbyHarness harness, int lanPort)
    {
        int dead = LobbyHarness.FreeUdpPort();
        var p = harness.Lobby(j => j.masterPort = j.builtInMasterPort = j.natPort = j.builtInNatPort = dead);
        p.Net.Lan.Port = lanPort;
        return p;
    }

    [Fact]
    public void WithNoMasterServerTheLobbyListsALanGameWithItsMarkAndJoinsIt()
    {
        using var harness = new LobbyHarness();
        // A host whose connection test failed (no master server): a limited marker.
        var (host, port) = Host(harness, "Meadow", Limited + "|" + staticV.mapNo1);
        var p = LobbyWithoutMaster(harness, port);
        p.AwaitReady();

        Assert.True(harness.StepUntil(() => p.Lobby.rows.Count == 1, 15), "the LAN game was never listed");
        var row = p.Lobby.rows[0];
        Assert.True(row.lan);
        Assert.Equal(("Meadow", staticV.mapNo1, "1/8"), (row.name, row.map, row.count));
        Assert.Equal(("127.0.0.1", port), (row.host.IpAddress, row.host.Port));
        // The master server stays silent: the lobby switches to the backup and the filter comes on,
        // but a game on the local network is never hidden as a limited connection.
        Assert.True(harness.StepUntil(() => p.Lobby.filterStatus == JoinHost.filterOn && p.Lobby.header == JoinHost.backupHeader, 15),
            $"no switch to the backup: {p.Lobby.header}");
        Assert.Single(p.Lobby.rows);
        harness.Step();
        Assert.Contains(JoinHost.lanMark, p.Texts);
        Assert.Contains("Meadow", p.Texts);

        p.ClickRow(0);
        Assert.Equal(JoinHost.connectingHeader + "Meadow..", p.Lobby.header);
        Assert.True(harness.StepUntil(() => p.Net.IsClient && host.Connections.Length == 1), "did not join the LAN game");
    }

    [Fact]
    public void AGameTheMasterServerListsIsShownOnceWithoutTheMark()
    {
        using var harness = new LobbyHarness();
        var (_, port) = Host(harness, "Star", Open + "|" + staticV.mapNo2);
        Assert.True(harness.StepUntil(() => harness.Master.HostCount == 1), "host not registered");
        var p = harness.Lobby();
        p.Net.Lan.Port = port;
        p.AwaitReady();
        // Wait until the LAN answer is in, so the check below sees both sources.
        Assert.True(harness.StepUntil(() => p.Net.Lan.PollHosts().Length == 1, 10), "no LAN answer");

        var row = Assert.Single(p.Lobby.rows);
        Assert.False(row.lan);
        Assert.Equal("Star", row.name);
    }

    [Fact]
    public void OnlyRegisteredHostsOfThisGameAnswer()
    {
        using var harness = new LobbyHarness();
        var (_, otherGame) = Host(harness, "Elsewhere", Open + "|" + staticV.mapNo1, gameType: "another-game");
        var unregistered = harness.AddEngine().GetModule<NetworkModule>()!;
        int quietPort = LobbyHarness.FreeUdpPort();
        Assert.Equal(NetworkConnectionError.NoError, unregistered.InitializeServer(8, quietPort, false));
        var (_, good) = Host(harness, "Marker", Open + "|" + staticV.mapNo1);

        var asker = harness.AddEngine().GetModule<NetworkModule>()!;
        // The last query goes to the host that answers: once its answer is in, the earlier two had their chance.
        foreach (var port in new[] { otherGame, quietPort, good })
        {
            asker.Lan.Port = port;
            asker.Lan.Search(staticV.gameName);
        }
        Assert.True(harness.StepUntil(() => asker.Lan.PollHosts().Any(h => h.GameName == "Marker"), 10), "the marker host never answered");
        Assert.Equal(["Marker"], asker.Lan.PollHosts().Select(h => h.GameName));
    }
}
