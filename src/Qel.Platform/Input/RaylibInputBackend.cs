/*
 * Copies the devices' current state into engine.Input once per frame, translating this engine's
 * key and button names to Raylib's through the two ToRaylib tables. Keys, mouse buttons and pad
 * buttons are written whether up or down, so a source that adds its own presses has to run after
 * this one for them to stand. The mouse is polled before the touches because a finger on the
 * screen takes over the pointer position and button 0.
 */
using System.Numerics;
using Qel.Platform.Core;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Qel.Platform.Input;

/// <summary>Polls the window's keyboard, mouse, touches and first gamepad into <see cref="Engine.Input"/>.
/// Added only once the window is open; it does nothing while no window is ready. Positions are turned to
/// pixels from the bottom-left corner.</summary>
public sealed class RaylibInputBackend : IEngineModule
{
    /// <summary>
    /// Only these keys pass on the repeats of a held key, as editing and moving through text need;
    /// the others report just up or down.
    /// </summary>
    static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];
    /// <summary>
    /// None is left out because it stands for no key and has no counterpart to poll.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();

    readonly bool[] _releaseNextFrame = new bool[3];

    public void OnFrameStart(Engine engine)
    {
        if (!Raylib.IsWindowReady()) return;
        var input = engine.Input;
        PollKeyboard(input);
        // The screen height goes along because Raylib counts Y downwards from the top, and the
        // flip needs it.
        PollMouse(input, engine.Screen.Height);
        PollTouches(input, engine.Screen.Height);
        PollGamepad(input);
    }

    static void PollKeyboard(InputState input)
    {
        // Released keys are written as false here, which is what ends a press.
        foreach (var k in AllKeys) input.SetKey(k, Raylib.IsKeyDown(ToRaylib(k)));
        foreach (var k in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(ToRaylib(k))) input.AddKeyRepeat(k);
        var typed = new System.Text.StringBuilder();
        // Each call takes one character off Raylib's queue and 0 means it is empty, so several
        // characters typed within a frame all arrive, in order. Control codes below 32 and 127
        // (delete) are dropped because they reach the input as keys, not text. ConvertFromUtf32
        // also handles code points above 0xFFFF, which need two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.AppendTyped(typed.ToString());
    }

    void PollMouse(InputState input, int screenHeight)
    {
        var p = Raylib.GetMousePosition();
        // On a screen 720 pixels high, a pointer 100 pixels below the top gets Y = 620.
        input.MousePosition = new Vector2(p.X, screenHeight - p.Y);
        // The order fixes the numbers used by the input: 0 left, 1 right, 2 middle.
        MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
        for (int i = 0; i < 3; i++)
        {
            bool down = Raylib.IsMouseButtonDown(buttons[i]);
            // A click shorter than a frame still shows as one frame held.
            if (!down && Raylib.IsMouseButtonPressed(buttons[i]))
            {
                down = true;
                _releaseNextFrame[i] = true;
            }
            else if (_releaseNextFrame[i])
            {
                _releaseNextFrame[i] = false;
            }
            input.SetMouseButton(i, down);
        }
        float wheel = Raylib.GetMouseWheelMove();
        // A frame without wheel movement writes nothing, so it does not overwrite the value with
        // 0.
        if (wheel != 0) input.MouseWheel = wheel;
    }

    static void PollTouches(InputState input, int screenHeight)
    {
        // With no fingers down, the list is cleared only if a device filled it; clearing it
        // regardless would also remove the finger made from the mouse.
        int count = Raylib.GetTouchPointCount();
        if (count == 0)
        {
            // Leave the mouse's finger to the mouse emulation; drop fingers a device reported before.
            if (input.TouchCount > 0 && !input.TouchesFromMouse) input.SetTouches([]);
            return;
        }
        var touches = new List<Touch>(count);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // Each point is given as Moved with a tap count of 1; no comparison with the previous
            // frame is made here, so neither Began, Ended nor a delta is worked out.
            touches.Add(new Touch
            {
                FingerId = Raylib.GetTouchPointId(i), Position = new Vector2(p.X, screenHeight - p.Y),
                Phase = TouchPhase.Moved, TapCount = 1,
            });
        }
        input.SetTouches(touches);
        // The GUI follows the pointer: the first finger is it.
        input.MousePosition = touches[0].Position;
        // This overrides the reading PollMouse has just written. Once the last finger lifts, this
        // line is no longer reached and the mouse's own state counts again.
        input.SetMouseButton(0, true);
    }

    static void PollGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        // A missing gamepad writes false for each button, so pulling the plug while one is held
        // releases it.
        foreach (var b in AllPadButtons) input.SetGamepadButton(b, connected && Raylib.IsGamepadButtonDown(0, ToRaylib(b)));
        if (!connected) return;
        input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        // Raylib gives a stick pushed up as negative; the sign is turned so that up is positive.
        input.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        input.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        input.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        // Triggers rest at −1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1) / 2);
        // The range -1..1 becomes 0..1: at rest (-1 + 1) / 2 = 0, halfway 0.5, fully pressed 1.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1) / 2);
    }

    /// <summary>
    /// Buttons are matched by name, not by number, so the two enums may be numbered differently. A
    /// button added to GamepadButton needs its own arm here, or it is polled as Unknown.
    /// </summary>
    internal static RlButton ToRaylib(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => RlButton.RightFaceDown,
        GamepadButton.RightFaceRight => RlButton.RightFaceRight,
        GamepadButton.RightFaceLeft => RlButton.RightFaceLeft,
        GamepadButton.RightFaceUp => RlButton.RightFaceUp,
        GamepadButton.LeftFaceUp => RlButton.LeftFaceUp,
        GamepadButton.LeftFaceDown => RlButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft => RlButton.LeftFaceLeft,
        GamepadButton.LeftFaceRight => RlButton.LeftFaceRight,
        GamepadButton.LeftTrigger1 => RlButton.LeftTrigger1,
        GamepadButton.RightTrigger1 => RlButton.RightTrigger1,
        GamepadButton.LeftTrigger2 => RlButton.LeftTrigger2,
        GamepadButton.RightTrigger2 => RlButton.RightTrigger2,
        GamepadButton.MiddleLeft => RlButton.MiddleLeft,
        GamepadButton.MiddleRight => RlButton.MiddleRight,
        GamepadButton.LeftThumb => RlButton.LeftThumb,
        GamepadButton.RightThumb => RlButton.RightThumb,
        _ => RlButton.Unknown,
    };

    /// <summary>
    /// The first three arms work by offset: Key.D is 3 after Key.A, so it becomes KeyboardKey.A +
    /// 3, which is D. This needs the letters, digits and F keys of Key to stay consecutive and in
    /// order; a value inserted among them would shift those behind it. Keys without an arm become
    /// Null.
    /// </summary>
    internal static KeyboardKey ToRaylib(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (k - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Return => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Insert => KeyboardKey.Insert,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        _ => KeyboardKey.Null,
    };
}
