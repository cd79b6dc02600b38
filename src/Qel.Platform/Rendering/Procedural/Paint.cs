using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>Shapes for pictures drawn by <see cref="TextureBuilder.FromFunction"/>: signed distances
/// (negative inside) turned into coverage, so edges come out antialiased, and colour compositing.</summary>
public static class Paint
{
    /// <summary>Coverage 0..1 of a signed distance, with an edge softness of about a pixel.</summary>
    public static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    /// <summary>Colour b over colour a by coverage.</summary>
    public static Color Over(Color a, Color b, float cover)
    {
        float k = cover * b.A;
        float outA = k + a.A * (1 - k);
        if (outA <= 1e-5f) return Color.Clear;
        return new Color((b.R * k + a.R * a.A * (1 - k)) / outA, (b.G * k + a.G * a.A * (1 - k)) / outA, (b.B * k + a.B * a.A * (1 - k)) / outA, outA);
    }

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    public static float RoundRect(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - width / 2;
    }

    /// <summary>Distance to a star with n tips (outer radius r, inner radius ri), rotated by angle.</summary>
    public static float Star(Vector2 p, Vector2 c, float r, float ri, int n, float angle = 0)
    {
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X) - angle - MathF.PI / 2;
        float sector = MathF.Tau / n;
        a = ((a % sector) + sector) % sector - sector / 2;
        var q = new Vector2(MathF.Cos(a), MathF.Abs(MathF.Sin(a))) * d.Length();
        var tip = new Vector2(r, 0);
        var notch = new Vector2(MathF.Cos(sector / 2) * ri, MathF.Sin(sector / 2) * ri);
        var e = notch - tip;
        var w = q - tip;
        float cross = e.X * w.Y - e.Y * w.X;
        float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
        float dist = (w - e * h).Length();
        return cross > 0 ? -dist : dist;
    }

    /// <summary>A heart of about the given size, point down in texture space (y grows downward).</summary>
    public static float Heart(Vector2 p, Vector2 c, float size)
    {
        var q = (p - c) / size;
        q.Y = -q.Y + 0.1f;
        q.X = MathF.Abs(q.X);
        // two circles and a triangle-ish lower half
        float lobes = Vector2.Distance(q, new Vector2(0.28f, 0.2f)) - 0.3f;
        float tri = MathF.Max(q.X * 0.8f + q.Y * 0.6f - 0.38f, -q.Y - 0.62f);
        tri = MathF.Max(tri, q.Y - 0.2f);
        return MathF.Min(lobes, tri) * size;
    }

    /// <summary>Tiled polka coordinates: the nearest cell centre of a jittered grid.</summary>
    public static float Spots(float u, float v, float cells, float radius, int seed, float jitter = 0.35f)
    {
        float best = 9;
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                int gx = cx + ox, gy = cy + oy;
                int wx = (((gx % (int)cells) + (int)cells) % (int)cells);
                int wy = (((gy % (int)cells) + (int)cells) % (int)cells);
                float jx = 0.5f + (Noise.Hash(wx, wy, seed) - 0.5f) * 2 * jitter;
                float jy = 0.5f + (Noise.Hash(wx, wy, seed + 9) - 0.5f) * 2 * jitter;
                float r = radius * (0.6f + 0.8f * Noise.Hash(wx, wy, seed + 5));
                float d = MathF.Sqrt((gx + jx - x) * (gx + jx - x) + (gy + jy - y) * (gy + jy - y)) - r;
                best = MathF.Min(best, d);
            }
        return best / cells;
    }
}
