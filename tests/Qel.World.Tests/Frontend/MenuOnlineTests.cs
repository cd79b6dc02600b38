using Qel.Platform.Input;
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuOnlineTests
{
    public static TheoryData<string, Action<MenuFixture>, string> Cases => new()
    {
        { "no version verdict yet", _ => { }, SceneNames.entryGate },
        { "terms accepted, no verdict", _ => staticV.readTerms = true, SceneNames.entryGate },
        { "verdict, terms not accepted", _ => staticV.chocolate = staticV.pizza, SceneNames.entryGate },
        { "version checked and terms accepted", Checked, SceneNames.lobby },
        { "a newer version exists", f => { Checked(f); staticV.chocolate = staticV.pizza + 0.01f; }, SceneNames.entryGate },
        { "temporarily muted", f => { Checked(f); staticV.tempMute = 4; }, SceneNames.entryGate },
        { "temporarily banned", f => { Checked(f); staticV.rabbit = 2; }, SceneNames.entryGate },
        { "fully muted in the save", f => { Checked(f); f.Store.SetInt("7nhhanygdmd", 5); }, SceneNames.entryGate },
        { "fully banned in the save", f => { Checked(f); f.Store.SetInt("4567y9uinsna", 5); }, SceneNames.entryGate },
    };

    static void Checked(MenuFixture f)
    {
        staticV.readTerms = true;
        staticV.chocolate = staticV.pizza;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlineGoesToTheEntryGateUnlessCheckedAndClear(string why, Action<MenuFixture> before, string expected)
    {
        var f = new MenuFixture(beforeMenu: before);
        f.ToChoice();
        f.Tap(Key.S);
        f.StepSeconds(0.2f);
        f.Press("A");
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
        f.StepSeconds(0.6f);
        Assert.Equal(Menu.statusLoading, f.Menu.menuStatus);
        f.StepSeconds(1.8f);
        Assert.True(SceneNames.menu == f.Scene, why);
        f.StepSeconds(0.2f);
        Assert.True(expected == f.Scene, $"{why}: {f.Scene}");
    }

    [Fact]
    public void WithoutOnlineApprovalTheParentalGateOpensOverTheMenu()
    {
        var f = new MenuFixture();
        f.ToChoice();
        staticV.plOnline = 0;
        f.Tap(Key.W);
        f.StepSeconds(0.2f);
        f.Press("A");
        f.StepSeconds(3);
        Assert.Equal(SceneNames.menu, f.Scene);
        var gate = f.Menu.pgl!;
        Assert.True(gate.Enabled);
        Assert.Equal(PGL.unlockOnline, gate.whichUnlock);
        Assert.Equal(Menu.statusLoading, f.Menu.menuStatus);
        // The gate stands alone: the menu draws nothing while it shows.
        Assert.DoesNotContain(f.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextureCommand>(), c => c.Texture.Name is "title" or "bg11");
        Assert.DoesNotContain(f.Texts, t => t.Text == Menu.loadingLabel);
    }

    [Theory]
    [InlineData(SceneNames.entryGate)]
    [InlineData(SceneNames.lobby)]
    public void TheOnlineScreensLeadBackToTheMenu(string scene)
    {
        foreach (var way in new[] { "Escape", "B", "button" })
        {
            var f = new MenuFixture();
            f.PastStartUp();
            // Through the gate already, so the lobby does not send the player straight back.
            staticV.readTerms = true;
            staticV.chocolate = staticV.pizza;
            f.Engine.Scenes.LoadNow(scene);
            f.Step();
            Assert.Equal(scene, f.Scene);
            if (way == "Escape") f.Tap(Key.Escape);
            else if (way == "B") f.Press("B");
            else
            {
                float h = f.H, W = f.Engine.Screen.Width;
                // The gate's back arrow on the left; the lobby's quit button at the top right.
                if (scene == SceneNames.entryGate) f.Click(35 * h, 205 * h);
                else f.Click(W - 30 * h, 30 * h);
            }
            f.Step();
            Assert.True(SceneNames.menu == f.Scene, way);
            // Back at the menu the title screen is skipped only once it has been passed.
            f.StepSeconds(0.6f);
            Assert.Equal(Menu.statusTitle, f.Menu.menuStatus);
        }
    }
}
