using Qel.Platform.Core;

namespace Qel.Platform.Input;

/// <summary>Turns held keys and the gamepad into the named buttons and axes, every frame, from
/// <see cref="Bindings"/>. Add it after the device backend so it reads this frame's devices.</summary>
public sealed class InputBindingsModule : IEngineModule
{
    public void OnFrameStart(Engine engine) => Apply(engine.Input);

    /// <summary>Keys are skipped while a text field has the keyboard; the gamepad still counts.</summary>
    public static void Apply(InputState input)
    {
        bool keys = !input.KeyboardCaptured;
        foreach (var b in Bindings.Buttons)
        {
            bool held = (keys && b.Keys.Any(input.GetKey)) ||
                        (input.GamepadConnected && b.PadButtons.Any(input.GetGamepadButton));
            if (held) input.SetButton(b.Name, true);
        }
        foreach (var a in Bindings.Axes)
        {
            float v = 0;
            if (keys)
            {
                if (a.Positive.Any(input.GetKey)) v += 1;
                if (a.Negative.Any(input.GetKey)) v -= 1;
            }
            if (input.GamepadConnected)
            {
                if (a.PadAxis is { } axis) v += Bindings.ApplyDeadZone(input.GetGamepadAxis(axis));
                if (a.PadPositive.Any(input.GetGamepadButton)) v += 1;
                if (a.PadNegative.Any(input.GetGamepadButton)) v -= 1;
            }
            input.SetAxis(a.Name, v);
        }
    }
}
