/*
 * Feeds made-up touches to on-screen sticks and pads and reads back position, tap count and finger
 * ownership. Make builds a control from an image and a joystick on one object, Finger describes a
 * touch, and Touch hands over a frame's touches and runs that frame. The joystick list is static,
 * so the constructor, which xUnit runs before each test, empties it. Screen height is part of the
 * setup, as the controls scale with it.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.Horse;

[Collection("staticV")]
public class JoystickTests
{
    const float Dt = 1f / 60f;
    readonly Engine _engine;

    public JoystickTests()
    {
        _engine = new Engine(3) { RethrowComponentErrors = true };
        // At a height of 640 the controls keep their given size; the scaling tests double it to
        // 1280.
        _engine.Screen.Width = 960;
        _engine.Screen.Height = 640;
        Joystick.enumeratedJoysticks = false;
        Joystick.joysticks.Clear();
    }

    Joystick Make(string name, Rect inset, bool pad)
    {
        var go = new GameObject(_engine, name);
        go.AddComponent(new HudImage { PixelInset = inset, Texture = Texture2D.Solid(Color.White) });
        return go.AddComponent(new Joystick { touchPad = pad });
    }

    /// <summary>
    /// The arguments are the complete set of touches for one frame, so calling it with none means
    /// that no finger is on the screen.
    /// </summary>
    void Touch(params Touch[] touches)
    {
        _engine.Input.SetTouches(touches);
        _engine.Step(Dt);
    }

    static Touch Finger(int id, float x, float y, TouchPhase phase = TouchPhase.Moved, int taps = 1) =>
        new() { FingerId = id, Position = new Vector2(x, y), Phase = phase, TapCount = taps };

    [Fact]
    public void RestsAtZeroAndStickReadsExactlyOneBeyondItsSquare()
    {
        var stick = Make("move", new Rect(20, 20, 100, 100), pad: false);
        Touch();
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.Equal(stick.defaultRect, stick.gui!.PixelInset);

        // The square's centre is (70, 70), so the finger lands at zero. Moving to x 900 is far
        // outside and reads exactly 1, while y stays at the centre.
        Touch(Finger(0, 70, 70, TouchPhase.Began));
        Touch(Finger(0, 900, 70));
        Assert.Equal(1f, stick.position.X);
        Assert.Equal(0f, stick.position.Y, 4);
        Touch(Finger(0, -500, -500));
        Assert.Equal(new Vector2(-1, -1), stick.position);
        Touch(Finger(0, -500, -500, TouchPhase.Ended));
        Touch();
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.False(stick.IsFingerDown());
    }

    [Fact]
    public void TapCountHoldsWhileTouchedAndFallsAfterTheWindow()
    {
        var pad = Make("jump", new Rect(300, 20, 100, 100), pad: true);
        Touch(Finger(0, 350, 70, TouchPhase.Began));
        // Thirty frames are 0.5 s, longer than the tap window, so only the resting finger keeps
        // the count up. Once it lifts, the count drops at once.
        for (int i = 0; i < 30; i++) Touch(Finger(0, 350, 70, TouchPhase.Stationary));
        Assert.True(pad.tapCount >= 1);
        Touch(Finger(0, 350, 70, TouchPhase.Ended));
        Touch();
        Assert.Equal(0, pad.tapCount);

        // Two quick taps inside the window count 2; then it expires.
        Touch(Finger(1, 350, 70, TouchPhase.Began));
        Touch(Finger(1, 350, 70, TouchPhase.Ended));
        Touch();
        Touch(Finger(2, 350, 70, TouchPhase.Began));
        Assert.Equal(2, pad.tapCount);
        Touch(Finger(2, 350, 70, TouchPhase.Ended));
        // Counts the empty frames until the taps expire; 0.2 to 0.35 s is 12 to 21 frames. The cap
        // of 60 keeps a count that never falls from hanging the test and makes the range check
        // fail instead.
        int frames = 0;
        while (pad.tapCount > 0 && frames++ < 60) Touch();
        Assert.InRange(frames * Dt, 0.2f, 0.35f);
    }

    [Fact]
    public void TallScreenDoublesTheImage()
    {
        _engine.Screen.Height = 1280;
        var stick = Make("move", new Rect(10, 10, 100, 100), pad: false);
        _engine.Step(Dt);
        Assert.Equal(new Rect(20, 20, 200, 200), stick.defaultRect);
    }

    [Fact]
    public void FingerSlidingIntoThePadIsTakenOver()
    {
        var stick = Make("move", new Rect(0, 0, 200, 200), pad: false);
        var camera = Make("camera", new Rect(480, 0, 480, 640), pad: true);
        Touch(Finger(0, 100, 100, TouchPhase.Began));
        Touch(Finger(0, 150, 100));
        Assert.True(stick.IsFingerDown());
        Assert.True(stick.position.X > 0);
        // The stick image follows the finger to its corner limit; the finger moves on into the pad.
        Touch(Finger(0, 600, 100));
        Assert.Equal(0, camera.lastFingerId);
        Assert.Equal(-1, stick.lastFingerId);
        // The pad spans x 480 to 960 with its centre at 720. A positive reading at 700 therefore
        // shows that it is not measured from the centre; the finger was taken over at 600 and has
        // moved right since.
        Touch(Finger(0, 700, 100));
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.True(camera.position.X > 0);
    }

    /// <summary>
    /// The pad's half width is 100, so an offset of 0.5 is 50 pixels. Offsets inside the dead zone
    /// of 0.2 read 0. Normalising stretches the rest over the full range: (0.5 - 0.2) / (1 - 0.2) =
    /// 0.375. An offset of 1.2 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 0.375f)]
    [InlineData(1.2f, true, 1f)]
    public void DeadZoneAndNormalise(float touchOffset, bool normalise, float expected)
    {
        var pad = Make("pad", new Rect(0, 0, 200, 200), pad: true);
        pad.deadZone = new Vector2(0.2f, 0.2f);
        pad.normalize = normalise;
        Touch(Finger(0, 100, 100, TouchPhase.Began));
        Touch(Finger(0, 100 + touchOffset * 100, 100));
        Assert.Equal(expected, pad.position.X, 3);
    }

    [Fact]
    public void AResizedWindowFitsTheControlsAgain()
    {
        var stick = Make("move", new Rect(10, 10, 100, 100), pad: false);
        _engine.Step(Dt);
        Assert.Equal(new Rect(10, 10, 100, 100), stick.defaultRect);
        // The height changes after the first layout, so the control has to be fitted again while
        // running, and both its rectangle and the drawn image must follow.
        _engine.Screen.Height = 1280;
        _engine.Step(Dt);
        Assert.Equal(new Rect(20, 20, 200, 200), stick.defaultRect);
        Assert.Equal(stick.defaultRect, stick.gui!.PixelInset);
    }
}
