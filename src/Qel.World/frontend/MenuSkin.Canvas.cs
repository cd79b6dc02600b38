using System.Numerics;
using System.Runtime.CompilerServices;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>A small painter for the menu's stand-in artwork: shapes given by signed distances (in pixels)
/// are merged into coverage masks, and masks are painted over the picture with soft edges.</summary>
sealed class MenuCanvas
{
    // Pictures are painted once, at start-up, when the runtime would still run this code unoptimised:
    // the per-pixel loops and shapes are compiled fully optimised from their first call.
    const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public readonly int Width;
    public readonly int Height;
    readonly Color[] _px;

    public MenuCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Color[width * height];
    }

    /// <summary>A shape: its distance function and the box (in pixels) outside which it is empty.</summary>
    public readonly record struct Shape(Func<Vector2, float> Distance, float X0, float Y0, float X1, float Y1);

    public float[] NewMask() => new float[Width * Height];

    /// <summary>Adds a shape to a mask, grown outwards by <paramref name="grow"/> pixels.</summary>
    [MethodImpl(Hot)]
    public void Add(float[] mask, Shape s, float grow = 0)
    {
        int x0 = Math.Max(0, (int)(s.X0 - grow - 2)), y0 = Math.Max(0, (int)(s.Y0 - grow - 2));
        int x1 = Math.Min(Width - 1, (int)(s.X1 + grow + 2)), y1 = Math.Min(Height - 1, (int)(s.Y1 + grow + 2));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = s.Distance(new Vector2(x + 0.5f, y + 0.5f)) - grow;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                int i = y * Width + x;
                if (cover > mask[i]) mask[i] = cover;
            }
    }

    public float[] Mask(IEnumerable<Shape> shapes, float grow = 0)
    {
        var mask = NewMask();
        foreach (var s in shapes) Add(mask, s, grow);
        return mask;
    }

    /// <summary>Paints a colour (which may depend on the pixel) through a mask, over what is there.</summary>
    [MethodImpl(Hot)]
    public void Paint(float[] mask, Func<int, int, Color> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                if (mask[i] <= 0) continue;
                var c = colour(x, y);
                Blend(i, c.WithAlpha(c.A * mask[i]));
            }
    }

    public void Paint(float[] mask, Color colour) => Paint(mask, (_, _) => colour);

    /// <summary>Paints every pixel (a background or a glow).</summary>
    [MethodImpl(Hot)]
    public void PaintAll(Func<int, int, Color> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Blend(y * Width + x, colour(x, y));
    }

    [MethodImpl(Hot)]
    void Blend(int i, Color src)
    {
        var dst = _px[i];
        float a = src.A + dst.A * (1 - src.A);
        if (a <= 0)
        {
            _px[i] = Color.Clear;
            return;
        }
        _px[i] = new Color(
            (src.R * src.A + dst.R * dst.A * (1 - src.A)) / a,
            (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a,
            a);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name) { Repeat = false };
        for (int i = 0; i < _px.Length; i++) t.Pixels[i] = _px[i].ToRgba32();
        return t;
    }

    // Shapes.

    public static Shape Circle(Vector2 c, float r) =>
        new([MethodImpl(Hot)] (p) => Vector2.Distance(p, c) - r, c.X - r, c.Y - r, c.X + r, c.Y + r);

    /// <summary>A circle's outline of the given stroke width.</summary>
    public static Shape Ring(Vector2 c, float r, float width) =>
        new([MethodImpl(Hot)] (p) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2, c.X - r - width, c.Y - r - width, c.X + r + width, c.Y + r + width);

    public static Shape Ellipse(Vector2 c, float rx, float ry) =>
        new([MethodImpl(Hot)] (p) =>
        {
            // Scaled distance: exact enough for soft edges on gentle ellipses.
            var q = (p - c) / new Vector2(rx, ry);
            float k = q.Length();
            return (k - 1) * MathF.Min(rx, ry);
        }, c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);

    /// <summary>A segment with round ends, its radius going from <paramref name="ra"/> to <paramref name="rb"/>.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float ra, float rb)
    {
        float r = MathF.Max(ra, rb);
        return new([MethodImpl(Hot)] (p) =>
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
        }, MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
    }

    public static Shape Capsule(Vector2 a, Vector2 b, float r) => Capsule(a, b, r, r);

    public static Shape RoundRect(float x, float y, float w, float h, float radius) =>
        new([MethodImpl(Hot)] (p) =>
        {
            var half = new Vector2(w / 2 - radius, h / 2 - radius);
            var q = Vector2.Abs(p - new Vector2(x + w / 2, y + h / 2)) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, x, y, x + w, y + h);

    /// <summary>A simple polygon (convex or not), corners in either winding.</summary>
    public static Shape Polygon(params Vector2[] pts)
    {
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return new([MethodImpl(Hot)] (p) => PolygonDistance(p, pts), x0, y0, x1, y1);
    }

    [MethodImpl(Hot)]
    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A star of <paramref name="points"/> points between an inner and an outer radius.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points, float turn = -MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new([MethodImpl(Hot)] (p) => PolygonDistance(p, v), c.X - outer, c.Y - outer, c.X + outer, c.Y + outer);
    }
}
