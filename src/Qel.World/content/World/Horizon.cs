using System.Numerics;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.World;

/// <summary>The land and sea beyond a map's edge, seen but never reached: the edge hills rise into a far
/// range of mountains, and where the map ends in sea the sea goes on to the horizon. It joins the ground
/// at the ground's own edge vertices, so no gap opens at the seam.</summary>
public static class Horizon
{
    /// <summary>How far the ring reaches beyond the edge: past the camera's far plane from anywhere inside.</summary>
    public const float Reach = 320f;

    // Rows of the ring, by distance beyond the edge: fine at the seam, coarse far out.
    static readonly float[] Rows = [0, 2.5f, 8, 18, 32, 52, 80, 115, 160, 215, 270, Reach];

    /// <summary>Height beyond the edge: the edge's own height, then mountains inland or the sea floor.</summary>
    public static float Height(Terrain ground, MapDefinition map, float x, float z)
    {
        float half = map.HalfSize;
        float ex = Math.Clamp(x, -half, half), ez = Math.Clamp(z, -half, half);
        float edge = ground.Height(ex, ez);
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(ex, ez));
        if (d <= 0) return edge;
        bool sea = edge < map.WaterLevel - 0.5f;
        if (sea) return edge + (map.MinHeight + 0.5f - edge) * Smooth(d / 40f);
        float ridge = 28 + 40 * Noise.Fbm(x * 0.008f + 3, z * 0.008f - 7, 4, map.Seed + 21);
        float crags = 10 * Noise.Fbm(x * 0.03f, z * 0.03f, 3, map.Seed + 22);
        return edge + (ridge + crags) * Smooth(d / 150f);
    }

    static float Smooth(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);

    /// <summary>The ring as one mesh: a strip along each side at the ground's own spacing, and a block at
    /// each corner.</summary>
    public static MeshData Mesh(Terrain ground, MapDefinition map)
    {
        var m = new MeshData();
        float half = map.HalfSize;
        int cells = ground.Cells;
        var along = Enumerable.Range(0, cells + 1).Select(i => -half + i * Terrain.Cell).ToArray();
        // Each side: (point on the edge at s, outward direction).
        (Func<float, Vector2> edge, Vector2 outward)[] sides =
        [
            (s => new Vector2(s, half), Vector2.UnitY),
            (s => new Vector2(-s, -half), -Vector2.UnitY),
            (s => new Vector2(half, -s), Vector2.UnitX),
            (s => new Vector2(-half, s), -Vector2.UnitX),
        ];
        foreach (var (edge, outward) in sides)
            Grid(m, ground, map, along.Length, Rows.Length, (i, j) => edge(along[i]) + outward * Rows[j]);
        foreach (var (sx, sz) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var corner = new Vector2(sx * half, sz * half);
            bool flip = sx * sz < 0;
            Grid(m, ground, map, Rows.Length, Rows.Length, (i, j) =>
                corner + new Vector2(sx * Rows[flip ? j : i], sz * Rows[flip ? i : j]));
        }
        return m;
    }

    static void Grid(MeshData m, Terrain ground, MapDefinition map, int columns, int rows, Func<int, int, Vector2> at)
    {
        int first = m.VertexCount;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                var p = at(i, j);
                float h = Height(ground, map, p.X, p.Y);
                float step = 4f;
                float dx = Height(ground, map, p.X + step, p.Y) - Height(ground, map, p.X - step, p.Y);
                float dz = Height(ground, map, p.X, p.Y + step) - Height(ground, map, p.X, p.Y - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
                m.Paint = ground.ColourAt(p.X, p.Y, h, normal);
                m.Vertex(new Vector3(p.X, h, p.Y), normal, new Vector2(p.X / 8f, p.Y / 8f));
            }
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < columns - 1; i++)
            {
                int a = first + j * columns + i;
                m.Quad(a, a + 1, a + columns + 1, a + columns);
            }
    }
}
