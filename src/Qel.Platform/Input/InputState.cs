using System.Numerics;

namespace Qel.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>The input of one frame: what the device backends (or a test, or a script) set this frame,
/// and edges against the last frame. Backends write during <c>OnFrameStart</c>; the game reads.</summary>
public sealed class InputState
{
    readonly HashSet<Key> _keys = new();
    readonly HashSet<Key> _keysLast = new();
    readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    readonly HashSet<string> _buttonsLast = new(StringComparer.Ordinal);
    readonly HashSet<string> _pulsedButtons = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    readonly bool[] _mouse = new bool[3];
    readonly bool[] _mouseLast = new bool[3];
    readonly List<Touch> _touches = new();

    /// <summary>Mouse position in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }

    /// <summary>Fingers on the screen this frame (the mouse is finger 0 where no real touches exist).</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Named buttons held this frame, filled by the bindings from keys and gamepad.</summary>
    public ISet<string> HeldButtons => _buttons;

    /// <summary>A touch-screen keyboard; none on the desktop.</summary>
    public object? TouchKeyboard => null;

    internal void BeginFrame()
    {
        _keysLast.Clear();
        _keysLast.UnionWith(_keys);
        _buttonsLast.Clear();
        _buttonsLast.UnionWith(_buttons);
        Array.Copy(_mouse, _mouseLast, 3);
        MouseWheel = 0;
        _buttons.Clear();
        _buttons.UnionWith(_pulsedButtons);
        _pulsedButtons.Clear();
    }

    internal void AfterPoll()
    {
        foreach (var (k, v) in _axisOverrides) _axes[k] = v;
    }

    // Writing (device backends, scripts, tests).

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void SetMouseButton(int button, bool down) => _mouse[button] = down;

    /// <summary>Holds a named button this frame (backends call this every frame it is held).</summary>
    public void SetButton(string name, bool down)
    {
        if (down) _buttons.Add(name);
        else _buttons.Remove(name);
    }

    /// <summary>Presses a named button for exactly the next frame.</summary>
    public void PulseButton(string name) => _pulsedButtons.Add(name);

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Holds an axis at a value until cleared, whatever the devices say.</summary>
    public void OverrideAxis(string name, float? value)
    {
        if (value is { } v) _axisOverrides[name] = Math.Clamp(v, -1f, 1f);
        else _axisOverrides.Remove(name);
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    // Reading (the game).

    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_keysLast.Contains(key);
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _keysLast.Contains(key);
    public bool GetButton(string name) => _buttons.Contains(name);
    public bool GetButtonDown(string name) => _buttons.Contains(name) && !_buttonsLast.Contains(name);
    public bool GetButtonUp(string name) => !_buttons.Contains(name) && _buttonsLast.Contains(name);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetMouseButton(int b) => _mouse[b];
    public bool GetMouseButtonDown(int b) => _mouse[b] && !_mouseLast[b];
    public bool GetMouseButtonUp(int b) => !_mouse[b] && _mouseLast[b];
    public Touch GetTouch(int index) => _touches[index];
}

/// <summary>Input of the current engine, for game code.</summary>
public static class Input
{
    static InputState State => Core.Engine.Current.Input;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
    public static float GetAxis(string name) => State.GetAxis(name);
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static Vector2 MousePosition => State.MousePosition;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => State.Touches;
}
