/*
 * Derives normals from triangles and sets vertex colours, with FaceNormal supplying each
 * triangle's direction. SmoothNormals and Colorize change the mesh they are given, mark it changed
 * and return it, while FlatShaded leaves its input alone and builds a new mesh.
 */
using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

public static partial class MeshBuilder
{
    /// <summary>Recomputes smooth normals (area-weighted over the triangles that share a vertex).</summary>
    public static Mesh SmoothNormals(Mesh mesh)
    {
        var normals = new Vector3[mesh.Vertices.Length];
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = FaceNormal(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            // The face normal is left unnormalised, as its length is twice the triangle's area:
            // legs of 2 and 2 add a vector four times as long as legs of 1 and 1. Sharing goes by
            // index, so vertices duplicated at one position, as along a UV seam, are not averaged
            // together.
            normals[idx[i]] += f;
            normals[idx[i + 1]] += f;
            normals[idx[i + 2]] += f;
        }
        // A vertex in no triangle, or one whose faces cancel out, gets an upward normal instead of
        // NaN from normalising zero.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        mesh.Normals = normals;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A faceted copy: every triangle gets its own three vertices with the face's normal
    /// (rocks, buildings).</summary>
    public static Mesh FlatShaded(Mesh mesh)
    {
        var idx = mesh.Indices;
        var vertices = new Vector3[idx.Length];
        var normals = new Vector3[idx.Length];
        // UVs and colours are carried over only when the source has exactly one per vertex;
        // otherwise the copy has none.
        var uvs = mesh.Uvs.Length == mesh.Vertices.Length ? new Vector2[idx.Length] : Array.Empty<Vector2>();
        var colors = mesh.Colors.Length == mesh.Vertices.Length ? new Color[idx.Length] : Array.Empty<Color>();
        var indices = new int[idx.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = FaceNormal(mesh.Vertices[idx[i]], mesh.Vertices[idx[i + 1]], mesh.Vertices[idx[i + 2]]);
            var n = f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int src = idx[i + k];
                vertices[i + k] = mesh.Vertices[src];
                normals[i + k] = n;
                if (uvs.Length > 0) uvs[i + k] = mesh.Uvs[src];
                if (colors.Length > 0) colors[i + k] = mesh.Colors[src];
                // No corner is shared any more, so each index is simply its own position.
                indices[i + k] = i + k;
            }
        }
        return new Mesh { Name = mesh.Name, Vertices = vertices, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices };
    }

    /// <summary>Paints every vertex one colour (kept when meshes are combined).</summary>
    public static Mesh Colorize(Mesh mesh, Color color)
    {
        var colors = new Color[mesh.Vertices.Length];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        mesh.MarkChanged();
        return mesh;
    }
}
