/*
 * Describes each icon as a method that records lines, rings and filled shapes into a Glyph, in
 * paint order. The icon methods fit the Action<Glyph> that Glyph.Render, SkinKit.IconButton and
 * SkinKit.Mark take, and they keep no state between calls. Shapes without a colour follow the
 * glyph's Colour, so they can change with a button's look; Moon, Sun and StarBadge name their own
 * colours and stay the same. Polar and Head supply the shared geometry, and StarPoints also serves
 * the star in MenuPictures.
 */
using System.Numerics;

namespace Qel.World.Content.Skins;

/// <summary>The game's glyphs on the 64-unit grid (centre 32, 32; the glyph keeps within about 14..50).</summary>
public static class Icons
{
    const float C = 32;

    /// <summary>
    /// Y points down, so 0 degrees is right, 90 is down and -90 is up.
    /// </summary>
    static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>The two short strokes of an arrow head at a tip, the arrow travelling along <paramref name="direction"/>.</summary>
    static void Head(Glyph g, Vector2 tip, Vector2 direction, float length = 8)
    {
        // The direction may have any length except zero, which would normalize to NaN. For a tip
        // at (49, 32) heading (1, 0), the strokes end near (42.9, 26.9) and (42.9, 37.1).
        var d = Vector2.Normalize(direction);
        foreach (float turn in new[] { 40f, -40f })
        {
            float a = turn * MathF.PI / 180;
            var back = -new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            g.Line(tip.X, tip.Y, tip.X + back.X * length, tip.Y + back.Y * length);
        }
    }

    public static void Gear(Glyph g)
    {
        var c = new Vector2(C, C);
        g.Ring(C, C, 10.5f);
        for (int i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees puts gaps, not teeth, at the top, bottom and sides.
            var a = Polar(c, 14.5f, i * 45 + 22.5f);
            var b = Polar(c, 17.5f, i * 45 + 22.5f);
            g.Line(a.X, a.Y, b.X, b.Y, 6.5f);
        }
    }

    public static void Cross(Glyph g) => g.Line(22, 22, 42, 42).Line(42, 22, 22, 42);

    public static void Door(Glyph g)
    {
        // The frame is left open on the right between y = 21 and 43, so the arrow at y = 32 passes
        // through the gap.
        g.Path(36, 21, 36, 15, 17, 15, 17, 49, 36, 49, 36, 43);
        g.Line(27, 32, 49, 32);
        Head(g, new Vector2(49, 32), new Vector2(1, 0));
    }

    public static void Restart(Glyph g)
    {
        var c = new Vector2(C, 33);
        // The arc covers 255 degrees and leaves a gap over the top, from 215 to 320 degrees, which
        // the arrow head points into.
        g.Path(SkinKit.Arc(c, 14, -40, 215, 32));
        var tip = Polar(c, 14, -40);
        // Travelling against the arc's direction at its start: the arrow turns the way a clock's hand does not.
        Head(g, tip, new Vector2(MathF.Sin(-40 * MathF.PI / 180), -MathF.Cos(-40 * MathF.PI / 180)), 10);
    }

    public static void Globe(Glyph g)
    {
        var c = new Vector2(C, C);
        g.Ring(C, C, 16);
        // The ellipse shares the ring's vertical radius of 16, so it meets the ring at top and
        // bottom like a meridian.
        g.Path(SkinKit.Ellipse(c, 6.5f, 16), closed: true);
        g.Line(17, C, 47, C);
    }

    public static void SunShadow(Glyph g)
    {
        var c = new Vector2(C, C);
        g.Ring(C, C, 9);
        // Angles 90 to 270 run from the bottom through the left to the top; filling between the
        // ends gives the left half-disc.
        g.Shape(SkinKit.Arc(c, 9, 90, 270, 20));
        for (int i = 0; i < 8; i++)
        {
            var a = Polar(c, 15, i * 45);
            var b = Polar(c, 18.5f, i * 45);
            g.Line(a.X, a.Y, b.X, b.Y);
        }
    }

    /// <summary>
    /// Each y plus height comes to 49, which keeps the bars on one baseline; change the two
    /// together.
    /// </summary>
    public static void QualityBars(Glyph g) =>
        g.Block(15, 37, 9, 12, 2.5f).Block(27.5f, 27, 9, 22, 2.5f).Block(40, 16, 9, 33, 2.5f);

    public static void Trophy(Glyph g)
    {
        g.Shape(19, 15, 45, 15, 44.5f, 22, 42, 29, 37, 34, 32, 35.5f, 27, 34, 22, 29, 19.5f, 22);
        // Going down from 270 to 110 passes 180, so this handle bulges left. Starting at -90
        // instead would sweep through 0 and into the cup. The right handle mirrors it about x =
        // 32.
        g.Path(SkinKit.Arc(new Vector2(19.5f, 21.5f), 6, 270, 110, 14), width: 4);
        g.Path(SkinKit.Arc(new Vector2(44.5f, 21.5f), 6, -90, 70, 14), width: 4);
        g.Line(32, 35, 32, 43);
        g.Block(22, 42, 20, 7, 2.5f);
    }

    public static void Camera(Glyph g)
    {
        // Points is called here because the Path overload taking bare numbers has no closed
        // option.
        g.Path(Glyph.Points(16, 24, 48, 24, 48, 46, 16, 46), closed: true);
        g.Path(24, 24, 27, 18, 37, 18, 40, 24);
        g.Ring(C, 35, 6);
    }

