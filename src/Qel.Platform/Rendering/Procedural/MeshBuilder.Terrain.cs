using System.Numerics;

namespace Qel.Platform.Rendering.Procedural;

public static partial class MeshBuilder
{
    /// <summary>A height-field over [origin.X, origin.X + sizeX] x [origin.Y, origin.Y + sizeZ] with
    /// <paramref name="resolution"/> cells per side; vertex colours come from
    /// <paramref name="color"/>(x, z, height, normal). Normals follow the function's slope.</summary>
    public static Mesh Terrain(Func<float, float, float> height, float sizeX, float sizeZ, int resolution,
        Func<float, float, float, Vector3, Color>? color = null, Vector2 origin = default)
    {
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), "a terrain needs at least one cell");
        int n = resolution + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = color == null ? Array.Empty<Color>() : new Color[n * n];
        float dx = sizeX / resolution, dz = sizeZ / resolution;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = origin.X + i * dx, z = origin.Y + j * dz;
                float y = height(x, z);
                int k = j * n + i;
                vertices[k] = new Vector3(x, y, z);
                // Central differences of the function itself, so chunk edges match their neighbours.
                float hx = height(x + dx, z) - height(x - dx, z);
                float hz = height(x, z + dz) - height(x, z - dz);
                normals[k] = Vector3.Normalize(new Vector3(-hx / (2 * dx), 1, -hz / (2 * dz)));
                uvs[k] = new Vector2(i / (float)resolution, j / (float)resolution);
                if (color != null) colors[k] = color(x, z, y, normals[k]);
            }
        var indices = new int[resolution * resolution * 6];
        int t = 0;
        for (int j = 0; j < resolution; j++)
            for (int i = 0; i < resolution; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n + 1, d = a + n;
                // Seen from above (+Y) with X right and Z up the screen, a→b→c is counter-clockwise.
                indices[t++] = a; indices[t++] = b; indices[t++] = c;
                indices[t++] = a; indices[t++] = c; indices[t++] = d;
            }
        return new Mesh { Name = "terrain", Vertices = vertices, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices };
    }
}
