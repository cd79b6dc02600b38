/*
 * Checks how keys and gamepad controls become named axes and buttons, and that the binding table
 * lists each of the names. A test writes raw device state into the engine's input, steps the
 * engine so that the bindings work out the named values, and then reads those. Raw state stays set
 * until it is changed, while the down and up results belong to a single frame.
 */
using Qel.Platform.Core;
using Qel.Platform.Input;

namespace Qel.Platform.Tests.Input;

public class BindingsTests
{
    static Engine NewEngine()
    {
        var engine = new Engine(1);
        // Devices are not polled, so the key and gamepad state comes from what the tests set.
        DesktopInput.Install(engine, pollDevices: false);
        return engine;
    }

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.J, "RightH", -1f)]
    [InlineData(Key.L, "RightH", 1f)]
    [InlineData(Key.I, "RightV", 1f)]
    [InlineData(Key.K, "RightV", -1f)]
    public void Keys_drive_the_named_axes(Key key, string axis, float expected)
    {
        var engine = NewEngine();
        engine.Input.SetKey(key, true);
        engine.Step(0.02f);
        Assert.Equal(expected, engine.Input.GetAxis(axis));
        // One step after the release the axis must be exactly 0, so a value that eased back over
        // several frames would fail.
        engine.Input.SetKey(key, false);
        engine.Step(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(axis));
    }

    [Fact]
    public void Opposite_keys_cancel_and_the_stick_adds_after_its_dead_zone()
    {
        var engine = NewEngine();
        var input = engine.Input;
        // W gives +1 and S gives −1, so together they make 0.
        input.SetKey(Key.W, true);
        input.SetKey(Key.S, true);
        input.GamepadConnected = true;
        // A deflection of 0.15 lies inside the dead zone and counts as 0. Outside it the value is
        // rescaled, not passed through: −0.6 becomes −0.5, which fits a dead zone of 0.2 with the
        // rest stretched to the full range, (0.6 − 0.2) / 0.8.
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.15f);
        input.SetGamepadAxis(GamepadAxis.RightY, -0.6f);
        engine.Step(0.02f);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(-0.5f, input.GetAxis("RightV"), 4);
    }

    [Theory]
    [InlineData(Key.Space, "A")]
    [InlineData(Key.E, "B")]
    [InlineData(Key.R, "X")]
    [InlineData(Key.Q, "Y")]
    [InlineData(Key.C, "L1")]
    [InlineData(Key.F, "R1")]
    [InlineData(Key.Escape, "Menu")]
    [InlineData(Key.Up, "Up")]
    [InlineData(Key.Left, "Left")]
    public void A_held_key_is_its_button_and_goes_down_only_in_its_first_frame(Key key, string button)
    {
        var engine = NewEngine();
        var input = engine.Input;
        input.SetKey(key, true);
        // Held and down are recorded after each of three steps with the key untouched in between,
        // so the list shows that down lasts one frame while held goes on. The up state is read
        // only after the release has had a step of its own.
        var seen = new List<(bool held, bool down)>();
        for (int i = 0; i < 3; i++)
        {
            engine.Step(0.02f);
            seen.Add((input.GetButton(button), input.GetButtonDown(button)));
        }
        input.SetKey(key, false);
        engine.Step(0.02f);
        Assert.Equal([(true, true), (true, false), (true, false)], seen);
        Assert.True(input.GetButtonUp(button));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, "A")]
    [InlineData(GamepadButton.RightFaceRight, "B")]
    [InlineData(GamepadButton.RightFaceLeft, "X")]
    [InlineData(GamepadButton.RightFaceUp, "Y")]
    [InlineData(GamepadButton.LeftTrigger1, "L1")]
    [InlineData(GamepadButton.RightTrigger1, "R1")]
    [InlineData(GamepadButton.MiddleRight, "Menu")]
    [InlineData(GamepadButton.LeftFaceDown, "Down")]
    [InlineData(GamepadButton.LeftFaceRight, "Right")]
    public void Gamepad_buttons_press_the_named_buttons_only_while_connected(GamepadButton pad, string button)
    {
        var engine = NewEngine();
        var input = engine.Input;
        // The pad button is set before the pad is connected. It has no effect at first, but the
        // state is remembered, so connecting makes the named button go down in that frame without
        // a new press.
        input.SetGamepadButton(pad, true);
        engine.Step(0.02f);
        Assert.False(input.GetButton(button));
        input.GamepadConnected = true;
        engine.Step(0.02f);
        Assert.True(input.GetButtonDown(button));
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_letters_press_nothing_but_the_gamepad_still_does()
    {
        var engine = NewEngine();
        var input = engine.Input;
        // R would press "X" and W would drive "Vertical". Capture silences both, while the pad's
        // "A" passes in the same step.
        input.KeyboardCaptured = true;
        input.SetKey(Key.R, true);
        input.SetKey(Key.W, true);
        input.GamepadConnected = true;
        input.SetGamepadButton(GamepadButton.RightFaceDown, true);
        engine.Step(0.02f);
        Assert.False(input.GetButton("X"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(input.GetButton("A"));
    }

    [Fact]
    public void The_table_describes_every_named_input_once()
    {
        var rows = Bindings.Describe();
        string[] names = ["Horizontal", "Vertical", "RightH", "RightV", "A", "B", "X", "Y", "L1", "R1", "Menu", "Up", "Down", "Left", "Right"];
        // Assert.Single fails on a missing row as well as on a duplicate.
        foreach (var n in names) Assert.Single(rows, r => r.Input == n);
        Assert.Contains("W", rows.Single(r => r.Input == "Vertical").Keys);
        Assert.Contains("Start", rows.Single(r => r.Input == "Menu").Gamepad);
        // Keys and gamepad text are joined before the check, so a row may lack one of them but not
        // both.
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Keys + r.Gamepad)));
    }
}
