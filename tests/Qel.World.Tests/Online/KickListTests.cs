using Qel.Platform.Gui;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>The host's kick list: with the game's own settings every player on this machine is listed and
/// can be kicked; only staff and master-server addresses the check service named are spared.</summary>
[Collection("staticV")]
public sealed class KickListTests
{
    [Fact]
    public void TwoPlayersOnThisMachineAreListedAndOneIsKickedWhileTheOtherPlays()
    {
        using var h = new OnlineHarness();
        var host = h.Host("Star", staticV.mapNo1);
        var a = h.Join(host, "Comet");
        var b = h.Join(host, "Pip");
        Assert.True(h.StepUntil(() => host.Horses.Length == 3 && b.Horses.Length == 3));

        host.Run(() => host.Brain!.OpenOptions());
        h.Step();
        var rows = host.Engine.GetModule<GuiSystem>()!.DrawList.Commands.OfType<GuiTextCommand>()
            .Select(t => t.Text).Where(t => t.StartsWith("Player ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.Contains(rows, r => r.StartsWith("Player " + a.Net.LocalPlayer + " - Ping", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.StartsWith("Player " + b.Net.LocalPlayer + " - Ping", StringComparison.Ordinal));

        var aConnection = host.Net.Connections.Single(c => c == a.Net.LocalPlayer);
        host.Run(() => host.Brain!.kick(aConnection));
        Assert.True(h.StepUntil(() => a.Scene == SceneNames.lobby && host.Horses.Length == 2 && b.Horses.Length == 2), "the kick did not end the player's game");
        a.Stopped = true;
        Assert.Equal(1, host.Brain!.autoMute);
        Assert.True(b.Net.IsClient);
        Assert.Equal(staticV.mapNo1, b.Scene);
    }

    [Theory]
    [InlineData("", "", "", "127.0.0.1", true)]             // nothing named: everyone may be kicked
    [InlineData("127.0.0.1", "127.0.0.1", "127.0.0.1", "127.0.0.1", true)] // loopback names every local game
    [InlineData("", "127.0.0.1", "", "127.0.0.5", true)]
    [InlineData("::1", "", "", "::1", true)]
    [InlineData("203.0.113.1", "", "", "203.0.113.1", false)] // the staff address
    [InlineData("", "198.51.100.7", "", "198.51.100.7", false)] // the master server the check service named
    [InlineData("", "", "198.51.100.8", "198.51.100.8", false)] // its backup
    [InlineData("203.0.113.1", "198.51.100.7", "198.51.100.8", "192.0.2.44", true)] // anyone else
    public void OnlyNamedAddressesOffThisMachineAreSpared(string boss, string master, string backup, string peer, bool kickable)
    {
        staticVDefaults.Reset();
        try
        {
            (staticV.bossIP, staticV.serverIP, staticV.serverBIP) = (boss, master, backup);
            Assert.Equal(kickable, BrainOnline.Kickable(new NetworkPlayer(3, peer)));
        }
        finally
        {
            staticVDefaults.Reset();
        }
    }
}
