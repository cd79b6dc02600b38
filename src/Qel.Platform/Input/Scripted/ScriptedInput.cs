using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Input.Scripted;

/// <summary>Something a script asks the shell to write after the frame: a screenshot or a state dump.</summary>
public sealed record ScriptOutputRequest(bool Screenshot, string File, int Line);

/// <summary>Plays an input script into the engine's input, frame by frame. Each event fires on the first frame
/// whose game time reaches its time. Writes are additive: held buttons and keys are set each frame, so the
/// device bindings may add their own.</summary>
public sealed class ScriptedInput : IEngineModule
{
    readonly List<ScriptEvent> _events;
    int _next;
    readonly Dictionary<string, double> _heldButtons = new(StringComparer.Ordinal);
    readonly Dictionary<Key, double> _heldKeys = new();
    readonly HashSet<Key> _keysDown = new();
    readonly List<int> _mouseToRelease = new();
    // Where the last click pressed: its release happens there too, whatever the window's own pointer says,
    // so a click lands on the button it pressed.
    System.Numerics.Vector2 _clickPosition;
    readonly SortedDictionary<int, Touch> _fingers = new();
    readonly List<ScriptOutputRequest> _outputs = new();
    bool _touchesWritten;

    public ScriptedInput(IEnumerable<ScriptEvent> events) => _events = events.OrderBy(e => e.Time).ToList();

    /// <summary>True once every event has fired.</summary>
    public bool Finished => _next >= _events.Count;

    /// <summary>Screenshots and dumps asked for since the last call, in script order.</summary>
    public IReadOnlyList<ScriptOutputRequest> TakeOutputRequests()
    {
        var list = _outputs.ToList();
        _outputs.Clear();
        return list;
    }

    public void OnFrameStart(Engine engine)
    {
        var input = engine.Input;
        double now = engine.Clock.Elapsed;

        if (_mouseToRelease.Count > 0) input.MousePosition = _clickPosition;
        foreach (int b in _mouseToRelease) input.SetMouseButton(b, false);
        _mouseToRelease.Clear();
        var fingers = AdvanceFingers();

        bool touchesThisFrame = false;
        List<Touch>? burst = null;
        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
        {
            var e = _events[_next++];
            switch (e)
            {
                case KeyEvent k:
                    if (k.Down) _keysDown.Add(k.Key);
                    else _keysDown.Remove(k.Key);
                    input.SetKey(k.Key, k.Down);
                    break;
                case ButtonEvent b:
                    input.SetButton(b.Button, true);
                    break;
                case HoldEvent h when h.Button != null:
                    _heldButtons[h.Button] = now + h.Seconds; // from the frame it starts
                    break;
                case HoldEvent h:
                    _heldKeys[h.Key] = now + h.Seconds;
                    break;
                case AxisEvent a:
                    input.OverrideAxis(a.Axis, a.Value == 0 ? null : a.Value);
                    input.SetAxis(a.Axis, a.Value);
                    break;
                case TouchEvent t:
                    ApplyTouch(engine, t);
                    touchesThisFrame = true;
                    break;
                case TouchesEvent n:
                    burst = Centre(engine, n.Count);
                    break;
                case ClickEvent c:
                    input.MousePosition = _clickPosition = FromTop(engine, c.X, c.Y);
                    input.SetMouseButton(c.MouseButton, true);
                    _mouseToRelease.Add(c.MouseButton);
                    break;
                case TeleportEvent tp:
                    if (!Teleporter.MovePlayerTo(engine, tp.Target, out string error))
                        Log.Warn($"input script line {tp.Line}: {error}");
                    break;
                case TypeEvent t:
                    input.AppendTyped(t.Text);
                    break;
                case ScreenshotEvent s:
                    _outputs.Add(new ScriptOutputRequest(true, s.File, s.Line));
                    break;
                case DumpEvent d:
                    _outputs.Add(new ScriptOutputRequest(false, d.File, d.Line));
                    break;
                case QuitEvent:
                    engine.QuitRequested = true;
                    break;
            }
        }

        foreach (var (name, until) in _heldButtons.ToList())
        {
            if (now < until - 1e-9) input.SetButton(name, true);
            else _heldButtons.Remove(name);
        }
        foreach (var (key, until) in _heldKeys.ToList())
        {
            bool held = now < until - 1e-9;
            input.SetKey(key, held || _keysDown.Contains(key));
            if (!held) _heldKeys.Remove(key);
        }
        foreach (var key in _keysDown) input.SetKey(key, true);

        WriteTouches(input, burst, fingers || touchesThisFrame);
    }

    // Began and Moved last one frame, then the finger rests; a lifted finger is gone the frame after.
    bool AdvanceFingers()
    {
        bool any = _fingers.Count > 0;
        foreach (var (id, t) in _fingers.ToList())
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.Remove(id);
            else _fingers[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        return any;
    }

    void ApplyTouch(Engine engine, TouchEvent e)
    {
        var pos = FromTop(engine, e.X, e.Y);
        bool known = _fingers.TryGetValue(e.FingerId, out var old);
        _fingers[e.FingerId] = e.Action switch
        {
            ScriptTouchAction.Down => new Touch { FingerId = e.FingerId, Position = pos, Phase = TouchPhase.Began, TapCount = 1 },
            ScriptTouchAction.Move => new Touch
            {
                FingerId = e.FingerId, Position = pos, DeltaPosition = known ? pos - old.Position : Vector2.Zero,
                Phase = known ? TouchPhase.Moved : TouchPhase.Began, TapCount = 1,
            },
            _ => new Touch
            {
                FingerId = e.FingerId, Position = pos, DeltaPosition = known ? pos - old.Position : Vector2.Zero,
                Phase = TouchPhase.Ended, TapCount = 1,
            },
        };
    }

    void WriteTouches(InputState input, List<Touch>? burst, bool changed)
    {
        // Only write while the script owns the fingers, so a mouse-driven finger is left alone otherwise.
        if (burst != null)
        {
            input.SetTouches(burst);
            _touchesWritten = true;
        }
        else if (_fingers.Count > 0 || changed)
        {
            input.SetTouches(_fingers.Values);
            _touchesWritten = _fingers.Count > 0;
        }
        else if (_touchesWritten)
        {
            input.SetTouches(Array.Empty<Touch>());
            _touchesWritten = false;
        }
    }

    static List<Touch> Centre(Engine engine, int count)
    {
        var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        return Enumerable.Range(0, count)
            .Select(i => new Touch { FingerId = i, Position = centre, Phase = TouchPhase.Began, TapCount = 1 })
            .ToList();
    }

    /// <summary>Script pixels count from the top-left; the input counts from the bottom-left.</summary>
    static Vector2 FromTop(Engine engine, float x, float y) => new(x, engine.Screen.Height - y);
}
