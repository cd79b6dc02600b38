/*
 * Works out how much room a control needs for its style and content, serving GUIStyle.CalcSize and
 * CalcHeight. Text is measured through GuiPainter, with the running pass's measurer or, when no
 * pass is current, a fixed estimate.
 */
using System.Numerics;

namespace Qel.Platform.Gui;

/// <summary>Sizes of styled content, measured with the running GUI system's text measurer.</summary>
internal static class GuiMeasure
{
    static readonly ITextMeasurer Estimate = new EstimatedTextMeasurer();

    static ITextMeasurer Measurer => GuiPass.Current?.System.Measurer ?? Estimate;
    static GUISkin Skin => GUI.Skin;

    public static Vector2 Size(GUIStyle style, GUIContent content)
    {
        var text = GuiPainter.MeasureText(Measurer, content.Text, style.ResolveFontSize(Skin));
        float w = text.X, h = text.Y;
        if (content.Image is { } img)
        {
            // Beside text the picture takes a square as high as the text, so text of 40×20 gives
            // 60×20 before padding; alone it keeps its pixel size.
            float ih = h > 0 ? h : img.Height;
            w += h > 0 ? ih : img.Width;
            h = Math.Max(h, ih);
        }
        w += style.Padding.Horizontal;
        h += style.Padding.Vertical;
        if (style.FixedWidth > 0) w = style.FixedWidth;
        if (style.FixedHeight > 0) h = style.FixedHeight;
        return new Vector2(w, h);
    }

    public static float Height(GUIStyle style, GUIContent content, float width)
    {
        if (style.FixedHeight > 0) return style.FixedHeight;
        if (!style.WordWrap || string.IsNullOrEmpty(content.Text)) return Size(style, content).Y;
        // Padding wider than the control would leave a negative width, so wrapping gets at least
        // one pixel.
        float inner = Math.Max(1, width - style.Padding.Horizontal);
        return GuiPainter.WrappedHeight(Measurer, content.Text, style.ResolveFontSize(Skin), inner) + style.Padding.Vertical;
    }
}
