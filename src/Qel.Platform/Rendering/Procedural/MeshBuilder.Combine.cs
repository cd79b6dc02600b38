/*
 * Merges the parts in two passes: the first learns whether any colours are needed, the second
 * appends each part's transformed vertices and shifted indices to shared lists. Because the
 * sequence is enumerated twice, it must yield the same parts both times. The source meshes are
 * only read.
 */
using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>One piece of a combined mesh: the mesh, where it goes, and a colour multiplied into its
/// vertex colours.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null);

public static partial class MeshBuilder
{
    /// <summary>Merges many meshes with their transforms into one (static map chunks: one draw call).
    /// Mirroring transforms keep their triangles facing outward.</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "combined")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        bool anyColor = false;
        // If no part has a tint or colours, the result's colour array stays empty; otherwise each
        // vertex gets an entry, to keep the arrays parallel.
        foreach (var part in parts)
            if (part.Color != null || part.Mesh.Colors.Length > 0) anyColor = true;
        foreach (var part in parts)
        {
            var m = part.Mesh;
            int baseIndex = vertices.Count;
            // The inverse transpose keeps normals perpendicular under uneven scaling; a transform
            // that can't be inverted leaves them unrotated.
            var normalMatrix = Matrix4x4.Invert(part.Transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            bool mirrored = part.Transform.GetDeterminant() < 0;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(m.Vertices[i], part.Transform));
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                // Scaling changes a normal's length, so it is made unit again; one too short to
                // normalise becomes straight up.
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
                if (anyColor)
                {
                    var c = i < m.Colors.Length ? m.Colors[i] : Color.White;
                    colors.Add(part.Color is { } tint ? c * tint : c);
                }
            }
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                // A mirror reverses the winding, so the last two corners trade places: with
                // baseIndex 4, the triangle 0, 1, 2 becomes 4, 6, 5.
                indices.Add(baseIndex + m.Indices[i]);
                indices.Add(baseIndex + m.Indices[mirrored ? i + 2 : i + 1]);
                indices.Add(baseIndex + m.Indices[mirrored ? i + 1 : i + 2]);
            }
        }
        return new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
    }
}
