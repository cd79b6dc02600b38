/*
 * Plays a host and one joined client, and clicks their HUD and options menu through the ordinary
 * mouse input. Click turns a grid point into a mouse position and steps all peers through a press
 * and a release; the tests then look at the scene, the brain or the draw list of either peer.
 * FromRight serves the icons that are anchored to the right edge.
 */
using System.Numerics;

namespace Qel.World.Tests.Online;

/// <summary>The online HUD and options menu, clicked where the 480 × 320 grid puts them.</summary>
[Collection("staticV")]
public sealed class OnlineGuiTests : IDisposable
{
    readonly OnlineHarness _h = new();
    readonly OnlinePeer _host;
    readonly OnlinePeer _client;

    /// <summary>
    /// The test framework makes a new instance for each test, so each starts with a fresh game. The
    /// short wait lets the join settle.
    /// </summary>
    public OnlineGuiTests()
    {
        _host = _h.Host("Star", staticV.mapNo2);
        _client = _h.Join(_host, "Comet");
        _h.StepSeconds(0.3f);
    }

    public void Dispose() => _h.Dispose();

    void Click(OnlinePeer p, float gridX, float gridY)
    {
        var s = p.Engine.Screen;
        // The grid is 320 units high on every screen, so the height alone sets the scale, and the
        // grid's width varies with the screen's shape.
        float hs = s.Height / 320f;
        var input = p.Engine.Input;
        // Grid y counts down from the top and mouse y up from the bottom. On a 720-high screen the
        // scale is 2.25, so grid point (60, 12) is the mouse position (135, 693).
        input.MousePosition = new Vector2(gridX * hs, s.Height - gridY * hs);
        input.SetMouseButton(0, true);
        // The press and the release each need a step of their own, or the GUI would not see the
        // button change.
        _h.Step();
        input.SetMouseButton(0, false);
        _h.Step();
        _h.StepSeconds(0.2f);
    }

    /// <summary>A grid point measured from the right edge of the screen.</summary>
    float FromRight(OnlinePeer p, float grid) => p.Engine.Screen.Width / (p.Engine.Screen.Height / 320f) - grid;

    [Fact]
    public void TheHostKicksFromItsPlayerListAndAPlayerHasNoRestart()
    {
        Click(_client, FromRight(_client, 15), 15);
        Assert.True(_client.Brain!.showOptions);
        Assert.False(_client.Get(() => _client.Horse!.canControl));
        // The host's level prefix serves as the sign of a restart: it must be unchanged after the
        // client's click.
        int prefix = _client.Net.LevelPrefix;
        Click(_client, FromRight(_client, 150), 20); // where the host's restart is
        _h.StepSeconds(0.5f);
        Assert.Equal(prefix, _host.Net.LevelPrefix);

        Click(_host, FromRight(_host, 15), 15);
        Assert.True(_host.Brain!.showOptions);
        Click(_host, 60, 12); // the first row of the player list
        Assert.True(_h.StepUntil(() => _client.Scene == SceneNames.lobby), "the row did not kick the player");
        Assert.Equal(1, _host.Brain.autoMute);
    }

    [Fact]
    public void EveryIconOfTheOptionsMenuIsLabelled()
    {
        Click(_host, FromRight(_host, 15), 15);
        Assert.True(_host.Brain!.showOptions);
        // The texts are copied with ToList while the host is current, so later steps do not alter
        // them.
        var texts = _host.Get(() => _host.Engine.GetModule<Qel.Platform.Gui.GuiSystem>()!.DrawList.Commands
            .OfType<Qel.Platform.Gui.GuiTextCommand>().Select(t => t.Text).ToList());
        foreach (var caption in new[] { "Close", "Quit", "Restart", "Website", "Achievements", "Quality:\nMedium", "Shadows:\nOff" })
            Assert.Contains(caption, texts);
    }

    [Fact]
    public void QuittingFromTheOptionsMenuEndsInTheLobby()
    {
        Click(_client, FromRight(_client, 15), 15);
        Click(_client, FromRight(_client, 90), 20);
        // Both ends are checked: the client is back in the lobby and the host has only its own
        // horse left.
        Assert.True(_h.StepUntil(() => _client.Scene == SceneNames.lobby && _host.Horses.Length == 1), "quit did not leave the game");
    }
}
