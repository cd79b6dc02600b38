/*
 * Computes white overlay textures whose alpha carries the pattern. Pattern picks a function by
 * index: blank, a grid of small shapes, a grid of big shapes, or one of the stripe and texture
 * formulas. Tiled places the shapes and asks Shape how far a point is from the outline, and Ink
 * turns the resulting cover into alpha. Cache runs all of this once and shares the textures. Names
 * and the index ranges in Pattern must stay in step.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Catalogues;

/// <summary>The 36 paint overlays: white shapes on a transparent background, tinted by the paint colour
/// and laid over the coat with the same body wrap. Index 0 is blank ("no paint").</summary>
public static class Paints
{
    public const int Count = 36;
    const int Size = 128;

    public static readonly string[] Names =
    {
        "none",
        "spots", "stars", "hearts", "diamonds", "rings", "crosses", "moons", "triangles", "flowers", "paws", "bolts", "sparkles",
        "big spots", "big stars", "big hearts", "big diamonds", "big rings", "big crosses", "big moons", "big triangles", "big flowers", "big paws", "big bolts",
        "stripes", "bands", "diagonal stripes", "zigzag", "waves", "flames", "checks", "plaid", "chevrons", "scales", "tiger", "leopard",
    };

    static readonly Lazy<Texture2D[]> Cache = new(() =>
    {
        var t = new Texture2D[Count];
        Parallel.For(0, Count, i => t[i] = TextureBuilder.FromFunction(Size, Size, Pattern(i), "paint " + Names[i]));
        return t;
    });

    public static Texture2D[] Textures => Cache.Value;

    /// <summary>
    /// The colour is not set here, so tinting is up to the caller. Each call returns a new material
    /// over the shared texture, and an index outside Names throws.
    /// </summary>
    public static Material Material(int index) => new("paint " + Names[index], ShaderKind.Transparent) { MainTexture = Textures[index] };

    static Color Ink(float cover) => Color.White.WithAlpha(cover);

    static Func<float, float, Color> Pattern(int i)
    {
        if (i == 0) return (_, _) => Color.Clear;
        // Small shapes use 1 to 12 and big ones 13 to 23, so hearts are shape 2 both as 3 - 1 and
        // as 15 - 13. Shape 11, the sparkle, has no big version.
        if (i <= 12) return Tiled(i - 1, 4, 0.32f, seed: i);
        if (i <= 23) return Tiled(i - 13, 2, 0.36f, seed: i);
        // One texel in pattern units is px times the repeat count, so the edge widths below grow
        // with the frequency to keep edges similarly soft.
        const float px = 1f / Size;
        return i switch
        {
            24 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(u * 6) - 0.5f) - 0.18f, px * 6)),
            25 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(v * 4) - 0.5f) - 0.15f, px * 4)),
            26 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac((u + v) * 4) - 0.5f) - 0.17f, px * 6)),
            27 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(v * 4 + MathF.Abs(Frac(u * 6) - 0.5f)) - 0.5f) - 0.12f, px * 5)),
            28 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(v * 4 + MathF.Sin(u * MathF.Tau * 3) * 0.15f) - 0.5f) - 0.14f, px * 5)),
            29 => (u, v) => Flames(u, v),
            30 => (u, v) => Ink((((int)(u * 8) + (int)(v * 8)) & 1) == 0 ? 1 : 0),
            31 => (u, v) => Ink(MathF.Max(Paint.Cover(MathF.Abs(Frac(u * 4) - 0.5f) - 0.06f, px * 3), Paint.Cover(MathF.Abs(Frac(v * 4) - 0.5f) - 0.06f, px * 3)) * 0.9f),
            32 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(v * 6 + MathF.Abs(Frac(u * 3) - 0.5f) * 1.5f) - 0.5f) - 0.16f, px * 6)),
            33 => (u, v) => Scales(u, v),
            34 => (u, v) => Ink(Paint.Cover(MathF.Abs(Frac(u * 7 + Noise.Fbm(u * 4, v * 4, 3, 5, 4) * 0.9f) - 0.5f) - 0.1f, px * 6)),
            _ => (u, v) => Leopard(u, v),
        };
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>A grid of one shape, every other row shifted, each turned a little differently.</summary>
    static Func<float, float, Color> Tiled(int shape, int cells, float size, int seed) => (u, v) =>
    {
        float x = u * cells, y = v * cells;
        int row = (int)MathF.Floor(y);
        // Both cell counts in use, 4 and 2, are even, so the shifted rows alternate correctly
        // where the texture repeats in v.
        if ((row & 1) == 1) x += 0.5f;
        int col = (int)MathF.Floor(x);
        var p = new Vector2(Frac(x), Frac(y));
        // Folding the column and row keeps a shape whole across the seam. With 4 cells, u = 0.95
        // in a shifted row gives x = 4.3 and column 4, which folds to 0, so both halves get the
        // same turn. The turn stays within 0.4 radians either way.
        float turn = (Noise.Hash(((col % cells) + cells) % cells, ((row % cells) + cells) % cells, seed) - 0.5f) * 0.8f;
        float d = Shape(shape, p, new Vector2(0.5f, 0.5f), size, turn);
        return Ink(Paint.Cover(d, 1.5f * cells / Size));
    };

    /// <summary>
    /// Returns a signed distance in cell units, negative inside the shape. In the cases below, the
    /// minimum of two distances joins shapes and the maximum keeps only their overlap.
    /// </summary>
    static float Shape(int shape, Vector2 p, Vector2 c, float s, float turn)
    {
        // The sample point is rotated about the centre instead of the shape, so every case can be
        // written upright.
        var q = Rotate(p - c, turn) + c;
        switch (shape)
        {
            case 0: return Paint.Circle(q, c, s * 0.8f);
            case 1: return Paint.Star(q, c, s, s * 0.45f, 5);
            case 2: return Paint.Heart(q, c, s * 1.1f);
            // Adding the absolute offsets gives a square standing on its corner, with its points s
            // from the centre.
            case 3: { var d = Vector2.Abs(q - c); return (d.X + d.Y) - s; }
            case 4: return Paint.Ring(q, c, s * 0.7f, s * 0.3f);
            case 5: return MathF.Min(Paint.Segment(q, c - new Vector2(s, 0), c + new Vector2(s, 0), s * 0.4f), Paint.Segment(q, c - new Vector2(0, s), c + new Vector2(0, s), s * 0.4f));
            // Negating the second circle cuts it out of the first, which leaves a crescent.
            case 6: return MathF.Max(Paint.Circle(q, c, s * 0.8f), -Paint.Circle(q, c + new Vector2(s * 0.4f, -s * 0.2f), s * 0.7f));
            case 7:
            {
                var d = q - c;
                // Two limits form the triangle: a flat base at y = -0.6s, and a pair of slanted
                // sides, folded into one by the absolute x, that meet at y = s.
                return MathF.Max(MathF.Max(-d.Y - s * 0.6f, d.Y * 0.5f + MathF.Abs(d.X) * 0.87f - s * 0.5f), -1);
            }
            case 8:
            {
                float best = Paint.Circle(q, c, s * 0.25f);
                for (int k = 0; k < 5; k++)
                {
                    // Five petals stand 72 degrees apart and overlap the centre disc.
                    float a = k * MathF.Tau / 5;
                    best = MathF.Min(best, Paint.Circle(q, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.45f, s * 0.3f));
                }
                return best;
            }
            case 9:
            {
                float best = Paint.Circle(q, c + new Vector2(0, s * 0.25f), s * 0.38f);
                for (int k = 0; k < 4; k++)
                {
                    // The four toes run from 207 to about 331 degrees, where the sine is negative,
                    // so they lie opposite the pad, which is moved towards positive y.
                    float a = MathF.PI * (1.15f + k * 0.23f);
                    best = MathF.Min(best, Paint.Circle(q, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.72f, s * 0.17f));
                }
                return best;
            }
            case 10:
            {
                var a = c + new Vector2(s * 0.2f, -s);
                var b = c + new Vector2(-s * 0.25f, 0.05f * s);
                var b2 = c + new Vector2(s * 0.25f, -0.05f * s);
                var e = c + new Vector2(-s * 0.2f, s);
                // Three thick strokes joined end to end make the zigzag of the bolt.
                return MathF.Min(MathF.Min(Paint.Segment(q, a, b, s * 0.25f), Paint.Segment(q, b, b2, s * 0.25f)), Paint.Segment(q, b2, e, s * 0.25f));
            }
            default: return Paint.Star(q, c, s, s * 0.2f, 4);
        }
    }

    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    static Color Flames(float u, float v)
    {
        // tongues rising from the lower body edge (v grows toward the head, so they lick forward)
        float wave = MathF.Sin(u * MathF.Tau * 6) * 0.08f + Noise.Fbm(u * 6, v * 2, 2, 9, 6) * 0.12f;
        // Negative inside a flame. With a wave of 0.05, the cover runs up to 0.6 of each half of
        // v, and its first tenth is drawn at half strength.
        float edge = Frac(v * 2) - (0.55f + wave);
        return Ink(Paint.Cover(edge, 0.02f) * (Frac(v * 2) > 0.1f ? 1 : 0.5f));
    }

    static Color Scales(float u, float v)
    {
        float x = u * 8, y = v * 8;
        int row = (int)MathF.Floor(y);
        if ((row & 1) == 1) x += 0.5f;
        var p = new Vector2(Frac(x), Frac(y));
        // The ring is centred on the cell's edge, so only half of it shows. Its radius of 0.55 is
        // more than half a cell, which makes neighbouring arcs meet at the sides.
        return Ink(Paint.Cover(Paint.Ring(p, new Vector2(0.5f, 0), 0.55f, 0.1f), 0.08f));
    }

    static Color Leopard(float u, float v)
    {
        float d = Paint.Spots(u, v, 8, 0.22f, 71);
        // The ring covers distances from -0.13 to 0.03 in cell units, so the middle of each spot
        // stays clear and the coat shows through.
        float ring = MathF.Abs(d * 8 + 0.05f);
        return Ink(ring < 0.08f ? 1 : 0);
    }
}
