/*
 * Draws each icon as a few strokes and filled shapes on a Glyph, with x growing to the right and y
 * downwards. Later calls paint over earlier ones, so backgrounds come first and details last.
 * Plain icons are methods that take the Glyph directly; Spinner and GameBadge instead take a
 * parameter and return the drawing action for it.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World;

/// <summary>The account window's glyphs on the game's 64-unit icon grid.</summary>
public static class KOVAIcons
{
    static readonly Color Heart = Color.FromHex(0xFF5A7A);
    static readonly Color Flame = Color.FromHex(0xFF8A2A);
    static readonly Color FlameCore = Color.FromHex(0xFFD24D);

    public static void Question(Glyph g)
    {
        // Angles grow clockwise from the right, so 180 to 400 runs from the left over the top and
        // ends at the lower right, above the stem.
        g.Path(SkinKit.Arc(new Vector2(32, 25), 9, 180, 400, 20));
        g.Line(32, 34, 32, 39);
        g.Disc(32, 47, 3.2f);
    }

    public static void Save(Glyph g)
    {
        // The step from (42, 16) to (47, 21) cuts the top right corner, which gives the disk its
        // shape.
        g.Path(Glyph.Points(17, 16, 42, 16, 47, 21, 47, 48, 17, 48), closed: true);
        g.Block(23, 16, 16, 10, 1.5f);
        g.Ring(32, 38, 4.5f, 4);
    }

    public static void Search(Glyph g)
    {
        g.Ring(28, 28, 10);
        // Starts about 10.6 units from the ring's centre on the diagonal, just at its radius of
        // 10, so handle and lens join.
        g.Line(35.5f, 35.5f, 46, 46, 6.5f);
    }

    public static void Plus(Glyph g) => g.Line(32, 18, 32, 46).Line(18, 32, 46, 32);

    public static void Warning(Glyph g)
    {
        g.Path(Glyph.Points(32, 14, 50, 47, 14, 47), closed: true);
        g.Line(32, 25, 32, 36);
        g.Disc(32, 42, 2.6f);
    }

    public static void NewPicture(Glyph g)
    {
        g.Shape(Icons.StarPoints(new Vector2(32, 33), 18, 8), SkinKit.Gold);
    }

    public static void Up(Glyph g) => g.Path(19, 38, 32, 25, 45, 38);

    /// <summary>
    /// The arrow of Up mirrored about the middle line y = 32: 38 becomes 26 and 25 becomes 39.
    /// </summary>
    public static void Down(Glyph g) => g.Path(19, 26, 32, 39, 45, 26);

    public static void Palette(Glyph g)
    {
        // The full disc shows through as the fourth colour, in the upper left quarter that the
        // three triangles leave free.
        g.Disc(32, 32, 15, Color.FromHex(0xFF5A5A));
        g.Shape(Glyph.Points(32, 32, 32, 17, 47, 32), Color.FromHex(0xFFD24D));
        g.Shape(Glyph.Points(32, 32, 47, 32, 32, 47), Color.FromHex(0x6EC8FF));
        g.Shape(Glyph.Points(32, 32, 32, 47, 17, 32), Color.FromHex(0x7CD67A));
        // Comes last, to outline the disc over the coloured pieces.
        g.Ring(32, 32, 15, 3);
    }

    public static void News(Glyph g)
    {
        g.Path(Glyph.Points(16, 17, 48, 17, 48, 47, 16, 47), closed: true);
        g.Line(22, 25, 42, 25, 3.5f).Line(22, 32, 42, 32, 3.5f).Line(22, 39, 35, 39, 3.5f);
    }

    /// <summary>
    /// The outline shared by CloudUp and CloudDown, which add their arrows on top.
    /// </summary>
    static void Cloud(Glyph g)
    {
        g.Path(SkinKit.Arc(new Vector2(24, 36), 8, 90, 270, 12), width: 4);
        g.Path(SkinKit.Arc(new Vector2(34, 28), 11, 190, 340, 14), width: 4);
        // Ends at 450 rather than 90 so that the sweep runs forward around the right side.
        g.Path(SkinKit.Arc(new Vector2(44, 36), 7, 270, 450, 12), width: 4);
        // Joins the ends of the outer arcs: (24, 36 + 8) on the left and (44, 36 + 7) on the
        // right.
        g.Line(24, 44, 44, 43, 4);
    }

    public static void CloudUp(Glyph g)
    {
        Cloud(g);
        g.Line(34, 40, 34, 28, 4).Path(28, 33, 34, 27, 40, 33);
    }

    public static void CloudDown(Glyph g)
    {
        Cloud(g);
        g.Line(34, 26, 34, 39, 4).Path(28, 34, 34, 40, 40, 34);
    }

    public static void Person(Glyph g)
    {
        g.Ring(32, 23, 7.5f);
        g.Path(SkinKit.Arc(new Vector2(32, 48), 14, 195, 345, 16));
    }

    public static void People(Glyph g)
    {
        g.Ring(24, 24, 6, 4.5f);
        g.Path(SkinKit.Arc(new Vector2(24, 46), 11, 195, 345, 14), width: 4.5f);
        g.Ring(41, 22, 6, 4.5f);
        g.Path(SkinKit.Arc(new Vector2(41, 44), 11, 200, 345, 14), width: 4.5f);
    }

    public static void Cool(Glyph g)
    {
        g.Disc(32, 32, 17, SkinKit.Gold);
        g.Block(17, 25, 13, 8, 3, SkinKit.Ink).Block(34, 25, 13, 8, 3, SkinKit.Ink);
        // The bridge runs from 28 to 36, overlapping both lenses, which end at 30 and begin at 34.
        g.Line(28, 28, 36, 28, 2.5f, SkinKit.Ink);
        g.Path(SkinKit.Arc(new Vector2(32, 35), 8, 30, 150, 12), width: 3, colour: SkinKit.Ink);
    }

    public static void HeartShape(Glyph g)
    {
        var p = new List<Vector2>();
        // Forty steps around the full turn give 41 points, the last falling back on the first to
        // close the outline.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f * MathF.Tau;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's y points up and the grid's down, hence the minus. At t = 0 y is 5, the
            // notch at (32, 26); at half a turn it is -17, the tip at (32, 48).
            p.Add(new Vector2(32 + x, 31 - y));
        }
        g.Shape(p, Heart);
    }

    public static void Fire(Glyph g)
    {
        g.Shape(Glyph.Points(32, 12, 40, 24, 46, 34, 44, 44, 37, 50, 27, 50, 20, 44, 18, 35, 23, 26, 27, 32, 28, 22), Flame);
        // The core lies inside the flame, so it has to be painted second.
        g.Shape(Glyph.Points(32, 30, 38, 38, 38, 45, 32, 49, 26, 45, 26, 38), FlameCore);
    }

    /// <summary>A loading ring with a gap, turned by <paramref name="degrees"/>.</summary>
    public static Action<Glyph> Spinner(float degrees) => g => g.Path(SkinKit.Arc(new Vector2(32, 32), 14, degrees, degrees + 280, 28));

    /// <summary>The six games' badges: a coloured tile with its own mark.</summary>
    public static Action<Glyph> GameBadge(int game) => g =>
    {
        // Any number outside 0 to 4 gets the last colour, and the cross in the switch below, so 5
        // and 9 look the same.
        var tile = game switch
        {
            0 => Color.FromHex(0xB5652E), 1 => Color.FromHex(0x7A4FD8), 2 => Color.FromHex(0xE0559A),
            3 => Color.FromHex(0x2F9E8F), 4 => Color.FromHex(0x3C6FD8), _ => Color.FromHex(0xD89A2A),
        };
        g.Block(12, 12, 40, 40, 9, tile);
        switch (game)
        {
            case 0: g.Path(SkinKit.Arc(new Vector2(32, 30), 10, 150, 390, 18)); break;
            case 1: g.Shape(Glyph.Points(32, 19, 44, 32, 32, 45, 20, 32), SkinKit.Cream); break;
            case 2: g.Disc(32, 32, 9, SkinKit.Cream); break;
            case 3: g.Shape(Glyph.Points(32, 19, 45, 43, 19, 43), SkinKit.Cream); break;
            case 4: g.Shape(Icons.StarPoints(new Vector2(32, 33), 13, 6), SkinKit.Cream); break;
            default: g.Line(22, 22, 42, 42).Line(42, 22, 22, 42); break;
        }
    };
}
