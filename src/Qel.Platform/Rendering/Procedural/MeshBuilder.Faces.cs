using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

public static partial class MeshBuilder
{
    // The primitives write into a MeshData. They skip zero-area triangles (the rows at a sphere's poles,
    // a cone's tip), which would draw nothing and carry no direction to face.

    static void Face(MeshData m, int a, int b, int c)
    {
        if (FaceNormal(m.Positions[a], m.Positions[b], m.Positions[c]).LengthSquared() < 1e-14f) return;
        m.Triangle(a, b, c);
    }

    /// <summary>Corners in order around the quad.</summary>
    static void Face(MeshData m, int a, int b, int c, int d)
    {
        Face(m, a, b, c);
        Face(m, a, c, d);
    }

    /// <summary>Triangles over a (columns+1) x (rows+1) block of vertices added row by row.</summary>
    static void Grid(MeshData m, int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = start + j * stride + i;
                Face(m, a, a + 1, a + stride + 1, a + stride);
            }
    }

    static void Disc(MeshData m, Vector3 center, float radius, Vector3 normal, int segments)
    {
        int c = m.UnitVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments * MathF.Tau;
            var d = new Vector2(MathF.Sin(t), MathF.Cos(t));
            m.UnitVertex(center + new Vector3(d.X, 0, d.Y) * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Y * 0.5f));
        }
        for (int i = 0; i < segments; i++) Face(m, c, first + i, first + i + 1);
    }

    /// <summary>The finished primitive: no vertex colours, so its material (or a combine tint) colours it;
    /// any number of vertices, as fine grids (water, ground) may need.</summary>
    static Mesh Finish(MeshData m, string name) => m.AnySizeMesh(name, withColors: false);
}
