/*
 * Drives the world's on-screen controls through simulated clicks, button pulses and text input,
 * then checks the Brain, the saved state and the GUI draw list. Make builds a WorldFixture with a
 * chosen screen size and notch, and Click turns a position measured from the top into mouse input.
 * An accepted input locks out further ones for a moment, so tests wait about 0.2 s between presses
 * that must both count. The staticV state is shared by the whole process and is reset before each
 * test.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.World;

namespace Qel.World.Tests.World;

[Collection("staticV")]
public class BrainGuiTests
{
    public BrainGuiTests() => staticVDefaults.Reset();

    /// <summary>
    /// The notch is cut from the left of the safe area: 60 on a 960 wide screen leaves a rectangle
    /// that starts at 60 and is 900 wide. With no notch the override is left unset.
    /// </summary>
    static WorldFixture Make(int width, int height, float notch = 0)
    {
        var w = new WorldFixture(b =>
        {
            b.Engine.Screen.Width = width;
            b.Engine.Screen.Height = height;
            if (notch > 0) b.Engine.Screen.SafeAreaOverride = new Rect(notch, 0, width - notch, height);
        });
        // Quitting loads a scene called Menu, so one must be registered; a single marker object is
        // enough to make the change visible.
        w.Engine.Scenes.Register("Menu", e => new GameObject(e, "menu marker"));
        w.Step();
        return w;
    }

    /// <summary>
    /// Positions count down from the top as the GUI does, while the mouse counts up from the
    /// bottom: y 40 on a 640 high screen becomes 600. Press and release each get a step of their
    /// own so that both are seen.
    /// </summary>
    static void Click(WorldFixture w, float x, float y)
    {
        var input = w.Engine.Input;
        input.MousePosition = new Vector2(x, w.Engine.Screen.Height - y);
        input.SetMouseButton(0, true);
        w.Step();
        input.SetMouseButton(0, false);
        w.Step();
    }

    [Theory]
    [InlineData(960, 640, 0f, 920f, 40f, 100f)]
    [InlineData(480, 320, 0f, 460f, 20f, 50f)]
    [InlineData(960, 640, 60f, 860f, 40f, 100f)]
    public void SettingsAndQuitSitWhereTheGridPutsThem(int width, int height, float notch, float settingsX, float settingsY, float quitX)
    {
        var w = Make(width, height, notch);
        Assert.Equal(notch, w.Brain.notchMargin);
        Click(w, settingsX, settingsY);
        Assert.True(w.Brain.showOptions);
        Assert.False(w.Horse.canControl);
        // Opening the options locked the input; without this wait the next click would be ignored.
        w.StepSeconds(0.2f);
        // Quit's button starts at the notch: left of it is not the button.
        if (notch > 0)
        {
            // At notch 60 this clicks at x 50, which must not quit.
            Click(w, notch - 10, settingsY);
            Assert.NotEqual("Menu", w.Engine.Scenes.ActiveSceneName);
        }
        w.StepSeconds(0.2f);
        Click(w, quitX, settingsY);
        Assert.Equal("Menu", w.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheSupporterCounterShowsBesideTheBadgeButNotUnderTheOptionsMenu()
    {
        var w = Make(960, 640);
        // The badge needs an image with a rectangle, because the counter is placed beside it.
        w.Brain.gameObjects[5]!.AddComponent(new Qel.Platform.Rendering.HudImage { PixelInset = new Rect(10, 560, 60, 60) });
        staticV.supporterAmount = 6;
        w.Brain.supportPressed();
        // The reward arrives a little after the press, and takes the count from 6 to the 7 looked
        // for below.
        w.StepSeconds(0.5f);
        var gui = w.Engine.GetModule<GuiSystem>()!;
        // Reads the draw list anew on each call, so the answer belongs to the latest step.
        bool CounterDrawn() => gui.DrawList.Commands.OfType<GuiTextCommand>().Any(t => t.Text == "7");
        Assert.True(CounterDrawn(), "the counter is missing beside the badge");
        w.Brain.OpenOptions();
        w.Step();
        Assert.True(w.Brain.showOptions);
        Assert.False(CounterDrawn(), "the counter is drawn over the options menu");
    }

    /// <summary>
    /// A null stands for a row the shop does not have: charlie has no colour row, and bonnie has
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("chestnut", "Coat", "Coat colour")]
    [InlineData("willow", "Leg wraps", "Wrap colour")]
    [InlineData("charlie", "Hat", null)]
    [InlineData("bonnie", null, null)]
    public void ShopArrowRowsSayWhatTheyChange(string npc, string? items, string? colours)
    {
        var w = Make(960, 640);
        w.Horse.npc = npc;
        w.Brain.setNPCText();
        w.Step();
        var texts = w.Engine.GetModule<GuiSystem>()!.DrawList.Commands.OfType<GuiTextCommand>().Select(t => t.Text).ToList();
        // OfType drops the nulls, so only the labels that should be drawn are looked for. The
        // exact pair, nulls included, is compared through ArrowRowNames below.
        var expected = new[] { items, colours }.OfType<string>().ToList();
        foreach (var label in expected) Assert.Contains(label, texts);
        var (allItems, allColours) = WorldController.ArrowRowNames(npc);
        Assert.Equal(items, allItems);
        Assert.Equal(colours, allColours);
    }

    [Fact]
    public void DownTogglesShadowsButNotQuality()
    {
        var w = Make(960, 640);
        w.Engine.Input.PulseButton("Menu");
        w.Step();
        Assert.True(w.Brain.showOptions);
        w.StepSeconds(0.2f);
        // Taken after the menu has opened, so that only the Down press can account for a
        // difference.
        int quality = staticV.quality;
        w.Engine.Input.PulseButton("Down");
        w.Step();
        Assert.Equal(1, staticV.shadows);
        Assert.Equal("On", w.Brain.shadowText);
        Assert.Equal(quality, staticV.quality);
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("Menu");
        w.Step();
        Assert.False(w.Brain.showOptions);
        Assert.True(w.Horse.canControl);
    }

    [Fact]
    public void OneHeldInputIsAcceptedOncePerLock()
    {
        var w = Make(480, 320);
        w.Engine.Input.PulseButton("Menu");
        w.Step();
        w.Engine.Input.PulseButton("Menu"); // the close button sees it 0.02 s later: still locked
        w.Step();
        Assert.True(w.Brain.showOptions);
    }

    [Fact]
    public void DialogueArrowsAndCloseByInput()
    {
        staticV.hats = 1;
        var w = Make(480, 320);
        w.AtVoriv("charlie");
        w.Engine.Input.PulseButton("Right");
        w.Step();
        // Right moves on by one hat, from 1 to 2.
        Assert.Equal(2, staticV.hats);
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("X"); // remove
        w.Step();
        Assert.Equal(0, staticV.hats);
        Assert.Equal("Removed your horses hat. Neighhh!", w.Brain.npcText);
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("B");
        w.Step();
        Assert.Equal("", w.Horse.npc);
        // The fallback of -1 tells a saved 0 from a key that was never written: closing the shop
        // must store the removed hat.
        Assert.Equal(0, Qel.Platform.Storage.PlayerPrefs.GetInt(SaveKeys.plain.First(k => k.field == "hats").key, -1));
    }

    [Fact]
    public void NameFieldFiltersEveryPassAndCutsAtSixteen()
    {
        var w = Make(480, 320);
        w.AtVoriv("daisy");
        Assert.Equal(1, staticV.showName);
        w.Brain.inputField = "Admin";
        w.Step();
        // A forbidden name is replaced as a whole, not merely shortened.
        Assert.Equal("imposter", staticV.name);
        // These are 21 letters, five more than a name may have.
        w.Brain.inputField = "abcdefghijklmnopqrstu";
        w.Step();
        Assert.True(staticV.name.Length <= 16);
    }

    [Fact]
    public void InvertSwitchesFlipTheirSettingAndLabel()
    {
        var w = Make(480, 320);
        w.Engine.Input.PulseButton("Menu");
        w.Step();
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("Up");
        w.Step();
        // Comparing both axes together shows that Up flips only the vertical setting; Left then
        // flips the horizontal one and leaves the vertical alone.
        Assert.Equal((1, 0, "On", "Off"), (staticV.inverty, staticV.invertx, w.Brain.yText, w.Brain.xText));
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("Left");
        w.Step();
        Assert.Equal((1, 1, "On"), (staticV.inverty, staticV.invertx, w.Brain.xText));
        w.StepSeconds(0.2f);
        w.Engine.Input.PulseButton("Up");
        w.Step();
        Assert.Equal((0, "Off"), (staticV.inverty, w.Brain.yText));
    }
}
