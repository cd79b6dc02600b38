using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>A growing triangle list that shapes are written into and that becomes one or more engine
/// meshes. Triangles are oriented by their vertex normals, so every shape only has to get the normals
/// right.</summary>
public sealed class MeshData
{
    /// <summary>The engine meshes keep at most this many vertices (16-bit index buffers).</summary>
    public const int MaxVertices = 65000;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Vertex colour given to the vertices added from now on.</summary>
    public Color Paint = Color.White;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv) =>
        UnitVertex(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, uv);

    /// <summary>A vertex whose normal is already of unit length (the primitives compute theirs from
    /// angles), kept exactly as given.</summary>
    internal int UnitVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(Paint);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, flipping it when needed so its front faces along its vertex normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies another shape in, moved by a matrix (row-vector convention, as the engine's).</summary>
    public MeshData Add(MeshData other, Matrix4x4 m)
    {
        int start = Positions.Count;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], m));
            var n = Vector3.TransformNormal(other.Normals[i], normalMatrix);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            Uvs.Add(other.Uvs[i]);
            Colors.Add(other.Colors[i]);
        }
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + start, b = other.Indices[i + 1] + start, c = other.Indices[i + 2] + start;
            if (mirrored) (b, c) = (c, b);
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }
        return this;
    }

    public MeshData Add(MeshData other) => Add(other, Matrix4x4.Identity);

    /// <summary>Shorthand for a placement: scale, then rotation, then translation.</summary>
    public MeshData Add(MeshData other, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Add(other, Place(position, rotation, scale));

    public static Matrix4x4 Place(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) *
        Matrix4x4.CreateTranslation(position);

    /// <summary>Sets every vertex colour (used to tint a part before it is merged).</summary>
    public MeshData Tint(Color c)
    {
        for (int i = 0; i < Colors.Count; i++) Colors[i] = c;
        Paint = c;
        return this;
    }

    /// <summary>Averages normals of vertices that share a position (soft joins on organic shapes).</summary>
    public MeshData Smooth(float weld = 1e-4f)
    {
        var groups = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X / weld), (int)MathF.Round(p.Y / weld), (int)MathF.Round(p.Z / weld));
        for (int i = 0; i < Positions.Count; i++)
        {
            var k = Key(Positions[i]);
            groups[k] = (groups.TryGetValue(k, out var s) ? s : Vector3.Zero) + Normals[i];
        }
        for (int i = 0; i < Positions.Count; i++)
        {
            var s = groups[Key(Positions[i])];
            if (s.LengthSquared() > 1e-12f) Normals[i] = Vector3.Normalize(s);
        }
        return this;
    }

    /// <summary>A copy with one normal per face (the faceted look of rocks and buildings).</summary>
    public MeshData Flat()
    {
        var f = new MeshData();
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : Vector3.UnitY;
            int s = f.Positions.Count;
            foreach (int k in new[] { a, b, c })
            {
                f.Positions.Add(Positions[k]);
                f.Normals.Add(n);
                f.Uvs.Add(Uvs[k]);
                f.Colors.Add(Colors[k]);
            }
            f.Indices.Add(s);
            f.Indices.Add(s + 1);
            f.Indices.Add(s + 2);
        }
        return f;
    }

    /// <summary>Triangles are kept with (b − a) × (c − a) pointing out; the engine's meshes face the
    /// other way round (see <see cref="Mesh"/>), so each triangle's last two corners swap on the way out.</summary>
    static int[] EngineWinding(List<int> indices)
    {
        var result = indices.ToArray();
        for (int t = 0; t + 2 < result.Length; t += 3) (result[t + 1], result[t + 2]) = (result[t + 2], result[t + 1]);
        return result;
    }

    /// <summary>The engine mesh; <paramref name="withColors"/> false leaves out the vertex colours, so the
    /// material and any tint alone colour it.</summary>
    public Mesh ToMesh(string name = "", bool withColors = true)
    {
        if (Positions.Count > MaxVertices) throw new InvalidOperationException($"mesh '{name}' has {Positions.Count} vertices; split it");
        return AnySizeMesh(name, withColors);
    }

    /// <summary>The engine mesh however many vertices it has (the renderer cuts big ones into chunks).</summary>
    internal Mesh AnySizeMesh(string name, bool withColors) => new()
    {
        Name = name,
        Vertices = Positions.ToArray(),
        Normals = Normals.ToArray(),
        Uvs = Uvs.ToArray(),
        Colors = withColors ? Colors.ToArray() : Array.Empty<Color>(),
        Indices = EngineWinding(Indices),
    };

    /// <summary>One mesh when it fits, else several, cut along triangles so each stays under the limit.</summary>
    public List<Mesh> ToMeshes(string name = "", int maxVertices = MaxVertices)
    {
        if (Positions.Count <= maxVertices) return new List<Mesh> { ToMesh(name) };
        var result = new List<Mesh>();
        var part = new MeshData();
        var remap = new Dictionary<int, int>();
        for (int t = 0; t < Indices.Count; t += 3)
        {
            if (part.VertexCount + 3 > maxVertices)
            {
                result.Add(part.ToMesh($"{name}#{result.Count}"));
                part = new MeshData();
                remap.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = Indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = part.Positions.Count;
                    part.Positions.Add(Positions[src]);
                    part.Normals.Add(Normals[src]);
                    part.Uvs.Add(Uvs[src]);
                    part.Colors.Add(Colors[src]);
                    remap[src] = dst;
                }
                part.Indices.Add(dst);
            }
        }
        if (part.Indices.Count > 0) result.Add(part.ToMesh($"{name}#{result.Count}"));
        return result;
    }
}
