/*
 * Lets tests drive the GUI of an engine without a window. Drawing code is hung on a probe
 * component, pointer and button state is written to the engine's input, and an engine step then
 * runs the drawing code against that state. Results are read from the variables the drawing code
 * captured or from the GUI system's draw list.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.Platform.Tests.Gui;

/// <summary>A component whose OnGUI runs whatever the test gives it.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw { get; set; }
    protected override void OnGUI() => Draw?.Invoke();
}

/// <summary>A headless engine with the GUI system, a pointer in GUI coordinates (top-left) and frame stepping.</summary>
public sealed class GuiRig
{
    public GuiRig(int width = 480, int height = 320)
    {
        Engine = new Engine(1) { RethrowComponentErrors = true };
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        System = GuiSystem.Install(Engine);
    }

    public Engine Engine { get; }
    public GuiSystem System { get; }

    public GuiProbe Add(Action draw)
    {
        var probe = new GameObject(Engine, "gui").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    /// <summary>
    /// Input counts y from the bottom and the GUI from the top, so y is flipped: at height 320, GUI
    /// y 50 becomes 270.
    /// </summary>
    public void PointAt(float x, float y) => Engine.Input.MousePosition = new Vector2(x, Engine.Screen.Height - y);

    public void Step() => Engine.Step(1 / 60f);

    public void Press(float x, float y)
    {
        PointAt(x, y);
        Engine.Input.SetMouseButton(0, true);
        Step();
    }

    public void Move(float x, float y)
    {
        PointAt(x, y);
        Step();
    }

    public void Release(float x, float y)
    {
        PointAt(x, y);
        Engine.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Takes two frames, so a control sees the button go down in one and up in the next.
    /// </summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public IEnumerable<T> Commands<T>() where T : GuiCommand => System.DrawList.Commands.OfType<T>();
}
