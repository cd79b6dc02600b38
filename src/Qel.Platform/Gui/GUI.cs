using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

/// <summary>The immediate-mode GUI, called from a component's OnGUI (outside a GUI pass, as in a run with no
/// GUI system, the calls draw nothing and report no input). Rectangles are pixels from the
/// top-left of the current group, window or scroll view. A button fires once, on the release of a press
/// that began on it, when the pointer is still over it.</summary>
public static partial class GUI
{
    static readonly GUISkin FallbackSkin = GUISkin.CreateDefault();

    /// <summary>The skin controls use when given no style; each OnGUI starts with the system's default skin.</summary>
    public static GUISkin Skin
    {
        get => GuiPass.Current?.Skin ?? FallbackSkin;
        set
        {
            if (GuiPass.Here is { } p) p.Skin = value ?? p.System.DefaultSkin;
        }
    }

    /// <summary>Tint multiplied into everything drawn after it is set.</summary>
    public static Color Color
    {
        get => GuiPass.Current?.Color ?? Color.White;
        set
        {
            if (GuiPass.Here is { } p) p.Color = value;
        }
    }

    /// <summary>Tint of backgrounds only (on top of <see cref="Color"/>).</summary>
    public static Color BackgroundColor
    {
        get => GuiPass.Current?.BackgroundColor ?? Color.White;
        set
        {
            if (GuiPass.Here is { } p) p.BackgroundColor = value;
        }
    }

    /// <summary>Tint of texts and pictures only (on top of <see cref="Color"/>).</summary>
    public static Color ContentColor
    {
        get => GuiPass.Current?.ContentColor ?? Color.White;
        set
        {
            if (GuiPass.Here is { } p) p.ContentColor = value;
        }
    }

    /// <summary>Controls drawn while false are greyed and take no input.</summary>
    public static bool Enabled
    {
        get => GuiPass.Current?.Enabled ?? true;
        set
        {
            if (GuiPass.Here is { } p) p.Enabled = value;
        }
    }

    /// <summary>True once a control changed its value (a click, a toggle, typing) in this OnGUI.</summary>
    public static bool Changed
    {
        get => GuiPass.Current?.Changed ?? false;
        set
        {
            if (GuiPass.Here is { } p) p.Changed = value;
        }
    }

    /// <summary>This component's depth: higher is drawn further behind and gets input after lower ones.</summary>
    public static int Depth
    {
        get => GuiPass.Current?.Depth ?? 0;
        set
        {
            if (GuiPass.Here is { } p) p.Depth = value;
        }
    }

    // Boxes and labels: drawing only, they take no presses.

