using System.Numerics;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Skins;

/// <summary>The main menu's artwork: the sky over rolling hills, the star behind the horses, the horse
/// pictures and the selection markers.</summary>
public static class MenuPictures
{
    public enum Pose { Standing, Rearing, Grazing }

    static readonly Color SkyTop = Color.FromHex(0x6FB4F0), SkyLow = Color.FromHex(0xCFE8F7);
    static readonly Color HillFar = Color.FromHex(0x9ED48C), HillMid = Color.FromHex(0x7CC46A), HillNear = Color.FromHex(0x5AA04E);

    /// <summary>A soft picture for a 620 × 320 box that is drawn twice, the second mirrored beside the first, so
    /// its right edge meets itself. Sky gradient, a warm glow, three rows of hills, a few clouds.</summary>
    public static GUIStyle Background(string name)
    {
        const int w = 992, h = 512;
        var hills = new (Color colour, float baseY, float amp, float freq, float phase)[]
        {
            (HillFar, 0.62f, 0.06f, 2.3f, 0.4f), (HillMid, 0.74f, 0.05f, 1.7f, 2.1f), (HillNear, 0.86f, 0.045f, 2.9f, 4.0f),
        };
        var clouds = new (float x, float y, float s)[] { (0.18f, 0.2f, 1f), (0.55f, 0.13f, 0.7f), (0.82f, 0.28f, 0.85f) };
        var t = TextureBuilder.FromFunction(w, h, (u, v) =>
        {
            var c = Color.Lerp(SkyTop, SkyLow, MathF.Pow(v / 0.7f, 1.3f));
            float glow = MathF.Max(0, 1 - Vector2.Distance(new Vector2(u * 2, v), new Vector2(1.4f, 0.5f)) / 0.9f);
            c = Color.Lerp(c, Color.FromHex(0xFFF3D6), glow * glow * 0.55f);
            foreach (var (x, y, s) in clouds) c = Color.Lerp(c, Color.White, Cloud(u, v, x, y, s) * 0.85f);
            foreach (var (colour, baseY, amp, freq, phase) in hills)
            {
                // Whole waves across the width are not needed: the mirrored copy joins at the edge anyway.
                float top = baseY - amp * (MathF.Sin(u * MathF.PI * freq + phase) + 0.35f * MathF.Sin(u * MathF.PI * freq * 2.7f + phase));
                float cover = Math.Clamp((v - top) * h + 0.5f, 0, 1);
                var shaded = Color.Lerp(colour, Color.Lerp(colour, Color.Black, 0.18f), Math.Clamp((v - top) * 5, 0, 1));
                c = Color.Lerp(c, shaded, cover);
            }
            return c.WithAlpha(1);
        }, name);
        t.Repeat = false;
        return SkinKit.PictureStyle(name, t);
    }

    // A cloud: a few puffs over a flat base, soft at the edge.
    static float Cloud(float u, float v, float x, float y, float s)
    {
        float d = float.MaxValue;
        foreach (var (dx, dy, r) in new[] { (0f, 0f, 0.045f), (0.045f, -0.035f, 0.06f), (0.1f, -0.01f, 0.05f), (0.14f, 0.01f, 0.035f) })
            d = MathF.Min(d, new Vector2((u - x - dx * s) * 1.94f, v - y - dy * s).Length() - r * s);
        d = MathF.Max(d, v - y - 0.03f * s);
        return Math.Clamp(-d * 90, 0, 1);
    }

    /// <summary>A big five-pointed star with rounded tips and a soft glow, sunny gold, meant to sit behind the horse
    /// pictures.</summary>
    public static GUIStyle Star(string name)
    {
        var c = SkinKit.Canvas(128, 128);
        var centre = new Vector2(64, 68);
        for (int i = 8; i >= 1; i--) c.FillCircle(centre, 30 + i * 4, Color.FromHex(0xFFF2B8, 0.06f));
        var layer = SkinKit.Canvas(128, 128);
        var outer = Icons.StarPoints(centre, 52, 24);
        layer.FillPolygon(outer, Color.FromHex(0xFFD45C));
        layer.Polyline(outer, 8, Color.FromHex(0xFFD45C), closed: true);
        var inner = Icons.StarPoints(centre, 38, 18);
        layer.FillPolygon(inner, Color.FromHex(0xFFE68C));
        layer.Polyline(inner, 6, Color.FromHex(0xFFE68C), closed: true);
        c.Composite(layer, 0.85f);
        return SkinKit.PictureStyle(name, c.ToTexture(name));
    }

    public static void MarkerPointingRight(Glyph g) => g.Shape(18, 14, 48, 32, 18, 50);

    public static void MarkerPointingLeft(Glyph g) => g.Shape(46, 14, 16, 32, 46, 50);

    /// <summary>A friendly horse in a pose, a warm bay with a dark mane and tail, a dark outline and a white rim
    /// so it stands out on the sky.</summary>
    public static GUIStyle Horse(string name, Pose pose)
    {
        var coat = Color.FromHex(0xC9834A);
        var g = new Glyph { Colour = coat };
        HorseShapes.Build(g, pose);
        var c = SkinKit.Canvas(128, 128);
        // A white sticker rim outside the dark outline.
        g.DrawRim(c, 5.5f, Color.White, 0.9f);
        g.Draw(c, 2.2f, Color.FromHex(0x3A2418));
        return SkinKit.PictureStyle(name, c.ToTexture(name));
    }
}
