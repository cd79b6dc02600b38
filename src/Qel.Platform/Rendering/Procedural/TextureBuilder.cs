using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>Pictures made in code (coat patterns, ground detail, GUI pieces). Pure CPU.</summary>
public static class TextureBuilder
{
    /// <summary>Fills a texture from a function of (u, v) in 0..1, (0,0) the top-left pixel's centre side.</summary>
    public static Texture2D FromFunction(int width, int height, Func<float, float, Color> pixel, string name = "")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t[x, y] = pixel((x + 0.5f) / width, (y + 0.5f) / height).ToRgba32();
        return t;
    }

    /// <summary>Tiling fractal noise blended between two colours; <paramref name="cells"/> noise cells across.</summary>
    public static Texture2D NoiseTexture(int size, Color low, Color high, int cells = 8, int octaves = 4, int seed = 0) =>
        FromFunction(size, size, (u, v) => Color.Lerp(low, high, Noise.Fractal(u * cells, v * cells, octaves, seed, 0.5f, cells)), "noise");

    /// <summary>Parallel stripes: <paramref name="count"/> pairs across, turned by <paramref name="angleDegrees"/>,
    /// <paramref name="duty"/> the share of colour <paramref name="stripe"/>.</summary>
    public static Texture2D Stripes(int width, int height, Color background, Color stripe, int count = 8,
        float angleDegrees = 0, float duty = 0.5f)
    {
        float a = angleDegrees * MathF.PI / 180f;
        float cx = MathF.Cos(a), sy = MathF.Sin(a);
        return FromFunction(width, height, (u, v) =>
        {
            float s = (u * cx + v * sy) * count;
            float f = s - MathF.Floor(s);
            return f < duty ? stripe : background;
        }, "stripes");
    }

    /// <summary>Round spots scattered from a seed (dapples, pinto patches when large), wrapping at the edges.</summary>
    public static Texture2D Spots(int width, int height, Color background, Color spot, int count, float minRadius,
        float maxRadius, int seed = 0)
    {
        var rng = new Random(seed);
        var spots = new (Vector2 c, float r)[count];
        for (int i = 0; i < count; i++)
            spots[i] = (new Vector2(rng.NextSingle(), rng.NextSingle()), minRadius + (maxRadius - minRadius) * rng.NextSingle());
        var t = new Texture2D(width, height, "spots");
        Array.Fill(t.Pixels, background.ToRgba32());
        float px = 1f / width;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                float cover = 0;
                foreach (var (c, r) in spots)
                {
                    var d = p - c;
                    d.X -= MathF.Round(d.X);
                    d.Y -= MathF.Round(d.Y);
                    cover = MathF.Max(cover, Math.Clamp((r - d.Length()) / px + 0.5f, 0, 1));
                }
                if (cover > 0) t[x, y] = Color.Lerp(background, spot, cover).ToRgba32();
            }
        return t;
    }

    /// <summary>A vertical gradient from the top colour to the bottom colour.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color top, Color bottom) =>
        FromFunction(width, height, (_, v) => Color.Lerp(top, bottom, v), "gradient");

    /// <summary>A gradient from the centre outward (soft glows, particle dots).</summary>
    public static Texture2D RadialGradient(int size, Color center, Color edge) =>
        FromFunction(size, size, (u, v) =>
        {
            float d = MathF.Min(1, new Vector2(u - 0.5f, v - 0.5f).Length() * 2);
            return Color.Lerp(center, edge, d);
        }, "radial");

    public static Texture2D Checker(int width, int height, int cells, Color a, Color b)
    {
        var t = FromFunction(width, height, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b, "checker");
        t.Smooth = false;
        return t;
    }
}