    public static void Box(Rect position, string text) => Box(position, new GUIContent(text), Skin.Box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, new GUIContent(text), style);
    public static void Box(Rect position, Texture2D image) => Box(position, new GUIContent(image), Skin.Box);
    public static void Box(Rect position, Texture2D image, GUIStyle style) => Box(position, new GUIContent(image), style);
    public static void Box(Rect position, GUIContent content, GUIStyle style) => Draw(position, content, style);

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text), Skin.Label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, new GUIContent(text), style);
    public static void Label(Rect position, Texture2D image) => Label(position, new GUIContent(image), Skin.Label);
    public static void Label(Rect position, Texture2D image, GUIStyle style) => Label(position, new GUIContent(image), style);
    public static void Label(Rect position, GUIContent content, GUIStyle style) => Draw(position, content, style);

    static void Draw(Rect position, GUIContent content, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return;
        GuiPainter.DrawStyle(p, p.ToScreen(position), content, style ?? GUIStyle.None);
    }

    /// <summary>A picture stretched or fitted to a rectangle, tinted by <see cref="Color"/>; a negative width mirrors it.</summary>
    public static void DrawTexture(Rect position, Texture2D image, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        if (GuiPass.Here is not { } p) return;
        if (image == null) return;
        GuiPainter.DrawTexture(p, p.ToScreen(position), image, scaleMode, p.Color * new Color(1, 1, 1, p.Alpha));
    }

    // Buttons.

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), Skin.Button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);
    public static bool Button(Rect position, Texture2D image) => Button(position, new GUIContent(image), Skin.Button);
    public static bool Button(Rect position, Texture2D image, GUIStyle style) => Button(position, new GUIContent(image), style);

    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return false;
        bool inside = Pressable(p, position, content, style, ControlKind.Button, false, out int id);
        return Clicked(p, id, inside);
    }

    /// <summary>True in every frame the press that began on it is held over it.</summary>
    public static bool RepeatButton(Rect position, string text) => RepeatButton(position, new GUIContent(text), Skin.Button);
    public static bool RepeatButton(Rect position, string text, GUIStyle style) => RepeatButton(position, new GUIContent(text), style);

    public static bool RepeatButton(Rect position, GUIContent content, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return false;
        bool inside = Pressable(p, position, content, style, ControlKind.RepeatButton, false, out int id);
        return p.Enabled && p.System.ActiveId == id && p.Down && inside;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, new GUIContent(text), Skin.Toggle);
    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, new GUIContent(text), style);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return value;
        bool inside = Pressable(p, position, content, style, ControlKind.Toggle, value, out int id);
        return Clicked(p, id, inside) ? !value : value;
    }

    static bool Clicked(GuiPass p, int id, bool inside)
    {
        if (!p.Enabled || p.ClickUsed || !p.Released || p.System.ActiveId != id || !inside) return false;
        p.ClickUsed = true;
        p.Changed = true;
        return true;
    }

    /// <summary>Registers a pressable control and draws it; returns whether the pointer is over its visible part.</summary>
    static bool Pressable(GuiPass p, Rect position, GUIContent content, GUIStyle style, ControlKind kind, bool on, out int id)
    {
        style ??= GUIStyle.None;
        id = p.NextId(kind);
        p.TakeName(id);
        var screen = p.ToScreen(position);
        var sys = p.System;
        if (p.Enabled) p.Register(id, screen, kind);
        TransferToScroll(p, id);
        bool inside = p.Visible(screen).Contains(p.Pointer);
        bool hover = p.Enabled && sys.HotId == id && (sys.ActiveId == 0 || sys.ActiveId == id);
        bool active = p.Enabled && sys.ActiveId == id && inside;
        GuiPainter.DrawStyle(p, screen, content, style, hover, active, on);
        return inside;
    }

    /// <summary>A press on a control inside a scroll view that travels far enough becomes a drag of the view,
    /// so a list of buttons can still be scrolled with a finger; the control then does not fire.</summary>
    static void TransferToScroll(GuiPass p, int id)
    {
        var sys = p.System;
        var c = p.Container;
        if (sys.ActiveId != id || !p.Down || c.ScrollId == 0) return;
        var d = p.Pointer - sys.GrabPointer;
        bool y = c.MaxScroll.Y > 0 && Math.Abs(d.Y) > sys.DragThreshold;
        bool x = c.MaxScroll.X > 0 && Math.Abs(d.X) > sys.DragThreshold;
        if (!x && !y) return;
        sys.ActiveId = c.ScrollId;
        sys.ActiveKind = ControlKind.ScrollView;
        // From the press point, so the content stays under the finger.
        sys.GrabScroll = c.Scroll;
    }

    // Groups.

    /// <summary>Starts a clipped space whose (0, 0) is the rectangle's corner.</summary>
    public static void BeginGroup(Rect position) => BeginGroup(position, GUIContent.None, GUIStyle.None);
    public static void BeginGroup(Rect position, GUIStyle style) => BeginGroup(position, GUIContent.None, style);

    public static void BeginGroup(Rect position, GUIContent content, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return;
        var screen = p.ToScreen(position);
        if (style != null) GuiPainter.DrawStyle(p, screen, content, style);
        var parent = p.Container;
        var norm = GuiGeometry.Normalize(screen);
        p.PushContainer(new GuiContainer
        {
            Origin = new System.Numerics.Vector2(norm.X, norm.Y), Clip = p.Visible(screen),
            Size = new System.Numerics.Vector2(norm.Width, norm.Height), LayoutArea = new Rect(0, 0, norm.Width, norm.Height),
            ScrollId = parent.ScrollId, Scroll = parent.Scroll, MaxScroll = parent.MaxScroll,
        }, clip: true);
    }

    public static void EndGroup()
    {
        if (GuiPass.Here is not { } p) return;
        if (p.Containers.Count > 1) p.PopContainer();
    }

    // Keyboard focus.

    /// <summary>Names the next control, for <see cref="FocusControl"/> and <see cref="GetNameOfFocusedControl"/>.</summary>
    public static void SetNextControlName(string name)
    {
        if (GuiPass.Here is { } p) p.NextControlName = name;
    }

    /// <summary>Gives the keyboard to the control of that name (taking effect when it is drawn); "" takes it away.</summary>
    public static void FocusControl(string name)
    {
        if (GuiPass.Here is not { } p) return;
        var sys = p.System;
        if (string.IsNullOrEmpty(name))
        {
            sys.PendingFocus = null;
            sys.KeyboardId = 0;
            return;
        }
        foreach (var (id, n) in p.Names)
            if (n == name)
            {
                if (sys.KeyboardId != id) sys.CaretToEnd = true;
                sys.KeyboardId = id;
                sys.PendingFocus = null;
                return;
            }
        sys.PendingFocus = name;
        sys.PendingFocusAge = 0;
    }

    /// <summary>The name of the control holding the keyboard, or "".</summary>
    public static string GetNameOfFocusedControl()
    {
        var p = GuiPass.Current;
        return p == null ? "" : p.System.FocusedName(p);
    }

    /// <summary>Raises one of this component's windows above its others.</summary>
    public static void FocusWindow(int windowId)
    {
        if (GuiPass.Here is not { } p) return;
        p.System.RaiseWindow(p.OwnerSerial, windowId);
    }

    public static void BringWindowToFront(int windowId) => FocusWindow(windowId);
}
