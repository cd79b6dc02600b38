/*
 * Generates the reusable pieces of wearable meshes: hat parts, ornaments, curved plates, wings,
 * ribbons and a seated figure. Most methods shape a primitive from Shapes and merge it into a
 * MeshData at a given place and turn, while Brim and Ribbon write their vertices and quads
 * directly. Outline methods such as Ellipse return plain points for Plate or Shapes.Extrude to
 * give thickness. The class holds no state, so calls are independent and their order matters only
 * inside a method, where Paint must be set before the vertices it colours. Angles passed to R and
 * Rot are in degrees, while the loops work in radians.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;

namespace Qel.World.Content.Wearables;

/// <summary>The small parametric kit the wearables are built from. Each part is vertex-coloured, so an
/// item is one mesh with one shared material.</summary>
public static class Parts
{
    static Quaternion R(float x, float y, float z) => Shapes.Rot(x, y, z);

    /// <summary>
    /// Reads the flat list as pairs, so 0.1, 0, 0.2, 0.3 gives the points (0.1, 0) and (0.2, 0.3).
    /// A leftover odd number at the end is ignored.
    /// </summary>
    public static MeshData Lathe(Color c, int seg, params float[] rz)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < rz.Length; i += 2) pts.Add(new Vector2(rz[i], rz[i + 1]));
        return Shapes.Lathe(pts, seg, c);
    }

    /// <summary>A hat brim: a flat ring with a rounded rim; curl lifts the sides (cowboy), droop lowers them.</summary>
    public static MeshData Brim(float inner, float outer, Color c, float curl = 0, float thickness = 0.012f)
    {
        var m = new MeshData { Paint = c };
        const int seg = 24;
        // Runs one step past seg so that the last column sits on the first but carries U = 1
        // instead of 0. Sharing one column would squeeze the whole texture backwards into the
        // final segment.
        for (int s = 0; s <= seg; s++)
        {
            float a = s / (float)seg * MathF.Tau;
            // The squared cosine puts the full curl at the two sides (±X) and none at front or
            // back; halfway round, at 45 degrees, it is half. A negative curl lowers the sides.
            float lift = curl * MathF.Pow(MathF.Abs(MathF.Cos(a)), 2);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Vertex(dir * inner + new Vector3(0, thickness, 0), Vector3.UnitY, new Vector2(s / (float)seg, 0));
            // The normal leans inward in proportion to the lift, which approximates the slope of
            // the raised edge for shading.
            m.Vertex(dir * outer + new Vector3(0, thickness + lift, 0), Vector3.Normalize(new Vector3(-dir.X * lift * 4, 1, -dir.Z * lift * 4)), new Vector2(s / (float)seg, 1));
            m.Vertex(dir * inner, -Vector3.UnitY, new Vector2(s / (float)seg, 0));
            m.Vertex(dir * outer + new Vector3(0, lift, 0), -Vector3.UnitY, new Vector2(s / (float)seg, 1));
        }
        for (int s = 0; s < seg; s++)
        {
            // Each column holds four vertices: inner top, outer top, inner bottom, outer bottom.
            // The underside quad lists its corners the other way round from the top one so that it
            // faces down, and the Ribbon quads follow the same pattern.
            int a = s * 4, b = a + 4;
            m.Quad(a, a + 1, b + 1, b);
            m.Quad(a + 2, b + 2, b + 3, a + 3);
        }
        return m;
    }

    public static MeshData Band(float radius, float y, Color c, float tube = 0.014f) =>
        new MeshData().Add(Shapes.Torus(radius, tube, 20, 6, c), new Vector3(0, y, 0));

    public static MeshData Ball(float r, Color c, Vector3 at) => new MeshData().Add(Shapes.Sphere(r, 10, 7, c), at);

    public static MeshData Bow(Color c, Vector3 at, float size = 0.06f)
    {
        var m = new MeshData();
        // The loops sit 0.9 of their half length from the centre, so they just overlap under the
        // knot, and the opposite 15 degree turns make both outer ends droop.
        m.Add(Shapes.Ellipsoid(new Vector3(size, size * 0.6f, size * 0.3f), 8, 6, c), at + new Vector3(-size * 0.9f, 0, 0), R(0, 0, 15));
        m.Add(Shapes.Ellipsoid(new Vector3(size, size * 0.6f, size * 0.3f), 8, 6, c), at + new Vector3(size * 0.9f, 0, 0), R(0, 0, -15));
        m.Add(Shapes.Sphere(size * 0.35f, 8, 6, c), at);
        return m;
    }

    public static MeshData Flower(Color petal, Color centre, Vector3 at, float size = 0.035f, int petals = 6, Quaternion? facing = null)
    {
        var m = new MeshData();
        // Petals are laid out in the XZ plane, so without a facing the flower looks along Y. The
        // facing must turn both the petal's offset and its own rotation, or petals would leave the
        // flower's plane.
        var rot = facing ?? Quaternion.Identity;
        for (int i = 0; i < petals; i++)
        {
            float a = i * MathF.Tau / petals;
            var off = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * size;
            // A positive turn about Y carries X toward -Z, hence the minus sign that makes each
            // petal's long axis point away from the centre. The right-hand factor acts first, so
            // the petal is aimed before the flower is turned.
            m.Add(Shapes.Ellipsoid(new Vector3(size * 0.8f, size * 0.25f, size * 0.45f), 8, 5, petal), at + Vector3.Transform(off, rot), rot * R(0, -a * 180 / MathF.PI, 0));
        }
        m.Add(Shapes.Sphere(size * 0.5f, 8, 6, centre), at);
        return m;
    }

    public static MeshData Star(Color c, Vector3 at, float size, Quaternion? rot = null) =>
        new MeshData().Add(Shapes.Extrude(Shapes.StarOutline(5, size, size * 0.45f), size * 0.3f, c), at, rot);

    public static MeshData Heart(Color c, Vector3 at, float size, Quaternion? rot = null)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * MathF.Tau;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's x runs from -16 to 16, so dividing by 16 makes size the half width. The
            // heart is not centred vertically: its notch lies 0.31 of size above the origin and
            // its point 1.06 below.
            outline.Add(new Vector2(x, y) * (size / 16));
        }
        return new MeshData().Add(Shapes.Extrude(outline, size * 0.3f, c), at, rot);
    }

    public static MeshData Horn(float radius, float length, Color c, Vector3 at, Quaternion rot, float bend = 0)
    {
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // Squaring t makes the horn leave its root straight along +Y and curve progressively
            // until the tip is bend away in X. At halfway it has moved only a quarter of that.
            path.Add(new Vector3(bend * t * t, length * t, 0));
            // Tapers from radius + 0.002 at the root to 0.002 at the tip, so the last ring does
            // not collapse to a point.
            radii.Add(radius * (1 - t) + 0.002f);
        }
        return new MeshData().Add(Shapes.Tube(path, radii, 8, c), at, rot);
    }

    /// <summary>A flat plate from an outline, optionally bent round a cylinder of the given radius (masks).</summary>
    public static MeshData Plate(IReadOnlyList<Vector2> outline, float thickness, Color c, float wrapRadius = 0)
    {
        var m = Shapes.Extrude(outline, thickness, c);
        if (wrapRadius <= 0) return m;
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            // X is read as distance along the curved surface. For x = 0.14 on a 0.14 radius the
            // angle is 1 radian, and a point at z = 0 lands at about x = 0.118, z = -0.064.
            float a = p.X / wrapRadius;
            float r = wrapRadius + p.Z;
            // Depth becomes distance from the cylinder's axis, which lies wrapRadius behind the
            // plate. Subtracting wrapRadius at the end leaves the middle of the plate where it
            // was.
            m.Positions[i] = new Vector3(MathF.Sin(a) * r, p.Y, MathF.Cos(a) * r - wrapRadius);
            var n = m.Normals[i];
            // Turns the normal by the same angle as its vertex; without this the bent plate would
            // still be lit as if flat.
            m.Normals[i] = Vector3.Normalize(new Vector3(n.X * MathF.Cos(a) + n.Z * MathF.Sin(a), n.Y, -n.X * MathF.Sin(a) + n.Z * MathF.Cos(a)));
        }
        return m;
    }

    /// <summary>
    /// Returns n points counter-clockwise from the +X end, without repeating the first. The centre
    /// is part of the points, so a later bend in Plate treats an off-centre ellipse according to
    /// where it sits.
    /// </summary>
    public static Vector2[] Ellipse(float rx, float ry, int n = 20, float cx = 0, float cy = 0)
    {
        var o = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            o[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return o;
    }

    /// <summary>A wing raised up and back from the shoulder and opened outward. Its outline is drawn
    /// with X backward and Y up; kind 0 feathered, 1 bat, 2 butterfly, 3 dragon, 4 fairy.</summary>
    public static MeshData Wing(int kind, Color main, Color tip, float span, bool left)
    {
        float sx = left ? -1 : 1;
        var layers = new List<(Vector2[] outline, Color colour, float z)>();
        Vector2 S(float x, float y) => new(x * span, y * span);
        switch (kind)
        {
            case 0: // feathered: three layers of scalloped feathers, long primaries at the back
                for (int layer = 0; layer < 3; layer++)
                {
                    // The layers shrink to 1, 0.75 and 0.5 of full size with 6, 5 and 4 feathers,
                    // and their colour goes from tip on the largest to main on the smallest.
                    float k = 1 - layer * 0.25f;
                    var o = new List<Vector2> { S(0, 0), S(0.02f, 0.45f * k), S(0.5f * k, 0.95f * k) };
                    int feathers = 6 - layer;
                    for (int f = 0; f < feathers; f++)
                    {
                        float t = (f + 1) / (float)feathers;
                        var edge = Vector2.Lerp(S(0.62f * k, 0.8f * k), S(0.35f * k, 0.02f), t);
                        o.Add(edge + S(0.09f * k, 0));
                        // The notch lies half a feather beyond the tip just added. For the last
                        // feather t passes 1 and Lerp extrapolates, so the trailing corner ends
                        // slightly below the wing root.
                        o.Add(Vector2.Lerp(S(0.62f * k, 0.8f * k), S(0.35f * k, 0.02f), t + 0.5f / feathers));
                    }
                    layers.Add((o.ToArray(), Color.Lerp(tip, main, layer / 2f), layer * 0.012f));
                }
                break;
            case 1: // bat
            case 3: // dragon: bigger, with a clawed thumb
            {
                var o = new List<Vector2> { S(0, 0), S(0.05f, 0.55f), S(0.45f, 1f) };
                // In this method the two kinds differ only in this number; any difference in size
                // has to come from span.
                int fingers = kind == 1 ? 4 : 5;
                for (int f = 1; f <= fingers; f++)
                {
                    float t = f / (float)fingers;
                    var tipPoint = Vector2.Lerp(S(0.45f, 1f), S(0.55f, 0.05f), t) + S(0.15f * MathF.Sin(t * MathF.PI), 0);
                    // The notch sits half a step before its finger tip and is pulled toward the
                    // root by 0.82, which scallops the membrane. For a bat's second finger the tip
                    // is (0.65, 0.53) and the notch (0.40, 0.53), times span.
                    var notch = Vector2.Lerp(S(0.45f, 1f), S(0.55f, 0.05f), t - 0.5f / fingers) * 0.82f;
                    o.Add(notch);
                    o.Add(tipPoint);
                }
                layers.Add((o.ToArray(), main, 0));
                layers.Add((new[] { S(0, 0), S(0.05f, 0.55f), S(0.08f, 0.56f), S(0.06f, 0) }, tip, 0.01f));
                break;
            }
            default: // butterfly and fairy: an upper and a lower lobe
            {
                bool fairy = kind == 4;
                layers.Add((Ellipse(span * (fairy ? 0.22f : 0.3f), span * 0.42f, 20, span * 0.28f, span * 0.45f), main, 0));
                layers.Add((Ellipse(span * 0.2f, span * 0.22f, 16, span * 0.4f, span * 0.08f), tip, 0.008f));
                if (!fairy) layers.Add((Ellipse(span * 0.07f, span * 0.07f, 10, span * 0.32f, span * 0.6f), Palette.White, 0.014f));
                break;
            }
        }
        // A kind outside 0 to 4 takes the butterfly shape from the default case but opens only 22
        // degrees.
        float open = kind is 2 or 4 ? 45 : 22;
        var place = HorseWingFrame(sx, open);
        var m = new MeshData();
        // Matrices apply left to right: offset the layer, stand the outline along the body, open
        // it about its root, then move it to the shoulder. Multiplying z by sx steps the layers in
        // opposite directions on the two wings.
        foreach (var (outline, colour, z) in layers)
            m.Add(Shapes.Extrude(outline, 0.012f, colour), Matrix4x4.CreateTranslation(0, 0, z * sx) * place);
        return m;
    }

    // the outline's X goes backward, Y up, then the wing opens outward about the body's long axis
    static Matrix4x4 HorseWingFrame(float sx, float openDegrees) =>
        Shapes.Basis(-Vector3.UnitZ, Vector3.UnitY, Vector3.Zero) *
        Matrix4x4.CreateFromAxisAngle(Vector3.UnitZ, -sx * openDegrees * MathF.PI / 180f) *
        Matrix4x4.CreateTranslation(sx * 0.14f, 0.04f, 0.18f);

    /// <summary>A wavy ribbon hanging back from the tail: u along its length, colours blended along it.</summary>
    public static MeshData Ribbon(Color[] colours, float length, float width, float waves, float twist)
    {
        var m = new MeshData();
        const int steps = 28;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // The sway is scaled by t, so the ribbon starts exactly at the origin and swings wider
            // toward its end.
            var centre = new Vector3(MathF.Sin(t * waves * MathF.Tau) * 0.12f * t, -0.35f * t + MathF.Sin(t * 4) * 0.05f, -length * t);
            float w = width * (1 - 0.6f * t);
            float a = twist * t;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (w / 2);
            float k = t * (colours.Length - 1);
            // Clamped so that the far end stays inside the array: with three colours, t = 1 gives
            // k = 2 and ci = 1, a full blend to the last colour. A single colour bypasses the
            // lookup, but an empty array would throw.
            int ci = Math.Min(colours.Length - 2, (int)k);
            m.Paint = colours.Length == 1 ? colours[0] : Color.Lerp(colours[ci], colours[ci + 1], k - ci);
            var n = Vector3.Cross(side, Vector3.UnitZ);
            // Each point is stored twice with opposite normals so that both faces of the ribbon
            // are lit from their own side.
            m.Vertex(centre - side, n, new Vector2(t, 0));
            m.Vertex(centre + side, n, new Vector2(t, 1));
            m.Vertex(centre - side, -n, new Vector2(t, 0));
            m.Vertex(centre + side, -n, new Vector2(t, 1));
        }
        for (int i = 0; i < steps; i++)
        {
            int a = i * 4, b = a + 4;
            m.Quad(a, a + 1, b + 1, b);
            m.Quad(a + 2, b + 2, b + 3, a + 3);
        }
        return m;
    }

    /// <summary>A simple figure sitting astride (the rider doll and friends), about 0.6 tall.</summary>
    public static MeshData Rider(Color shirt, Color skin, Color hair, Color legs)
    {
        var m = new MeshData();
        m.Add(Shapes.Capsule(0.1f, 0.32f, 10, 3, shirt), new Vector3(0, 0.22f, 0));
        m.Add(Shapes.Sphere(0.1f, 12, 8, skin), new Vector3(0, 0.5f, 0.01f));
        m.Add(Shapes.Ellipsoid(new Vector3(0.105f, 0.07f, 0.11f), 12, 6, hair), new Vector3(0, 0.56f, -0.01f));
        foreach (float sx in new[] { -1f, 1f })
        {
            // Legs and arms are horns, which grow upward by default; turns of 150 and 140 degrees
            // about Z point them down, mirrored by sx.
            m.Add(Horn(0.04f, 0.3f, legs, new Vector3(sx * 0.07f, 0.08f, 0.03f), R(-30, 0, sx * 150)));
            m.Add(Horn(0.03f, 0.22f, shirt, new Vector3(sx * 0.1f, 0.34f, 0), R(-60, 0, sx * 140)));
            m.Add(Ball(0.025f, Palette.Black, new Vector3(sx * 0.04f, 0.52f, 0.09f)));
        }
        return m;
    }

    public static Quaternion Rot(float x, float y, float z) => R(x, y, z);
}
