/*
 * Gathers vertices in three parallel lists and triangles in an index list, then copies them into a
 * mesh. Add is the one place that grows the vertex lists, so an index it returns is valid in all
 * three. Quad, Grid and Disc all end in Triangle, which reads the stored positions and normals, so
 * vertices must be added before the triangles that use them.
 */
using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

public static partial class MeshBuilder
{
    /// <summary>Collects vertices and triangles; each triangle is turned to face its vertices' normals.</summary>
    sealed class Builder
    {
        readonly string _name;
        readonly List<Vector3> _positions = new();
        readonly List<Vector3> _normals = new();
        readonly List<Vector2> _uvs = new();
        readonly List<int> _indices = new();

        public Builder(string name) => _name = name;

        public int Count => _positions.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>Adds a triangle, swapping two corners if needed so its front faces the normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = FaceNormal(_positions[a], _positions[b], _positions[c]);
            // The cross product's length is twice the area; a sliver this small has no reliable
            // direction to compare with the normals.
            if (face.LengthSquared() < 1e-14f) return;
            var n = _normals[a] + _normals[b] + _normals[c];
            // With normals +Y, corners (0,0,0), (1,0,0), (0,0,1) give face (0,1,0) and stay;
            // listed the other way round they give (0,-1,0) and are swapped.
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>Corners in order around the quad.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Triangles over a (columns+1) x (rows+1) block of vertices added row by row.</summary>
        public void Grid(int start, int columns, int rows)
        {
            int stride = columns + 1;
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < columns; i++)
                {
                    // With 2 columns the stride is 3, so the cell at i=0, j=1 from start 0 is the
                    // quad 3, 4, 7, 6.
                    int a = start + j * stride + i;
                    Quad(a, a + 1, a + stride + 1, a + stride);
                }
        }

        public void Disc(Vector3 center, float radius, Vector3 normal, int segments)
        {
            int c = Add(center, normal, new Vector2(0.5f, 0.5f));
            int first = Count;
            // The rim's first point is added again at the end, so the last triangle needs no
            // wrap-around index.
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments * MathF.Tau;
                var d = new Vector2(MathF.Sin(t), MathF.Cos(t));
                Add(center + new Vector3(d.X, 0, d.Y) * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Y * 0.5f));
            }
            for (int i = 0; i < segments; i++) Triangle(c, first + i, first + i + 1);
        }

        public Mesh ToMesh() => new()
        {
            Name = _name,
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
    }
}
