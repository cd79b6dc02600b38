/*
 * Builds the hat meshes in code from lathed profiles, ellipsoids, cones and small shared parts
 * such as brims, bands and horns. Build runs a list of recipes, each a hat method with its colours
 * filled in, and stores the results by hat number. Each method returns a new mesh, so callers may
 * add to it, as Propeller does with Cap. Offsets are fixed numbers in the hat slot's space, so
 * parts that touch must be moved together.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using static Qel.World.Content.Wearables.Parts;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Wearables;

/// <summary>The hat catalogue: 59 hats (index 0 is "none"), made in the hat slot's space: origin on the
/// top of the head between the ears, Y up, Z toward the nose. A head is about 0.26 wide.</summary>
public static class Hats
{
    /// <summary>
    /// Counts the empty slot 0 as well, so hat numbers run from 1 to 59.
    /// </summary>
    public const int Count = 60;

    /// <summary>
    /// The numbers after Lathe's segment count are pairs of radius and height: the wall narrows
    /// from 0.085 to 0.08 at height 0.2, flares to 0.09 at 0.22, and the last pair has radius 0 to
    /// close the top.
    /// </summary>
    public static MeshData TopHat(Color c, Color band) => new MeshData().Add(Brim(0.08f, 0.17f, c, 0.015f)).Add(Parts.Lathe(c, 18, 0.085f, 0, 0.08f, 0.2f, 0.09f, 0.22f, 0, 0.22f)).Add(Band(0.084f, 0.03f, band, 0.012f));
    /// <summary>
    /// The last pair, radius 0 at height 0.12, lies below the 0.13 rim before it, which dents the
    /// top of the crown.
    /// </summary>
    public static MeshData Cowboy(Color c, Color band) => new MeshData().Add(Brim(0.08f, 0.21f, c, 0.06f)).Add(Parts.Lathe(c, 18, 0.09f, 0, 0.085f, 0.1f, 0.06f, 0.13f, 0, 0.12f)).Add(Band(0.088f, 0.025f, band, 0.01f));
    static MeshData Bowler(Color c, Color band) => new MeshData().Add(Brim(0.08f, 0.13f, c, 0.02f)).Add(Shapes.Ellipsoid(new Vector3(0.09f, 0.11f, 0.09f), 16, 8, c)).Add(Band(0.09f, 0.015f, band, 0.01f));
    public static MeshData Crown(Color gold, Color gem)
    {
        var m = Parts.Lathe(gold, 20, 0.085f, 0, 0.095f, 0.07f, 0.09f, 0.075f, 0, 0.075f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            var at = new Vector3(MathF.Cos(a) * 0.09f, 0.07f, MathF.Sin(a) * 0.09f);
            m.Add(Shapes.Cone(0.025f, 0.06f, 6, gold), at);
            // The cone is 0.06 tall, so an offset of 0.065 from its base puts the pearl on its
            // tip.
            m.Add(Ball(0.015f, Palette.White, at + new Vector3(0, 0.065f, 0)));
            // The points are 60 degrees apart and 0.5 radians is about 29 degrees, so each gem
            // falls about midway between two points. Radius 0.097 lets it stick out of the wall,
            // which is about 0.09 there.
            m.Add(Ball(0.014f, gem, new Vector3(MathF.Cos(a + 0.5f) * 0.097f, 0.035f, MathF.Sin(a + 0.5f) * 0.097f)));
        }
        return m;
    }
    public static MeshData FlowerCrown(Color leaf, Color a, Color b)
    {
        var m = new MeshData().Add(Shapes.Torus(0.1f, 0.012f, 20, 6, leaf), new Vector3(0, 0.01f, 0));
        // Keep the number even: the colours alternate, and an odd number would put two flowers of
        // one colour side by side where the ring closes.
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.Tau / 8;
            m.Add(Flower(i % 2 == 0 ? a : b, P.Yellow, new Vector3(MathF.Cos(ang) * 0.1f, 0.025f, MathF.Sin(ang) * 0.1f), 0.028f));
        }
        return m;
    }
    public static MeshData BowHat(Color c) => Bow(c, new Vector3(0, 0.04f, 0.02f), 0.07f);
    static MeshData Party(Color a, Color b)
    {
        var m = new MeshData();
        // Stacks four rings of alternating colour into a cone 0.26 high. Ring 0 goes from radius
        // 0.09 to 0.0685 and ring 1 starts at 0.0675: the extra 0.001 makes each ring's top
        // slightly wider than the next one's base, and keeps the tip's radius above zero.
        for (int i = 0; i < 4; i++)
            m.Add(Parts.Lathe(i % 2 == 0 ? a : b, 16, 0.09f * (1 - i / 4f), 0.26f * i / 4f, 0.09f * (1 - (i + 1) / 4f) + 0.001f, 0.26f * (i + 1) / 4f));
        return m.Add(Ball(0.03f, b, new Vector3(0, 0.27f, 0))).Add(Band(0.09f, 0.0f, b, 0.01f));
    }
    static MeshData Helmet(Color shell, Color visor)
    {
        // Centred on the origin, so the lower half of the shell surrounds the top of the head;
        // 0.13 is half the head's width.
        var m = Shapes.Ellipsoid(new Vector3(0.13f, 0.11f, 0.14f), 16, 8, shell);
        m.Add(Shapes.Box(new Vector3(0.02f, 0.02f, 0.22f), visor), new Vector3(0, 0.1f, 0));
        m.Add(Shapes.Box(new Vector3(0.2f, 0.03f, 0.06f), visor), new Vector3(0, -0.005f, 0.12f), Shapes.Rot(15, 0, 0));
        return m;
    }
    public static MeshData Halo(Color c) => new MeshData().Add(Shapes.Torus(0.1f, 0.015f, 24, 8, c), new Vector3(0, 0.16f, 0));
    static MeshData Beanie(Color c, Color pom) => new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.11f, 0.12f), 16, 8, c)).Add(Band(0.118f, 0.0f, pom, 0.018f)).Add(Ball(0.04f, pom, new Vector3(0, 0.12f, 0)));
    /// <summary>
    /// The bill is a nearly flat ellipsoid pushed 0.12 toward the nose. Propeller builds on this
    /// shape and relies on the crown's top being at 0.09.
    /// </summary>
    public static MeshData Cap(Color c, Color bill) => new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.11f, 0.09f, 0.11f), 16, 8, c)).Add(Shapes.Ellipsoid(new Vector3(0.09f, 0.01f, 0.09f), 12, 4, bill), new Vector3(0, 0.01f, 0.12f)).Add(Ball(0.012f, bill, new Vector3(0, 0.09f, 0)));
    static MeshData Witch(Color c, Color band)
    {
        var m = new MeshData().Add(Brim(0.07f, 0.19f, c, -0.01f));
        // The last argument bends the horn sideways, which gives the point its crooked lean.
        m.Add(Horn(0.08f, 0.3f, c, Vector3.Zero, Quaternion.Identity, -0.12f));
        return m.Add(Band(0.078f, 0.02f, band, 0.012f));
    }
    /// <summary>
    /// The bend of -0.15 is along the horn's own X, and the quarter turn about Y swings it toward
    /// the nose. The tip ends at (0, 0.26, 0.15), where the bobble is placed, so change the two
    /// together.
    /// </summary>
    static MeshData Santa() => new MeshData().Add(Horn(0.1f, 0.26f, P.Red, Vector3.Zero, Shapes.Rot(0, 90, 0), -0.15f)).Add(Band(0.1f, 0.0f, P.White, 0.025f)).Add(Ball(0.035f, P.White, new Vector3(0, 0.26f, 0.15f)));
    /// <summary>
    /// The profile starts at the outer edge, 0.03 up, dips to 0 at radius 0.2 and then climbs the
    /// crown, so the brim turns up. The first band follows that edge and the second circles the
    /// crown's foot.
    /// </summary>
    static MeshData Sombrero(Color c, Color trim) => new MeshData().Add(Parts.Lathe(c, 24, 0.28f, 0.03f, 0.2f, 0.0f, 0.09f, 0.01f, 0.08f, 0.15f, 0.04f, 0.2f, 0, 0.2f)).Add(Band(0.27f, 0.03f, trim, 0.012f)).Add(Band(0.085f, 0.04f, trim, 0.012f));
    static MeshData Viking(Color metal, Color horn)
    {
        var m = Shapes.Ellipsoid(new Vector3(0.12f, 0.1f, 0.12f), 16, 8, metal).Add(Band(0.118f, 0.0f, P.Brown, 0.015f));
        foreach (float sx in new[] { -1f, 1f }) m.Add(Horn(0.03f, 0.16f, horn, new Vector3(sx * 0.1f, 0.04f, 0), Shapes.Rot(0, 0, -sx * 70), 0.06f));
        return m;
    }
    /// <summary>
    /// The ring has the horn's 25 degree tilt and sits on its axis: 0.05 up, the horn has moved
    /// forward by about 0.05 × tan 25° = 0.023, from z = 0.06 to about 0.08.
    /// </summary>
    static MeshData Unicorn(Color horn, Color accent) => new MeshData().Add(Horn(0.03f, 0.24f, horn, new Vector3(0, 0, 0.06f), Shapes.Rot(25, 0, 0))).Add(Shapes.Torus(0.03f, 0.006f, 10, 4, accent), new Vector3(0, 0.05f, 0.08f), Shapes.Rot(25, 0, 0)).Add(Flower(P.Pink, P.Yellow, new Vector3(-0.07f, 0.02f, 0.02f), 0.025f));
    static MeshData Bunny(Color c, Color inner)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Ellipsoid(new Vector3(0.035f, 0.13f, 0.015f), 10, 8, c), new Vector3(sx * 0.05f, 0.13f, 0), Shapes.Rot(0, 0, -sx * 10));
            // Has the outer ear's position and tilt but lies 0.01 further forward. Its front
            // reaches 0.018 against the outer ear's 0.015, so the lining shows from the front
            // only.
            m.Add(Shapes.Ellipsoid(new Vector3(0.02f, 0.1f, 0.008f), 8, 6, inner), new Vector3(sx * 0.05f, 0.13f, 0.01f), Shapes.Rot(0, 0, -sx * 10));
        }
        return m.Add(Shapes.Torus(0.09f, 0.01f, 16, 4, c), Vector3.Zero, Shapes.Rot(80, 0, 0));
    }
    /// <summary>
    /// The puff spans heights 0.03 to 0.17, so it overlaps the 0.08 high band and leaves no gap.
    /// </summary>
    static MeshData Chef() => new MeshData().Add(Parts.Lathe(P.White, 16, 0.09f, 0, 0.09f, 0.08f, 0, 0.08f)).Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.07f, 0.12f), 16, 8, P.White), new Vector3(0, 0.1f, 0));
    /// <summary>
    /// The tassel is a thin horn turned 120 degrees from upright, so it points 30 degrees below
    /// level and hangs over the edge of the top.
    /// </summary>
    static MeshData Fez(Color c) => new MeshData().Add(Parts.Lathe(c, 16, 0.085f, 0, 0.065f, 0.12f, 0, 0.12f)).Add(Horn(0.006f, 0.08f, P.Gold, new Vector3(0, 0.12f, 0), Shapes.Rot(0, 0, 120)));
    /// <summary>
    /// The 45 degree turn points a corner of the square board at the nose.
    /// </summary>
    static MeshData Graduate(Color c, Color tassel) => new MeshData().Add(Parts.Lathe(c, 16, 0.09f, 0, 0.09f, 0.06f, 0, 0.06f)).Add(Shapes.Box(new Vector3(0.26f, 0.015f, 0.26f), c), new Vector3(0, 0.07f, 0), Shapes.Rot(0, 45, 0)).Add(Horn(0.006f, 0.12f, tassel, new Vector3(0, 0.08f, 0), Shapes.Rot(0, 0, 100)));
    static MeshData Pirate(Color c, Color trim)
    {
        var m = new MeshData().Add(Parts.Lathe(c, 16, 0.09f, 0, 0.08f, 0.09f, 0, 0.09f));
        // The corners go round the outline in order; out of order, the shape would cross itself.
        // The peak at 0.17 stands above the 0.09 high crown.
        var shape = new[] { new Vector2(-0.2f, 0), new Vector2(0.2f, 0), new Vector2(0.12f, 0.14f), new Vector2(0, 0.17f), new Vector2(-0.12f, 0.14f) };
        m.Add(Shapes.Extrude(shape, 0.02f, c), new Vector3(0, 0, 0.02f));
        m.Add(Star(trim, new Vector3(0, 0.08f, 0.035f), 0.03f));
        return m;
    }
    static MeshData Propeller(Color a, Color b)
    {
        var m = Cap(a, b);
        // Starts at the cap's top, 0.09, and is 0.05 long, so it ends at 0.14, the height of the
        // blades.
        m.Add(Shapes.Cylinder(0.008f, 0.008f, 0.05f, 6, P.Silver), new Vector3(0, 0.09f, 0));
        // The angle also picks the colour: 0 is red, 120 is yellow and 240 is blue. Each blade is
        // centred on the shaft and so reaches out on both sides of it.
        foreach (float ang in new[] { 0f, 120f, 240f }) m.Add(Shapes.Ellipsoid(new Vector3(0.09f, 0.005f, 0.02f), 8, 4, ang == 0 ? P.Red : ang < 200 ? P.Yellow : P.Blue), new Vector3(0, 0.14f, 0), Shapes.Rot(0, ang, 8));
        return m;
    }
    static MeshData Antlers(Color c)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            // Offset, tilt and bend all carry the sign of sx, so the two antlers are mirror
            // images.
            m.Add(Horn(0.018f, 0.2f, c, new Vector3(sx * 0.06f, 0, 0), Shapes.Rot(0, 0, -sx * 25), sx * 0.04f));
            m.Add(Horn(0.012f, 0.09f, c, new Vector3(sx * 0.09f, 0.09f, 0), Shapes.Rot(20, 0, -sx * 60)));
            m.Add(Horn(0.01f, 0.07f, c, new Vector3(sx * 0.12f, 0.15f, 0), Shapes.Rot(-10, 0, -sx * 50)));
        }
        return m;
    }
    static MeshData Mushroom(Color cap, Color spots)
    {
        var m = new MeshData().Add(Shapes.Cylinder(0.04f, 0.035f, 0.06f, 10, P.Cream)).Add(Shapes.Ellipsoid(new Vector3(0.14f, 0.08f, 0.14f), 16, 8, cap), new Vector3(0, 0.06f, 0));
        // The index is used directly as an angle in radians, about 57 degrees a step, so the last
        // gap is a little wider, about 74 degrees. Heights alternate between 0.11 and 0.12.
        for (int i = 0; i < 6; i++) m.Add(Ball(0.02f, spots, new Vector3(MathF.Cos(i) * 0.08f, 0.11f + 0.01f * (i % 2), MathF.Sin(i) * 0.08f)));
        return m;
    }
    static MeshData Headphones(Color c, Color pad)
    {
        var m = new MeshData();
        var arc = new List<Vector3>();
        var radii = new List<float>();
        // Eleven points trace a half ellipse from x = 0.15 over the top at y = 0.1 to x = -0.15.
        // Each point gets its own radius, so the two lists must stay the same length.
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI * i / 10;
            arc.Add(new Vector3(MathF.Cos(a) * 0.15f, MathF.Sin(a) * 0.1f, 0));
            radii.Add(0.012f);
        }
        m.Add(Shapes.Tube(arc, radii, 6, c));
        foreach (float sx in new[] { -1f, 1f }) m.Add(Shapes.Cylinder(0.045f, 0.045f, 0.03f, 12, pad), new Vector3(sx * 0.15f, -0.02f, 0), Shapes.Rot(0, 0, 90));
        return m;
    }
    static MeshData Tiara(Color metal, Color gem)
    {
        // The tilt lifts the front of the ring toward the star.
        var m = new MeshData().Add(Shapes.Torus(0.1f, 0.008f, 20, 4, metal), new Vector3(0, 0, 0.01f), Shapes.Rot(-15, 0, 0));
        m.Add(Star(gem, new Vector3(0, 0.05f, 0.1f), 0.035f));
        return m;
    }
    static MeshData Cake()
    {
        // The icing is 0.002 wider than the cake and starts 0.005 below its top, so it covers the
        // edge. It ends at 0.08, where the candle begins.
        var m = new MeshData().Add(Shapes.Cylinder(0.1f, 0.1f, 0.07f, 16, P.Pink)).Add(Shapes.Cylinder(0.102f, 0.102f, 0.015f, 16, P.White), new Vector3(0, 0.065f, 0));
        m.Add(Shapes.Cylinder(0.008f, 0.008f, 0.05f, 6, P.Blue), new Vector3(0, 0.08f, 0)).Add(Shapes.Sphere(0.012f, 6, 4, P.Yellow), new Vector3(0, 0.14f, 0));
        return m.Add(Ball(0.02f, P.Red, new Vector3(0.05f, 0.085f, 0.03f)));
    }
    static MeshData Cat(Color c, Color inner)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Cone(0.045f, 0.09f, 4, c), new Vector3(sx * 0.08f, 0, 0), Shapes.Rot(0, 45, -sx * 10));
            // The smaller inner cone repeats the outer one's tilt and sits 0.015 further forward,
            // so it shows at the front of the ear.
            m.Add(Shapes.Cone(0.025f, 0.06f, 4, inner), new Vector3(sx * 0.08f, 0.005f, 0.015f), Shapes.Rot(0, 45, -sx * 10));
        }
        return m.Add(Shapes.Torus(0.09f, 0.008f, 16, 4, c), Vector3.Zero, Shapes.Rot(80, 0, 0));
    }
    static MeshData Apple() => new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.08f, 0.07f, 0.08f), 14, 8, P.Red), new Vector3(0, 0.06f, 0)).Add(Shapes.Cylinder(0.006f, 0.004f, 0.05f, 5, P.Brown), new Vector3(0, 0.12f, 0)).Add(Shapes.Ellipsoid(new Vector3(0.03f, 0.004f, 0.015f), 6, 3, P.Green), new Vector3(0.025f, 0.15f, 0));
    public static MeshData Beret(Color c) => new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.13f, 0.04f, 0.13f), 16, 6, c), new Vector3(0.02f, 0.03f, 0), Shapes.Rot(0, 0, -10)).Add(Ball(0.01f, c, new Vector3(0.02f, 0.07f, 0)));
    static MeshData Jester(Color a, Color b)
    {
        var m = Shapes.Ellipsoid(new Vector3(0.11f, 0.06f, 0.11f), 16, 6, a);
        // Worked through the bend and the 50 degree tilt, the horn's tip comes out near (-0.24,
        // 0.07), and the bell is set by hand close to it. The other horn mirrors this with every
        // sign flipped.
        m.Add(Horn(0.05f, 0.18f, a, new Vector3(-0.05f, 0.02f, 0), Shapes.Rot(0, 0, 50), -0.08f)).Add(Ball(0.025f, P.Gold, new Vector3(-0.23f, 0.06f, 0)));
        m.Add(Horn(0.05f, 0.18f, b, new Vector3(0.05f, 0.02f, 0), Shapes.Rot(0, 0, -50), 0.08f)).Add(Ball(0.025f, P.Gold, new Vector3(0.23f, 0.06f, 0)));
        return m;
    }

    /// <summary>Builds every hat; entry 0 is null (no hat).</summary>
    public static MeshData?[] Build()
    {
        // Entry n becomes hat n + 1, so a hat added at the end, with Count raised by one, leaves
        // the existing numbers alone.
        var list = new List<Func<MeshData>>
        {
            () => TopHat(P.Black, P.Red), () => TopHat(P.Purple, P.Gold), () => TopHat(P.White, P.Pink),
            () => Cowboy(P.Brown, P.Cream), () => Cowboy(P.Cream, P.Brown), () => Cowboy(P.Black, P.Silver), () => Cowboy(P.Pink, P.White),
            () => Crown(P.Gold, P.Red), () => Crown(P.Silver, P.Blue), () => Crown(P.Gold, P.Green),
            () => FlowerCrown(P.Green, P.Pink, P.White), () => FlowerCrown(P.LeafDark, P.Yellow, P.Orange), () => FlowerCrown(P.Green, P.Purple, P.Blue),
            () => BowHat(P.Pink), () => BowHat(P.Red), () => BowHat(P.Blue),
            () => Party(P.Blue, P.Yellow), () => Party(P.Pink, P.White), () => Party(P.Green, P.Orange),
            () => Helmet(P.Red, P.White), () => Helmet(P.Navy, P.Silver), () => Helmet(P.Black, P.Orange),
            () => Halo(P.Gold), () => Halo(P.White),
            () => Beanie(P.Red, P.White), () => Beanie(P.Teal, P.Yellow), () => Beanie(P.Grey, P.Pink),
            () => Cap(P.Blue, P.White), () => Cap(P.Red, P.Black), () => Cap(P.Green, P.Yellow),
            () => Witch(P.Black, P.Purple), () => Witch(P.Purple, P.Green),
            Santa,
            () => Sombrero(P.Yellow, P.Red), () => Sombrero(P.Cream, P.Green),
            () => Viking(P.Silver, P.Cream), () => Viking(P.Gold, P.White),
            () => Unicorn(P.White, P.Gold), () => Unicorn(P.Pink, P.Purple),
            () => Bunny(P.White, P.Pink), () => Bunny(P.Grey, P.White),
            Chef,
            () => Fez(P.Red), () => Fez(P.Navy),
            () => Graduate(P.Black, P.Gold), () => Graduate(P.Navy, P.White),
            () => Pirate(P.Black, P.White),
            () => Propeller(P.Blue, P.Yellow), () => Propeller(P.Red, P.Green),
            () => Antlers(P.Brown), () => Antlers(P.Gold),
            () => Mushroom(P.Red, P.White), () => Mushroom(P.Purple, P.Yellow),
            () => Headphones(P.Black, P.Red), () => Headphones(P.White, P.Teal),
            () => Tiara(P.Silver, P.Pink), Cake, () => Cat(P.Black, P.Pink),
            () => Jester(P.Red, P.Yellow),
        };
        var hats = new MeshData?[Count];
        // Slot 0 is skipped and stays null. With 59 recipes for 59 slots the remainder never
        // wraps; a recipe added without raising Count would not be built.
        for (int i = 1; i < Count; i++) hats[i] = list[(i - 1) % list.Count]();
        return hats;
    }

}
