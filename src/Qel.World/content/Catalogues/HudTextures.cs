using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Catalogues;

/// <summary>The seven HUD control textures (move stick, camera stick, jump pad, ragdoll pad, ×1, ×2, ×3
/// badges) in three looks: default (white on dark glass), white (dark on white) and black (white on black).
/// Drawn at twice the size they show so they stay crisp.</summary>
public static class HudTextures
{
    public const int Count = 7;
    public enum Look { Default, White, Black }

    static readonly Lazy<Texture2D[][]> Cache = new(() =>
    {
        var sets = new Texture2D[3][];
        for (int s = 0; s < 3; s++)
        {
            sets[s] = new Texture2D[Count];
            for (int i = 0; i < Count; i++) sets[s][i] = Draw((Look)s, i);
        }
        return sets;
    });

    public static Texture2D[] Set(Look look) => Cache.Value[(int)look];

    static (Color fill, Color ink) Colours(Look look) => look switch
    {
        Look.White => (Color.White.WithAlpha(0.85f), Color.FromHex(0x2A2D36)),
        Look.Black => (Color.FromHex(0x111216, 0.85f), Color.White),
        _ => (Color.FromHex(0x1E2230, 0.55f), Color.White.WithAlpha(0.95f)),
    };

    static Texture2D Draw(Look look, int index)
    {
        var (fill, ink) = Colours(look);
        int size = index < 2 ? 256 : index < 4 ? 192 : 128;
        string name = $"hud {look} {index}";
        float px = 1f / size;
        var c = new Vector2(0.5f, 0.5f);
        return TextureBuilder.FromFunction(size, size, (u, v) =>
        {
            var p = new Vector2(u, v);
            var col = Color.Clear;
            switch (index)
            {
                case 0:
                case 1: // stick: a ring with a soft inner knob; the camera stick has arrows round it
                    col = Paint.Over(col, fill.WithAlpha(fill.A * 0.6f), Paint.Cover(Paint.Circle(p, c, 0.47f), px * 2));
                    col = Paint.Over(col, ink, Paint.Cover(Paint.Ring(p, c, 0.45f, 0.035f), px * 2));
                    col = Paint.Over(col, ink.WithAlpha(ink.A * 0.8f), Paint.Cover(Paint.Circle(p, c, 0.17f), px * 2));
                    if (index == 1)
                        for (int k = 0; k < 4; k++)
                        {
                            float a = k * MathF.PI / 2;
                            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                            var tip = c + dir * 0.38f;
                            var side = new Vector2(-dir.Y, dir.X) * 0.05f;
                            float d = MathF.Min(Paint.Segment(p, tip, tip - dir * 0.06f + side, 0.025f), Paint.Segment(p, tip, tip - dir * 0.06f - side, 0.025f));
                            col = Paint.Over(col, ink, Paint.Cover(d, px * 2));
                        }
                    break;
                case 2: // jump pad: rounded square with an up arrow
                case 3: // ragdoll pad: rounded square with a starburst
                    col = Paint.Over(col, fill, Paint.Cover(Paint.RoundRect(p, c, new Vector2(0.46f), 0.14f), px * 2));
                    col = Paint.Over(col, ink, Paint.Cover(MathF.Abs(Paint.RoundRect(p, c, new Vector2(0.43f), 0.12f)) - 0.012f, px * 2));
                    if (index == 2)
                    {
                        float d = MathF.Min(Paint.Segment(p, new(0.5f, 0.72f), new(0.5f, 0.3f), 0.07f),
                            MathF.Min(Paint.Segment(p, new(0.5f, 0.28f), new(0.33f, 0.45f), 0.07f), Paint.Segment(p, new(0.5f, 0.28f), new(0.67f, 0.45f), 0.07f)));
                        col = Paint.Over(col, ink, Paint.Cover(d, px * 2));
                    }
                    else col = Paint.Over(col, ink, Paint.Cover(Paint.Star(p, c, 0.3f, 0.14f, 8, 0.2f), px * 2));
                    break;
                default: // ×1, ×2, ×3 medals
                {
                    col = Paint.Over(col, Color.FromHex(0xE2B33C), Paint.Cover(Paint.Circle(p, c, 0.46f), px * 2));
                    col = Paint.Over(col, fill.WithAlpha(1) * 0.9f, Paint.Cover(Paint.Circle(p, c, 0.38f), px * 2));
                    float d = Glyphs.Times(p, new Vector2(0.34f, 0.52f), 0.09f);
                    d = MathF.Min(d, Glyphs.Digit(index - 3, p, new Vector2(0.6f, 0.5f), 0.13f));
                    col = Paint.Over(col, ink.WithAlpha(1), Paint.Cover(d, px * 2));
                    break;
                }
            }
            return col;
        }, name);
    }
}

/// <summary>A few glyphs drawn with strokes of one width (the HUD badges, the title, the menu).</summary>
public static class Glyphs
{
    const float Stroke = 0.06f;

    public static float Times(Vector2 p, Vector2 c, float s) =>
        MathF.Min(Paint.Segment(p, c + new Vector2(-s, -s), c + new Vector2(s, s), Stroke), Paint.Segment(p, c + new Vector2(-s, s), c + new Vector2(s, -s), Stroke));

    /// <summary>Digits 1 to 3 in a box of height 2s (y down).</summary>
    public static float Digit(int digit, Vector2 p, Vector2 c, float s)
    {
        Vector2 P(float x, float y) => c + new Vector2(x * s, y * s);
        float d = 9;
        void L(float x0, float y0, float x1, float y1) => d = MathF.Min(d, Paint.Segment(p, P(x0, y0), P(x1, y1), Stroke));
        switch (digit)
        {
            case 1:
                L(0, -1, 0, 1); L(0, -1, -0.35f, -0.7f); L(-0.35f, 1, 0.35f, 1);
                break;
            case 2:
                d = MathF.Min(d, MathF.Max(Paint.Ring(p, P(0, -0.45f), 0.5f * s, Stroke), (p - P(0, -0.45f)).Y - 0.1f * s));
                L(0.45f, -0.3f, -0.5f, 1); L(-0.5f, 1, 0.55f, 1);
                break;
            default: // a flat-topped 3: top bar, a diagonal, then a round belly open to the upper left
            {
                L(-0.45f, -1, 0.45f, -1); L(0.45f, -1, -0.05f, -0.15f);
                var c0 = P(0, 0.42f);
                bool cut = p.X < c0.X - 0.2f * s && p.Y < c0.Y;
                d = MathF.Min(d, cut ? 9 : Paint.Ring(p, c0, 0.55f * s, Stroke));
                break;
            }
        }
        return d;
    }
}
