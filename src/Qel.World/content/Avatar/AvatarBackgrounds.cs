/*
 * Paints the backdrop tiles of the avatar picture. All pairs each pattern with a name, and each
 * pattern method passes Tile a base tone and a drawing action. Tile runs that action on a separate
 * layer, trims the layer to the rounded tile and lays it on the canvas, so a pattern may draw past
 * the edges freely. Colours are only the shared white and greys, since the tint comes later.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using static Qel.World.Content.Avatar.AvatarArt;

namespace Qel.World.Content.Avatar;

/// <summary>The backdrops behind the avatar: a rounded tile in light tones with a pattern of its own.</summary>
static class AvatarBackgrounds
{
    const float Radius = 11;

    public static Texture2D[] All() =>
    [
        Paint("avatar bg 0 glow", Glow),
        Paint("avatar bg 1 stripes", Stripes),
        Paint("avatar bg 2 dots", Dots),
        Paint("avatar bg 3 stars", Stars),
        Paint("avatar bg 4 hearts", Hearts),
        Paint("avatar bg 5 sunburst", Sunburst),
        Paint("avatar bg 6 meadow", Meadow),
    ];

    /// <summary>The tile's pattern is painted on a layer cut to the tile's rounded shape.</summary>
    static void Tile(IconCanvas c, Color baseTone, Action<IconCanvas> pattern)
    {
        // Layer and mask take the canvas's own size and scale because Cut matches their pixels by
        // index.
        var layer = new IconCanvas(c.Width, c.Height, c.Scale);
        layer.FillRoundedRect(Whole, Radius, baseTone);
        pattern(layer);
        var mask = new IconCanvas(c.Width, c.Height, c.Scale);
        mask.FillRoundedRect(Whole, Radius, Color.White);
        var cut = Cut(layer.ToTexture(), mask.ToTexture());
        c.Composite(cut);
    }

    /// <summary>The layer's pixels kept only where the mask covers.</summary>
    static Texture2D Cut(Texture2D picture, Texture2D mask)
    {
        // Scales alpha only, in place, and returns the same picture: alpha 200 under a mask of 128
        // becomes 100, and 0 outside the tile. Partial mask values keep the rounded corners
        // smooth.
        for (int i = 0; i < picture.Pixels.Length; i++)
        {
            var p = picture.Pixels[i];
            picture.Pixels[i] = p with { A = (byte)(p.A * mask.Pixels[i].A / 255) };
        }
        return picture;
    }

    /// <summary>
    /// Circles shrink from radius 30 to 10 as they lighten, so the largest must come first or it
    /// would hide the rest.
    /// </summary>
    static void Glow(IconCanvas c) => Tile(c, Shade, l =>
    {
        for (int i = 0; i < 6; i++) l.FillCircle(V(32, 30), 30 - i * 4, Color.Lerp(Shade, Fill, (i + 1) / 6f));
    });

    static void Stripes(IconCanvas c) => Tile(c, Fill, l =>
    {
        // Stripes slant up to the right, so they start far left of the tile to reach its top left
        // corner: the first runs from (-64, 70) to (6, 0).
        for (float x = -64; x < 128; x += 12) l.Line(V(x, 70), V(x + 70, 0), 5, Shade);
    });

    static void Dots(IconCanvas c) => Tile(c, Fill, l =>
    {
        // Odd rows shift by 6, half the column spacing, which staggers the dots.
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 6; col++)
                l.FillCircle(V(col * 12 + (row % 2) * 6 + 2, row * 12 + 4), 3, Shade);
    });

    static void Stars(IconCanvas c) => Tile(c, Shade, l =>
    {
        (float x, float y, float r)[] stars = [(12, 12, 6), (44, 9, 4), (54, 30, 6), (20, 40, 4), (40, 50, 6), (8, 56, 3.5f), (30, 24, 3), (58, 56, 3.5f)];
        foreach (var (x, y, r) in stars) l.FillPolygon(Star(V(x, y), r, r * 0.45f), Fill);
    });

    static void Hearts(IconCanvas c) => Tile(c, Fill, l =>
    {
        (float x, float y, float s)[] hearts = [(14, 14, 9), (46, 12, 7), (30, 34, 8), (10, 48, 7), (52, 44, 9), (34, 58, 6)];
        foreach (var (x, y, s) in hearts) l.FillPolygon(Heart(V(x, y), s), Shade);
    });

    static void Sunburst(IconCanvas c) => Tile(c, Shade, l =>
    {
        var centre = V(32, 40);
        // Stepping by 2 fills six wedges of 30 degrees and leaves the base tone between them. The
        // length of 80 outreaches the farthest corner, about 51 from the centre.
        for (int i = 0; i < 12; i += 2)
        {
            float a0 = i * 30 * MathF.PI / 180, a1 = (i + 1) * 30 * MathF.PI / 180;
            l.FillPolygon([centre, centre + 80 * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + 80 * new Vector2(MathF.Cos(a1), MathF.Sin(a1))], Fill);
        }
        l.FillCircle(centre, 9, Fill);
    });

    static void Meadow(IconCanvas c) => Tile(c, Fill, l =>
    {
        l.FillCircle(V(50, 14), 6, Shade);
        // The hills are the tops of big circles centred below the tile, cresting at y 46 and 52;
        // the darker one is painted later and so stands in front.
        l.FillCircle(V(14, 96), 50, Shade);
        l.FillCircle(V(60, 104), 52, Deep);
        l.FillCircle(V(18, 16), 3.5f, Shade);
        l.FillCircle(V(23, 15), 4.5f, Shade);
        l.FillCircle(V(28, 17), 3, Shade);
    });
}
