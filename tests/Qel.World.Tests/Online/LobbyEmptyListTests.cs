using Qel.Platform.Gui;

namespace Qel.World.Tests.Online;

/// <summary>A lobby with nothing to join says why (no games, all hidden by the filter, a silent master
/// server) and offers to host, by its button (the gamepad's "X" hosts as always).</summary>
[Collection("staticV")]
public sealed class LobbyEmptyListTests
{
    public static TheoryData<string, string?, string> Reasons => new()
    {
        { "nobody hosts", null, JoinHost.noGamesText },
        { "the only host has a limited connection, and the filter is on", HostListing.limitedMarker, JoinHost.allFilteredText },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void AnAnsweredEmptyListSaysWhyAndItsButtonStartsHosting(string why, string? hostMarker, string says)
    {
        using var net = new LobbyHarness();
        if (hostMarker != null)
        {
            net.Host("Slow", hostMarker + "|" + staticV.mapNo1);
            Assert.True(net.StepUntil(() => net.Master.HostCount == 1), "host not registered");
        }
        var p = net.Lobby();
        p.AwaitReady();
        Assert.True(net.StepUntil(() => p.Lobby.listAnswered), "the master server never answered");
        net.Step();
        Assert.Empty(p.Lobby.rows);
        Assert.True(p.Texts.Contains(says), why);
        Assert.Contains(JoinHost.hostOfferText, p.Texts);
        Assert.DoesNotContain(JoinHost.loadingText, p.Texts);

        var offer = p.Gui.DrawList.Commands.OfType<GuiTextCommand>().Single(t => t.Text == JoinHost.hostOfferText).Rect;
        p.Click(offer.X + offer.Width / 2, offer.Y + offer.Height / 2);
        Assert.Equal(JoinHost.stateTest, p.Lobby.state);
    }

    [Fact]
    public void OnAnEmptyListTheGamepadHostsWithXAndAWaitsForAGame()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        Assert.True(net.StepUntil(() => p.Lobby.listAnswered), "the master server never answered");
        // A player pressing "A" while waiting for a game to show must not end up hosting one.
        p.Press("A");
        Assert.Equal(JoinHost.stateList, p.Lobby.state);
        p.Press("X");
        Assert.Equal(JoinHost.stateTest, p.Lobby.state);

        // Back on the list with a host to join: "A" joins it.
        p.Lobby.backToList();
        net.Host("Star", HostListing.openMarker + "|" + staticV.mapNo1);
        // The list is read through the engine in hand; the host's engine stepped last.
        Assert.True(net.StepUntil(() =>
        {
            p.Engine.MakeCurrent();
            return p.Lobby.rows.Count == 1;
        }), "the host is not listed");
        p.Press("A");
        Assert.Equal(JoinHost.stateList, p.Lobby.state);
        Assert.Equal(JoinHost.connectingHeader + "Star..", p.Lobby.header);
    }

    [Fact]
    public void BeforeTheFirstAnswerTheListIsLoadingAndOffersNothing()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        net.Step();
        Assert.False(p.Lobby.ready);
        Assert.Contains(JoinHost.loadingText, p.Texts);
        Assert.DoesNotContain(JoinHost.hostOfferText, p.Texts);
        Assert.False(p.Lobby.offersToHost);
    }

    [Fact]
    public void ASilentMasterServerIsSaidAndHostingIsStillOffered()
    {
        using var net = new LobbyHarness();
        int dead = LobbyHarness.FreeUdpPort();
        var p = net.Lobby(j => j.masterPort = j.builtInMasterPort = dead);
        p.AwaitReady();
        Assert.True(net.StepUntil(() => p.Lobby.masterSilent), "the silence was never noticed");
        net.Step();
        Assert.False(p.Lobby.listAnswered);
        Assert.Contains(JoinHost.silentText, p.Texts);
        Assert.Contains(JoinHost.hostOfferText, p.Texts);
    }
}
