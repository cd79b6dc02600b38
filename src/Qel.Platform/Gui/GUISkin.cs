using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

/// <summary>A set of styles: the standard ones for each kind of control and custom ones found by name or
/// by position in <see cref="CustomStyles"/>.</summary>
public sealed class GUISkin
{
    readonly Dictionary<string, GUIStyle> _missing = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    public string Name { get; set; } = "skin";

    /// <summary>Font size of styles whose own size is 0.</summary>
    public int DefaultFontSize { get; set; } = 14;

    public GUIStyle Box { get; set; } = new("box");
    public GUIStyle Button { get; set; } = new("button");
    public GUIStyle Label { get; set; } = new("label");
    public GUIStyle TextField { get; set; } = new("textfield");
    public GUIStyle Toggle { get; set; } = new("toggle");
    public GUIStyle Window { get; set; } = new("window");
    public GUIStyle ScrollView { get; set; } = new("scrollview");
    public GUIStyle VerticalScrollbar { get; set; } = new("verticalscrollbar");
    public GUIStyle VerticalScrollbarThumb { get; set; } = new("verticalscrollbarthumb");
    public GUIStyle HorizontalScrollbar { get; set; } = new("horizontalscrollbar");
    public GUIStyle HorizontalScrollbarThumb { get; set; } = new("horizontalscrollbarthumb");

    /// <summary>Width of the vertical scroll bar (and height of the horizontal one).</summary>
    public float ScrollbarSize { get; set; } = 12;

    /// <summary>The game's own styles; it refers to some by position, so the order is part of the content.</summary>
    public GUIStyle[] CustomStyles { get; set; } = [];

    public GUIStyle this[string name] => GetStyle(name);

    /// <summary>The style of that name, any case (custom styles first, then the standard ones), or null.</summary>
    public GUIStyle? FindStyle(string name)
    {
        foreach (var c in CustomStyles)
            if (c != null && string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        foreach (var s in Standard())
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The style of that name. A missing name gets an empty style of its own (logged once), so a gap
    /// in the content shows as an empty spot, not a crash.</summary>
    public GUIStyle GetStyle(string name)
    {
        var s = FindStyle(name);
        if (s != null) return s;
        lock (Warned)
            if (Warned.Add(Name + "/" + name)) Log.Warn($"GUI skin '{Name}' has no style '{name}'");
        if (!_missing.TryGetValue(name, out var empty)) _missing[name] = empty = new GUIStyle(name);
        return empty;
    }

    IEnumerable<GUIStyle> Standard() =>
    [
        Box, Button, Label, TextField, Toggle, Window, ScrollView,
        VerticalScrollbar, VerticalScrollbarThumb, HorizontalScrollbar, HorizontalScrollbarThumb,
    ];

    /// <summary>The built-in look: rounded dark panels, white text, lighter buttons when pointed at.</summary>
    public static GUISkin CreateDefault()
    {
        var panel = new Color(0.08f, 0.09f, 0.12f, 0.75f);
        var white = Color.White;
        var skin = new GUISkin { Name = "default" };
        skin.Box = Styled("box", panel, null, null, white, GuiTextAlign.UpperCenter, 6, new RectOffset(4, 4, 4, 4));
        skin.Button = Styled("button", new Color(0.22f, 0.25f, 0.32f, 0.85f), new Color(0.32f, 0.36f, 0.45f, 0.9f),
            new Color(0.15f, 0.17f, 0.22f, 0.95f), white, GuiTextAlign.MiddleCenter, 6, new RectOffset(6, 6, 3, 3));
        skin.Button.Margin = new RectOffset(2, 2, 2, 2);
        skin.Label = new GUIStyle("label") { Normal = { TextColor = white }, WordWrap = true, Padding = new RectOffset(2, 2, 2, 2),
            TextShadow = new Color(0, 0, 0, 0.6f) };
        skin.TextField = Styled("textfield", new Color(0.05f, 0.05f, 0.07f, 0.85f), null, null, white, GuiTextAlign.MiddleLeft, 4,
            new RectOffset(5, 5, 3, 3));
        skin.TextField.Focused.Fill = new Color(0.1f, 0.1f, 0.14f, 0.95f);
        skin.TextField.Clipping = TextClipping.Clip;
        skin.Toggle = Styled("toggle", new Color(0.22f, 0.25f, 0.32f, 0.85f), new Color(0.32f, 0.36f, 0.45f, 0.9f), null, white,
            GuiTextAlign.MiddleCenter, 6, new RectOffset(6, 6, 3, 3));
        skin.Toggle.OnNormal.Fill = new Color(0.35f, 0.55f, 0.85f, 0.9f);
        skin.Window = Styled("window", panel, null, null, white, GuiTextAlign.UpperCenter, 10, new RectOffset(8, 8, 22, 8));
        skin.ScrollView = new GUIStyle("scrollview");
        skin.VerticalScrollbar = Styled("verticalscrollbar", new Color(0, 0, 0, 0.3f), null, null, null, GuiTextAlign.UpperLeft, 5, new RectOffset());
        skin.VerticalScrollbarThumb = Styled("verticalscrollbarthumb", new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0.6f),
            new Color(1, 1, 1, 0.75f), null, GuiTextAlign.UpperLeft, 5, new RectOffset());
        skin.HorizontalScrollbar = skin.VerticalScrollbar.Clone("horizontalscrollbar");
        skin.HorizontalScrollbarThumb = skin.VerticalScrollbarThumb.Clone("horizontalscrollbarthumb");
        return skin;
    }

    static GUIStyle Styled(string name, Color fill, Color? hover, Color? active, Color? text, GuiTextAlign align, float radius,
        RectOffset padding)
    {
        var s = new GUIStyle(name) { Alignment = align, CornerRadius = radius, Padding = padding, WordWrap = true };
        s.Normal.Fill = fill;
        s.Normal.TextColor = text;
        if (hover is { } h) s.Hover.Fill = h;
        if (active is { } a) s.Active.Fill = a;
        s.TextShadow = new Color(0, 0, 0, 0.6f);
        return s;
    }
}