    public static void Eye(Glyph g)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 16; i++) pts.Add(new Vector2(14 + 36 * i / 16f, C - 11 * MathF.Sin(MathF.PI * i / 16f)));
        // The lower lid runs back from 15 to 1, leaving out both corners, which the upper lid
        // already holds; the closed path joins the last point to the first.
        for (int i = 15; i >= 1; i--) pts.Add(new Vector2(14 + 36 * i / 16f, C + 11 * MathF.Sin(MathF.PI * i / 16f)));
        g.Path(pts, closed: true);
        g.Disc(C, C, 6);
    }

    /// <summary>A figure striking a pose: arms up, legs apart.</summary>
    public static void PoseFigure(Glyph g)
    {
        g.Disc(C, 16, 5.5f);
        g.Line(C, 25, C, 37);
        g.Line(C, 28, 20, 20).Line(C, 28, 44, 20);
        g.Line(C, 37, 23, 49).Line(C, 37, 41, 49);
    }

    public static void Tick(Glyph g) => g.Path(19, 33, 28, 42, 45, 22);

    public static void ChevronRight(Glyph g) => g.Path(27, 19, 40, 32, 27, 45);

    /// <summary>
    /// Mirrors ChevronRight about x = 32: each x is 64 minus its counterpart.
    /// </summary>
    public static void ChevronLeft(Glyph g) => g.Path(37, 19, 24, 32, 37, 45);

    public static void Moon(Glyph g)
    {
        var outer = new Vector2(30, 34);
        var inner = new Vector2(39, 26);
        const float r1 = 15, r2 = 12.5f;
        var toBite = inner - outer;
        // About -41.6 degrees here. In that direction the outer circle's point lies inside the
        // bite and the inner circle's point lies outside the moon, so both sweeps start on a
        // rejected sample.
        float bite = MathF.Atan2(toBite.Y, toBite.X) * 180 / MathF.PI;
        // Sweeping from the bite's direction keeps each kept run of samples in one piece.
        var lit = new List<Vector2>();
        var shade = new List<Vector2>();
        for (int i = 0; i <= 120; i++)
        {
            var p = Polar(outer, r1, bite + i * 3);
            if (Vector2.Distance(p, inner) > r2) lit.Add(p);
            var q = Polar(inner, r2, bite + i * 3);
            if (Vector2.Distance(q, outer) < r1) shade.Add(q);
        }
        // The shade run must begin at the end nearest to where the lit run stopped, or the outline
        // would cross itself. With these circles lit covers about 54 to 306 degrees past the bite
        // and shade 105 to 255, so shade is reversed.
        if (shade.Count > 0 && Vector2.Distance(shade[0], lit[^1]) > Vector2.Distance(shade[^1], lit[^1])) shade.Reverse();
        lit.AddRange(shade);
        g.Shape(lit, SkinKit.Cream);
    }

    public static void Sun(Glyph g)
    {
        var c = new Vector2(C, C);
        g.Disc(C, C, 8.5f, SkinKit.Gold);
        for (int i = 0; i < 8; i++)
        {
            var a = Polar(c, 14, i * 45);
            var b = Polar(c, 18.5f, i * 45);
            g.Line(a.X, a.Y, b.X, b.Y, colour: SkinKit.Gold);
        }
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius, 180 / points degrees apart. With five
    /// points the step is 36 degrees, and the default turn puts the first tip straight up.
    /// </summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5, float turnDegrees = -90)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++) p[i] = Polar(c, i % 2 == 0 ? outer : inner, turnDegrees + i * 180f / points);
        return p;
    }

    public static void StarBadge(Glyph g)
    {
        // A five-pointed star reaches 22 up but only about 17.8 down, so a centre at y = 34 spans
        // 12 to 51.8, close to the middle of the grid.
        g.Shape(StarPoints(new Vector2(C, 34), 22, 10), SkinKit.Gold);
        g.Shape(StarPoints(new Vector2(C, 34), 14, 6.5f), Qel.Platform.Rendering.Color.Lerp(SkinKit.Gold, SkinKit.Cream, 0.45f));
    }

    /// <summary>A hand with two fingers up, touching: ripples over both fingertips.</summary>
    public static void TwoFingers(Glyph g)
    {
        // Each ripple is centred on its finger's midline, x = 24 and 39, so a finger and its
        // ripple must move together.
        g.Path(SkinKit.Arc(new Vector2(24, 22), 10, 215, 325, 14), width: 3.5f);
        g.Path(SkinKit.Arc(new Vector2(39, 18), 10, 215, 325, 14), width: 3.5f);
        g.Block(19, 20, 10, 28, 5);
        g.Block(34, 16, 10, 32, 5);
        // The palm overlaps the lower ends of both fingers, which hides their rounded bottoms.
        g.Block(16, 38, 31, 20, 9);
        g.Line(17, 44, 11, 37, 7);
    }

    /// <summary>Head and shoulders beside two lines of text: the account card.</summary>
    public static void AccountCard(Glyph g)
    {
        g.Ring(42, 24, 7);
        g.Path(SkinKit.Arc(new Vector2(42, 47), 13, 200, 340, 16));
        // These lines reach x = 94, so the card needs a canvas wider than the 64 units
        // Glyph.Render uses.
        g.Line(66, 25, 94, 25).Line(66, 38, 86, 38);
    }
}
