/*
 * Drives the menu from the title screen through the choice between Offline and Online to the scene
 * each one loads. The fixture feeds input and advances the engine at 50 frames a second, so waits
 * are counted in simulated frames, not real time. Timing is checked from both sides: a state must
 * not have come just before its moment and must have come just after. The menu works on static
 * game state, so the class shares a test collection with the others that use it.
 */
using Qel.Platform.Input;
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuChoiceTests
{
    public static TheoryData<string, bool> TitleInputs => new()
    {
        { "nothing", false },
        { "one finger", false },
        { "left click", false },
        { "two fingers", true },
        { "three fingers", true },
        { "right click", true },
        { "Return", true },
        { "Space", true },
        { "gamepad Start", true },
    };

    /// <summary>
    /// Turns a row's label into input, pressed for one frame and released for the next. An unknown
    /// label throws, so a misspelt row cannot pass as one that gives no input.
    /// </summary>
    static void Give(MenuFixture f, string input)
    {
        switch (input)
        {
            case "nothing": f.Step(2); break;
            case "one finger": f.Touch(1); break;
            case "left click": f.Click(10, 10); break;
            case "two fingers": f.Touch(2); break;
            case "three fingers": f.Touch(3); break;
            case "right click":
                f.Input.SetMouseButton(1, true);
                f.Step();
                f.Input.SetMouseButton(1, false);
                f.Step();
                break;
            case "Return": f.Tap(Key.Return); break;
            case "Space": f.Tap(Key.Space); break;
            case "gamepad Start":
                f.Input.GamepadConnected = true;
                f.Input.SetGamepadButton(GamepadButton.MiddleRight, true);
                f.Step();
                f.Input.SetGamepadButton(GamepadButton.MiddleRight, false);
                f.Step();
                break;
            default: throw new ArgumentException(input);
        }
    }

    [Theory]
    [MemberData(nameof(TitleInputs))]
    public void OnlyTwoFingersOrTheirStandInsPassTheTitleScreen(string input, bool opens)
    {
        var f = new MenuFixture();
        f.PastStartUp();
        Assert.Equal(Menu.statusTitle, f.Menu.menuStatus);
        Give(f, input);
        Assert.Equal(opens ? Menu.statusChoice : Menu.statusTitle, f.Menu.menuStatus);
        Assert.Equal(opens, staticV.tuchVeri);
        // Passing the title screen never chooses: Space is also the confirm button, yet nothing loads.
        f.StepSeconds(3);
        // Three seconds outlast the 2.6 or so that an accepted Offline choice needs to load its
        // scene, so an accidental confirm would show here.
        Assert.Equal(SceneNames.menu, f.Scene);
        Assert.Equal(Menu.choiceOffline, f.Menu.selected);
    }

    [Fact]
    public void TwoFingersDuringTheStartUpWaitAreIgnored()
    {
        var f = new MenuFixture();
        f.Step();
        Assert.Equal(0, f.Menu.menuStatus);
        // The touch falls in the first frames of the start-up wait, and the title must still be
        // showing once that wait is over: early input is dropped, not kept for later.
        f.Touch(2);
        f.PastStartUp();
        Assert.Equal(Menu.statusTitle, f.Menu.menuStatus);
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.Up)]   // the menu button "Up"
    [InlineData(Key.Down)] // the menu button "Down"
    public void EachToggleKeyFlipsTheChoiceOncePerPress(Key key)
    {
        var f = new MenuFixture();
        f.ToChoice();
        // Held down for longer than the debounce, the key flips the choice once.
        f.Input.SetKey(key, true);
        f.StepSeconds(0.3f);
        f.Input.SetKey(key, false);
        f.Step();
        Assert.Equal(Menu.choiceOnline, f.Menu.selected);
        // Lets the debounce run out, so that the second press counts and brings the two-way choice
        // back to Offline.
        f.StepSeconds(0.2f);
        f.Tap(key);
        Assert.Equal(Menu.choiceOffline, f.Menu.selected);
    }

    [Fact]
    public void APressWithinTheDebounceIsIgnored()
    {
        var f = new MenuFixture();
        f.ToChoice();
        f.Tap(Key.S);
        Assert.Equal(Menu.choiceOnline, f.Menu.selected);
        Assert.False(f.Menu.waited);
        f.Tap(Key.S);
        Assert.Equal(Menu.choiceOnline, f.Menu.selected);
        // Two taps of two frames and these five make nine frames, or 0.18 s from the first press,
        // by which time the menu must take input again.
        f.StepSeconds(0.1f);
        Assert.True(f.Menu.waited);
        f.Tap(Key.S);
        Assert.Equal(Menu.choiceOffline, f.Menu.selected);
    }

    [Fact]
    public void OfflineReachesTheOfflineWorldAfterItsWaits()
    {
        var f = new MenuFixture();
        f.ToChoice();
        var leave = f.Menu.gameObjects[0]!.GetComponent<Qel.Platform.Audio.AudioSource>()!;
        f.Press("A");
        Assert.Equal(Menu.statusLoading, f.Menu.menuStatus);
        // The press itself takes one frame, so the checks fall at 0.92 s and 1.12 s for the
        // leaving sound, and at 2.42 s and 2.62 s for the scene change. Changing a wait in the
        // menu by more than these margins breaks the test.
        f.StepSeconds(0.9f);
        Assert.False(leave.IsPlaying);
        f.StepSeconds(0.2f);
        Assert.True(leave.IsPlaying);
        f.StepSeconds(1.3f);
        Assert.Equal(SceneNames.menu, f.Scene);
        f.StepSeconds(0.2f);
        Assert.Equal("QEL World Offline", f.Scene);
    }

    [Fact]
    public void AChoiceUnderWayTakesNoOtherChoice()
    {
        var f = new MenuFixture();
        f.ToChoice();
        f.Tap(Key.S);
        // Without this pause and the next one, the later W could be ignored because of the
        // debounce, and the test would not show that the confirmed choice is what blocks it.
        f.StepSeconds(0.2f);
        f.Press("A");
        f.StepSeconds(0.2f);
        // Still in the choice screen for a moment while Online blinks, but the choice is made.
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
        f.Tap(Key.W);
        Assert.Equal(Menu.choiceOnline, f.Menu.selected);
        f.StepSeconds(3);
        Assert.Equal(SceneNames.entryGate, f.Scene);
    }

    [Fact]
    public void ConfirmingFadesTheMusicOutByAFixedStepPerFrame()
    {
        var f = new MenuFixture();
        f.ToChoice();
        var music = f.Menu.gameObjects[2]!.GetComponent<Qel.Platform.Audio.AudioSource>()!;
        // The fade-in is still rising; confirming must turn it round, not hold it still.
        float before = music.Volume;
        // Makes sure the fade-in has begun but not ended; otherwise the test would not cover a
        // reversal halfway.
        Assert.InRange(before, 0.05f, 0.8f);
        f.Press("A");
        f.Step(10);
        // Eleven steps, because the frame that takes the press already lowers the volume, and ten
        // more follow.
        Assert.Equal(before - 11 * Menu.volumeStep, music.Volume, 3);
    }
}
