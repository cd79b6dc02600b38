/*
 * Builds the meshes worn on the back, each put together in code from simple solids. Build is the
 * way in for the whole catalogue: it runs a list of recipes in order and stores each result under
 * its item number. Many recipes start with Drape, a curved pad that seats the item on the back,
 * and then add parts at fixed offsets from the slot origin; Rider and Flag start from a whole
 * Saddle instead. Add changes the mesh it is called on and also returns a mesh, which is why calls
 * are both chained and used as plain statements. No mesh is kept between calls.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using static Qel.World.Content.Wearables.Parts;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Wearables;

/// <summary>The back-extra catalogue: 37 items (index 0 is "none") in the back slot's space: origin on the
/// top of the back behind the withers, Y up, Z toward the head. The back is about 0.72 across.</summary>
public static class BackExtras
{
    /// <summary>
    /// Length of the array from Build, counting the empty slot 0, so item numbers run from 1 to 37.
    /// </summary>
    public const int Count = 38;
    /// <summary>
    /// The back is treated as a circle of this radius centred at y = -0.37, which puts its top at y
    /// = 0. Drape and Cape both rely on it; the fixed offsets in the other recipes do not follow if
    /// it changes.
    /// </summary>
    const float BackRadius = 0.37f;

    /// <summary>A pad draped over the back, following its curve.</summary>
    public static MeshData Drape(float halfAngle, float halfLength, float thickness, Color c, float lift = 0.005f)
    {
        var m = new MeshData { Paint = c };
        // The grid has 13 points across and 5 along, so 65 vertices for each of the two surfaces.
        const int nu = 12, nv = 4;
        // Must match the order in which the loops below emit vertices: i fastest, then j, then
        // side. For example side 1, i 2, j 3 is 65 + 39 + 2 = 106. It also counts on the mesh
        // being empty at the start.
        int Index(int side, int i, int j) => side * (nu + 1) * (nv + 1) + j * (nu + 1) + i;
        for (int side = 0; side < 2; side++)
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    // Runs from -halfAngle to +halfAngle in radians, with 0 at the top of the
                    // back.
                    float a = (i / (float)nu * 2 - 1) * halfAngle;
                    // Side 0 is the outer surface, raised by the thickness; side 1 is the
                    // underside, which clears the back by lift alone and has its normals reversed.
                    float r = BackRadius + lift + (side == 0 ? thickness : 0);
                    var n = new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * (side == 0 ? 1 : -1);
                    // Subtracting BackRadius moves the circle's top to the slot origin. With half
                    // angle 1.25 and an outer radius of 0.39, the pad's edge lands near x = 0.37,
                    // y = -0.25.
                    m.Vertex(new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r - BackRadius, (j / (float)nv * 2 - 1) * halfLength), n, new Vector2(i / (float)nu, j / (float)nv));
                }
        for (int side = 0; side < 2; side++)
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                    m.Quad(Index(side, i, j), Index(side, i + 1, j), Index(side, i + 1, j + 1), Index(side, i, j + 1));
        return m;
    }

    /// <summary>
    /// Joins two calls to Wing that differ only in the last flag, one for each side. The kind
    /// number goes through unchanged, and Build uses 0 to 4.
    /// </summary>
    public static MeshData Wings(int kind, Color main, Color tip, float span = 0.7f)
    {
        var m = new MeshData();
        m.Add(Wing(kind, main, tip, span, true));
        m.Add(Wing(kind, main, tip, span, false));
        return m;
    }

    static MeshData Saddle(Color leather, Color blanket, bool western)
    {
        var m = Drape(1.25f, 0.3f, 0.015f, blanket);
        // The lift of 0.02 puts the underside at radius 0.39, exactly the blanket's outer radius
        // (0.37 + 0.005 + 0.015), so the leather lies on the blanket instead of cutting into it.
        m.Add(Drape(0.9f, 0.2f, 0.03f, leather, 0.02f));
        m.Add(Shapes.Ellipsoid(new Vector3(0.13f, 0.04f, 0.17f), 12, 6, leather), new Vector3(0, 0.04f, 0));
        m.Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.06f, 0.04f), 10, 6, leather), new Vector3(0, 0.07f, -0.15f));
        if (western) m.Add(Shapes.Cylinder(0.025f, 0.035f, 0.1f, 8, leather), new Vector3(0, 0.06f, 0.17f));
        else m.Add(Shapes.Ellipsoid(new Vector3(0.09f, 0.05f, 0.04f), 10, 6, leather), new Vector3(0, 0.05f, 0.16f));
        // Multiplying both the x offset and the tilt by sx mirrors the strap and stirrup; changing
        // only one of them would break the symmetry.
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Box(new Vector3(0.015f, 0.4f, 0.03f), P.Brown), new Vector3(sx * 0.35f, -0.3f, 0.02f), Shapes.Rot(0, 0, sx * 8));
            m.Add(Shapes.Torus(0.045f, 0.008f, 12, 4, P.Silver), new Vector3(sx * 0.39f, -0.52f, 0.02f), Shapes.Rot(0, 0, 90));
        }
        return m;
    }

    static MeshData Bags(Color bag, Color strap)
    {
        var m = Drape(1.4f, 0.12f, 0.012f, strap);
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Box(new Vector3(0.1f, 0.22f, 0.26f), bag), new Vector3(sx * 0.38f, -0.28f, -0.05f), Shapes.Rot(0, 0, sx * 10));
            // The flap shares the bag's tilt and is 0.01 larger in width and depth, so it stands
            // proud of the bag's faces.
            m.Add(Shapes.Box(new Vector3(0.11f, 0.07f, 0.27f), strap), new Vector3(sx * 0.385f, -0.18f, -0.05f), Shapes.Rot(0, 0, sx * 10));
            m.Add(Ball(0.015f, P.Gold, new Vector3(sx * 0.445f, -0.22f, -0.05f)));
        }
        return m;
    }

    static MeshData Backpack(Color c, Color pocket) => new MeshData().Add(Shapes.Box(new Vector3(0.3f, 0.3f, 0.22f), c), new Vector3(0, 0.15f, -0.05f)).Add(Shapes.Box(new Vector3(0.22f, 0.12f, 0.04f), pocket), new Vector3(0, 0.1f, -0.17f)).Add(Drape(1.3f, 0.05f, 0.01f, pocket));

    /// <summary>
    /// The Parts prefix is needed because this method hides the imported one of the same name. The
    /// figure is merged into the saddle's mesh, raised 0.05 to sit on the seat.
    /// </summary>
    static MeshData Rider(Color shirt, Color hair) => Saddle(P.Leather, P.Red, false).Add(Parts.Rider(shirt, P.Cream, hair, P.Navy), new Vector3(0, 0.05f, 0));

    static MeshData Teddy(Color fur)
    {
        var m = Drape(1.0f, 0.15f, 0.01f, P.Blue);
        m.Add(Shapes.Ellipsoid(new Vector3(0.1f, 0.12f, 0.09f), 12, 8, fur), new Vector3(0, 0.12f, 0));
        m.Add(Shapes.Sphere(0.085f, 12, 8, fur), new Vector3(0, 0.3f, 0.01f));
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Ball(0.035f, fur, new Vector3(sx * 0.07f, 0.37f, 0)));
            m.Add(Ball(0.015f, P.Black, new Vector3(sx * 0.03f, 0.32f, 0.08f)));
            m.Add(Ball(0.04f, fur, new Vector3(sx * 0.1f, 0.05f, 0.05f)));
        }
        return m.Add(Ball(0.03f, P.Cream, new Vector3(0, 0.28f, 0.085f)));
    }

    static MeshData Shell(Color shell, Color rim)
    {
        var m = new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.36f, 0.16f, 0.6f), 16, 8, shell), new Vector3(0, 0.0f, -0.05f));
        // The scale turns the ring of radius 0.4 into an oval: 0.4 × 0.9 = 0.36 across, which
        // matches the dome's half width, and 0.4 × 1.12 = 0.448 along the back.
        m.Add(Shapes.Torus(0.4f, 0.03f, 20, 6, rim), new Vector3(0, -0.02f, -0.05f), Quaternion.Identity, new Vector3(0.9f, 1, 1.12f));
        // Even plates lie on the spine and odd ones to the sides: i = 0 to 4 gives x = 0, -0.15,
        // 0, 0.15, 0, while z steps from -0.23 to 0.13.
        for (int i = 0; i < 5; i++) m.Add(Shapes.Ellipsoid(new Vector3(0.08f, 0.03f, 0.08f), 8, 4, rim), new Vector3((i % 2 == 0 ? 0 : (i < 3 ? -0.15f : 0.15f)), 0.14f, -0.05f + (i - 2) * 0.09f));
        return m;
    }

    static MeshData Jetpack()
    {
        var m = Drape(1.2f, 0.06f, 0.01f, P.Black);
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Capsule(0.08f, 0.4f, 12, 4, P.Silver), new Vector3(sx * 0.09f, 0.2f, -0.05f));
            m.Add(Shapes.Cone(0.06f, 0.08f, 10, P.Red), new Vector3(sx * 0.09f, 0.39f, -0.05f));
            m.Add(Shapes.Cylinder(0.05f, 0.06f, 0.05f, 10, P.Grey), new Vector3(sx * 0.09f, -0.02f, -0.05f));
        }
        return m;
    }

    static MeshData Cape(Color c, Color clasp)
    {
        var m = new MeshData { Paint = c };
        const int nu = 8, nv = 6;
        for (int side = 0; side < 2; side++)
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    // Runs from 0 at the front edge (z = 0.15) to 1 at the hem (z = -0.6), and
                    // widens, flares and ripples the cloth on the way.
                    float t = j / (float)nv;
                    float a = (i / (float)nu * 2 - 1) * (1.1f + 0.3f * t);
                    float r = BackRadius + 0.02f + t * 0.05f + (side == 0 ? 0.01f : 0);
                    var n = new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * (side == 0 ? 1 : -1);
                    // The drop of t × 0.05 cancels the growth in radius along the spine, so the
                    // middle stays level while the sides flare out. The ripple is scaled by t,
                    // leaving the front edge smooth, and is the same for both surfaces, so they
                    // stay 0.01 apart.
                    m.Vertex(new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r - BackRadius - t * 0.05f + 0.02f * MathF.Sin(i * 1.5f) * t, 0.15f - t * 0.75f), n, new Vector2(i / (float)nu, t));
                }
        // Same vertex order as in the loops above, with 9 × 7 = 63 vertices for each surface.
        int Idx(int s, int i, int j) => s * (nu + 1) * (nv + 1) + j * (nu + 1) + i;
        for (int s = 0; s < 2; s++)
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++) m.Quad(Idx(s, i, j), Idx(s, i + 1, j), Idx(s, i + 1, j + 1), Idx(s, i, j + 1));
        return m.Add(Ball(0.04f, clasp, new Vector3(0, 0.04f, 0.17f)));
    }

    static MeshData Flag(Color pole, Color a, Color b)
    {
        var m = Saddle(P.Leather, P.Navy, true);
        m.Add(Shapes.Cylinder(0.012f, 0.012f, 0.9f, 6, pole), new Vector3(0.2f, 0, -0.2f));
        // Turned to lie along Z and shifted back by 0.18, just over half the 0.35 width, so the
        // cloth trails behind the pole.
        m.Add(Shapes.Card(0.35f, 0.12f, a), new Vector3(0.2f + 0.0f, 0.82f, -0.2f - 0.18f), Shapes.Rot(0, 90, 0));
        m.Add(Shapes.Card(0.35f, 0.1f, b), new Vector3(0.2f, 0.71f, -0.2f - 0.18f), Shapes.Rot(0, 90, 0));
        return m;
    }

    static MeshData Umbrella(Color a, Color b)
    {
        var m = Drape(1.0f, 0.06f, 0.01f, P.Black);
        m.Add(Shapes.Cylinder(0.01f, 0.01f, 0.9f, 6, P.Silver));
        // Each piece is a full cone with three sides, not a wedge. Because such a cone repeats
        // every 120 degrees, the 45 degree steps put its corners at 0, 45, 90, 15, 60, 105, 30 and
        // 75 degrees: one every 15 degrees, with the two colours alternating.
        for (int i = 0; i < 8; i++) m.Add(Parts.Lathe(i % 2 == 0 ? a : b, 3, 0.5f, 0, 0.001f, 0.18f), new Vector3(0, 0.8f, 0), Shapes.Rot(0, i * 45, 0));
        return m;
    }

    static MeshData Present(Color box, Color ribbon)
    {
        var m = Drape(1.0f, 0.12f, 0.01f, ribbon);
        m.Add(Shapes.Box(new Vector3(0.3f, 0.24f, 0.3f), box), new Vector3(0, 0.13f, -0.05f));
        // Both ribbon bands share the box's centre and are slightly larger (0.31 against 0.3,
        // 0.245 against 0.24), so they show on its surface.
        m.Add(Shapes.Box(new Vector3(0.31f, 0.245f, 0.05f), ribbon), new Vector3(0, 0.13f, -0.05f));
        m.Add(Shapes.Box(new Vector3(0.05f, 0.245f, 0.31f), ribbon), new Vector3(0, 0.13f, -0.05f));
        return m.Add(Bow(ribbon, new Vector3(0, 0.28f, -0.05f), 0.07f));
    }

    static MeshData Barrel()
    {
        var m = Drape(1.1f, 0.1f, 0.01f, P.Brown);
        // The profile is turned about Y and then laid across the back. Its centre is raised by
        // 0.17, the belly radius, so the barrel rests at y = 0.
        m.Add(Parts.Lathe(P.Wood, 14, 0.001f, -0.2f, 0.14f, -0.2f, 0.17f, 0, 0.14f, 0.2f, 0.001f, 0.2f), new Vector3(0, 0.17f, -0.05f), Shapes.Rot(0, 0, 90));
        m.Add(Shapes.Torus(0.15f, 0.01f, 16, 4, P.Grey), new Vector3(-0.12f, 0.17f, -0.05f), Shapes.Rot(0, 0, 90));
        m.Add(Shapes.Torus(0.15f, 0.01f, 16, 4, P.Grey), new Vector3(0.12f, 0.17f, -0.05f), Shapes.Rot(0, 0, 90));
        return m;
    }

    static MeshData Chest()
    {
        var m = Drape(1.1f, 0.12f, 0.01f, P.Brown);
        m.Add(Shapes.Box(new Vector3(0.36f, 0.18f, 0.24f), P.Wood), new Vector3(0, 0.1f, -0.05f));
        // The cylinder starts at its base, so from x = -0.18 it covers the box's 0.36 width. Its
        // axis lies at the box's top, 0.1 + 0.09 = 0.19, and its radius is half the box's depth,
        // so only the upper half shows, as a rounded lid.
        m.Add(Shapes.Cylinder(0.12f, 0.12f, 0.36f, 10, P.WoodDark), new Vector3(-0.18f, 0.19f, -0.05f), Shapes.Rot(0, 0, -90), new Vector3(1, 1, 1));
        return m.Add(Shapes.Box(new Vector3(0.05f, 0.06f, 0.02f), P.Gold), new Vector3(0, 0.17f, 0.075f));
    }

    static MeshData Kitty(Color fur)
    {
        var m = Drape(1.0f, 0.15f, 0.01f, P.Pink);
        m.Add(Shapes.Ellipsoid(new Vector3(0.08f, 0.07f, 0.13f), 12, 8, fur), new Vector3(0, 0.08f, 0));
        m.Add(Shapes.Sphere(0.07f, 12, 8, fur), new Vector3(0, 0.16f, 0.12f));
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Cone(0.025f, 0.05f, 4, fur), new Vector3(sx * 0.04f, 0.21f, 0.12f));
            m.Add(Ball(0.012f, P.Green, new Vector3(sx * 0.028f, 0.175f, 0.185f)));
        }
        return m.Add(Horn(0.015f, 0.18f, fur, new Vector3(0, 0.09f, -0.12f), Shapes.Rot(-40, 0, 0), 0.05f));
    }

    /// <summary>Builds every back extra; entry 0 is null (nothing on the back).</summary>
    public static MeshData?[] Build()
    {
        // Position sets the item number: entry n becomes item n + 1, so inserting in the middle
        // renumbers all that follow.
        var list = new List<Func<MeshData>>
        {
            () => Wings(0, P.White, P.Silver), () => Wings(0, P.Black, P.Grey), () => Wings(0, P.Gold, P.Yellow), () => Wings(0, P.Red, P.Purple), () => Wings(0, P.Pink, P.Blue),
            () => Wings(1, P.Black, P.Grey, 0.6f), () => Wings(1, P.Purple, P.Black, 0.6f),
            () => Wings(2, P.Orange, P.Black, 0.65f), () => Wings(2, P.Blue, P.Teal, 0.65f), () => Wings(2, P.Yellow, P.Pink, 0.65f), () => Wings(2, P.Purple, P.Pink, 0.65f),
            () => Wings(4, P.Teal.WithAlpha(1), P.White, 0.6f), () => Wings(4, P.Pink, P.White, 0.6f), () => Wings(4, P.Green, P.Yellow, 0.6f),
            () => Wings(3, P.Green, P.Gold, 0.85f), () => Wings(3, P.Red, P.Black, 0.85f),
            () => Saddle(P.Leather, P.Red, true), () => Saddle(P.Brown, P.Blue, true), () => Saddle(P.Black, P.White, false), () => Saddle(P.Leather, P.Green, false), Chest,
            () => Bags(P.Leather, P.Brown), () => Bags(P.Green, P.Leather),
            () => Backpack(P.Red, P.Yellow), () => Kitty(P.Orange),
            () => Rider(P.Red, P.Brown), () => Rider(P.Teal, P.Yellow),
            () => Teddy(P.Brown), () => Teddy(P.Pink),
            () => Shell(P.Green, P.Yellow), Jetpack,
            () => Cape(P.Red, P.Gold), () => Cape(P.Purple, P.Silver),
            () => Flag(P.Silver, P.Red, P.White), () => Umbrella(P.Red, P.White), () => Present(P.Blue, P.Gold),
            Barrel,
        };
        var items = new MeshData?[Count];
        // The list has 37 entries, one for each index from 1, so item 37 is list[36], the barrel.
        // If Count alone grew, the remainder would start again at the first recipe and build it a
        // second time.
        for (int i = 1; i < Count; i++) items[i] = list[(i - 1) % list.Count]();
        return items;
    }
}
