using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>A small picture drawn with anti-aliased shapes in logical units (origin top-left, Y down),
/// stored at <see cref="Scale"/> times the size so icons stay crisp when the GUI scales up.</summary>
public sealed partial class IconCanvas
{
    // The game's pictures are painted once, mostly while it starts, when the runtime would still run this
    // code unoptimised: the per-pixel paths are compiled fully optimised from their first call.
    const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    readonly Vector4[] _rgba; // premultiplied

    public IconCanvas(int width, int height, int scale = 2)
    {
        if (width <= 0 || height <= 0 || scale <= 0) throw new ArgumentOutOfRangeException(nameof(width), "canvas size must be positive");
        Width = width;
        Height = height;
        Scale = scale;
        _rgba = new Vector4[PixelWidth * PixelHeight];
    }

    public int Width { get; }
    public int Height { get; }
    public int Scale { get; }
    public int PixelWidth => Width * Scale;
    public int PixelHeight => Height * Scale;

    /// <summary>Blends one pixel with the given coverage of the premultiplied colour.</summary>
    void Blend(int x, int y, Vector4 src, float cover)
    {
        ref var dst = ref _rgba[y * PixelWidth + x];
        var s = src * cover;
        dst = s + dst * (1 - s.W);
    }

    static Vector4 Premultiplied(Color color) => new(color.R * color.A, color.G * color.A, color.B * color.A, color.A);

    /// <summary>Paints every pixel whose centre is within distance 0 of a shape given by its signed
    /// distance (negative inside), with a one-pixel soft edge.</summary>
    [MethodImpl(Hot)]
    void Fill(Vector2 min, Vector2 max, Color color, Func<Vector2, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * Scale) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y * Scale) - 1);
        int x1 = Math.Min(PixelWidth - 1, (int)MathF.Ceiling(max.X * Scale) + 1);
        int y1 = Math.Min(PixelHeight - 1, (int)MathF.Ceiling(max.Y * Scale) + 1);
        var src = Premultiplied(color);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2((x + 0.5f) / Scale, (y + 0.5f) / Scale);
                float d = distance(p) * Scale; // in pixels
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                Blend(x, y, src, cover);
            }
    }

    public IconCanvas Clear(Color color)
    {
        var c = new Vector4(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
        Array.Fill(_rgba, c);
        return this;
    }

    public IconCanvas FillRoundedRect(Core.Rect rect, float radius, Color color)
    {
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var half = new Vector2(MathF.Abs(rect.Width) / 2, MathF.Abs(rect.Height) / 2);
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        Fill(center - half, center + half, color, [MethodImpl(Hot)] (p) =>
        {
            var q = Vector2.Abs(p - center) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });
        return this;
    }

    /// <summary>A straight stroke with round ends.</summary>
    public IconCanvas Line(Vector2 a, Vector2 b, float width, Color color)
    {
        float r = width / 2;
        Fill(Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r), color, [MethodImpl(Hot)] (p) => SegmentDistance(p, a, b) - r);
        return this;
    }

    /// <summary>Joined strokes through the points (arrows, ticks).</summary>
    public IconCanvas Polyline(IReadOnlyList<Vector2> points, float width, Color color, bool closed = false)
    {
        if (points.Count < 2) return this;
        float r = width / 2;
        int segments = closed ? points.Count : points.Count - 1;
        var field = EdgeField.Around(this, points, r);
        for (int i = 0; i < segments; i++) field.AddSegment(points[i], points[(i + 1) % points.Count]);
        field.Paint(color, inside: null, offset: r);
        return this;
    }

    public IconCanvas FillCircle(Vector2 center, float radius, Color color)
    {
        Fill(center - new Vector2(radius), center + new Vector2(radius), color, [MethodImpl(Hot)] (p) => Paint.Circle(p, center, radius));
        return this;
    }

    /// <summary>A ring of the given stroke width centred on the radius.</summary>
    public IconCanvas Circle(Vector2 center, float radius, float width, Color color)
    {
        float r = radius + width / 2;
        Fill(center - new Vector2(r), center + new Vector2(r), color, [MethodImpl(Hot)] (p) => Paint.Ring(p, center, radius, width));
        return this;
    }

    /// <summary>A filled polygon (even-odd rule), any winding.</summary>
    public IconCanvas FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        if (points.Count < 3) return this;
        var field = EdgeField.Around(this, points, 0);
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++) field.AddSegment(points[i], points[j]);
        field.Paint(color, inside: points, offset: 0);
        return this;
    }

    [MethodImpl(Hot)]
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Lays another canvas of the same pixel size over this one, made see-through by
    /// <paramref name="opacity"/> as one piece (overlapping shapes inside it do not double up).</summary>
    [MethodImpl(Hot)]
    public IconCanvas Composite(IconCanvas layer, float opacity = 1)
    {
        if (layer.PixelWidth != PixelWidth || layer.PixelHeight != PixelHeight)
            throw new ArgumentException("the layer must have the canvas's pixel size", nameof(layer));
        for (int i = 0; i < _rgba.Length; i++)
        {
            var s = layer._rgba[i] * opacity;
            _rgba[i] = s + _rgba[i] * (1 - s.W);
        }
        return this;
    }

    /// <summary>Lays a picture of the canvas's pixel size (straight alpha) over it.</summary>
    [MethodImpl(Hot)]
    public IconCanvas Composite(Texture2D picture, float opacity = 1)
    {
        if (picture.Width != PixelWidth || picture.Height != PixelHeight)
            throw new ArgumentException("the picture must have the canvas's pixel size", nameof(picture));
        for (int i = 0; i < _rgba.Length; i++)
        {
            var p = picture.Pixels[i];
            float a = p.A / 255f * opacity;
            var s = new Vector4(p.R / 255f * a, p.G / 255f * a, p.B / 255f * a, a);
            _rgba[i] = s + _rgba[i] * (1 - s.W);
        }
        return this;
    }

    /// <summary>The pixels as a texture (straight alpha).</summary>
    public Texture2D ToTexture(string name = "icon")
    {
        var t = new Texture2D(PixelWidth, PixelHeight, name) { Repeat = false };
        for (int i = 0; i < _rgba.Length; i++)
        {
            var c = _rgba[i];
            t.Pixels[i] = c.W <= 1e-6f ? new Rgba32(0, 0, 0, 0) : new Color(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W).ToRgba32();
        }
        return t;
    }
}
