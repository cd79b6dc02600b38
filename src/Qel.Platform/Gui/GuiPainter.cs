/*
 * Turns styled content and pictures into commands on the pass, and measures text for GuiMeasure.
 * DrawStyle picks the look for the control's state, draws its background and then hands over to
 * DrawContent, so picture and text land on top. Rectangles may arrive with a negative width, which
 * means a mirrored picture; fills and content use the normalized rectangle instead. The order of
 * added commands is the drawing order.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

/// <summary>Turns a style and its content into draw commands.</summary>
internal static class GuiPainter
{
    public static void DrawStyle(GuiPass pass, Rect screen, GUIContent content, GUIStyle style,
        bool hover = false, bool active = false, bool on = false, bool focused = false)
    {
        var (look, textColor) = style.Pick(hover, active, on, focused);
        // A picture wins over a fill. It gets the raw rectangle because DrawPicture reads
        // mirroring from the sign of the width.
        if (look.Background is { } tex) DrawPicture(pass, screen, tex, pass.BackTint, style.Border);
        else if (look.Fill is { } fill) pass.Add(new GuiRectCommand(GuiGeometry.Normalize(screen), fill * pass.BackTint, style.CornerRadius));
        DrawContent(pass, screen, content, style, textColor);
    }

    public static void DrawContent(GuiPass pass, Rect screen, GUIContent content, GUIStyle style, Color? textColor)
    {
        var inner = style.Padding.Remove(GuiGeometry.Normalize(screen));
        bool hasText = !string.IsNullOrEmpty(content.Text);
        if (content.Image is { } img)
        {
            // With text, the picture gets a square at the left as wide as the padded height: in a
            // 100×20 interior it takes 20 pixels and leaves 80 for the text.
            var box = hasText ? new Rect(inner.X, inner.Y, inner.Height, inner.Height) : inner;
            DrawTexture(pass, box, img, ScaleMode.ScaleToFit, pass.ContentTint);
            if (hasText) inner = new Rect(inner.X + inner.Height, inner.Y, inner.Width - inner.Height, inner.Height);
        }
        if (!hasText) return;
        var tint = pass.ContentTint;
        var color = (textColor ?? Color.White) * tint;
        // The shadow takes only the tint's alpha, so it fades with the text but keeps its own
        // colour.
        Color? shadow = style.TextShadow is { } s ? s * new Color(1, 1, 1, tint.A) : null;
        bool clip = style.Clipping == TextClipping.Clip;
        // Renderers obey the innermost clip alone, so this one must already be cut to the
        // container's clip; the pop below has to stay paired with it.
        if (clip) pass.Add(new GuiPushClipCommand(GuiGeometry.Intersect(inner, pass.Container.Clip)));
        pass.Add(new GuiTextCommand(inner, content.Text, style.ResolveFontSize(pass.Skin), color, style.Alignment, style.WordWrap, shadow));
        if (clip) pass.Add(new GuiPopClipCommand());
    }

    /// <summary>A style's picture: mirrored when the width is negative, else cut in nine when it has a border.</summary>
    static void DrawPicture(GuiPass pass, Rect screen, Texture2D tex, Color tint, RectOffset border)
    {
        if (screen.Width < 0 || border.Horizontal + border.Vertical == 0)
        {
            pass.Add(new GuiTextureCommand(screen, tex, tint));
            return;
        }
        var r = GuiGeometry.Normalize(screen);
        // Cut lines on screen, with the matching ones in 0..1 picture coordinates below. A border
        // of 10 on a 100-wide rectangle at x 0 cuts at 0, 10, 90 and 100, so only the middle
        // stretches.
        float[] xs = [r.X, r.X + border.Left, r.XMax - border.Right, r.XMax];
        float[] ys = [r.Y, r.Y + border.Top, r.YMax - border.Bottom, r.YMax];
        float[] us = [0, border.Left / (float)tex.Width, 1 - border.Right / (float)tex.Width, 1];
        float[] vs = [0, border.Top / (float)tex.Height, 1 - border.Bottom / (float)tex.Height, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                // Drops cells of a side without border, and the middle when the borders exceed the
                // rectangle: 15 wide with borders of 10 gives a middle of −5.
                if (w <= 0 || h <= 0) continue;
                pass.Add(new GuiTextureCommand(new Rect(xs[i], ys[j], w, h), tex, tint,
                    new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j])));
            }
    }

    /// <summary>A picture fitted to a rectangle; a negative width mirrors it in every mode.</summary>
    public static void DrawTexture(GuiPass pass, Rect screen, Texture2D tex, ScaleMode mode, Color tint)
    {
        bool mirror = screen.Width < 0;
        var r = GuiGeometry.Normalize(screen);
        float texAspect = tex.Width / (float)tex.Height;
        // A zero height would divide by zero; the picture's own aspect stands in.
        float aspect = r.Height > 0 ? r.Width / r.Height : texAspect;
        Rect dest = r;
        Rect? source = null;
        if (mode == ScaleMode.ScaleToFit)
        {
            if (aspect > texAspect)
            {
                // Too wide a rectangle: full height, centred across. A square picture in 200×100
                // becomes 100 wide, starting 50 in.
                float w = r.Height * texAspect;
                dest = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / texAspect;
                dest = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }
        else if (mode == ScaleMode.ScaleAndCrop)
        {
            if (aspect > texAspect)
            {
                // Too wide a rectangle: full picture width, with top and bottom cropped. A square
                // picture over 200×100 shows half its height, from 0.25 to 0.75.
                float v = texAspect / aspect;
                source = new Rect(0, (1 - v) / 2, 1, v);
            }
            else
            {
                float u = aspect / texAspect;
                source = new Rect((1 - u) / 2, 0, u, 1);
            }
        }
        // Mirroring comes last, so the fitting above works with positive sizes; the result starts
        // at the right edge and runs left.
        if (mirror) dest = new Rect(dest.XMax, dest.Y, -dest.Width, dest.Height);
        pass.Add(new GuiTextureCommand(dest, tex, tint, source));
    }

    public static Vector2 MeasureText(ITextMeasurer measurer, string text, int fontSize) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : measurer.Measure(text, fontSize);

    /// <summary>Height of a text wrapped at a width, by words.</summary>
    public static float WrappedHeight(ITextMeasurer measurer, string text, int fontSize, float width)
    {
        float lineHeight = measurer.Measure("X", fontSize).Y;
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The first word of a line is accepted whatever its width, so an overlong word
                // gets a line to itself and is not split. At 10 pixels a character and width 70,
                // "one two three" breaks before "three" and counts two lines.
                if (line.Length > 0 && measurer.Measure(candidate, fontSize).X > width)
                {
                    lines++;
                    line = word;
                }
                else line = candidate;
            }
        }
        return lines * lineHeight;
    }
}
