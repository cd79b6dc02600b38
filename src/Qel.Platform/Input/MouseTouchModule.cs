/*
 * Follows mouse button 0 from frame to frame and reports it as a finger that begins on the press,
 * moves or rests while held, and ends on the release. OnFrameStart settles the two-finger gesture
 * first, gives way when real touches are present, and otherwise asks MouseFinger for finger 0. It
 * reads the state already held in engine.Input, so device polling has to come earlier in the
 * frame.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Input;

/// <summary>Makes the left mouse button finger 0 when no device reports real touches, and turns the desktop
/// stand-ins (right click, Return, Space, gamepad Start) into a one-frame two-finger gesture.</summary>
public sealed class MouseTouchModule : IEngineModule
{
    /// <summary>A press this soon after the last release, this close to it, counts as one more tap.</summary>
    public float TapInterval { get; set; } = 0.4f;
    public float TapRadius { get; set; } = 40f;

    bool _tracking;
    Vector2 _last;
    int _tapCount;
    double _lastEndTime = double.NegativeInfinity;
    Vector2 _lastEndPos;
    bool _startWasDown;

    public void OnFrameStart(Engine engine)
    {
        var input = engine.Input;
        bool startDown = input.GamepadConnected && input.GetGamepadButton(GamepadButton.MiddleRight);
        // The held state is compared with the last frame's, so holding the button gives one
        // gesture, not one per frame.
        bool startPressed = startDown && !_startWasDown;
        _startWasDown = startDown;

        bool keys = !input.KeyboardCaptured;
        input.TwoFingerGesture = input.GetMouseButtonDown(1) || startPressed ||
                                 (keys && (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space)));

        // The gesture flag is already set by now, so it holds beside real touches too.
        if (input.TouchCount > 0 && !input.TouchesFromMouse)
        {
            // A device (or a test) reports fingers itself.
            _tracking = false;
            return;
        }

        var touches = new List<Touch>(3);
        if (MouseFinger(input, engine.Clock.Elapsed) is { } finger) touches.Add(finger);
        if (input.TwoFingerGesture && input.EmulateTwoFingerTouch)
        {
            var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
            touches.Add(new Touch { FingerId = 1, Position = centre, Phase = TouchPhase.Began, TapCount = 1 });
            touches.Add(new Touch { FingerId = 2, Position = centre, Phase = TouchPhase.Began, TapCount = 1 });
        }
        input.SetMouseTouches(touches);
    }

    Touch? MouseFinger(InputState input, double now)
    {
        bool down = input.GetMouseButton(0);
        var pos = input.MousePosition;
        if (down && !_tracking)
        {
            // After a release at 2.0 s, a press at 2.3 s and 22 pixels away raises the count; one
            // at 2.5 s starts again at 1. The first press has an infinite gap behind it, so it
            // counts 1.
            bool again = now - _lastEndTime <= TapInterval && Vector2.Distance(pos, _lastEndPos) <= TapRadius;
            _tapCount = again ? _tapCount + 1 : 1;
            _tracking = true;
            _last = pos;
            return new Touch { FingerId = 0, Position = pos, Phase = TouchPhase.Began, TapCount = _tapCount };
        }
        if (!_tracking) return null;
        var delta = pos - _last;
        _last = pos;
        if (down)
            return new Touch
            {
                FingerId = 0, Position = pos, DeltaPosition = delta, TapCount = _tapCount,
                Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        // The release frame still reports the finger, as Ended; the next frame returns null.
        _tracking = false;
        _lastEndTime = now;
        _lastEndPos = pos;
        return new Touch { FingerId = 0, Position = pos, DeltaPosition = delta, Phase = TouchPhase.Ended, TapCount = _tapCount };
    }
}
