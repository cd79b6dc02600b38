/*
 * Drives the lobby and the entry gate at four screen sizes and measures what their GUI drew. Each
 * test steps its harness so that a frame is drawn, then reads the textures and texts back from the
 * GUI draw list as rectangles. Those are checked against the screen edges and against each other's
 * horizontal centres. Vertical centring is not measured.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World.Tests.Online;

/// <summary>The lobby's and the entry gate's pictures stay on screen and their bubbles' texts sit in the
/// middle of the bubble, on wide and narrow screens alike.</summary>
[Collection("staticV")]
public sealed class LobbyLayoutTests
{
    public static TheoryData<int, int> Screens => new() { { 960, 640 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    /// <summary>
    /// A rectangle may be drawn mirrored with a negative width. X 100 with width -40 becomes X 60
    /// with width 40, so the edge and centre sums hold for it too.
    /// </summary>
    static Rect Upright(Rect r) => r.Width < 0 ? new Rect(r.X + r.Width, r.Y, -r.Width, r.Height) : r;

    /// <summary>
    /// Single makes this a check as well: it throws when no texture, or more than one, has a name
    /// starting with the given prefix.
    /// </summary>
    static Rect Picture(GuiSystem gui, string name) => Upright(gui.DrawList.Commands.OfType<GuiTextureCommand>()
        .Single(c => c.Texture.Name.StartsWith(name, StringComparison.Ordinal)).Rect);

    static Rect Text(GuiSystem gui, string text) => gui.DrawList.Commands.OfType<GuiTextCommand>().Single(c => c.Text == text).Rect;

    static void OnScreen(Rect r, Engine e, string what)
    {
        // The half pixel allows for rounding at the right and bottom edges; the left and top edges
        // get no slack.
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= e.Screen.Width + 0.5f && r.Y + r.Height <= e.Screen.Height + 0.5f,
            $"{what} at {r} leaves the {e.Screen.Width}x{e.Screen.Height} screen");
    }

    static float CentreX(Rect r) => r.X + r.Width / 2;

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheListsBubbleAndTheHostStarStayOnScreenWithTheHeaderCentred(int width, int height)
    {
        using var net = new LobbyHarness();
        var p = net.Lobby(width: width, height: height);
        p.AwaitReady();
        net.Step();
        var bubble = Picture(p.Gui, "speech");
        OnScreen(bubble, p.Engine, "the speech bubble");
        // The last argument is a tolerance: the centres may differ by up to one pixel.
        Assert.Equal(CentreX(bubble), CentreX(Text(p.Gui, JoinHost.listHeader)), 1f);

        p.Lobby.state = JoinHost.stateMap;
        // The draw list still holds the previous state's pictures until another step draws the new
        // one.
        net.Step();
        OnScreen(Picture(p.Gui, "star"), p.Engine, "the host star");
        var big = Picture(p.Gui, "speech");
        Assert.Equal(CentreX(big), CentreX(Text(p.Gui, "Map:\n" + staticV.mapType)), 1f);
        Assert.Equal(CentreX(big), CentreX(Text(p.Gui, p.Lobby.mapNo + " / " + p.Lobby.mapNoTotal)), 1f);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheTermsSitInTheMiddleOfTheirBubble(int width, int height)
    {
        // Nothing answers on the discard port: the terms stay up, which is all this needs.
        var f = new GateFixture("http://127.0.0.1:9/");
        f.Engine.Screen.Width = width;
        f.Engine.Screen.Height = height;
        f.Step(2);
        var bubble = Picture(f.Gui, "speech");
        OnScreen(bubble, f.Engine, "the terms bubble");
        var terms = Text(f.Gui, VCIPTerms.termsText);
        Assert.Equal(CentreX(bubble), CentreX(terms), 1f);
        Assert.True(terms.Width <= bubble.Width, "the terms are wider than their bubble");
    }
}
