using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

/// <summary>Insets of a rectangle on each side, in pixels.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);
    public RectOffset Clone() => new(Left, Right, Top, Bottom);
}

/// <summary>How a style looks in one state: a picture, else a flat fill (rounded by the style's corner
/// radius), else nothing; and the text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? Background { get; set; }
    public Color? Fill { get; set; }
    public Color? TextColor { get; set; }

    public bool HasLook => Background != null || Fill != null;
    public GUIStyleState Clone() => new() { Background = Background, Fill = Fill, TextColor = TextColor };
}

public enum TextClipping { Overflow, Clip }

/// <summary>How a picture fills a rectangle.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>What a control shows: a text, a picture, or both (picture left of the text).</summary>
public sealed class GUIContent
{
    public static GUIContent None => new();

    public GUIContent() { }
    public GUIContent(string? text) => Text = text ?? "";
    public GUIContent(Texture2D? image) => Image = image;

    public GUIContent(string? text, Texture2D? image)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text { get; set; } = "";
    public Texture2D? Image { get; set; }
}

/// <summary>The look of a control: backgrounds per state, text colour, font size, alignment, wrapping,
/// padding, margin, picture border, fixed size and clipping. A style with no picture and no fill draws
/// only its text. A string converts to the current skin's style of that name.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(string name) => Name = name;

    public string Name { get; set; } = "";
    public GUIStyleState Normal { get; set; } = new();
    public GUIStyleState Hover { get; set; } = new();
    public GUIStyleState Active { get; set; } = new();
    public GUIStyleState Focused { get; set; } = new();
    public GUIStyleState OnNormal { get; set; } = new();
    public GUIStyleState OnHover { get; set; } = new();
    public GUIStyleState OnActive { get; set; } = new();

    /// <summary>Pixels; 0 means the skin's default size.</summary>
    public int FontSize { get; set; }
    public GuiTextAlign Alignment { get; set; } = GuiTextAlign.UpperLeft;
    public bool WordWrap { get; set; }
    public TextClipping Clipping { get; set; } = TextClipping.Overflow;
    public Color? TextShadow { get; set; }
    public float CornerRadius { get; set; }
    public RectOffset Padding { get; set; } = new();
    public RectOffset Margin { get; set; } = new();

    /// <summary>Edges of the picture kept unstretched (nine-slice), in picture pixels.</summary>
    public RectOffset Border { get; set; } = new();
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public bool StretchWidth { get; set; } = true;
    public bool StretchHeight { get; set; }

    /// <summary>An empty style (a new one each time, so changing it changes nothing else).</summary>
    public static GUIStyle None => new("none");

    public static implicit operator GUIStyle(string name) => GUI.Skin.GetStyle(name);

    public GUIStyle Clone(string? name = null) => new()
    {
        Name = name ?? Name,
        Normal = Normal.Clone(), Hover = Hover.Clone(), Active = Active.Clone(), Focused = Focused.Clone(),
        OnNormal = OnNormal.Clone(), OnHover = OnHover.Clone(), OnActive = OnActive.Clone(),
        FontSize = FontSize, Alignment = Alignment, WordWrap = WordWrap, Clipping = Clipping, TextShadow = TextShadow,
        CornerRadius = CornerRadius, Padding = Padding.Clone(), Margin = Margin.Clone(), Border = Border.Clone(),
        FixedWidth = FixedWidth, FixedHeight = FixedHeight, StretchWidth = StretchWidth, StretchHeight = StretchHeight,
    };

    /// <summary>The state to draw: on states for a toggle that is on, falling back to the plain ones, and
    /// a state without a look of its own borrows the normal look.</summary>
    internal (GUIStyleState look, Color? text) Pick(bool hover, bool active, bool on, bool focused)
    {
        GUIStyleState s = on
            ? (active ? OnActive : hover ? OnHover : OnNormal)
            : (active ? Active : hover ? Hover : focused ? Focused : Normal);
        var plain = on && (OnNormal.HasLook || OnNormal.TextColor != null) ? OnNormal : Normal;
        var look = s.HasLook ? s : plain.HasLook ? plain : Normal;
        return (look, s.TextColor ?? plain.TextColor ?? Normal.TextColor);
    }

    /// <summary>Size the content needs in this style, padding included (fixed sizes win).</summary>
    public System.Numerics.Vector2 CalcSize(GUIContent content) => GuiMeasure.Size(this, content);

    /// <summary>Height the content needs at a width, wrapping when the style wraps.</summary>
    public float CalcHeight(GUIContent content, float width) => GuiMeasure.Height(this, content, width);

    public int ResolveFontSize(GUISkin skin) => FontSize > 0 ? FontSize : skin.DefaultFontSize;

    public override string ToString() => $"GUIStyle '{Name}'";
}
