using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>Meshes made in code: primitives centred on the origin (Y up), terrain from a height function,
/// normal helpers and a combiner for static map chunks. Every triangle is wound so that it is
/// counter-clockwise on screen when seen from the side its normals point to, which is the front the
/// renderer draws. UV (0,0) is the bottom-left of a texture.</summary>
public static partial class MeshBuilder
{
    /// <summary>The front-facing normal of a triangle in the engine's left-handed space (not normalised):
    /// the side from which a, b, c appear counter-clockwise.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        var b = new MeshData();
        // Each face: normal, and two axes spanning it.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int start = b.VertexCount;
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    var p = n + u * (i * 2 - 1) + v * (j * 2 - 1);
                    b.UnitVertex(center + p * h, n, new Vector2(i, j));
                }
            Face(b, start, start + 1, start + 3, start + 2);
        }
        return Finish(b, "box");
    }

    /// <summary>A flat rectangle in the XZ plane facing up, <paramref name="segments"/> cells per side.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var b = new MeshData();
        for (int j = 0; j <= segments; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments, v = j / (float)segments;
                b.UnitVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        Grid(b, 0, segments, segments);
        return Finish(b, "plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z: seen from a camera looking along +Z.</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var b = new MeshData();
        var n = -Vector3.UnitZ;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
                b.UnitVertex(new Vector3((i - 0.5f) * width, (j - 0.5f) * height, 0), n, new Vector2(i, j));
        Face(b, 0, 1, 3, 2);
        return Finish(b, "quad");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var b = new MeshData();
        for (int j = 0; j <= latitude; j++)
        {
            float v = j / (float)latitude;
            float phi = MathF.PI * (v - 0.5f);
            for (int i = 0; i <= longitude; i++)
            {
                float u = i / (float)longitude;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                b.UnitVertex(n * radius, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, longitude, latitude);
        return Finish(b, "sphere");
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the total height, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int longitude = 24, int capRings = 8)
    {
        longitude = Math.Max(3, longitude);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var b = new MeshData();
        int rows = capRings * 2 + 1;
        for (int j = 0; j <= rows; j++)
        {
            // Rows 0..capRings: bottom cap to the equator; then the top cap from its equator.
            float phi;
            float yOffset;
            if (j <= capRings)
            {
                phi = -MathF.PI / 2 + MathF.PI / 2 * j / capRings;
                yOffset = -half;
            }
            else
            {
                phi = MathF.PI / 2 * (j - capRings - 1) / capRings;
                yOffset = half;
            }
            float y = MathF.Sin(phi) * radius + yOffset;
            float v = (y + half + radius) / MathF.Max(1e-6f, 2 * (half + radius));
            for (int i = 0; i <= longitude; i++)
            {
                float u = i / (float)longitude;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                b.UnitVertex(new Vector3(n.X * radius, y, n.Z * radius), n, new Vector2(u, v));
            }
        }
        Grid(b, 0, longitude, rows);
        return Finish(b, "capsule");
    }

    /// <summary>A cylinder along Y with closed caps (or a cone when the radii differ and one is 0).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true) =>
        Frustum("cylinder", radius, radius, height, segments, caps);

    /// <summary>A cone along Y: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true) =>
        Frustum("cone", radius, 0, height, segments, cap);

    /// <summary>A truncated cone along Y (bottom radius, top radius).</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshData();
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        for (int j = 0; j < 2; j++)
        {
            float r = j == 0 ? bottomRadius : topRadius;
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments;
                float t = u * MathF.Tau;
                var radial = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
                var n = Vector3.Normalize(radial + new Vector3(0, slope, 0));
                b.UnitVertex(radial * r + new Vector3(0, j == 0 ? -h : h, 0), n, new Vector2(u, j));
            }
        }
        Grid(b, 0, segments, 1);
        if (caps)
        {
            if (bottomRadius > 0) Disc(b, new Vector3(0, -h, 0), bottomRadius, -Vector3.UnitY, segments);
            if (topRadius > 0) Disc(b, new Vector3(0, h, 0), topRadius, Vector3.UnitY, segments);
        }
        return Finish(b, name);
    }

    /// <summary>A ring in the XZ plane: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its radius.</summary>
    public static Mesh Torus(float radius = 1f, float tube = 0.25f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new MeshData();
        for (int j = 0; j <= sides; j++)
        {
            float v = j / (float)sides;
            float p = v * MathF.Tau;
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments;
                float t = u * MathF.Tau;
                var radial = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
                var n = radial * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
                b.UnitVertex(radial * radius + n * tube, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, segments, sides);
        return Finish(b, "torus");
    }
}
