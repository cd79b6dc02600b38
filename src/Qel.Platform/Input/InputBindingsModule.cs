using Qel.Platform.Core;

namespace Qel.Platform.Input;

/// <summary>Turns held keys and the gamepad into the named buttons and axes, every frame, from
/// <see cref="Bindings"/>. Add it after the device backend so it reads this frame's devices.</summary>
public sealed class InputBindingsModule : IEngineModule
{
    public void OnFrameStart(Engine engine) => Apply(engine.Input);

    /// <summary>Keys that type text are skipped while a text field has the keyboard (typing "e" must not
    /// press "B"); arrows, Escape and the gamepad still count, so a player can always leave the field.</summary>
    public static void Apply(InputState input)
    {
        bool captured = input.KeyboardCaptured;
        bool Held(Key k) => input.GetKey(k) && !(captured && IsTypingKey(k));
        foreach (var b in Bindings.Buttons)
        {
            bool held = b.Keys.Any(Held) ||
                        (input.GamepadConnected && b.PadButtons.Any(input.GetGamepadButton));
            if (held) input.SetButton(b.Name, true);
        }
        foreach (var a in Bindings.Axes)
        {
            float v = 0;
            if (a.Positive.Any(Held)) v += 1;
            if (a.Negative.Any(Held)) v -= 1;
            if (input.GamepadConnected)
            {
                if (a.PadAxis is { } axis) v += Bindings.ApplyDeadZone(input.GetGamepadAxis(axis));
                if (a.PadPositive.Any(input.GetGamepadButton)) v += 1;
                if (a.PadNegative.Any(input.GetGamepadButton)) v -= 1;
            }
            input.SetAxis(a.Name, v);
        }
    }

    /// <summary>Letters, digits, space and punctuation: the keys a text field takes.</summary>
    public static bool IsTypingKey(Key k) =>
        k is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9 or Key.Space
            or >= Key.Minus and <= Key.Grave;
}
