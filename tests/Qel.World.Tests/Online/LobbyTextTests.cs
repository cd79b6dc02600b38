/*
 * Checks the font sizes the lobby draws with, by reading them from the GUI draw list after a step.
 * The screen is 640 high, twice the 320-unit grid, so 14 units become 28 and 10 become 20.
 */
using Qel.Platform.Gui;

namespace Qel.World.Tests.Online;

/// <summary>The lobby's text sizes: 14 units of height for its texts, 10 for the map line under a host's name.</summary>
[Collection("staticV")]
public sealed class LobbyTextTests
{
    [Fact]
    public void EveryLobbyTextIsFourteenUnitsHighButTheMapLine()
    {
        using var net = new LobbyHarness();
        net.Host("Star", HostListing.openMarker + "|" + staticV.mapNo3);
        Assert.True(net.StepUntil(() => net.Master.HostCount == 1), "host not registered");
        var p = net.Lobby(width: 960, height: 640); // h = 2
        p.AwaitReady();
        Assert.True(net.StepUntil(() => p.Lobby.rows.Count == 1), "the host is not listed");
        net.Step();
        // Single also requires that the text is drawn exactly once in the frame.
        int Size(string text) => p.Gui.DrawList.Commands.OfType<GuiTextCommand>().Single(t => t.Text == text).FontSize;
        Assert.Equal(28, Size(JoinHost.listHeader));
        Assert.Equal(28, Size("Star"));
        Assert.Equal(28, Size("1/8"));
        Assert.Equal(20, Size(staticV.mapNo3));

        p.Lobby.state = JoinHost.statePlayers;
        net.Step();
        Assert.Equal(28, Size(JoinHost.playersText));
    }
}
