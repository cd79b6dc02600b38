/*
 * Computes the horse coat textures from noise and simple geometry, and builds the materials that
 * show them. Pattern turns a coat index into a function from (u, v) to a colour, and Cache runs
 * that function over a texture for each index on first use. Helpers such as Solid, Patches and
 * Spotted are shared between coats and differ by colours, seed and scale. Names, the Pattern cases
 * and GhostIndex all rely on the same numbering, so a coat can't be moved in one of them alone.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Catalogues;

/// <summary>The 38 coat textures. They are wrapped round the horse: u goes around each body part,
/// v runs from the tail toward the head and down the legs, and every pattern tiles in both.</summary>
public static class Coats
{
    public const int Count = 38;
    /// <summary>
    /// Must stay the position of "ghost" in Names and of its case in Pattern, because Material
    /// picks the see-through shader by this number.
    /// </summary>
    public const int GhostIndex = 35;
    const int W = 256, H = 128;

    public static readonly string[] Names =
    {
        "white", "bay", "chestnut", "black", "palomino", "grey", "cremello", "buckskin", "dun", "liver chestnut",
        "snow white", "dapple grey", "dapple bay", "strawberry roan", "blue roan", "black pinto", "brown pinto",
        "palomino pinto", "tobiano", "leopard appaloosa", "blanket appaloosa", "snowflake", "zebra", "tiger",
        "giraffe", "cow", "dalmatian", "leopard", "rainbow", "galaxy", "sunset", "checkers", "tartan", "camouflage",
        "candy", "ghost", "polka dots", "gold",
    };

    static readonly Lazy<Texture2D[]> Cache = new(() =>
    {
        var t = new Texture2D[Count];
        // Coats are built in parallel. Each turn writes only its own slot of t, and the patterns
        // keep no state between pixels, so no lock is needed.
        Parallel.For(0, Count, i =>
        {
            var f = Pattern(i);
            // Opacity is forced to 1 whatever the pattern's colour arithmetic did to alpha. Even
            // the ghost texture is opaque; its transparency comes from the material colour.
            t[i] = TextureBuilder.FromFunction(W, H, (u, v) => f(u, v).WithAlpha(1), "coat " + Names[i]);
        });
        return t;
    });

    /// <summary>The coat textures, made once per run and shared (the game never writes into them).</summary>
    public static Texture2D[] Textures => Cache.Value;

    /// <summary>
    /// Halving v keeps the noise in proportion on a texture twice as wide as it is high: scale 8
    /// spans 8 units over 256 texels and 4 units over 128, so one unit is 32 texels either way.
    /// </summary>
    static float N(float u, float v, float scale, int seed, int oct = 3) => Noise.Fbm(u * scale, v * scale / 2, oct, seed, (int)scale);

    /// <summary>
    /// Noise moves the colour between 0.9 and 1.06 times its value, so a plain coat isn't perfectly
    /// flat.
    /// </summary>
    static Color Solid(Color c, float u, float v, int seed) => Color.Lerp(c * 0.9f, c * 1.06f, N(u, v, 8, seed)).WithAlpha(1);

    /// <summary>
    /// The switch runs once per texture and the returned function once per pixel. Whole-number
    /// factors let a pattern meet itself at the texture's edges: the candy stripes use (u + v) * 8,
    /// which grows by exactly 8 across either axis. The rainbow takes its remainder twice so that a
    /// negative v still lands on a band from 0 to 5. The last arm catches every index without a
    /// case of its own, which within Count is only 37, gold.
    /// </summary>
    static Func<float, float, Color> Pattern(int i) => i switch
    {
        0 => (u, v) => Solid(P.White, u, v, 1),
        1 => (u, v) => Solid(P.Bay, u, v, 2),
        2 => (u, v) => Solid(P.Chestnut, u, v, 3),
        3 => (u, v) => Solid(P.BlackCoat, u, v, 4),
        4 => (u, v) => Solid(P.Palomino, u, v, 5),
        5 => (u, v) => Solid(P.GreyCoat, u, v, 6),
        6 => (u, v) => Solid(P.Cremello, u, v, 7),
        7 => (u, v) => Solid(P.Buckskin, u, v, 8),
        8 => (u, v) => Stripe(Solid(P.Dun, u, v, 9), P.Brown, MathF.Abs(u - 0.75f) < 0.015f ? 1 : 0),
        9 => (u, v) => Solid(P.Liver, u, v, 10),
        10 => (u, v) => Solid(Color.FromHex(0xF7F4EE), u, v, 11),
        11 => (u, v) => Dapple(P.GreyCoat * 0.85f, P.White, u, v, 12),
        12 => (u, v) => Dapple(P.Bay, P.Chestnut * 1.2f, u, v, 13),
        13 => (u, v) => Speckle(P.Chestnut, P.White, u, v, 14),
        14 => (u, v) => Speckle(P.BlackCoat, P.GreyCoat, u, v, 15),
        15 => (u, v) => Patches(P.BlackCoat, P.White, u, v, 16, 3),
        16 => (u, v) => Patches(P.Bay, P.White, u, v, 17, 3),
        17 => (u, v) => Patches(P.Palomino, P.White, u, v, 18, 4),
        18 => (u, v) => Patches(P.Chestnut, P.White, u * 0.5f + v * 0.1f, v * 2, 19, 2),
        19 => (u, v) => Spotted(P.White, P.BlackCoat, u, v, 20, 10, 0.18f),
        20 => (u, v) => v < 0.45f ? Spotted(P.White, P.Bay, u, v, 21, 12, 0.16f) : Solid(P.Bay, u, v, 21),
        21 => (u, v) => Spotted(P.Liver, P.White, u, v, 22, 14, 0.1f),
        22 => (u, v) => Stripes(P.White, P.Black, u * 10 + MathF.Sin(v * MathF.Tau * 3) * 0.3f + N(u, v, 4, 23) * 0.8f, 0.5f),
        23 => (u, v) => Stripes(P.Orange, P.Black, u * 8 + N(u, v, 8, 24) * 1.2f, 0.22f),
        24 => (u, v) => Cells(P.Cream, P.Chestnut, u, v, 25),
        25 => (u, v) => Patches(P.White, P.Black, u, v, 26, 3),
        26 => (u, v) => Spotted(P.White, P.Black, u, v, 27, 16, 0.09f),
        27 => (u, v) => Rosettes(u, v),
        28 => (u, v) => P.Rainbow[(int)MathF.Floor(((v * 6) % 6 + 6) % 6)] * 1.05f,
        29 => (u, v) => Galaxy(u, v),
        30 => (u, v) => Color.Lerp(P.Purple, P.Orange, (MathF.Sin(v * MathF.Tau) + 1) / 2),
        31 => (u, v) => (((int)MathF.Floor(u * 8) + (int)MathF.Floor(v * 8)) & 1) == 0 ? P.White : P.Black,
        32 => (u, v) => Tartan(u, v),
        33 => (u, v) => Camo(u, v),
        34 => (u, v) => Stripes(P.White, P.Pink, (u + v) * 8, 0.5f),
        35 => (u, v) => Color.Lerp(Color.FromHex(0xDDEBFF), P.White, N(u, v, 4, 36)),
        36 => (u, v) => Spotted(P.Pink, P.White, u, v, 37, 8, 0.2f, 0.05f),
        _ => (u, v) => Color.Lerp(P.Gold * 0.85f, Color.FromHex(0xFFE89A), MathF.Pow(N(u, v, 16, 38, 2), 2) * 1.6f),
    };

    static Color Stripe(Color a, Color b, float k) => Color.Lerp(a, b, k);

    /// <summary>
    /// Draws colour b in the middle of each unit of x, over about the given share of it: 0.5 covers
    /// roughly 0.25 to 0.75. The result is one colour or the other, never a blend.
    /// </summary>
    static Color Stripes(Color a, Color b, float x, float share)
    {
        float f = x - MathF.Floor(x);
        return Paint.Cover(MathF.Abs(f - 0.5f) - share / 2, 0.06f) > 0.5f ? b : a;
    }

    static Color Dapple(Color baseC, Color ring, float u, float v, int seed)
    {
        float d = Paint.Spots(u, v, 12, 0.28f, seed);
        // Multiplying by 12 turns the distance back into cell units. The ring is strongest just
        // inside the spot's edge, at -0.04, and fades out a sixth of a cell to either side. At
        // 0.06, t is 1 - 0.1 * 6 = 0.4, which gives a blend of 0.22.
        float t = Math.Clamp(1 - MathF.Abs(d * 12 + 0.04f) * 6, 0, 1);
        return Color.Lerp(Solid(baseC, u, v, seed), ring, t * 0.55f);
    }

    static Color Speckle(Color a, Color b, float u, float v, int seed)
    {
        // The coordinates are cut to whole texels, so every texel gets its own random value. They
        // repeat W and H as plain numbers and must follow them if the size changes.
        float h = Noise.Hash((int)(u * 256), (int)(v * 128), seed);
        // Slow noise shifts the threshold, so the flecks gather in some places and thin out in
        // others; noise of 0.5 gives a threshold of 0.5.
        float mix = 0.35f + 0.3f * N(u, v, 4, seed);
        return h < mix ? b * 0.95f : Solid(a, u, v, seed);
    }

    static Color Patches(Color a, Color b, float u, float v, int seed, int scale)
    {
        float n = Noise.Fbm(u * scale, v * scale, 3, seed, scale);
        // Colour b wins where the noise is above about 0.5. The colours use different seeds, so
        // their shading doesn't run on across a patch edge.
        return Paint.Cover(0.5f - n, 0.02f) > 0.5f ? Solid(b, u, v, seed) : Solid(a, u, v, seed + 1);
    }

    static Color Spotted(Color bg, Color spot, float u, float v, int seed, float cells, float radius, float jitter = 0.35f)
    {
        float d = Paint.Spots(u, v, cells, radius, seed, jitter);
        // The edge is softened over about one texel of the width, unlike the hard choice in
        // Patches.
        return Color.Lerp(Solid(bg, u, v, seed), spot, Paint.Cover(d, 1f / 256));
    }

    static Color Cells(Color line, Color fill, float u, float v, int seed)
    {
        float d = Paint.Spots(u, v, 8, 0.42f, seed, 0.3f);
        // The line colour fills the gaps between cells and also a thin rim just inside each cell.
        return d < -0.004f ? Solid(fill, u, v, seed) : line;
    }

    static Color Rosettes(float u, float v)
    {
        float d = Paint.Spots(u, v, 10, 0.26f, 41);
        float ring = MathF.Abs(d * 10 + 0.06f);
        var bg = Solid(P.Gold, u, v, 41);
        // This test must come before the ring test. The ring alone would span -0.15 to 0.03 in
        // cell units, and returning here below -0.12 leaves black only from -0.12 to 0.03.
        if (d < -0.012f) return Color.Lerp(bg, P.Orange, 0.5f);
        return ring < 0.09f ? P.Black : bg;
    }

    static Color Galaxy(float u, float v)
    {
        float n = N(u, v, 4, 50);
        // Squaring the noise keeps most of the sky dark: noise of 0.5 mixes in only 0.375 of the
        // purple.
        var c = Color.Lerp(P.Navy * 0.5f, P.Purple, n * n * 1.5f).WithAlpha(1);
        float star = Noise.Hash((int)(u * 256), (int)(v * 128), 51);
        return star > 0.985f ? P.White : c;
    }

    static Color Tartan(float u, float v)
    {
        float a = MathF.Abs(MathF.Sin(u * MathF.Tau * 6)), b = MathF.Abs(MathF.Sin(v * MathF.Tau * 6));
        var c = P.Red;
        // Where a navy band of u crosses one of v, the blend is applied twice, giving 0.84 navy
        // instead of 0.6. The thin yellow lines come last and replace both.
        if (a > 0.8f) c = Color.Lerp(c, P.Navy, 0.6f);
        if (b > 0.8f) c = Color.Lerp(c, P.Navy, 0.6f);
        if (a > 0.97f || b > 0.97f) c = P.Yellow;
        return c;
    }

    static Color Camo(float u, float v)
    {
        float n = Noise.Fbm(u * 5, v * 5, 3, 60, 5);
        // The thresholds are tested in rising order, so each one only needs its upper bound.
        return n < 0.4f ? Color.FromHex(0x4F5B33) : n < 0.55f ? Color.FromHex(0x7B7A48) : n < 0.68f ? Color.FromHex(0x3B2F22) : Color.FromHex(0xA59A6A);
    }

    /// <summary>A coat material: textured diffuse, or see-through for the ghost coat.</summary>
    public static Material Material(int index)
    {
        // An index outside Names throws. Each call makes a new material, but the texture is
        // shared, and the first call builds all the coats.
        var ghost = index == GhostIndex;
        return new Material("skin " + Names[index], ghost ? ShaderKind.Transparent : ShaderKind.Diffuse)
        {
            MainTexture = Textures[index],
            Color = ghost ? Color.White.WithAlpha(0.4f) : Color.White,
        };
    }

    /// <summary>The glow laid over the ghost coat.</summary>
    public static Material GhostOverlay() => new("ghostSkinTemp", ShaderKind.Transparent)
    {
        MainTexture = GhostTexture.Value,
        Color = Color.FromHex(0xBFE2FF, 0.5f),
        Emission = Color.FromHex(0x6090C0),
    };

    /// <summary>
    /// Noise up to 0.35 is fully clear and from about 0.8 fully white; 0.5 gives an alpha of 0.33.
    /// The glow therefore shows as separate wisps.
    /// </summary>
    static readonly Lazy<Texture2D> GhostTexture = new(() => TextureBuilder.FromFunction(128, 64, (u, v) =>
    {
        float n = Noise.Fbm(u * 6, v * 3, 3, 77, 6);
        return Color.White.WithAlpha(Math.Clamp((n - 0.35f) * 2.2f, 0, 1));
    }, "ghost glow"));

}
