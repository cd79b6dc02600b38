/*
 * Builds triangle meshes in code; the mesh builders return a new MeshData and keep no state
 * between calls. Round solids go through Lathe: Sphere calls Ellipsoid, which turns a unit profile
 * and stretches it with Scaled, while Capsule and Cylinder supply their own profiles and Cone is a
 * Cylinder without a top radius. The other builders write vertices first and join them by index,
 * so the order of Vertex calls and the index sums must change together. Hard edges and texture
 * seams come from repeating a position with another normal or texture coordinate.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Kit;

/// <summary>Primitive shapes in metres, centred or based at the origin as each says. Surfaces of
/// revolution go around the Y axis; texture u runs around (0..1), v along the shape.</summary>
public static class Shapes
{
    /// <summary>A surface of revolution from a profile of (radius, height) points, bottom to top.
    /// Ends with radius 0 close the shape; <paramref name="hard"/> marks profile points with a crease.</summary>
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments, Color? color = null, float vScale = 1f)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        int rings = profile.Count;
        float total = 0;
        var along = new float[rings];
        for (int i = 1; i < rings; i++) along[i] = total += Vector2.Distance(profile[i], profile[i - 1]);
        var start = new int[rings];
        for (int i = 0; i < rings; i++)
        {
            // The slope is taken across both neighbours, clamped at the ends, which shades
            // smoothly from ring to ring. From (2, 0) to (1, 1) the tangent is (-1, 1) and the
            // normal (1, 1) before normalising: out and up.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rings - 1, i + 1)];
            var t = next - prev;
            var n2 = new Vector2(t.Y, -t.X); // outward for a profile climbing upward
            // Coinciding neighbours give no slope, and normalising zero would yield NaN.
            if (n2.LengthSquared() < 1e-12f) n2 = new Vector2(1, 0);
            n2 = Vector2.Normalize(n2);
            // At a pole the ring shrinks to a point, so its vertices share the axis direction:
            // down for the first point, up for a later one.
            if (profile[i].X < 1e-5f) n2 = new Vector2(0, i == 0 ? -1 : 1);
            start[i] = m.VertexCount;
            // One vertex more than segments: the last repeats the first position with u = 1, so
            // the texture doesn't run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var p = new Vector3(profile[i].X * c, profile[i].Y, profile[i].X * sn);
                var n = new Vector3(n2.X * c, n2.Y, n2.X * sn);
                m.Vertex(p, n, new Vector2(s / (float)segments, total > 0 ? along[i] / total * vScale : 0));
            }
        }
        for (int i = 0; i < rings - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start[i] + s, b = start[i] + s + 1, c = start[i + 1] + s + 1, d = start[i + 1] + s;
                // Next to a pole two corners of the quad coincide, so a single triangle fills the
                // gap.
                if (profile[i].X < 1e-5f) m.Triangle(a, c, d);
                else if (profile[i + 1].X < 1e-5f) m.Triangle(a, b, c);
                else m.Quad(a, b, c, d);
            }
        return m;
    }

    public static MeshData Sphere(float radius, int segments = 12, int rings = 8, Color? color = null) =>
        Ellipsoid(new Vector3(radius), segments, rings, color);

    public static MeshData Ellipsoid(Vector3 radii, int segments = 12, int rings = 8, Color? color = null)
    {
        // A unit half circle from bottom pole to top. In floats the cosine at the poles is not
        // exactly 0, but it is far below the 1e-5 at which Lathe sees a pole.
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var m = Lathe(profile, segments, color);
        return Scaled(m, radii);
    }

    /// <summary>A capsule along Y, centred, of total length <paramref name="length"/>.</summary>
    public static MeshData Capsule(float radius, float length, int segments = 12, int capRings = 4, Color? color = null)
    {
        // Half the straight part: length 1 and radius 0.2 give 0.3, which puts the tips at 0.5. A
        // length under two radii gives 0, and the result is a full sphere, longer than asked.
        float half = MathF.Max(0, length / 2 - radius);
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius));
        }
        // Starts at the equator again; the gap between the two equator rings becomes the straight
        // wall.
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }
        return Lathe(profile, segments, color);
    }

    /// <summary>A cylinder or frustum standing on the origin, with flat caps.</summary>
    public static MeshData Cylinder(float bottomRadius, float topRadius, float height, int segments = 12, Color? color = null, bool caps = true)
    {
        var m = Lathe(new[] { new Vector2(bottomRadius, 0), new Vector2(topRadius, height) }, segments, color);
        // Caps have vertices of their own, so the rim stays sharp. An end of radius 0 gets no disc
        // because Lathe has already closed it to a point, as in Cone.
        if (caps)
        {
            if (bottomRadius > 0) m.Add(Disc(bottomRadius, segments, color, down: true));
            if (topRadius > 0) m.Add(Disc(topRadius, segments, color), new Vector3(0, height, 0));
        }
        return m;
    }

    public static MeshData Cone(float radius, float height, int segments = 12, Color? color = null) =>
        Cylinder(radius, 0, height, segments, color);

    public static MeshData Disc(float radius, int segments, Color? color = null, bool down = false)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        var n = down ? -Vector3.UnitY : Vector3.UnitY;
        int c = m.Vertex(Vector3.Zero, n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            m.Vertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int s = 0; s < segments; s++) m.Triangle(c, c + 1 + s, c + 2 + s);
        return m;
    }

    /// <summary>A ring lying flat (around Y) with major radius R and tube radius r.</summary>
    public static MeshData Torus(float majorRadius, float minorRadius, int segments = 16, int sides = 8, Color? color = null)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = j / (float)sides * MathF.Tau;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.Vertex(dir * majorRadius + n * minorRadius, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // Each step around the ring wrote sides + 1 vertices: with 8 sides, i = 2 and j =
                // 3 give a = 21 and b = 30, the same spot on the next circle.
                int a = i * (sides + 1) + j, b = a + sides + 1;
                m.Quad(a, b, b + 1, a + 1);
            }
        return m;
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static MeshData Box(Vector3 size, Color? color = null)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        var h = size / 2;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // u must not be parallel to n, or the cross product would be zero, so the top and
            // bottom faces use X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int s = m.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                // Multiplying by h per axis turns a corner of ones into half sizes: for size (2,
                // 4, 6) the +X face starts at (1, -1, -1) * (1, 2, 3) = (1, -2, -3).
                m.Vertex((n + u * su + v * sv) * h, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            m.Quad(s, s + 1, s + 2, s + 3);
        }
        return m;
    }

    /// <summary>A flat grid on XZ centred on the origin, facing up.</summary>
    public static MeshData Plane(float width, float depth, int nx = 1, int nz = 1, Color? color = null)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        // nx and nz count cells and must be at least 1, since they divide the positions.
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                m.Vertex(new Vector3((x / (float)nx - 0.5f) * width, 0, (z / (float)nz - 0.5f) * depth), Vector3.UnitY, new Vector2(x / (float)nx, z / (float)nz));
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                // A row holds nx + 1 vertices: with nx = 2, cell x = 1, z = 1 joins 4, 5, 8 and 7.
                int a = z * (nx + 1) + x;
                m.Quad(a, a + 1, a + nx + 2, a + nx + 1);
            }
        return m;
    }

    /// <summary>A double-sided card in the XY plane, centred, facing -Z and +Z.</summary>
    public static MeshData Card(float width, float height, Color? color = null)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        // The two faces share positions but not vertices, as each needs its own normal.
        foreach (var n in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            int s = m.VertexCount;
            m.Vertex(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 1));
            m.Vertex(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 1));
            m.Vertex(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 0));
            m.Vertex(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 0));
            m.Quad(s, s + 1, s + 2, s + 3);
        }
        return m;
    }

    /// <summary>A tapered tube through a path of points with a radius at each point; closed ends.</summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int segments = 8, Color? color = null)
    {
        // The path needs at least two points and a radius for each; the points a direction is
        // taken from must not coincide, as a zero vector can't be normalised.
        var m = new MeshData { Paint = color ?? Color.White };
        int n = path.Count;
        var reference = Vector3.UnitY;
        float total = 0;
        var starts = new int[n];
        for (int i = 0; i < n; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(n - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            // A path running almost along the reference would make the cross product below nearly
            // zero, so X takes over. A vertical path gets side = Z and up = X, and keeps them on
            // later rings.
            if (MathF.Abs(Vector3.Dot(t, reference)) > 0.95f) reference = Vector3.UnitX;
            var side = Vector3.Normalize(Vector3.Cross(reference, t));
            var up = Vector3.Cross(t, side);
            // Carrying up to the next ring keeps the frame from twisting as the path bends.
            reference = up;
            if (i > 0) total += Vector3.Distance(path[i], path[i - 1]);
            starts[i] = m.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
                // v is plain distance along the path, not scaled to 0..1 as in Lathe.
                m.Vertex(path[i] + dir * radii[i], dir, new Vector2(s / (float)segments, total));
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = starts[i] + s, b = a + 1, c = starts[i + 1] + s + 1, d = starts[i + 1] + s;
                m.Quad(a, b, c, d);
            }
        // end caps: a centre vertex each
        for (int e = 0; e < 2; e++)
        {
            int i = e == 0 ? 0 : n - 1;
            var t = Vector3.Normalize(path[e == 0 ? 1 : n - 1] - path[e == 0 ? 0 : n - 2]) * (e == 0 ? -1 : 1);
            int c = m.Vertex(path[i], t, Vector2.Zero);
            int firstCap = m.VertexCount;
            // Copies the end ring with the cap's normal; reusing the wall's vertices would shade
            // the edge as round.
            for (int s = 0; s <= segments; s++) m.Vertex(m.Positions[starts[i] + s], t, Vector2.Zero);
            for (int s = 0; s < segments; s++) m.Triangle(c, firstCap + s, firstCap + s + 1);
        }
        return m;
    }

    /// <summary>A flat outline (in XY) pushed out to a slab of the given thickness along Z, centred.</summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float thickness, Color? color = null)
    {
        var m = new MeshData { Paint = color ?? Color.White };
        int n = outline.Count;
        // The average of the points is the hub of both faces' triangle fans, so the outline must
        // be visible from it all the way round, as with a star or a convex shape.
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -thickness / 2 : thickness / 2;
            var nn = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int c = m.Vertex(new Vector3(centre, z), nn, new Vector2(0.5f, 0.5f));
            int first = m.VertexCount;
            for (int i = 0; i < n; i++) m.Vertex(new Vector3(outline[i], z), nn, outline[i]);
            // The modulo joins the last point to the first, so the outline shouldn't repeat its
            // first point: a zero-length edge has no normal.
            for (int i = 0; i < n; i++) m.Triangle(c, first + i, first + (i + 1) % n);
        }
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var edge = b - a;
            var nn = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            // The outline may run either way round, because a normal facing the centre is flipped.
            // On a square about the origin, the edge from (1, 1) to (1, -1) gives (-1, 0); its dot
            // product with the midpoint (1, 0) is -1, so it becomes (1, 0).
            if (Vector2.Dot(new Vector2(nn.X, nn.Y), (a + b) / 2 - centre) < 0) nn = -nn;
            int s = m.VertexCount;
            m.Vertex(new Vector3(a, -thickness / 2), nn, a);
            m.Vertex(new Vector3(b, -thickness / 2), nn, b);
            m.Vertex(new Vector3(b, thickness / 2), nn, b);
            m.Vertex(new Vector3(a, thickness / 2), nn, a);
            m.Quad(s, s + 1, s + 2, s + 3);
        }
        return m;
    }

    /// <summary>A star outline with <paramref name="points"/> tips.</summary>
    public static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var o = new Vector2[points * 2];
        for (int i = 0; i < o.Length; i++)
        {
            // The first tip points straight up, and tips alternate with notches: 5 points give 10
            // corners, 36 degrees apart.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            o[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return o;
    }

    /// <summary>A placement that sends X and Y to the given directions (Z completes them).</summary>
    public static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 position)
    {
        x = Vector3.Normalize(x);
        // x keeps its direction and y is made square to it: x = (1, 0, 0) and y = (1, 1, 0) give z
        // = (0, 0, 1) and y = (0, 1, 0). The inputs must not be parallel.
        var z = Vector3.Normalize(Vector3.Cross(x, y));
        y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the axes are rows and the position is the
        // last row.
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, position.X, position.Y, position.Z, 1);
    }

    public static MeshData Scaled(MeshData m, Vector3 scale) => new MeshData().Add(m, Matrix4x4.CreateScale(scale));

    public static Quaternion Rot(float x, float y, float z) => Qel.Platform.Core.MathUtil.Euler(x, y, z);
}
