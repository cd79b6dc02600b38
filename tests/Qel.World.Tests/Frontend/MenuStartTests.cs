using Qel.Platform.Gui;
using Qel.Platform.Storage;
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuStartTests
{
    [Fact]
    public void TheSaveIsLoadedOnceAndLaterVisitsSkipTheTitle()
    {
        var f = new MenuFixture(beforeMenu: m =>
        {
            m.Store.SetString("oi3uy", "bramble");
            m.Store.SetInt("wsdc2vgy", 4);
        });
        f.PastStartUp();
        Assert.Equal("bramble", staticV.name);
        Assert.Equal(4, staticV.skin);
        Assert.Equal(1, staticV.hasLoaded);
        Assert.Equal(Menu.statusTitle, f.Menu.menuStatus);
        f.Tap(Qel.Platform.Input.Key.Return);
        f.StepSeconds(0.2f);
        f.Press("A");
        f.StepSeconds(3);
        Assert.Equal("QEL World Offline", f.Scene);

        // The world changes the look; the store still holds the old one. Back at the menu, the state is
        // the one in memory, and the choice screen shows at once.
        staticV.skin = 9;
        f.Store.SetString("oi3uy", "Someone Else");
        f.Engine.Scenes.LoadScene(SceneNames.menu);
        f.Step();
        Assert.Equal(SceneNames.menu, f.Scene);
        f.StepSeconds(0.6f);
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
        Assert.True(f.Menu.flash);
        Assert.Equal(9, staticV.skin);
        Assert.Equal("bramble", staticV.name);
    }

    [Fact]
    public void FirstRunStartsFromDefaultsAndGrantsTheParentalApprovals()
    {
        var f = new MenuFixture();
        f.PastStartUp();
        Assert.Equal("a horse", staticV.name);
        Assert.Equal(1, staticV.skin);
        Assert.Equal(1, staticV.mane);
        Assert.Equal((1, 1, 1, 1), (staticV.plAds, staticV.plLinks, staticV.plOnline, staticV.plChat));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void VerticalSyncEndsAtOneOrTwo(int before, int after)
    {
        var f = new MenuFixture(beforeMenu: m => m.Engine.Screen.VSyncCount = before);
        f.PastStartUp();
        Assert.Equal(after, f.Engine.Screen.VSyncCount);
    }

    [Fact]
    public void AStoredSanctionTakesBackTheAcceptedTerms()
    {
        var f = new MenuFixture(beforeMenu: m => m.Store.SetInt("7nhhanygdmd", 3));
        staticV.readTerms = true;
        f.PastStartUp();
        Assert.Equal(3, staticV.potato);
        Assert.False(staticV.readTerms);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void TheArtworkBobsAFixedStepPerFrameBetweenItsLimits(float dt)
    {
        var f = new MenuFixture(width: 960, height: 640);
        var menu = f.Menu;
        var seen = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            f.Engine.Step(dt);
            seen.Add(menu.moveFloat);
            Assert.Equal(menu.moveFloat * 2f, menu.moveResult, 4);
        }
        Assert.Equal(0.1f, seen[0], 4);
        // 70 frames up to the top, 140 down to the bottom, then up again.
        Assert.Equal(7f, seen[69], 3);
        Assert.Equal(6.9f, seen[70], 3);
        Assert.Equal(-7f, seen[209], 3);
        Assert.Equal(-6.9f, seen[210], 3);
        Assert.All(seen, v => Assert.InRange(v, -7f, 7f));
        for (int i = 1; i < seen.Count; i++) Assert.Equal(0.1f, MathF.Abs(seen[i] - seen[i - 1]), 3);
    }

    [Fact]
    public void TheTitleRidesOnTheBob()
    {
        var f = new MenuFixture(width: 960, height: 640);
        f.Step(30);
        float h = f.H;
        var title = f.Gui.DrawList.Commands.OfType<GuiTextureCommand>().Single(c => c.Texture.Name == "title");
        Assert.Equal(new Qel.Platform.Core.Rect(960 - 185 * h, 5 * h + f.Menu.moveResult, 180 * h, 90 * h), title.Rect);
        Assert.NotEqual(0f, f.Menu.moveResult);
        var mirrored = f.Gui.DrawList.Commands.OfType<GuiTextureCommand>().Where(c => c.Texture.Name == "bg11").ToList();
        Assert.Equal(2, mirrored.Count);
        Assert.Contains(mirrored, c => c.Rect.Width < 0 && c.Rect.X == 1240 * h);
    }

    [Fact]
    public void ReturningFromAHostedGameLeavesIt()
    {
        Qel.Platform.Net.NetworkModule? net = null;
        var f = new MenuFixture(beforeMenu: m =>
        {
            net = Qel.Platform.Net.NetworkModule.AddTo(m.Engine);
            Assert.Equal(Qel.Platform.Net.NetworkConnectionError.NoError, net.InitializeServer(4, 0, false));
        });
        Assert.True(net!.IsServer);
        f.PastStartUp();
        Assert.Equal(Qel.Platform.Net.NetworkPeerType.Disconnected, net.PeerType);
    }

    [Fact]
    public void AnOfflineRunGetsNoNetwork()
    {
        var f = new MenuFixture();
        f.PastStartUp();
        Assert.Null(f.Engine.GetModule<Qel.Platform.Net.NetworkModule>());
    }
}
