/*
 * Places controls in rows and columns so that callers need not give rectangles. Item measures the
 * content with its style, applies the size options and adds a LayoutNode to GuiLayoutEngine, which
 * returns the rectangle that the matching GUI method then draws and handles. Begin and End calls
 * open and close groups, areas and scroll views and must nest properly. A scroll view depends on a
 * content size measured earlier, because it needs that size before its content is drawn.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

/// <summary>A size rule for one automatically laid-out item.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal GUILayoutOption(Kind kind, float value)
    {
        Type = kind;
        Value = value;
    }

    internal Kind Type { get; }
    /// <summary>
    /// Pixels for the size kinds; for ExpandWidth and ExpandHeight, 1 means on and 0 off.
    /// </summary>
    internal float Value { get; }
}

/// <summary>Controls placed automatically in rows and columns, one after another, with spaces and flexible
/// spaces; inside a window its padding is kept free.</summary>
public static class GUILayout
{
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    // Items.

    public static void Label(string text, params GUILayoutOption[] options) => Label(new GUIContent(text), GUI.Skin.Label, options);
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);
    public static void Label(Texture2D image, GUIStyle style, params GUILayoutOption[] options) => Label(new GUIContent(image), style, options);
    /// <summary>
    /// Item runs first, as an argument, so the place is reserved in the layout before the control
    /// is drawn there. The other items follow the same pattern.
    /// </summary>
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Label(Item(content, style, options), content, style);

    public static void Box(string text, params GUILayoutOption[] options) => Box(new GUIContent(text), GUI.Skin.Box, options);
    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => Box(new GUIContent(text), style, options);
    public static void Box(Texture2D image, GUIStyle style, params GUILayoutOption[] options) => Box(new GUIContent(image), style, options);
    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Box(Item(content, style, options), content, style);

    public static bool Button(string text, params GUILayoutOption[] options) => Button(new GUIContent(text), GUI.Skin.Button, options);
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => Button(new GUIContent(text), style, options);
    public static bool Button(Texture2D image, GUIStyle style, params GUILayoutOption[] options) => Button(new GUIContent(image), style, options);
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Button(Item(content, style, options), content, style);

    public static bool RepeatButton(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        // One content object is used for both measuring and drawing, so the rectangle fits what is
        // shown.
        var content = new GUIContent(text);
        return GUI.RepeatButton(Item(content, style, options), content, style);
    }

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, text, GUI.Skin.Toggle, options);

    public static bool Toggle(bool value, string text, GUIStyle style, params GUILayoutOption[] options)
    {
        var content = new GUIContent(text);
        return GUI.Toggle(Item(content, style, options), value, content, style);
    }

    public static string TextField(string text, params GUILayoutOption[] options) => TextField(text, -1, GUI.Skin.TextField, options);
    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) =>
        TextField(text, maxLength, GUI.Skin.TextField, options);

    public static string TextField(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        // An empty text is measured as one space, so the field does not lose its line height. The
        // real text, not this substitute, goes to GUI.TextField.
        var shown = new GUIContent(string.IsNullOrEmpty(text) ? " " : text);
        return GUI.TextField(Item(shown, style, options), text, maxLength, style);
    }

    /// <summary>A fixed gap along the open row or column.</summary>
    public static void Space(float pixels)
    {
        if (GuiPass.Here is not { } p) return;
        // The gap counts along the direction of the innermost open group: Space(10) is 10 high in
        // a column and 10 wide in a row, with 0 across.
        bool vertical = GuiLayoutEngine.Root(p).Open.Peek().Vertical;
        GuiLayoutEngine.Add(p, new LayoutNode { W = vertical ? 0 : pixels, H = vertical ? pixels : 0 });
    }

    /// <summary>A spring that takes the spare room of the open row or column.</summary>
    public static void FlexibleSpace()
    {
        // Carries no size of its own, just the flag by which the engine knows it as a spring.
        if (GuiPass.Here is { } p) GuiLayoutEngine.Add(p, new LayoutNode { Flexible = true });
    }

    // Groups.

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, GUIStyle.None, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, GUIStyle.None, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => EndGroup();

    /// <summary>
    /// Serves both EndHorizontal and EndVertical without checking which was meant, so calls must
    /// close groups in the reverse order of opening.
    /// </summary>
    static void EndGroup()
    {
        if (GuiPass.Here is { } p) GuiLayoutEngine.EndGroup(p);
    }

    static void BeginGroup(bool vertical, GUIStyle style, GUILayoutOption[] options)
    {
        if (GuiPass.Here is not { } p) return;
        style ??= GUIStyle.None;
        // Groups widen by default but do not ask for extra height; options are applied afterwards,
        // so Width or ExpandWidth(false) switches the widening off.
        var node = new LayoutNode
        {
            IsGroup = true, Vertical = vertical, ExpandW = true, Padding = style.Padding, Margin = style.Margin,
        };
        Apply(node, options);
        // The rectangle is returned before any child is added, which lets the background be drawn
        // first and lie behind the children.
        var rect = GuiLayoutEngine.BeginGroup(p, node);
        GuiPainter.DrawStyle(p, p.ToScreen(rect), GUIContent.None, style);
    }

    /// <summary>Lays out the rest inside a rectangle of the current space, until <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect area) => GUI.BeginGroup(area);
    /// <summary>
    /// Areas are plain GUI groups, so this pops the innermost container and has to match its
    /// BeginArea.
    /// </summary>
    public static void EndArea() => GUI.EndGroup();

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, false, false, options);

    /// <summary>A scroll view that fills the room it is given; its content is laid out in a column as wide as
    /// the view.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical,
        params GUILayoutOption[] options)
    {
        if (GuiPass.Here is not { } p) return scrollPosition;
        // No natural size is set: the view asks to grow both ways, and the options can narrow
        // that.
        var node = new LayoutNode { ExpandW = true, ExpandH = true };
        Apply(node, options);
        var rect = GuiLayoutEngine.Add(p, node);
        // Looked up by owner, window and the node's Seq. With nothing recorded yet the size counts
        // as zero, so no bar is needed unless forced and max is zero.
        var content = p.System.PredictedContent(p.Layer.OwnerSerial, p.Layer.WindowId, node.Seq) ?? Vector2.Zero;
        float bar = p.Skin.ScrollbarSize;
        // Decided here as well as in GUI.BeginScrollView, because the column must be narrowed by
        // the bar before it is laid out. A 200 wide view with a bar of 15 gives a 185 wide column,
        // and a view rectangle of 185 then needs no horizontal bar.
        bool needV = alwaysShowVertical || content.Y > rect.Height;
        float visW = Math.Max(0, rect.Width - (needV ? bar : 0));
        var view = new Rect(0, 0, Math.Max(content.X, visW), content.Y);
        var scroll = GUI.BeginScrollView(rect, scrollPosition, view, alwaysShowHorizontal, alwaysShowVertical, out var max, out bool moved);
        // Must follow GUI.BeginScrollView, which pushes the container that this layout root is
        // attached to. It gets the same Seq that the size lookup used.
        p.Container.Layout = GuiLayoutEngine.NewRoot(p, new Rect(0, 0, visW, 0), node.Seq);
        // The content is measured as it is drawn, so its size is last frame's. A position asked for past the
        // end ("show the newest line") is kept until the player scrolls, so lines added since still come
        // into view.
        if (!moved)
        {
            // Only the returned value goes past the end; the drawing used the clamped one. If 9999
            // is passed with max 500, the view is drawn at 500 and 9999 is returned, so when max
            // grows to 520 the next call draws at 520. After a wheel step the clamped position is
            // returned and this stops.
            if (scrollPosition.Y > max.Y) scroll.Y = scrollPosition.Y;
            if (scrollPosition.X > max.X) scroll.X = scrollPosition.X;
        }
        return scroll;
    }

    /// <summary>
    /// The layout root was stored on the container, so popping the container takes the root away
    /// with it.
    /// </summary>
    public static void EndScrollView() => GUI.EndScrollView();

    /// <summary>
    /// Turns content, style and options into a rectangle. The order matters: natural size and style
    /// defaults first, then options that override them, and last the wrapped height, which depends
    /// on the final width settings.
    /// </summary>
    static Rect Item(GUIContent content, GUIStyle style, GUILayoutOption[] options)
    {
        if (GuiPass.Here is not { } p) return default;
        style ??= GUIStyle.None;
        var size = style.CalcSize(content);
        // A fixed size in the style cancels its stretching in that direction, though an Expand
        // option can still turn it on below.
        var node = new LayoutNode
        {
            W = size.X, H = size.Y, Margin = style.Margin,
            ExpandW = style.StretchWidth && style.FixedWidth <= 0, ExpandH = style.StretchHeight && style.FixedHeight <= 0,
        };
        Apply(node, options);
        // Wrapped text needs its height worked out from its width, unless a Height option has
        // settled it.
        if (style.WordWrap && node.FixH == null && !string.IsNullOrEmpty(content.Text))
        {
            if (node.FixW is { } w) node.H = style.CalcHeight(content, w);
            else
            {
                // The width is not known yet, so style and content travel with the node, for the
                // height to be found once it is.
                node.WrapStyle = style;
                node.WrapContent = content;
            }
        }
        return GuiLayoutEngine.Add(p, node);
    }

    /// <summary>
    /// Options apply in array order and later ones win: Width(100) then ExpandWidth(true) leaves
    /// ExpandW on, while the reverse order leaves it off. A null array counts as no options.
    /// </summary>
    static void Apply(LayoutNode n, GUILayoutOption[] options)
    {
        foreach (var o in options ?? [])
            switch (o.Type)
            {
                // Sets both the size and the fixed mark; Item reads FixW and FixH to tell a
                // demanded size from a measured one.
                case GUILayoutOption.Kind.Width: n.W = o.Value; n.FixW = o.Value; n.ExpandW = false; break;
                case GUILayoutOption.Kind.Height: n.H = o.Value; n.FixH = o.Value; n.ExpandH = false; break;
                // Limits are just recorded on the node; W and H are not clamped here.
                case GUILayoutOption.Kind.MinWidth: n.MinW = o.Value; break;
                case GUILayoutOption.Kind.MaxWidth: n.MaxW = o.Value; break;
                case GUILayoutOption.Kind.MinHeight: n.MinH = o.Value; break;
                case GUILayoutOption.Kind.MaxHeight: n.MaxH = o.Value; break;
                case GUILayoutOption.Kind.ExpandWidth: n.ExpandW = o.Value != 0; break;
                case GUILayoutOption.Kind.ExpandHeight: n.ExpandH = o.Value != 0; break;
            }
    }
}
