/*
 * Paints seeded random polylines and polygons on an IconCanvas and compares the alpha of every
 * pixel with a brute-force reference. Each test hands AssertMatches a signed distance, negative
 * inside the shape, built on PathDistance. AssertMatches turns that distance into the expected
 * coverage.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

/// <summary>Long paths and polygons are painted segment by segment; the picture must be the one that
/// measuring every segment at every pixel gives, including where strokes overlap and at the box's edges.</summary>
public sealed class IconCanvasPathTests
{
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 12, false)]
    [InlineData(3, 40, true)]
    [InlineData(4, 7, true)]
    public void Paths_match_the_per_pixel_distance_picture(int seed, int count, bool closed)
    {
        var points = RandomPoints(seed, count);
        // Widths run from 1.1 (seed 1) to 3.2 (seed 4) canvas units; at scale 2 that is 2.2 to 6.4
        // pixels.
        float width = 0.4f + seed * 0.7f;
        var canvas = new IconCanvas(32, 24, scale: 2).Polyline(points, width, Color.Red, closed);
        AssertMatches(canvas, p => PathDistance(p, points, closed) - width / 2);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(6, 9)]
    [InlineData(7, 30)]
    public void Polygons_match_the_per_pixel_even_odd_picture(int seed, int count)
    {
        var points = RandomPoints(seed, count);
        var canvas = new IconCanvas(32, 24, scale: 3).FillPolygon(points, Color.Blue);
        AssertMatches(canvas, p =>
        {
            float d = PathDistance(p, points, closed: true);
            bool inside = false;
            // Even-odd rule: j trails i and starts at the last point, so the closing edge is
            // counted too.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[i];
                var b = points[j];
                // Testing the two ends' sides of p.Y skips horizontal edges, so the division is
                // never by zero, and counts a corner shared by two edges consistently.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        });
    }

    static List<Vector2> RandomPoints(int seed, int count)
    {
        var random = new System.Random(seed);
        // Some points lie off the canvas, so the clipping at its border is covered too.
        return Enumerable.Range(0, count).Select(_ => new Vector2(random.NextSingle() * 40 - 4, random.NextSingle() * 30 - 3)).ToList();
    }

    static float PathDistance(Vector2 p, IReadOnlyList<Vector2> points, bool closed)
    {
        float d = float.MaxValue;
        // A closed path has one segment more, from the last point back to the first, which the
        // modulo below reaches.
        int segments = closed ? points.Count : points.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var ab = points[(i + 1) % points.Count] - a;
            float len2 = ab.LengthSquared();
            // A segment of almost no length is treated as a point to avoid dividing by zero. The
            // clamp keeps the nearest point between the two ends.
            float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
        }
        return d;
    }

    static void AssertMatches(IconCanvas canvas, Func<Vector2, float> signedDistance)
    {
        var picture = canvas.ToTexture();
        int painted = 0;
        for (int y = 0; y < canvas.PixelHeight; y++)
            for (int x = 0; x < canvas.PixelWidth; x++)
            {
                var p = new Vector2((x + 0.5f) / canvas.Scale, (y + 0.5f) / canvas.Scale);
                // Coverage ramps over one pixel: an edge through the pixel's centre gives 0.5, and
                // half a pixel further inside gives 1.
                float cover = Math.Clamp(0.5f - signedDistance(p) * canvas.Scale, 0, 1);
                int expected = (int)MathF.Round(cover * 255);
                int actual = picture[x, y].A;
                Assert.True(Math.Abs(expected - actual) <= 1, $"pixel {x},{y}: alpha {actual}, expected {expected}");
                if (actual > 0) painted++;
            }
        // Without this, a blank canvas could pass against a shape that misses it.
        Assert.True(painted > 20, "the shape painted almost nothing");
    }
}
