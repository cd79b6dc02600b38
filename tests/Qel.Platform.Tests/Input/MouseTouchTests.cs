/*
 * Checks how mouse, keyboard and gamepad input is turned into touches on a desktop engine. The
 * left button acts as finger 0, whose phase follows from comparing one frame with the last, and
 * other inputs stand in for a two-finger gesture. Each test sets raw input, steps the engine and
 * reads the touches of that frame, so the order and length of the steps decide phases and tap
 * counts.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;

namespace Qel.Platform.Tests.Input;

public class MouseTouchTests
{
    const float Dt = 0.05f;

    static Engine NewEngine()
    {
        var engine = new Engine(1);
        engine.Screen.Width = 800;
        engine.Screen.Height = 600;
        DesktopInput.Install(engine, pollDevices: false);
        return engine;
    }

    /// <summary>
    /// Runs one frame with the given mouse state and returns its first touch, or null when there is
    /// none. The time step matters only where a test measures the gap between taps.
    /// </summary>
    static Touch? Frame(Engine engine, bool down, float x, float y, float dt = Dt)
    {
        engine.Input.MousePosition = new Vector2(x, y);
        engine.Input.SetMouseButton(0, down);
        engine.Step(dt);
        return engine.Input.TouchCount > 0 ? engine.Input.GetTouch(0) : null;
    }

    [Fact]
    public void Press_hold_drag_and_release_are_the_phases_of_finger_0()
    {
        var engine = NewEngine();
        // The release also moves the pointer, from (130, 90) to (140, 90), yet the phase is Ended,
        // not Moved, and the touch reports the new position. It is gone one frame later.
        var t = new[]
        {
            Frame(engine, true, 100, 100), Frame(engine, true, 100, 100), Frame(engine, true, 130, 90),
            Frame(engine, false, 140, 90), Frame(engine, false, 140, 90),
        };
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended],
            t.Take(4).Select(x => x!.Value.Phase));
        // From (100, 100) to (130, 90) the change since the previous frame is (30, −10).
        Assert.Equal(new Vector2(30, -10), t[2]!.Value.DeltaPosition);
        Assert.Equal(new Vector2(140, 90), t[3]!.Value.Position);
        Assert.All(t.Take(4), x => Assert.Equal(0, x!.Value.FingerId));
        Assert.Null(t[4]);
        Assert.True(engine.Input.TouchesFromMouse);
    }

    [Theory]
    [InlineData(0.1f, 0f, 2)]   // quick and close: a double tap
    [InlineData(1.0f, 0f, 1)]   // too late
    [InlineData(0.1f, 200f, 1)] // too far
    public void A_quick_second_tap_at_the_same_place_counts_up(float gap, float shift, int expected)
    {
        var engine = NewEngine();
        Frame(engine, true, 100, 100);
        Frame(engine, false, 100, 100);
        // The gap is the length of the step that brings the second press, so it passes between the
        // release and that press.
        var second = Frame(engine, true, 100 + shift, 100, gap);
        Assert.Equal(TouchPhase.Began, second!.Value.Phase);
        Assert.Equal(expected, second.Value.TapCount);
    }

    [Fact]
    public void Touches_a_device_or_test_reports_are_left_alone()
    {
        var engine = NewEngine();
        var real = new Touch { FingerId = 5, Position = new Vector2(1, 2), Phase = TouchPhase.Moved };
        // The mouse is pressed in the same frame, but touches already reported win: no finger 0
        // joins them.
        engine.Input.SetTouches([real, real with { FingerId = 6 }]);
        Frame(engine, true, 300, 300);
        Assert.Equal([5, 6], engine.Input.Touches.Select(x => x.FingerId));
        Assert.False(engine.Input.TouchesFromMouse);
    }

    /// <summary>
    /// Each entry is one way to ask for the gesture: right mouse button, Return, Space or the pad's
    /// menu button, which needs a connected pad.
    /// </summary>
    public static TheoryData<Action<InputState>> TwoFingerStandIns => new()
    {
        i => i.SetMouseButton(1, true),
        i => i.SetKey(Key.Return, true),
        i => i.SetKey(Key.Space, true),
        i =>
        {
            i.GamepadConnected = true;
            i.SetGamepadButton(GamepadButton.MiddleRight, true);
        },
    };

    [Theory]
    [MemberData(nameof(TwoFingerStandIns))]
    public void Desktop_stand_ins_make_a_one_frame_two_finger_gesture(Action<InputState> press)
    {
        // Each pass gets a new engine, since the press stays held and would not count as a first
        // frame again. The gesture is reported in both modes, but touches appear only with
        // emulation on.
        foreach (bool emulate in new[] { false, true })
        {
            var engine = NewEngine();
            engine.Input.EmulateTwoFingerTouch = emulate;
            press(engine.Input);
            engine.Step(Dt);
            Assert.True(engine.Input.TwoFingerGesture);
            Assert.Equal(emulate ? 2 : 0, engine.Input.TouchCount);
            // Both fingers are put at the centre of the 800 × 600 screen.
            if (emulate) Assert.All(engine.Input.Touches, t => Assert.Equal(new Vector2(400, 300), t.Position));
            engine.Step(Dt); // still held: only the first frame counts
            Assert.False(engine.Input.TwoFingerGesture);
            Assert.Equal(0, engine.Input.TouchCount);
        }
    }

    [Fact]
    public void Typing_a_space_in_a_text_field_is_no_gesture()
    {
        var engine = NewEngine();
        engine.Input.KeyboardCaptured = true;
        engine.Input.SetKey(Key.Space, true);
        engine.Step(Dt);
        Assert.False(engine.Input.TwoFingerGesture);
    }
}
