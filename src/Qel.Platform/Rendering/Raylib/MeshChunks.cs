/*
 * Cuts an indexed mesh into pieces that 16-bit indices can address. Split walks the triangles in
 * order, copies each vertex into the current piece the first time that piece uses it, and
 * renumbers the indices to match. When the next triangle might not fit, the piece is closed and a
 * new one begins, so a vertex used on both sides of a cut is stored twice.
 */
using System.Numerics;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>A piece of a mesh small enough for 16-bit indices.</summary>
sealed class MeshChunk
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public ushort[] Indices = Array.Empty<ushort>();
}

static class MeshChunks
{
    /// <summary>
    /// Keeps the highest local index at 65534, within a ushort.
    /// </summary>
    public const int MaxVertices = 65535;

    /// <summary>Splits a mesh into chunks of at most <paramref name="maxVertices"/> vertices, keeping
    /// triangles whole. Missing normals become up, missing UVs zero; colours are kept only when given
    /// for every vertex.</summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        var src = mesh.Vertices;
        // An array whose length differs from the vertex count is treated as missing.
        bool hasNormals = mesh.Normals.Length == src.Length;
        bool hasUvs = mesh.Uvs.Length == src.Length;
        bool hasColors = mesh.Colors.Length == src.Length && src.Length > 0;
        var idx = mesh.Indices;
        // Source vertex index to its index in the current chunk.
        var remap = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<ushort>();

        // Closes the current chunk, if it has triangles. The remap must be emptied together with
        // the lists, or the next chunk would refer to vertices it does not hold.
        void Flush()
        {
            if (indices.Count == 0) return;
            chunks.Add(new MeshChunk
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uvs = uvs.ToArray(),
                Colors = hasColors ? colors.ToArray() : Array.Empty<Color>(),
                Indices = indices.ToArray(),
            });
            remap.Clear();
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
        }

        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            // Drops a triangle with an index out of range; the cast turns a negative index into a
            // huge number, so one comparison covers both ends.
            if ((uint)idx[t] >= src.Length || (uint)idx[t + 1] >= src.Length || (uint)idx[t + 2] >= src.Length) continue;
            // Reserves room for three new vertices even if some are shared: with a limit of 4,
            // triangles (0,1,2) and (0,2,3) end in two chunks.
            if (positions.Count + 3 > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out int local))
                {
                    local = positions.Count;
                    remap[v] = local;
                    positions.Add(src[v]);
                    normals.Add(hasNormals ? mesh.Normals[v] : Vector3.UnitY);
                    uvs.Add(hasUvs ? mesh.Uvs[v] : Vector2.Zero);
                    if (hasColors) colors.Add(mesh.Colors[v]);
                }
                indices.Add((ushort)local);
            }
        }
        Flush();
        return chunks;
    }
}
