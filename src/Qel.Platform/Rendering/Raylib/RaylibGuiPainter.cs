/*
 * Paints a GUI draw list by walking its commands in order, so later ones cover earlier ones. Paint
 * hands each known command to the method for its kind; pushes and pops of clips maintain a stack
 * whose top is the active scissor box. Text is wrapped and measured through the font cache, and
 * the wrapped lines are kept between frames. When Record is set, the draws and clip changes are
 * also written there with the values given to raylib.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>Draws a GUI draw list in screen pixels (top-left origin): rounded rectangles, pictures,
/// aligned and wrapped text with a shadow, and nested clip rectangles.</summary>
sealed class RaylibGuiPainter
{
    readonly FontCache _fonts;
    readonly GpuResources _gpu;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone describes the visible area.
    /// </summary>
    readonly List<Rect> _clips = new();
    readonly Dictionary<(string text, int size, int width), List<string>> _wrapCache = new();

    /// <summary>When set, every call is also written here (for the frame benchmark).</summary>
    public FrameRecord? Record;

    public RaylibGuiPainter(FontCache fonts, GpuResources gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    public static RL.Color ToRl(Color c)
    {
        var p = c.ToRgba32();
        return new RL.Color(p.R, p.G, p.B, p.A);
    }

    /// <summary>
    /// Starts with an empty clip stack, so nothing carries over from the previous list.
    /// </summary>
    public void Paint(GuiDrawList list)
    {
        _clips.Clear();
        foreach (var command in list.Commands)
        {
            switch (command)
            {
                case GuiRectCommand r: Rect(r.Rect, r.Color, r.CornerRadius); break;
                case GuiTextureCommand t: Picture(t.Texture, t.Rect, t.Tint, t.Source); break;
                case GuiTextCommand t: Text(t); break;
                case GuiPushClipCommand c: PushClip(c.Rect); break;
                case GuiPopClipCommand: PopClip(); break;
            }
        }
        // Pushes left without a pop would otherwise keep the scissor on for whatever is drawn
        // next.
        if (_clips.Count > 0)
        {
            RL.Raylib.EndScissorMode();
            Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.EndClip, default, default, 0, 0, default, default, null, default, 0, 0, default));
            _clips.Clear();
        }
        // Bounds the cache, since text that changes often adds a new entry for each wording.
        if (_wrapCache.Count > 1024) _wrapCache.Clear();
    }

    /// <summary>
    /// Gives the same area with positive sides: X 10, XMax 6 and width -4 become X 6 and width 4.
    /// </summary>
    static RL.Rectangle Normalized(Rect r) =>
        new(MathF.Min(r.X, r.XMax), MathF.Min(r.Y, r.YMax), MathF.Abs(r.Width), MathF.Abs(r.Height));

    /// <summary>
    /// Draws nothing for an empty area or a fully transparent colour; a radius of up to half a
    /// pixel is drawn as square corners.
    /// </summary>
    public void Rect(Rect rect, Color color, float radius)
    {
        var r = Normalized(rect);
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        float shortSide = MathF.Min(r.Width, r.Height);
        var c = ToRl(color);
        if (radius <= 0.5f)
        {
            RL.Raylib.DrawRectangleRec(r, c);
            Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.Rect, r, default, 0, 0, default, default, null, default, 0, 0, c));
            return;
        }
        // raylib takes the rounding as a share of half the short side: radius 8 on a 100 × 20 box
        // gives 2 * 8 / 20 = 0.8. Larger radii stop at 1, a full half circle.
        float roundness = Math.Clamp(2 * radius / shortSide, 0, 1);
        // Corner smoothness grows with the radius: radius 8 gives 4 segments, radius 20 gives 10.
        int segments = Math.Clamp((int)(radius / 2), 4, 16);
        RL.Raylib.DrawRectangleRounded(r, roundness, segments, c);
        Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.RoundedRect, r, default, roundness, segments, default, default, null, default, 0, 0, c));
    }

    /// <summary>A picture over a rectangle; a negative width or height mirrors it. Source in 0..1 from
    /// the picture's top-left.</summary>
    public void Picture(Texture2D texture, Rect rect, Color tint, Rect? source)
    {
        var dest = Normalized(rect);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        // Comes after the size check, so a picture with no area is not uploaded.
        var tex = _gpu.Get(texture);
        var s = source ?? new Rect(0, 0, 1, 1);
        var src = new RL.Rectangle(s.X * texture.Width, s.Y * texture.Height, s.Width * texture.Width, s.Height * texture.Height);
        // raylib mirrors when the source size is negative; the destination has lost its sign in
        // Normalized, so the original rectangle decides.
        if (rect.Width < 0) src.Width = -src.Width;
        if (rect.Height < 0) src.Height = -src.Height;
        RL.Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, ToRl(tint));
        Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.Picture, dest, src, 0, 0, tex, default, null, default, 0, 0, ToRl(tint)));
    }

    /// <summary>
    /// Places the block of lines by the vertical factor and each line by the horizontal one.
    /// </summary>
    void Text(GuiTextCommand t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0) return;
        int size = FontCache.ClampSize(t.FontSize);
        var lines = WrappedLines(t.Text, size, t.Wrap ? t.Rect.Width : 0);
        var (ax, ay) = TextLayout.AlignFactors(t.Align);
        float lineHeight = TextLayout.LineHeight(size);
        // Shares out the spare height: two lines of 24 in a box 100 tall with ay 0.5 start (100 -
        // 48) * 0.5 = 26 below its top.
        float top = t.Rect.Y + (t.Rect.Height - lines.Count * lineHeight) * ay;
        var font = _fonts.Get(size);
        float spacing = _fonts.Spacing(size);
        // Glyphs fill about one font size; centre that in the taller line box.
        float glyphTop = (lineHeight - size) * 0.5f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = _fonts.Width(line, size);
            // Rounded to whole pixels so that the glyphs line up with the screen's pixel grid.
            var pos = new Vector2(MathF.Round(t.Rect.X + (t.Rect.Width - w) * ax), MathF.Round(top + i * lineHeight + glyphTop));
            // Goes first, one pixel right and down, so that the text covers it.
            if (t.Shadow is { } shadow && shadow.A > 0) DrawText(font, line, pos + Vector2.One, size, spacing, ToRl(shadow));
            DrawText(font, line, pos, size, spacing, ToRl(t.Color));
        }
    }

    void DrawText(RL.Font font, string line, Vector2 pos, int size, float spacing, RL.Color color)
    {
        RL.Raylib.DrawTextEx(font, line, pos, size, spacing, color);
        Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.Text, default, default, 0, 0, default, font, line, pos, size, spacing, color));
    }

    /// <summary>
    /// The key uses the width in whole pixels, so 100.2 and 100.9 share an entry. The cached list
    /// itself is returned and must not be changed by the caller.
    /// </summary>
    List<string> WrappedLines(string text, int size, float width)
    {
        var key = (text, size, (int)width);
        if (!_wrapCache.TryGetValue(key, out var lines))
        {
            lines = TextLayout.Lines(text, width, s => _fonts.Width(s, size));
            _wrapCache[key] = lines;
        }
        return lines;
    }

    /// <summary>
    /// Cuts the new clip to the current one, so a nested clip can only narrow the visible area.
    /// </summary>
    void PushClip(Rect rect)
    {
        var r = Normalized(rect);
        var clip = new Rect(r.X, r.Y, r.Width, r.Height);
        if (_clips.Count > 0) clip = Intersect(_clips[^1], clip);
        _clips.Add(clip);
        ApplyClip();
    }

    /// <summary>
    /// A pop without a matching push is ignored.
    /// </summary>
    void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    /// <summary>
    /// Ending the scissor first also flushes raylib's batch, so earlier draws keep the clip they
    /// were made under. With an empty stack, clipping stays off.
    /// </summary>
    void ApplyClip()
    {
        RL.Raylib.EndScissorMode();
        Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.EndClip, default, default, 0, 0, default, default, null, default, 0, 0, default));
        if (_clips.Count == 0) return;
        var c = _clips[^1];
        var box = new RL.Rectangle(MathF.Floor(c.X), MathF.Floor(c.Y), MathF.Ceiling(c.Width), MathF.Ceiling(c.Height));
        RL.Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        Record?.Flats.Add(new FrameRecord.FlatDraw(FrameRecord.FlatKind.Clip, box, default, 0, 0, default, default, null, default, 0, 0, default));
    }

    /// <summary>
    /// Rectangles that do not meet give size zero, not a negative one: spans 0 to 10 and 20 to 30
    /// give width max(0, 10 - 20) = 0.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
