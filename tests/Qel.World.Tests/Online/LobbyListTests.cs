/*
 * Runs the lobby's host list against a master server with registered hosts and checks what is
 * listed, what a click does and which header the player sees. Most tests register hosts, wait
 * until the master server counts them, and only then open a lobby, so that its first request
 * already finds them. The join tests go on to press a row and compare the header and the state of
 * the network peer. Two tests need no network: they check a HostRow and the failure texts
 * directly.
 */
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>The host list from a real master server, and joining a real host.</summary>
[Collection("staticV")]
public sealed class LobbyListTests
{
    /// <summary>
    /// A host's comment is one of these markers, a bar and the map's name. The lobby reads the
    /// connection kind and the map from it.
    /// </summary>
    const string Open = HostListing.openMarker, Limited = HostListing.limitedMarker;

    static string[] Names(LobbyPeer p) => p.Lobby.rows.Select(r => r.name).ToArray();

    [Fact]
    public void TheListShowsHostsWithAMapAndTheFilterHidesLimitedConnections()
    {
        using var net = new LobbyHarness();
        net.Host("Star", Open + "|" + staticV.mapNo1);
        net.Host("Slow", Limited + "|" + staticV.mapNo3);
        // This comment has no marker and no map, so the host counts among the five registered but
        // is in neither list below.
        net.Host("No map", "just words");
        net.Host("the developers team", Open + "|" + staticV.mapNo5);
        net.Host("developer at home", Limited + "|" + staticV.mapNo2);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 5), "hosts not registered");

        var p = net.Lobby();
        p.AwaitReady();
        Assert.Equal(JoinHost.listHeader, p.Lobby.header);
        // Hosts were there at start: the filter comes on by itself.
        Assert.Equal(JoinHost.filterOn, p.Lobby.filterStatus);
        Assert.Equal(["Star", "the developers team"], Names(p).Order());
        // Y turns the filter off, which adds the two limited hosts to the two open ones.
        p.Press("Y");
        Assert.Equal(JoinHost.filterOff, p.Lobby.filterStatus);
        Assert.Equal(JoinHost.filterHeader, p.Lobby.header);
        // Ordinal order puts capitals before small letters, so "Star" comes ahead of "developer at
        // home" whatever the culture of the machine.
        Assert.Equal(["Slow", "Star", "developer at home", "the developers team"], Names(p).Order(StringComparer.Ordinal));

        var rows = p.Lobby.rows.ToDictionary(r => r.name);
        Assert.True(rows["the developers team"].developer);
        // Having "developer" in the name is not enough to set the flag.
        Assert.False(rows["developer at home"].developer);
        Assert.False(rows["Star"].developer);
        // One player (the host) of nine places, the host's own not counted.
        Assert.Equal("1/8", rows["Star"].count);
        p.Harness.Step();
        Assert.Contains("1/8", p.Texts);
        Assert.Contains(staticV.mapNo3, p.Texts);
        // Four rows are listed at 40 units each, giving 160.
        Assert.Equal(40 * 4, p.Lobby.windowSize);
    }

    [Fact]
    public void ClickingAHostConnectsToIt()
    {
        using var net = new LobbyHarness();
        var host = net.Host("Star", Open + "|" + staticV.mapNo2);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1));
        var p = net.Lobby();
        p.AwaitReady();
        p.ClickRow(0);
        Assert.Equal(JoinHost.connectingHeader + "Star..", p.Lobby.header);
        Assert.False(p.Lobby.joinWait);
        // Both ends are awaited, because the client can know of the connection in a different step
        // from the host.
        Assert.True(net.StepUntil(() => p.Net.IsClient && host.Connections.Length == 1), "did not connect");
        // No second attempt while the first is on its way.
        p.ClickRow(0);
        Assert.Equal(JoinHost.connectingHeader + "Star..", p.Lobby.header);
    }

    /// <summary>
    /// Each row gives the reason, the host's map, its places, whether the player is a moderator,
    /// and the header expected after the press. The last two rows differ only in the moderator
    /// flag, which turns the refusal into a connection attempt.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Refusals => new()
    {
        { "a map this game does not have", "Moon Base", 8, false, JoinHost.updateHeader },
        { "no room left", "QEL World", 0, false, JoinHost.fullHeader },
        { "no room, but a moderator", "QEL World", 0, true, JoinHost.connectingHeader + "Host.." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AJoinIsRefusedBeforeConnectingForAnUnknownMapOrAFullHost(string why, string map, int places, bool moderator, string header)
    {
        using var net = new LobbyHarness();
        staticV.feet = moderator;
        net.Host("Host", Open + "|" + map, places);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1));
        var p = net.Lobby();
        p.AwaitReady();
        // One frame: the header as the press left it, before any answer of the host.
        p.Engine.Input.PulseButton("A");
        net.Step();
        // Assert.True is used instead of Assert.Equal because it takes a message, so a failure
        // names the case.
        Assert.True(header == p.Lobby.header, why);
        // Only the moderator's case may have begun connecting; in the refused cases the network
        // must not have been touched.
        Assert.Equal(moderator, p.Net.PeerType == NetworkPeerType.Connecting);
    }

    [Fact]
    public void ABannedPlayerCannotJoin()
    {
        using var net = new LobbyHarness();
        net.Host("Star", Open + "|" + staticV.mapNo1);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1));
        var p = net.Lobby();
        p.AwaitReady();
        // Set once the list is ready, so it is the click that is refused: the list header stays
        // and no connection is begun.
        staticV.rabbit = 5;
        p.ClickRow(0);
        Assert.Equal(JoinHost.listHeader, p.Lobby.header);
        Assert.Equal(NetworkPeerType.Disconnected, p.Net.PeerType);
    }

    [Fact]
    public void AHostWithSixteenOfSeventeenShowsSixteenOfSixteenAndIsFullButToAModerator()
    {
        // The limit of 17 includes the host's own place, so the row shows 17 - 1 = 16 places. With
        // 16 connected an ordinary player finds no room, while a moderator is still let in.
        var row = new HostRow(new HostData { GameName = "x", ConnectedPlayers = 16, PlayerLimit = 17 }, Open, staticV.mapNo1);
        Assert.Equal("16/16", row.count);
        Assert.False(row.hasRoom(moderator: false));
        Assert.True(row.hasRoom(moderator: true));
    }

    /// <summary>
    /// Errors may share a text, and an error without one gives null, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(NetworkConnectionError.ConnectionFailed, "Connection\nfailed")]
    [InlineData(NetworkConnectionError.TooManyConnectedPlayers, "Server\nfull")]
    [InlineData(NetworkConnectionError.AlreadyConnectedToServer, "Disconnect and try again")]
    [InlineData(NetworkConnectionError.AlreadyConnectedToAnotherServer, "Disconnect and try again")]
    [InlineData(NetworkConnectionError.InternalDirectConnectFailed, "Same Network error")]
    [InlineData(NetworkConnectionError.NatPunchthroughFailed, "Cannot\nconnect")]
    [InlineData(NetworkConnectionError.ConnectionBanned, "Cannot\nconnect")]
    [InlineData(NetworkConnectionError.CreateSocketOrThreadFailure, null)]
    public void AFailedJoinSaysWhy(NetworkConnectionError error, string? header) =>
        Assert.Equal(header, JoinHost.failureHeader(error));

    [Fact]
    public void ASilentMasterServerSwitchesToTheBackup()
    {
        using var net = new LobbyHarness();
        net.Host("Star", Open + "|" + staticV.mapNo1);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1));
        // The backup address has to be in place before the lobby is opened, since the lobby turns
        // to it when the first server stays silent.
        staticV.serverBIP = "127.0.0.1";
        // The built-in master server answers nowhere; the backup (the check service's address) is this one.
        var p = net.Lobby(j => j.builtInMasterPort = LobbyHarness.FreeUdpPort());
        Assert.True(net.StepUntil(() => p.Lobby.header == JoinHost.backupHeader), "no switch");
        Assert.True(net.StepUntil(() => p.Lobby.rows.Count == 1 && p.Lobby.ready), "no hosts from the backup");
        // The filter status is read only after another 1.5 seconds of game time, as it need not be
        // set in the step that fills the list.
        net.StepSeconds(1.5f);
        Assert.Equal(JoinHost.filterOn, p.Lobby.filterStatus);
        // The client must now point at the harness's master server and no longer at the unused
        // port it began with.
        Assert.Equal(net.Master.MasterPort, p.Net.MasterServer.Port);
    }
}
