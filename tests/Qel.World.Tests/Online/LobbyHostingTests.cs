/*
 * Drives the lobby's hosting path through gamepad presses and clicks, against a real master server
 * on loopback. The first test walks the whole path, from connection test to a second peer joining;
 * the others take one rule each: the kept level loader, wrapping arrows, the reused test result,
 * the way back and the ways out to the menu. Settings live in staticV, which all peers share and
 * the harness constructor resets, so a test changes them only after creating its harness.
 */
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>Hosting from the lobby: connection test, player amount, map, the server started and handed over.</summary>
[Collection("staticV")]
public sealed class LobbyHostingTests
{
    [Fact]
    public void AHostGoesThroughTheTestPlayersAndMapThenItsServerIsListedAndJoined()
    {
        using var net = new LobbyHarness();
        var host = net.Lobby();
        host.AwaitReady();
        host.Press("X");
        Assert.Equal(JoinHost.stateTest, host.Lobby.state);
        // The store starts without a count, so this attempt takes it from 0 to 1, the value at
        // which the test runs for real.
        Assert.Equal(1, staticV.connectionTesterAmount);
        Assert.Equal(1, net.Store.GetInt(JoinHost.amountKey, 0));
        // A real test against the master server, which reaches this game on its port.
        Assert.True(net.StepUntil(() => host.Lobby.doneTesting), "the test never ended");
        Assert.Equal(JoinHost.openText + JoinHost.pressNext, host.Lobby.testMessage);
        Assert.Equal(HostListing.openMarker, staticV.connectionType);
        Assert.Equal(HostListing.openMarker, net.Store.GetString(JoinHost.savedKey, "x"));
        Assert.False(host.Lobby.useNat);

        host.Press("A");
        Assert.Equal(JoinHost.statePlayers, host.Lobby.state);
        host.Press("Right");
        host.Press("Right");
        Assert.Equal(18, staticV.playerAmount);
        host.Press("A");
        Assert.Equal(JoinHost.stateMap, host.Lobby.state);
        host.Press("Left");
        Assert.Equal(5, host.Lobby.mapNo);
        Assert.Equal(staticV.mapNo5, staticV.mapType);
        host.Press("A");

        Assert.Equal(JoinHost.stateLoading, host.Lobby.state);
        Assert.True(host.Net.IsServer);
        Assert.Equal(18, host.Net.MaxConnections);
        Assert.Equal(host.Lobby.serverPort, host.Net.LocalPort);
        var loader = host.Lobby.nll!;
        Assert.Equal(NetworkLevelLoad.objectName, loader.Name);
        // The loader has to outlive the lobby scene, as it carries the hosting on into the level.
        Assert.True(loader.GameObject.KeepAcrossScenes);

        // The level loader registers the host with the comment the lobbies read: marker, "|", map.
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1), "not registered");

        // Made only once the host is registered, so the list it asks for can hold the row; no
        // later step waits for one.
        var player = net.Lobby();
        player.AwaitReady();
        var row = Assert.Single(player.Lobby.rows);
        Assert.Equal(staticV.name, row.name);
        Assert.Equal(HostListing.openMarker + "|" + staticV.mapNo5, row.host.Comment);
        // Nobody has joined yet, so the 1 is the host itself; 18 is the amount picked above.
        Assert.Equal("1/18", row.count);
        player.ClickRow(0);
        Assert.True(net.StepUntil(() => player.Net.IsClient && host.Net.Connections.Length == 1), "did not join the new host");
    }

    [Fact]
    public void TheLevelLoaderIsMadeOnceAndKeptAcrossVisits()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        var first = p.Lobby.networkLevelLoadOld;
        Assert.NotNull(first);
        // Loading the scene again builds a new lobby, and p.Lobby looks it up afresh, so the check
        // below compares the new lobby's loader with the old one's.
        p.Engine.Scenes.LoadNow(SceneNames.lobby);
        net.Step();
        Assert.Same(first, p.Lobby.networkLevelLoadOld);
        Assert.Single(p.Engine.Objects, o => o.Name == NetworkLevelLoad.objectName);
    }

    [Theory]
    [InlineData(JoinHost.statePlayers, 5, -1, 32)]
    [InlineData(JoinHost.statePlayers, 32, 1, 5)]
    [InlineData(JoinHost.stateMap, 1, -1, 5)]
    [InlineData(JoinHost.stateMap, 5, 1, 1)]
    public void TheArrowsWrapRound(int screen, int from, int direction, int expected)
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        var lobby = p.Lobby;
        lobby.state = screen;
        if (screen == JoinHost.statePlayers) staticV.playerAmount = from;
        else lobby.mapNo = from;
        // At the default height of 640, H is 640 / 320 = 2, so the left arrow is clicked at (160,
        // 260) and the right one at (600, 260).
        float h = p.H;
        // The arrows where they are drawn, left from 71 h and right from 291 h.
        p.Click((direction < 0 ? 80 : 300) * h, 130 * h);
        Assert.Equal(expected, screen == JoinHost.statePlayers ? staticV.playerAmount : lobby.mapNo);
    }

    [Fact]
    public void TheSavedResultIsReusedUntilEveryFifthAttempt()
    {
        using var net = new LobbyHarness();
        // Attempt 4 is stored, so "X" makes it 5 and the saved limited result is taken at once,
        // with NAT on; no stepping until done is needed.
        net.Store.SetInt(JoinHost.amountKey, 4);
        net.Store.SetString(JoinHost.savedKey, HostListing.limitedMarker);
        var p = net.Lobby();
        p.AwaitReady();
        p.Press("X");
        Assert.Equal(5, staticV.connectionTesterAmount);
        Assert.True(p.Lobby.doneTesting);
        Assert.True(p.Lobby.useNat);
        Assert.Equal(JoinHost.limitedText, p.Lobby.testMessage);
        Assert.Equal(HostListing.limitedMarker, staticV.connectionType);

        // The next run: the counter comes round to 1 and the test runs for real.
        staticV.connectionType = "";
        p.Engine.Scenes.LoadNow(SceneNames.lobby);
        p.AwaitReady();
        p.Press("X");
        Assert.Equal(1, staticV.connectionTesterAmount);
        Assert.True(net.StepUntil(() => p.Lobby.doneTesting));
        // A measured result, not the saved limited one.
        Assert.Equal(JoinHost.openText + JoinHost.pressNext, p.Lobby.testMessage);
        Assert.Equal(HostListing.openMarker, staticV.connectionType);
    }

    [Fact]
    public void TheBackArrowReturnsToTheListAndTheRefreshGoesOn()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        p.Press("X");
        // Leaving the list stops its repeating refresh, so the back arrow has to start it again or
        // the list would go stale.
        Assert.False(p.Lobby.IsInvoking(nameof(JoinHost.refreshHostList)));
        float h = p.H;
        p.Click(35 * h, 205 * h);
        Assert.Equal(JoinHost.stateList, p.Lobby.state);
        Assert.Equal(JoinHost.listHeader, p.Lobby.header);
        Assert.True(p.Lobby.IsInvoking(nameof(JoinHost.refreshHostList)));
    }

    [Theory]
    [InlineData(JoinHost.stateList)]
    [InlineData(JoinHost.statePlayers)]
    [InlineData(JoinHost.stateMap)]
    public void BLeavesForTheMenuFromEveryScreen(int screen)
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        // The screen is set directly, without walking through the earlier ones, so only the
        // handling of "B" is tried.
        p.Lobby.state = screen;
        p.Press("B");
        Assert.Equal(SceneNames.menu, p.Scene);
    }

    [Theory]
    [InlineData(false, 5.53f)]
    [InlineData(true, 0f)]
    public void WithoutThePassedGateTheLobbySendsThePlayerToTheMenu(bool readTerms, float chocolate)
    {
        using var net = new LobbyHarness();
        // Set after the harness, which makes both values good, and before the lobby loads. In the
        // second row the terms are accepted, so a wrong chocolate alone is enough to turn the
        // player away.
        staticV.readTerms = readTerms;
        staticV.chocolate = chocolate;
        var p = net.Lobby();
        net.Step();
        net.Step();
        // Only the scene name is read here, since p.Lobby throws once no lobby exists.
        Assert.Equal(SceneNames.menu, p.Scene);
    }
}
