/*
 * Builds meshes for scenery by adding simple solids from Shapes and Parts to a MeshData, each with
 * an offset and often a rotation. The class holds no state: size, colours and seed come in as
 * arguments, and the seed feeds noise or plain arithmetic to vary a piece. Faceted pieces call
 * Flat as their last step, so it covers everything added before it, while smooth ones return the
 * mesh as it is. Rock also serves as a part of standing stones, camp fires and arches. Boxes are
 * placed by their centre, cylinders and cones by their base, which explains most of the
 * half-height offsets.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using Qel.World.Content.Wearables;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.World;

/// <summary>Vertex-coloured map pieces, each standing on its origin, sizes in metres. Organic things are
/// smooth, rocks and buildings faceted.</summary>
public static class Props
{
    /// <summary>
    /// Angles are in degrees.
    /// </summary>
    static Quaternion R(float x, float y, float z) => Shapes.Rot(x, y, z);

    /// <summary>
    /// Sizes are shares of the height. At height 5 the trunk part is 1.9, the lowest leaf ball is
    /// centred at 2.94 and the highest ends at 4.75, just under the height asked for.
    /// </summary>
    public static MeshData Tree(float height, int seed)
    {
        var m = new MeshData();
        float trunk = height * 0.38f;
        // The extra 0.3 pushes the trunk up into the lowest leaf ball, so no gap shows between
        // them.
        m.Add(Shapes.Cylinder(height * 0.045f, height * 0.03f, trunk + 0.3f, 7, P.Bark));
        var leaf = Color.Lerp(P.Leaf, P.LeafDark, Noise.Hash(seed, 1, 3));
        for (int i = 0; i < 3; i++)
        {
            // A step of 2.1 radians is about 120 degrees, which spreads the balls around the
            // trunk. The sideways offset is multiplied by i, so the first ball stays centred.
            float a = seed * 1.7f + i * 2.1f;
            float r = height * (0.26f - i * 0.03f);
            var at = new Vector3(MathF.Cos(a) * height * 0.08f * i, trunk + r * 0.8f + i * height * 0.12f, MathF.Sin(a) * height * 0.08f * i);
            m.Add(Shapes.Ellipsoid(new Vector3(r, r * 0.85f, r), 8, 5, Color.Lerp(leaf, P.GrassLight, i * 0.15f)), at);
        }
        return m;
    }

    /// <summary>
    /// The seed changes only the colour. The cones start at 0.22, 0.44 and 0.66 of the height and
    /// are 0.38 tall, so each overlaps the next and the tip ends at 1.04 times the height.
    /// </summary>
    public static MeshData Pine(float height, int seed)
    {
        var m = new MeshData();
        m.Add(Shapes.Cylinder(height * 0.04f, height * 0.03f, height * 0.3f, 6, P.Bark));
        var c = Color.Lerp(P.Pine, P.LeafDark, Noise.Hash(seed, 2, 3));
        for (int i = 0; i < 3; i++)
        {
            float r = height * (0.3f - i * 0.07f);
            m.Add(Shapes.Cone(r, height * 0.38f, 8, Color.Lerp(c, P.Leaf, i * 0.12f)), new Vector3(0, height * (0.22f + i * 0.22f), 0));
        }
        return m;
    }

    public static MeshData Palm(float height)
    {
        var m = new MeshData();
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // Squaring t makes the trunk leave the ground upright and bend further as it rises: a
            // palm of height 10 has its top 1.8 to the side.
            path.Add(new Vector3(t * t * height * 0.18f, t * height, 0));
            radii.Add(0.22f - 0.1f * t);
        }
        m.Add(Shapes.Tube(path, radii, 7, P.Bark));
        var top = path[^1];
        // Seven fronds 51 degrees apart nearly close the circle. Offset and rotation share the
        // same turn, so each frond points outward, and its 1.6 half-length against a 1.2 offset
        // carries the inner end back over the trunk.
        for (int i = 0; i < 7; i++)
            m.Add(Shapes.Ellipsoid(new Vector3(1.6f, 0.06f, 0.35f), 8, 3, P.Leaf), top + Vector3.Transform(new Vector3(1.2f, -0.25f, 0), R(0, i * 51, 0)), R(0, i * 51, -18));
        return m.Add(Shapes.Sphere(0.25f, 8, 6, P.Brown), top);
    }

    /// <summary>
    /// Pushes an ellipsoid's points in or out by noise, then facets it. At size 2 the underside is
    /// cut off at -0.4, so the rock sits slightly in the ground.
    /// </summary>
    public static MeshData Rock(float size, int seed, Color? colour = null)
    {
        var m = Shapes.Ellipsoid(new Vector3(size, size * 0.7f, size * 0.85f), 8, 5, colour ?? P.Rock);
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            // Noise from 0 to 1 gives a factor from 0.75 to 1.25. It is read from the point's
            // position, not its index, so points that share a place move together and the surface
            // doesn't split.
            float k = 0.75f + 0.5f * Noise.Value(p.X * 2 + seed, p.Z * 2 + p.Y, seed);
            m.Positions[i] = new Vector3(p.X * k, MathF.Max(-size * 0.2f, p.Y * k), p.Z * k);
        }
        return m.Flat();
    }

    /// <summary>
    /// The main ball is centred at 0.5 of the size but is 0.7 tall each way, so its lowest part is
    /// below ground and hides the join on uneven land.
    /// </summary>
    public static MeshData Bush(float size, Color c) =>
        new MeshData().Add(Shapes.Ellipsoid(new Vector3(size, size * 0.7f, size), 8, 5, c), new Vector3(0, size * 0.5f, 0))
            .Add(Shapes.Ellipsoid(new Vector3(size * 0.7f, size * 0.5f, size * 0.7f), 7, 4, Color.Lerp(c, P.GrassLight, 0.3f)), new Vector3(size * 0.5f, size * 0.4f, size * 0.2f));

    public static MeshData Flowers(int seed)
    {
        var m = new MeshData();
        for (int i = 0; i < 7; i++)
        {
            // Different last arguments give angle and distance separate hashes, so the flowers
            // don't line up along a spiral.
            float a = Noise.Hash(seed, i, 4) * MathF.Tau, r = Noise.Hash(seed, i, 5) * 1.2f;
            var at = new Vector3(MathF.Cos(a) * r, 0.25f, MathF.Sin(a) * r);
            m.Add(Shapes.Cylinder(0.015f, 0.015f, 0.25f, 4, P.LeafDark), at - new Vector3(0, 0.25f, 0));
            // Needs a seed of zero or more and at least nine accents. Seven indices in a row
            // modulo 9 never repeat within one clump.
            m.Add(Parts.Flower(P.Accents[(seed + i) % 9], P.Yellow, at, 0.06f, 5));
        }
        return m;
    }

    /// <summary>A fence run of posts and two rails, along +X.</summary>
    public static MeshData Fence(float length, Color? wood = null)
    {
        var c = wood ?? P.Wood;
        var m = new MeshData();
        // Posts stand at most 2.5 apart with one at each end: length 6 gives 4 posts, 2 apart. The
        // minimum of two keeps the division by posts - 1 valid for a very short fence.
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++) m.Add(Shapes.Box(new Vector3(0.14f, 1.3f, 0.14f), c), new Vector3(-length / 2 + length * i / (posts - 1), 0.65f, 0));
        m.Add(Shapes.Box(new Vector3(length, 0.1f, 0.06f), c), new Vector3(0, 1.05f, 0));
        m.Add(Shapes.Box(new Vector3(length, 0.1f, 0.06f), c), new Vector3(0, 0.6f, 0));
        return m.Flat();
    }

    /// <summary>A house: walls, a pitched roof, a door and windows; front faces +Z.</summary>
    public static MeshData House(float w, float d, float h, Color wall, Color roof)
    {
        var m = new MeshData();
        m.Add(Shapes.Box(new Vector3(w, h, d), wall), new Vector3(0, h / 2, 0));
        float rh = w * 0.4f;
        // The roof reaches 0.3 past the walls at each side, and the extra 0.6 of depth below does
        // the same at front and back.
        var gable = new[] { new Vector2(-w / 2 - 0.3f, 0), new Vector2(w / 2 + 0.3f, 0), new Vector2(0, rh) };
        m.Add(Shapes.Extrude(gable, d + 0.6f, roof), new Vector3(0, h, 0));
        // The door's centre lies 0.03 outside the wall, so its back is buried and its front stands
        // clear. Windows and sills use the same trick to avoid flickering faces.
        m.Add(Shapes.Box(new Vector3(1f, 1.9f, 0.1f), P.WoodDark), new Vector3(0, 0.95f, d / 2 + 0.03f));
        for (int s = -1; s <= 1; s += 2)
        {
            m.Add(Shapes.Box(new Vector3(0.9f, 0.8f, 0.08f), Color.FromHex(0x9CC8E8)), new Vector3(s * w * 0.3f, h * 0.6f, d / 2 + 0.03f));
            m.Add(Shapes.Box(new Vector3(1.05f, 0.1f, 0.12f), P.White), new Vector3(s * w * 0.3f, h * 0.6f - 0.45f, d / 2 + 0.05f));
        }
        // The chimney starts inside the roof slope: at width 6 it runs from 0.98 to 2.38 above the
        // walls, with the ridge at 2.4.
        m.Add(Shapes.Box(new Vector3(0.6f, 1.4f, 0.6f), P.StoneDark), new Vector3(w * 0.25f, h + rh * 0.7f, 0));
        return m.Flat();
    }

    /// <summary>
    /// The height is that of the shaft. Its collar ends 0.6 above that and the roof adds 2.2 radii,
    /// so radius 3 and height 10 reach 17.2.
    /// </summary>
    public static MeshData Tower(float radius, float height, Color wall, Color roof)
    {
        var m = new MeshData().Add(Shapes.Cylinder(radius, radius * 0.92f, height, 12, wall));
        m.Add(Shapes.Cylinder(radius * 1.12f, radius * 1.12f, 0.8f, 12, wall), new Vector3(0, height - 0.2f, 0));
        m.Add(Shapes.Cone(radius * 1.25f, radius * 2.2f, 12, roof), new Vector3(0, height + 0.6f, 0));
        return m.Flat();
    }

    /// <summary>A castle wall along +X with crenellations.</summary>
    public static MeshData Wall(float length, float height, float thick, Color c)
    {
        var m = new MeshData().Add(Shapes.Box(new Vector3(length, height, thick), c), new Vector3(0, height / 2, 0));
        // One merlon for each full 1.6 of length, none below that. Length 10 gives 6, spread from
        // -4.2 to 4.2 in steps of 1.68. The Math.Max below avoids dividing by zero when there is
        // just one.
        int merlons = (int)(length / 1.6f);
        for (int i = 0; i < merlons; i++) m.Add(Shapes.Box(new Vector3(0.8f, 0.8f, thick + 0.1f), c), new Vector3(-length / 2 + 0.8f + i * (length - 1.6f) / Math.Max(1, merlons - 1), height + 0.4f, 0));
        return m.Flat();
    }

    /// <summary>
    /// A rock hides the foot of the slab. With a seed of zero or more the slab turns by -5 to 4
    /// degrees and leans by -2 to 2: seed 3 gives a turn of -4 and a lean of 1.
    /// </summary>
    public static MeshData StandingStone(float h, int seed) => Rock(1, seed, P.Stone).Flat().Add(Shapes.Box(new Vector3(1.1f, h, 0.7f), P.Stone), new Vector3(0, h / 2, 0), R(0, seed * 7 % 10 - 5, seed % 5 - 2)).Flat();

    public static MeshData Gravestone(int seed)
    {
        var m = new MeshData();
        var c = Color.Lerp(P.StoneDark, P.Stone, Noise.Hash(seed, 3, 1));
        // Seeds divisible by three give a cross, the others a slab with a round top.
        if (seed % 3 == 0)
        {
            m.Add(Shapes.Box(new Vector3(0.18f, 1.2f, 0.18f), c), new Vector3(0, 0.6f, 0));
            m.Add(Shapes.Box(new Vector3(0.7f, 0.18f, 0.18f), c), new Vector3(0, 0.85f, 0));
        }
        else
        {
            m.Add(Shapes.Box(new Vector3(0.7f, 0.8f, 0.18f), c), new Vector3(0, 0.4f, 0));
            // Laid on its side, the cylinder becomes a disc whose radius is half the slab's width,
            // so its upper half rounds off the top. It grows from its base, and starting at -0.09
            // lines it up with the slab's thickness.
            m.Add(Shapes.Cylinder(0.35f, 0.35f, 0.18f, 10, c), new Vector3(0, 0.8f, -0.09f), R(90, 0, 0));
        }
        m.Add(Shapes.Box(new Vector3(0.9f, 0.08f, 1.6f), Color.Lerp(P.GrassDark, P.Brown, 0.4f)), new Vector3(0, 0.04f, 0.9f));
        return m.Flat();
    }

    public static MeshData Tent(Color c, Color trim)
    {
        var m = new MeshData();
        var tri = new[] { new Vector2(-1.5f, 0), new Vector2(1.5f, 0), new Vector2(0, 2.1f) };
        m.Add(Shapes.Extrude(tri, 3f, c));
        // The doorway is a smaller triangle, 0.05 deeper than the tent so that it shows in front
        // of the canvas.
        m.Add(Shapes.Extrude(new[] { new Vector2(-0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1.2f) }, 3.05f, trim));
        return m.Flat();
    }

    public static MeshData CampFire()
    {
        var m = new MeshData();
        // The stones use their index as seed, so the ring has eight differing shapes and is the
        // same for every fire.
        for (int i = 0; i < 8; i++) m.Add(Rock(0.25f, i, P.StoneDark), Vector3.Transform(new Vector3(0.7f, 0, 0), R(0, i * 45, 0)));
        for (int i = 0; i < 4; i++) m.Add(Shapes.Cylinder(0.07f, 0.07f, 1.1f, 6, P.WoodDark), new Vector3(0, 0.15f, 0), R(0, i * 45, 70));
        return m;
    }

    /// <summary>
    /// The cylinder is tipped to lie along +X. Starting at -length / 2 centres it, and lifting it
    /// by its radius rests it on the ground.
    /// </summary>
    public static MeshData Log(float length) => new MeshData().Add(Shapes.Cylinder(0.25f, 0.25f, length, 8, P.Bark), new Vector3(-length / 2, 0.25f, 0), R(0, 0, -90));

    public static MeshData PicnicTable()
    {
        var m = new MeshData().Add(Shapes.Box(new Vector3(2.4f, 0.08f, 0.9f), P.Wood), new Vector3(0, 0.8f, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            m.Add(Shapes.Box(new Vector3(2.4f, 0.06f, 0.3f), P.Wood), new Vector3(0, 0.45f, s * 0.75f));
            // The end frames are 1.8 wide, which reaches exactly to the outer edges of both
            // benches.
            m.Add(Shapes.Box(new Vector3(0.1f, 0.8f, 1.8f), P.WoodDark), new Vector3(s * 1f, 0.4f, 0));
        }
        return m.Flat();
    }

    public static MeshData Blanket(Color a, Color b)
    {
        var m = new MeshData();
        // The first tile's centre at -0.9 puts the edges of the 2.4 square at 1.2 on each side.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                m.Add(Shapes.Box(new Vector3(0.6f, 0.02f, 0.6f), (i + j) % 2 == 0 ? a : b), new Vector3(-0.9f + i * 0.6f, 0.01f, -0.9f + j * 0.6f));
        m.Add(Shapes.Box(new Vector3(0.5f, 0.3f, 0.35f), P.Wood), new Vector3(0.3f, 0.17f, 0.2f));
        m.Add(Shapes.Torus(0.2f, 0.02f, 10, 4, P.WoodDark), new Vector3(0.3f, 0.32f, 0.2f), R(90, 0, 0));
        return m;
    }

    public static MeshData Boat(Color hull, Color trim)
    {
        var m = new MeshData();
        var outline = new List<Vector2>();
        for (int i = 0; i <= 10; i++)
        {
            // Half a turn traces the hull's side view from one end, down to the keel at -0.7 and
            // up to the other end. The extrusion gives the beam, the quarter turn lays the length
            // along Z, and the 0.7 lift puts the keel at zero.
            float t = i / 10f * MathF.PI;
            outline.Add(new Vector2(MathF.Cos(t) * 2.4f, -MathF.Sin(t) * 0.7f));
        }
        m.Add(Shapes.Extrude(outline, 1.5f, hull), new Vector3(0, 0.7f, 0), R(0, 90, 0));
        m.Add(Shapes.Box(new Vector3(1.6f, 0.08f, 4.6f), trim), new Vector3(0, 0.72f, 0));
        m.Add(Shapes.Cylinder(0.06f, 0.05f, 3.2f, 6, P.Wood), new Vector3(0, 0.7f, 0.4f));
        m.Add(Shapes.Extrude(new[] { new Vector2(0, 0), new Vector2(1.5f, 0), new Vector2(0, 2.4f) }, 0.03f, P.White), new Vector3(0.05f, 1.2f, 0.45f), R(0, 90, 0));
        return m.Flat();
    }

    /// <summary>
    /// The origin is at deck level on the near end, and the pier runs toward -Z.
    /// </summary>
    public static MeshData Pier(float length)
    {
        var m = new MeshData();
        int planks = (int)(length / 0.5f);
        // Planks 0.45 wide every 0.5 leave narrow gaps. The remainder shuffles the shades without
        // a seed: plank 0 gets 0, plank 1 gets 0.35, plank 2 gets 0.2.
        for (int i = 0; i < planks; i++) m.Add(Shapes.Box(new Vector3(2.6f, 0.12f, 0.45f), Color.Lerp(P.Wood, P.WoodDark, (i * 37 % 10) / 20f)), new Vector3(0, 0, -i * 0.5f));
        // A pair of posts stands every 3, both ends included when the length divides evenly: 12
        // gives five pairs. They reach from 3.6 below the deck to 0.4 above it.
        for (int i = 0; i <= length / 3; i++)
            foreach (float s in new[] { -1.2f, 1.2f }) m.Add(Shapes.Cylinder(0.12f, 0.12f, 4f, 6, P.WoodDark), new Vector3(s, -3.6f, -i * 3));
        return m.Flat();
    }

    public static MeshData Hurdle(float width, float height, Color a, Color b)
    {
        var m = new MeshData();
        foreach (float s in new[] { -1f, 1f })
        {
            m.Add(Shapes.Box(new Vector3(0.18f, height + 0.3f, 0.18f), P.White), new Vector3(s * width / 2, (height + 0.3f) / 2, 0));
            m.Add(Shapes.Box(new Vector3(0.5f, 0.1f, 0.5f), P.White), new Vector3(s * width / 2, 0.05f, 0));
        }
        for (int i = 0; i < 2; i++)
        {
            // The lower bar is at half the height and the upper one at the full height, which is
            // the height to clear.
            float y = height * (i + 1) / 2;
            int stripes = 6;
            for (int k = 0; k < stripes; k++)
                m.Add(Shapes.Box(new Vector3(width / stripes, 0.1f, 0.1f), k % 2 == 0 ? a : b), new Vector3(-width / 2 + width * (k + 0.5f) / stripes, y, 0));
        }
        return m.Flat();
    }

    public static MeshData Column(float height, bool broken, int seed)
    {
        var m = new MeshData().Add(Shapes.Box(new Vector3(1.1f, 0.3f, 1.1f), P.Stone), new Vector3(0, 0.15f, 0));
        // For a hash from 0 to 1, a broken shaft keeps 35 to 75 percent of its height and loses
        // its capital. A whole column ends 0.6 above the height given, from the base and capital.
        float h = broken ? height * (0.35f + 0.4f * Noise.Hash(seed, 9, 9)) : height;
        m.Add(Shapes.Cylinder(0.38f, 0.34f, h, 10, P.Stone), new Vector3(0, 0.3f, 0));
        if (!broken) m.Add(Shapes.Box(new Vector3(1f, 0.3f, 1f), P.Stone), new Vector3(0, h + 0.45f, 0));
        return m.Flat();
    }

    public static MeshData IceCrystal(float height, int seed)
    {
        var m = new MeshData();
        for (int i = 0; i < 3; i++)
        {
            float h = height * (1 - i * 0.25f);
            // The three shards are turned 120 degrees apart and tilt up to 15 degrees either way,
            // on separate hashes.
            var lean = R(Noise.Hash(seed, i, 1) * 30 - 15, i * 120, Noise.Hash(seed, i, 2) * 30 - 15);
            // The numbers after the side count are pairs of radius and height. A radius of 0.001
            // closes each end to a near point.
            m.Add(Parts.Lathe(Color.Lerp(P.Ice, P.White, i * 0.2f), 6, 0.001f, 0, h * 0.18f, h * 0.15f, h * 0.18f, h * 0.8f, 0.001f, h), Vector3.Zero, lean);
        }
        return m.Flat();
    }

    /// <summary>An ice cave: a rough vault of icy rock along Z, open at both ends, blue ice inside and snow
    /// on its back, thick enough to read as rock from every side.</summary>
    public static MeshData IceVault(float width, float height, float length, int seed)
    {
        var m = new MeshData();
        const int around = 14;
        // One ring per 2 of length plus the closing one: length 12 gives 7. The length must be at
        // least 2, as Point divides by rings - 1.
        int rings = (int)(length / 2) + 1;
        const float thickness = 1.6f;
        // Each surface is a grid of rings (along Z) by points around the arch; outer first, then inner.
        Vector3 Point(int ring, int i, bool outer)
        {
            float z = -length / 2 + length * ring / (rings - 1);
            float a = MathF.PI * i / around;
            // Both surfaces share the same bump, taken whole outside and by half inside, so the
            // rock between them is always thicker than 1.6. The -0.4 in the result sinks the feet
            // into the ground.
            float bump = 0.35f + 0.7f * Noise.Value(i * 0.9f + seed, z * 0.45f, seed);
            float grow = outer ? thickness + bump : bump * 0.5f;
            return new Vector3(MathF.Cos(a) * (width / 2 + grow), MathF.Sin(a) * (height + grow) - 0.4f, z);
        }
        foreach (bool outer in new[] { true, false })
        {
            // The second surface's points follow the first's in the same mesh, so its quads must
            // count from here.
            int first = m.VertexCount;
            for (int r = 0; r < rings; r++)
                for (int i = 0; i <= around; i++)
                {
                    var p = Point(r, i, outer);
                    float up = MathF.Sin(MathF.PI * i / around);
                    // Up is 0 at the feet and 1 at the crown. Snow begins where it passes 0.36,
                    // about 21 degrees up the arch, and covers the top almost fully.
                    m.Paint = outer ? Color.Lerp(Color.Lerp(P.Rock, P.Ice, 0.35f), P.Snow, Smooth01(up * 1.4f - 0.5f)) : Color.Lerp(P.Ice, Color.FromHex(0x7FB8D6), 0.35f + 0.3f * up);
                    // The normal picks each face's front: out of the rock outside, in towards the floor inside.
                    float ang = MathF.PI * i / around;
                    var radial = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0);
                    m.Vertex(p, outer ? radial : -radial, new Vector2(i / (float)around, r / (float)rings));
                }
            for (int r = 0; r < rings - 1; r++)
                for (int i = 0; i < around; i++)
                {
                    // A ring holds around + 1 points, 15 here, so b is the point behind a on the
                    // next ring.
                    int a = first + r * (around + 1) + i, b = a + around + 1;
                    m.Quad(a, a + 1, b + 1, b);
                }
        }
        return m.Flat();
    }

    /// <summary>
    /// Eases from 0 to 1 with level ends and clamps outside that range: 0.25 gives about 0.16.
    /// </summary>
    static float Smooth01(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);

    /// <summary>A cave mouth: an arch of rock boulders over an open floor along Z.</summary>
    public static MeshData RockArch(float width, float height, int seed)
    {
        var m = new MeshData();
        const int n = 9;
        for (int i = 0; i <= n; i++)
        {
            // Ten boulders stand 20 degrees apart from foot to foot. Width and height measure to
            // their centres, so the clear opening is smaller than both.
            float a = MathF.PI * i / n;
            var at = new Vector3(MathF.Cos(a) * width / 2, MathF.Sin(a) * height, 0);
            m.Add(Rock(2.2f, seed + i, Color.Lerp(P.Rock, P.Ice, 0.25f)), at, R(0, i * 40, 0), new Vector3(1, 1.1f, 1.8f));
        }
        return m;
    }

    public static MeshData Lamp()
    {
        var m = new MeshData().Add(Shapes.Cylinder(0.08f, 0.06f, 3.2f, 6, P.Black));
        m.Add(Shapes.Sphere(0.22f, 8, 6, Color.FromHex(0xFFF2B8)), new Vector3(0, 3.35f, 0));
        return m.Add(Shapes.Cone(0.3f, 0.2f, 8, P.Black), new Vector3(0, 3.5f, 0));
    }

    public static MeshData BeachUmbrella(Color a, Color b)
    {
        var m = new MeshData().Add(Shapes.Cylinder(0.04f, 0.04f, 2.4f, 6, P.White));
        // Each piece is a three-sided pyramid. Turned in steps of 45 degrees, the eight overlap
        // into one canopy with a corner every 15 degrees, and the colours alternate from corner to
        // corner.
        for (int i = 0; i < 8; i++) m.Add(Parts.Lathe(i % 2 == 0 ? a : b, 3, 1.4f, 0, 0.001f, 0.5f), new Vector3(0, 2.2f, 0), R(0, i * 45, 0));
        return m;
    }

    /// <summary>
    /// The frame has no bell in it; BellShape makes that as its own mesh.
    /// </summary>
    public static MeshData BellTower()
    {
        var m = new MeshData();
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            m.Add(Shapes.Box(new Vector3(0.35f, 6f, 0.35f), P.Stone), new Vector3(x * 1.1f, 3f, z * 1.1f));
        m.Add(Shapes.Box(new Vector3(3f, 0.4f, 3f), P.Stone), new Vector3(0, 6.2f, 0));
        m.Add(Shapes.Extrude(new[] { new Vector2(-1.8f, 0), new Vector2(1.8f, 0), new Vector2(0, 1.6f) }, 3.4f, P.RoofBlue), new Vector3(0, 6.4f, 0));
        return m.Flat();
    }

    /// <summary>A lighthouse in red and white bands with a lit lantern and a dark cap: the boat yard's mark,
    /// seen from anywhere on the coast.</summary>
    public static MeshData Lighthouse(float height)
    {
        var m = new MeshData();
        const int bands = 5;
        float band = height / bands;
        for (int i = 0; i < bands; i++)
        {
            // Each band's top radius is the next one's bottom radius, so the wall tapers from 2.1
            // to 1.2 without steps. The lantern and cap add 3.35 above the height given.
            float r0 = 2.1f - 0.9f * i / bands, r1 = 2.1f - 0.9f * (i + 1) / bands;
            m.Add(Shapes.Cylinder(r0, r1, band, 14, i % 2 == 0 ? P.Red : P.White), new Vector3(0, i * band, 0));
        }
        m.Add(Shapes.Cylinder(1.7f, 1.7f, 0.35f, 14, P.Black), new Vector3(0, height, 0));
        m.Add(Shapes.Cylinder(0.95f, 0.95f, 1.6f, 10, Color.FromHex(0xFFE9A0)), new Vector3(0, height + 0.35f, 0));
        m.Add(Shapes.Cone(1.25f, 1.4f, 12, P.Black), new Vector3(0, height + 1.95f, 0));
        return m.Flat();
    }

    /// <summary>A small chapel of dark stone with a steep slate roof and a spire over the door.</summary>
    public static MeshData Chapel()
    {
        var stone = Color.FromHex(0x6F6A66);
        var slate = Color.FromHex(0x35343C);
        var m = new MeshData().Add(Shapes.Box(new Vector3(5, 4.5f, 8), stone), new Vector3(0, 2.25f, 0));
        m.Add(Shapes.Extrude([new Vector2(-3, 0), new Vector2(3, 0), new Vector2(0, 3.4f)], 8.6f, slate), new Vector3(0, 4.5f, 0));
        // The tower reaches 0.6 into the nave, and its front face lies at 5.8, where the door and
        // window are set.
        m.Add(Shapes.Box(new Vector3(2.4f, 7.5f, 2.4f), stone), new Vector3(0, 3.75f, 4.6f));
        // Four sides make the cone a pyramid. The 45 degree turn lines its edges up with the
        // square tower, which it overhangs by about 0.07.
        m.Add(Shapes.Cone(1.8f, 5.5f, 4, slate), new Vector3(0, 7.5f, 4.6f), R(0, 45, 0));
        m.Add(Shapes.Box(new Vector3(1.2f, 2.1f, 0.1f), P.WoodDark), new Vector3(0, 1.05f, 5.85f));
        m.Add(Shapes.Box(new Vector3(0.9f, 1.4f, 0.1f), Color.FromHex(0xE3B95A)), new Vector3(0, 5.2f, 5.85f));
        return m.Flat();
    }

    /// <summary>
    /// The bell hangs below its origin, with the crown at zero, so turning it about the origin
    /// swings it from its top. The clapper shows just under the lip.
    /// </summary>
    public static MeshData BellShape() => new MeshData().Add(Parts.Lathe(P.Gold, 14, 0.001f, 0, 0.65f, 0.05f, 0.55f, 0.3f, 0.38f, 0.8f, 0.3f, 1.05f, 0.001f, 1.1f), new Vector3(0, -1.1f, 0)).Add(Shapes.Sphere(0.12f, 8, 6, P.Brown), new Vector3(0, -1.15f, 0));

    public static MeshData Signpost(Color board)
    {
        var m = new MeshData().Add(Shapes.Cylinder(0.07f, 0.07f, 2.2f, 6, P.Wood));
        // The board's front lies at 0.09, ahead of the post's 0.07 radius, so the post doesn't
        // poke through it.
        return m.Add(Shapes.Box(new Vector3(1.6f, 0.5f, 0.08f), board), new Vector3(0, 1.9f, 0.05f)).Flat();
    }
}
