using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuGuiTests
{
    [Theory]
    [InlineData(960, 640, 0f, false, "QEL World Offline")]
    [InlineData(960, 640, 0f, true, SceneNames.entryGate)]
    [InlineData(480, 320, 0f, false, "QEL World Offline")]
    [InlineData(1280, 720, 44f, true, SceneNames.entryGate)]
    [InlineData(1280, 720, 44f, false, "QEL World Offline")]
    public void TheInvisibleButtonsSitUnderTheirLabels(int width, int height, float notch, bool online, string expected)
    {
        var f = new MenuFixture(width, height, notch);
        f.ToChoice();
        float h = f.H;
        Assert.Equal(notch, f.Menu.notchMargin);
        // Just inside the button's right-hand part (its left edge is 195 h in from the notch side).
        float x = width - 195 * h - notch + 5;
        float y = (online ? 255 : 205) * h;
        f.Click(x, y);
        Assert.Equal(online ? Menu.choiceOnline : Menu.choiceOffline, f.Menu.selected);
        f.StepSeconds(3.2f);
        Assert.Equal(expected, f.Scene);
    }

    [Fact]
    public void AClickLeftOfTheButtonsDoesNothing()
    {
        var f = new MenuFixture(1280, 720, 44f);
        f.ToChoice();
        float h = f.H;
        f.Click(1280 - 195 * h - 44 - 5, 205 * h);
        f.StepSeconds(3.2f);
        Assert.Equal(SceneNames.menu, f.Scene);
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
    }

    [Fact]
    public void TheChoiceLabelsBlinkTheirMarkersOnTheSelectedOne()
    {
        var f = new MenuFixture(960, 640);
        f.ToChoice();
        f.Tap(Key.S);
        // Find a frame of each blink phase.
        var seen = new HashSet<(bool flash, string offline, string online, int markers)>();
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            var texts = f.Texts.Select(t => t.Text).ToList();
            int markers = f.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextureCommand>()
                .Count(c => c.Texture.Name is Qel.World.Content.Skins.GameSkins.MarkerBefore or Qel.World.Content.Skins.GameSkins.MarkerAfter);
            seen.Add((f.Menu.flash, texts.Single(t => t.Contains("Offline")), texts.Single(t => t.Contains("Online")), markers));
        }
        // The marker characters are drawn as two pictures beside the selected word, in the blink's on phase.
        Assert.Equal(
            new HashSet<(bool, string, string, int)> { (true, " Offline", "Online", 2), (false, " Offline", " Online", 0) },
            seen);
        var label = f.Texts.Single(t => t.Text.Contains("Online"));
        Assert.Equal((int)(30 * f.H), label.FontSize);
        Assert.Equal(new Qel.Platform.Core.Rect(960 - 185 * f.H, 230 * f.H, 180 * f.H, 40 * f.H), label.Rect);
    }

    [Fact]
    public void TheTitleScreenAsksForTwoFingersAndLoadingReplacesTheChoice()
    {
        var f = new MenuFixture(960, 640);
        f.PastStartUp();
        float h = f.H;
        var touch = f.Texts.Single(t => t.Text == Menu.touchLabel);
        Assert.Equal((int)(15 * h), touch.FontSize);
        var start = f.Texts.Single(t => t.Text is Menu.startLabel or Menu.startLabelMarked);
        Assert.Equal((int)(20 * h), start.FontSize);
        Assert.Contains(f.Gui.DrawList.Commands.OfType<GuiTextureCommand>(), c => c.Texture.Name == "touch2Fingers");

        f.Tap(Key.Return);
        f.StepSeconds(0.2f);
        Assert.DoesNotContain(f.Texts, t => t.Text == Menu.touchLabel);
        f.Press("A");
        var loading = f.Texts.Single(t => t.Text == Menu.loadingLabel);
        Assert.Equal((int)(38 * h), loading.FontSize);
        Assert.DoesNotContain(f.Texts, t => t.Text.Contains("Offline") || t.Text == Menu.touchLabel);
    }
}
