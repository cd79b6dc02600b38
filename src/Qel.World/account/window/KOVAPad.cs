using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The account window by gamepad or keyboard: the d-pad or arrows move a gold frame over the
/// window's buttons and fields in the order they are drawn, A (Space, Return) presses the framed one (a
/// field takes the keyboard), B (E, Escape) does what a tap outside the window does. Every page of the
/// window draws its buttons through here.</summary>
public sealed class KOVAPad
{
    /// <summary>The pad of the window being drawn on this thread (the GUI pass runs on the engine's thread).</summary>
    [ThreadStatic] static KOVAPad? _drawing;

    public static readonly Color frameColour = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The framed control, counted in drawing order.</summary>
    public int selected { get; private set; }

    /// <summary>Controls drawn in the last pass.</summary>
    public int count { get; private set; }

    /// <summary>What the frame was on in the last pass: a field's name or a button's style name; "" for nothing.</summary>
    public string framed { get; private set; } = "";

    int _counting;
    string _framing = "";
    bool _press;

    /// <summary>A was pressed: the framed control fires in the next pass.</summary>
    public bool pressPending => _press;

    /// <summary>Reads the pad and arrows once a frame; true when B (or Escape) asks to close.</summary>
    public bool step(InputState input)
    {
        // While a field takes the typing, left and right move its caret, not the frame.
        bool sideways = !input.KeyboardCaptured;
        if (input.GetButtonDown("Up") || (sideways && input.GetButtonDown("Left"))) move(-1);
        if (input.GetButtonDown("Down") || (sideways && input.GetButtonDown("Right"))) move(1);
        if (input.GetButtonDown("A") || (!input.KeyboardCaptured && input.GetKeyDown(Key.Return))) _press = true;
        return input.GetButtonDown("B") || input.GetKeyDown(Key.Escape);
    }

    void move(int by)
    {
        int n = Math.Max(count, 1);
        selected = (Math.Min(selected, n - 1) + by + n) % n;
    }

    public void beginPass()
    {
        _drawing = this;
        _counting = 0;
        _framing = "";
    }

    public void endPass()
    {
        // A pass in the window's short debounce draws fewer buttons: the frame keeps its place meanwhile.
        count = _counting;
        if (_framing.Length > 0 || count > selected) framed = _framing;
        _press = false;
        if (_drawing == this) _drawing = null;
    }

    /// <summary>A button of the window: pressed by a click, or by A while it is framed.</summary>
    public static bool Button(Rect position, string text, GUIStyle style)
    {
        bool clicked = GUI.Button(position, text, style);
        if (_drawing is not { } pad || style.Name == "fader") return clicked;
        return pad.take(position, style.Name) || clicked;
    }

    /// <summary>A text field of the window: A while it is framed gives it the keyboard.</summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style, string name)
    {
        GUI.SetNextControlName(name);
        var result = GUI.TextField(position, text, maxLength, style);
        if (_drawing is { } pad && pad.take(position, name)) GUI.FocusControl(name);
        return result;
    }

    bool take(Rect position, string what)
    {
        int n = _counting++;
        if (n != selected) return false;
        _framing = what;
        drawFrame(position);
        if (!_press) return false;
        _press = false;
        return true;
    }

    static void drawFrame(Rect r)
    {
        var (colour, background) = (GUI.Color, GUI.BackgroundColor);
        GUI.Color = frameColour;
        GUI.BackgroundColor = frameColour;
        float t = Math.Max(2f, r.Height * 0.08f);
        GUI.Box(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), "", "bgWhite");
        GUI.Box(new Rect(r.X - t, r.Y + r.Height, r.Width + 2 * t, t), "", "bgWhite");
        GUI.Box(new Rect(r.X - t, r.Y, t, r.Height), "", "bgWhite");
        GUI.Box(new Rect(r.X + r.Width, r.Y, t, r.Height), "", "bgWhite");
        (GUI.Color, GUI.BackgroundColor) = (colour, background);
    }
}
