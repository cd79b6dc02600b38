/*
 * Checks that a lobby lacking advert approval (plAds 0) puts up its parental gate instead of its
 * own screen, both on entry with tempMute at 2 and when hosting starts.
 */
using Qel.Platform.Gui;

namespace Qel.World.Tests.Online;

/// <summary>The parental gate in front of the lobby's adverts.</summary>
[Collection("staticV")]
public sealed class LobbyAdvertTests
{
    /// <summary>
    /// Textures named "quit2..." in the last drawn frame serve as the sign that the lobby is on
    /// screen.
    /// </summary>
    static bool DrawsLobby(LobbyPeer p) =>
        p.Gui.DrawList.Commands.OfType<GuiTextureCommand>().Any(c => c.Texture.Name.StartsWith("quit2", StringComparison.Ordinal));

    [Fact]
    public void ASanctionedPlayerWithoutAdvertApprovalMeetsTheParentalGateAndTheLobbyHides()
    {
        using var net = new LobbyHarness();
        staticV.tempMute = 2;
        staticV.plAds = 0;
        var p = net.Lobby();
        net.Step();
        var gate = p.Lobby.pgl!;
        Assert.True(gate.Enabled);
        Assert.Equal(PGL.unlockAdverts, gate.whichUnlock);
        Assert.False(DrawsLobby(p));
    }

    [Fact]
    public void HostingWithoutAdvertApprovalOpensTheParentalGateFirst()
    {
        using var net = new LobbyHarness();
        var p = net.Lobby();
        p.AwaitReady();
        Assert.True(DrawsLobby(p));
        // Withdrawn only after the lobby has been seen drawn, so the gate that appears is the
        // answer to "X".
        staticV.plAds = 0;
        p.Press("X");
        Assert.Equal(JoinHost.stateTest, p.Lobby.state);
        Assert.True(p.Lobby.pgl!.Enabled);
        Assert.False(DrawsLobby(p));
    }
}
