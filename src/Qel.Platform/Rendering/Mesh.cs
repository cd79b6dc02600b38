using System.Numerics;

namespace Qel.Platform.Rendering;

/// <summary>Triangles made in code: positions, normals, texture coordinates, vertex colours, indices.
/// A triangle's front is the side from which its corners appear counter-clockwise on screen; in the
/// engine's left-handed space that is the side <c>Cross(c - a, b - a)</c> points to (see
/// <c>MeshBuilder.FaceNormal</c>). Back faces are culled unless the material is double-sided.
/// UV (0,0) is the bottom-left of a texture. Any vertex count: the renderer splits big meshes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colour, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Bumped on each change so the renderer knows to upload again.</summary>
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
