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
    // What the last frame read, so a write made between frames (a test) or while polling (a backend)
    // both show as an edge in the frame that reads it.
    readonly HashSet<Key> _keysSeen = new();
    readonly bool[] _mouseSeen = new bool[3];
    bool _wheelFresh;
    float _wheel;
    readonly System.Text.StringBuilder _typedPending = new();
    readonly HashSet<Key> _repeatsPending = new();
    readonly HashSet<Key> _repeats = new();
    readonly HashSet<GamepadButton> _pad = new();
    readonly Dictionary<GamepadAxis, float> _padAxes = new();

    /// <summary>Mouse position in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel movement this frame in notches (positive away from the player). It lasts one frame.</summary>
    public float MouseWheel
    {
        get => _wheel;
        set
        {
            _wheel = value;
            _wheelFresh = true;
        }
    }

    /// <summary>Characters typed this frame (printable ones; editing keys come through <see cref="GetKeyRepeat"/>).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>True for the one frame in which the desktop stand-in for a two-finger touch happened
    /// (a right click, Return, Space or the gamepad's Start).</summary>
    public bool TwoFingerGesture { get; internal set; }

    /// <summary>When on, that stand-in also puts two extra fingers at the screen centre for its frame,
    /// so code that counts touches sees two. Off by default: Space is also the "A" button in the world.</summary>
    public bool EmulateTwoFingerTouch { get; set; }

    /// <summary>Set by the GUI while a text field has the keyboard, so typed letters do not also press
    /// the named buttons bound to them.</summary>
    public bool KeyboardCaptured { get; set; }

    /// <summary>True when <see cref="Touches"/> were made from the mouse rather than set by a device or a test.</summary>
    public bool TouchesFromMouse { get; private set; }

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
        _keysLast.UnionWith(_keysSeen);
        _buttonsLast.Clear();
        _buttonsLast.UnionWith(_buttons);
        Array.Copy(_mouseSeen, _mouseLast, 3);
        if (!_wheelFresh) _wheel = 0;
        TwoFingerGesture = false;
        _repeats.Clear();
        _buttons.Clear();
        _buttons.UnionWith(_pulsedButtons);
        _pulsedButtons.Clear();
    }

    internal void AfterPoll()
    {
        foreach (var (k, v) in _axisOverrides) _axes[k] = v;
        _keysSeen.Clear();
        _keysSeen.UnionWith(_keys);
        Array.Copy(_mouse, _mouseSeen, 3);
        _wheelFresh = false;
        TypedText = _typedPending.ToString();
        _typedPending.Clear();
        _repeats.UnionWith(_repeatsPending);
        _repeatsPending.Clear();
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
        TouchesFromMouse = false;
    }

    internal void SetMouseTouches(IEnumerable<Touch> touches)
    {
        SetTouches(touches);
        TouchesFromMouse = true;
    }

    /// <summary>Adds typed characters for the next frame that reads input.</summary>
    public void AppendTyped(string text) => _typedPending.Append(text);

    /// <summary>Reports an auto-repeat of a held key (backspace, arrows) for the next frame that reads input.</summary>
    public void AddKeyRepeat(Key key) => _repeatsPending.Add(key);

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) _pad.Add(button);
        else _pad.Remove(button);
    }

    /// <summary>A stick or trigger: sticks −1..1 with Y positive up, triggers 0..1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => _padAxes[axis] = Math.Clamp(value, -1f, 1f);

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

    /// <summary>True in the frame a key goes down and in each frame the system repeats it while held.</summary>
    public bool GetKeyRepeat(Key key) => GetKeyDown(key) || _repeats.Contains(key);
    public bool GetGamepadButton(GamepadButton button) => _pad.Contains(button);
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes.TryGetValue(axis, out var v) ? v : 0f;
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
    public static float MouseWheel => State.MouseWheel;
    public static string TypedText => State.TypedText;
    public static bool TwoFingerGesture => State.TwoFingerGesture;
    public static bool GetKeyRepeat(Key key) => State.GetKeyRepeat(key);
}
