/*
 * Turns touches into a two-axis reading in position, normally -1 to 1 per axis, plus a tap count.
 * Start stores the scene's layout and Fit turns it into screen pixels; Update then feeds each
 * touch to Follow, which claims a finger and moves the image or the pad reading, before the dead
 * zone is applied last. A stick's reading is taken from where its image stands, a pad's from the
 * finger itself. The controls share a static list, so that one claiming a finger makes the others
 * let go of it.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The corner range of a thumb stick's image.</summary>
public sealed class Boundary
{
    public Vector2 min = Vector2.Zero;
    public Vector2 max = Vector2.Zero;
}

/// <summary>An on-screen touch control: a thumb stick whose image follows the finger inside a square
/// around its rest place, or a touch pad where the finger's offset from where it landed is the reading.</summary>
public sealed class Joystick : Component
{
    // All controls of the current scene, gathered once by the first control that updates.
    public static List<Joystick> joysticks = new();
    /// <summary>
    /// Shared by all controls: destroying one clears it, and the next Update of any control gathers
    /// the list again.
    /// </summary>
    public static bool enumeratedJoysticks;
    public static float tapTimeDelta = 0.3f;

    public bool touchPad;
    public Rect touchZone;
    public Vector2 deadZone = Vector2.Zero;
    public bool normalize;
    public Vector2 position;
    public int tapCount;
    /// <summary>
    /// The finger this control follows, or -1 when it is free.
    /// </summary>
    public int lastFingerId = -1;
    public float tapTimeWindow;
    public Vector2 fingerDownPos;
    public HudImage? gui;
    public Rect defaultRect;
    public Boundary guiBoundary = new();
    public Vector2 guiTouchOffset;
    public Vector2 guiCenter;
    public float heightScale;
    public float notchMargin;

    // The layout as the scene gave it, so the control can be fitted again when the window changes size.
    Rect _layoutInset;
    Vector3 _layoutPosition;
    (int w, int h) _fittedFor;

    protected override void Start()
    {
        gui = GetComponent<HudImage>();
        if (gui != null)
        {
            _layoutInset = gui.PixelInset;
            _layoutPosition = Transform.Position;
        }
        Fit();
    }

    /// <summary>Lays the control out for the screen as it is now.</summary>
    void Fit()
    {
        _fittedFor = (Screen.Width, Screen.Height);
        if (gui != null)
        {
            // Back to the scene's layout first, since setSize scales the current inset and a
            // second fit would otherwise scale it twice.
            gui.PixelInset = _layoutInset;
            Transform.Position = _layoutPosition;
        }
        setSize();
        if (gui == null) return;
        var pos = Transform.Position;
        var r = gui.PixelInset;
        defaultRect = r with { X = r.X + pos.X * Screen.Width, Y = r.Y + pos.Y * Screen.Height };
        // defaultRect already includes the position as a share of the screen, so x and y go to
        // zero or they would count twice.
        Transform.Position = new Vector3(0, 0, pos.Z);
        gui.PixelInset = defaultRect;
        if (touchPad)
        {
            // A pad without a picture keeps the touchZone it was given.
            if (gui.Texture != null) touchZone = defaultRect;
        }
        else
        {
            guiTouchOffset = new Vector2(defaultRect.Width * 0.5f, defaultRect.Height * 0.5f);
            guiCenter = new Vector2(defaultRect.X, defaultRect.Y) + guiTouchOffset;
            // The corner may travel half the image's size either way. With X 100 and width 80 the
            // offset is 40 and the corner stays within 60 to 140.
            guiBoundary.min = new Vector2(defaultRect.X, defaultRect.Y) - guiTouchOffset;
            guiBoundary.max = new Vector2(defaultRect.X, defaultRect.Y) + guiTouchOffset;
        }
    }

    /// <summary>Fits the image to the screen: the notch margin away from its edge, scaled by height / 640.</summary>
    public void setSize()
    {
        notchMargin = Screen.SafeArea.X;
        heightScale = HudFit.HeightScale;
        if (gui != null) HudFit.Fit(gui, notchMargin, heightScale);
    }

    public bool IsFingerDown() => lastFingerId != -1;

    public void LatchedFinger(int fingerId)
    {
        if (lastFingerId == fingerId) ResetJoystick();
    }

    public void ResetJoystick()
    {
        if (gui == null) return;
        gui.PixelInset = defaultRect;
        lastFingerId = -1;
        position = Vector2.Zero;
        fingerDownPos = Vector2.Zero;
    }

    protected override void Update()
    {
        // Refitting waits until the finger is released, because it replaces the rest place and
        // bounds the drag is measured against.
        if (_fittedFor != (Screen.Width, Screen.Height) && lastFingerId == -1) Fit();
        if (!enumeratedJoysticks)
        {
            joysticks = Engine.FindObjectsOfType<Joystick>().ToList();
            enumeratedJoysticks = true;
        }

        if (tapTimeWindow <= 0) tapCount = 0;
        else tapTimeWindow -= Time.DeltaTime;

        var touches = Input.Touches;
        if (touches.Count == 0) ResetJoystick();
        else
            foreach (var touch in touches) Follow(touch);

        if (!touchPad && gui != null)
        {
            var corner = new Vector2(gui.PixelInset.X, gui.PixelInset.Y);
            // The corner's shift from rest over half the size: resting at 100 with offset 40, a
            // corner at 130 gives (130 + 40 - 140) / 40 = 0.75. An image put back by ResetJoystick
            // reads 0.
            position = new Vector2(
                guiTouchOffset.X == 0 ? 0 : (corner.X + guiTouchOffset.X - guiCenter.X) / guiTouchOffset.X,
                guiTouchOffset.Y == 0 ? 0 : (corner.Y + guiTouchOffset.Y - guiCenter.Y) / guiTouchOffset.Y);
        }

        position = new Vector2(ApplyDeadZone(position.X, deadZone.X), ApplyDeadZone(position.Y, deadZone.Y));
    }

    void Follow(Touch touch)
    {
        bool hit = touchPad ? touchZone.Contains(touch.Position) : gui != null && gui.PixelInset.Contains(touch.Position);
        if (hit && touch.FingerId != lastFingerId)
        {
            lastFingerId = touch.FingerId;
            if (touchPad) fingerDownPos = touch.Position;
            // A new finger within tapTimeDelta of the first tap adds to the count; a later one
            // starts again at 1.
            if (tapTimeWindow <= 0)
            {
                tapCount = 1;
                tapTimeWindow = tapTimeDelta;
            }
            else tapCount++;
            foreach (var other in joysticks)
                if (other != this && !other.IsDestroyed) other.LatchedFinger(touch.FingerId);
        }

        // Once claimed, a finger is followed even outside the image or zone.
        if (touch.FingerId != lastFingerId) return;
        if (touch.TapCount > tapCount) tapCount = touch.TapCount;
        if (touchPad)
        {
            float hx = touchZone.Width * 0.5f;
            float hy = touchZone.Height * 0.5f;
            position = new Vector2(
                hx == 0 ? 0 : Math.Clamp((touch.Position.X - fingerDownPos.X) / hx, -1f, 1f),
                hy == 0 ? 0 : Math.Clamp((touch.Position.Y - fingerDownPos.Y) / hy, -1f, 1f));
        }
        else if (gui != null)
        {
            var corner = Vector2.Clamp(touch.Position - guiTouchOffset, guiBoundary.min, guiBoundary.max);
            gui.PixelInset = gui.PixelInset with { X = corner.X, Y = corner.Y };
        }
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) ResetJoystick();
    }

    float ApplyDeadZone(float value, float zone)
    {
        float abs = MathF.Abs(value);
        if (abs < zone) return 0f;
        // Rescaled so the reading grows from 0 at the zone's edge: 0.6 with zone 0.2 gives 0.4 /
        // 0.8 = 0.5. A zone of 1 would divide by zero, so it skips this.
        return normalize && zone < 1f ? MathF.Sign(value) * (abs - zone) / (1f - zone) : value;
    }

    protected override void OnDestroy()
    {
        // The next scene gathers its own controls.
        enumeratedJoysticks = false;
        joysticks.Remove(this);
    }
}
