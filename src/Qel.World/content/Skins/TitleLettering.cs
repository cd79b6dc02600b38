using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Skins;

/// <summary>The title "QEL World" in chunky hand-made lettering: thick rounded strokes, each letter tipped and
/// lifted a little, a sunny gradient, a dark outline with a soft drop shadow, and a light rim along the top edges.</summary>
public static class TitleLettering
{
    const int W = 256, H = 128;
    static readonly Color Outline = Color.FromHex(0x2E2446), Top = Color.FromHex(0xFFE36E), Bottom = Color.FromHex(0xFF9838);
    static readonly Color Shine = Color.FromHex(0xFFF8DC);

    /// <summary>A letter: stroke paths in a box one cap high, its width, and whether it is lower case.</summary>
    sealed record Letter(float Width, Vector2[][] Strokes);

    static Vector2[] Pts(params float[] xy) => Glyph.Points(xy);

    static readonly Dictionary<char, Letter> Letters = new()
    {
        ['Q'] = new(0.92f, [SkinKit.Ellipse(new Vector2(0.46f, 0.5f), 0.42f, 0.5f, 0, 40), Pts(0.6f, 0.72f, 0.95f, 1.04f)]),
        ['E'] = new(0.7f, [Pts(0.7f, 0, 0, 0, 0, 1, 0.7f, 1), Pts(0, 0.5f, 0.55f, 0.5f)]),
        ['L'] = new(0.66f, [Pts(0, 0, 0, 1, 0.66f, 1)]),
        ['W'] = new(1.12f, [Pts(0, 0, 0.26f, 1, 0.56f, 0.36f, 0.86f, 1, 1.12f, 0)]),
        ['o'] = new(0.66f, [SkinKit.Ellipse(new Vector2(0.33f, 0.69f), 0.33f, 0.31f, 0, 36)]),
        ['r'] = new(0.46f, [Pts(0, 0.38f, 0, 1), Pts(0, 0.64f, 0.07f, 0.48f, 0.22f, 0.39f, 0.46f, 0.41f)]),
        ['l'] = new(0.02f, [Pts(0, -0.02f, 0, 1)]),
        ['d'] = new(0.7f, [SkinKit.Ellipse(new Vector2(0.32f, 0.69f), 0.32f, 0.31f, 0, 36), Pts(0.7f, -0.02f, 0.7f, 1)]),
    };

    /// <summary>The title picture (2:1, for the 180 × 90 box) as a style.</summary>
    public static GUIStyle Style(string name) => SkinKit.PictureStyle(name, Picture(name));

    public static Texture2D Picture(string name = "title")
    {
        var strokes = new List<(Vector2[] path, float width)>();
        Layout(strokes, "QEL", 12, 46, 13);
        Layout(strokes, "World", 68, 44, 11.5f);

        var shadow = SkinKit.Canvas(W, H);
        var outline = SkinKit.Canvas(W, H);
        var fill = SkinKit.Canvas(W, H);
        foreach (var (path, width) in strokes)
        {
            shadow.Polyline(Shifted(path, new Vector2(2.5f, 3.5f)), width + 8, Color.Black, IsClosed(path));
            outline.Polyline(path, width + 7, Outline, IsClosed(path));
            fill.Polyline(path, width, Color.White, IsClosed(path));
        }
        var picture = SkinKit.Canvas(W, H);
        picture.Composite(shadow, 0.3f);
        picture.Composite(outline, 1);
        picture.Composite(Colour(fill.ToTexture(), 5 * SkinKit.PixelsPerUnit), 1);
        var t = picture.ToTexture(name);
        t.Name = name;
        return t;
    }

    static bool IsClosed(Vector2[] path) => path.Length > 8;

    static Vector2[] Shifted(Vector2[] p, Vector2 d) => p.Select(q => q + d).ToArray();

    /// <summary>Sets a word on one line, centred: cap height in units, top y, stroke width.</summary>
    static void Layout(List<(Vector2[] path, float width)> strokes, string word, float top, float cap, float stroke)
    {
        float gap = cap * 0.16f + stroke;
        float total = word.Sum(ch => Letters[ch].Width * cap) + gap * (word.Length - 1);
        float x = (W - total) / 2;
        for (int i = 0; i < word.Length; i++)
        {
            var letter = Letters[word[i]];
            // The hand-made look: every other letter tips and bobs a little.
            float tilt = (i % 2 == 0 ? -4f : 3.5f) * MathF.PI / 180;
            float bob = i % 2 == 0 ? -1.5f : 1.5f;
            var centre = new Vector2(letter.Width / 2, 0.5f);
            foreach (var s in letter.Strokes)
                strokes.Add((s.Select(p =>
                {
                    var d = p - centre;
                    var r = new Vector2(d.X * MathF.Cos(tilt) - d.Y * MathF.Sin(tilt), d.X * MathF.Sin(tilt) + d.Y * MathF.Cos(tilt)) + centre;
                    return new Vector2(x + r.X * cap, top + bob + r.Y * cap);
                }).ToArray(), stroke));
            x += letter.Width * cap + gap;
        }
    }

    /// <summary>Turns the white letter mask into the gradient with a light rim where the letter's top edge is.</summary>
    static Texture2D Colour(Texture2D mask, int rimPixels)
    {
        var t = new Texture2D(mask.Width, mask.Height, "title-fill");
        int h = mask.Height;
        for (int y = 0; y < h; y++)
        {
            // Each line of the title has its own gradient.
            float v = y < h * 0.52f ? y / (h * 0.52f) : (y - h * 0.52f) / (h * 0.48f);
            var body = Color.Lerp(Top, Bottom, Math.Clamp((v - 0.15f) / 0.8f, 0, 1));
            for (int x = 0; x < mask.Width; x++)
            {
                var m = mask[x, y];
                if (m.A == 0) continue;
                int above = y - rimPixels;
                float outside = above < 0 ? 1 : 1 - mask[x, above].A / 255f;
                var c = Color.Lerp(body, Shine, outside * 0.85f);
                t[x, y] = c.WithAlpha(m.A / 255f).ToRgba32();
            }
        }
        return t;
    }
}
