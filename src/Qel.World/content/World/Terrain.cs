using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.World;

/// <summary>The ground of a map as a height grid: rolling meadows, peaks, the sea shore, lakes and the
/// flattened floors of the areas, all kept between the map's floor and ceiling. Coloured by height and
/// slope: sand at the water line, grass, rock on steep slopes, snow on the peaks.</summary>
public sealed class Terrain
{
    public const float Cell = 2.5f;
    public const int CellsPerChunk = 40;

    readonly MapDefinition _map;
    readonly float[,] _h;
    readonly float[] _areaTargets;
    public readonly int Cells;

    public Terrain(MapDefinition map)
    {
        _map = map;
        _areaTargets = map.Areas.Select(a => a.GroundHeight ?? Natural(a.Centre.X, a.Centre.Y)).ToArray();
        Cells = (int)(map.HalfSize * 2 / Cell);
        _h = new float[Cells + 1, Cells + 1];
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
                _h[i, j] = Shape(-map.HalfSize + i * Cell, -map.HalfSize + j * Cell);
    }

    public int ChunksPerSide => Cells / CellsPerChunk;

    /// <summary>Ground height at a point (bilinear over the grid, as the mesh is).</summary>
    public float Height(float x, float z)
    {
        float fx = Math.Clamp((x + _map.HalfSize) / Cell, 0, Cells - 0.0001f);
        float fz = Math.Clamp((z + _map.HalfSize) / Cell, 0, Cells - 0.0001f);
        int i = (int)fx, j = (int)fz;
        float tx = fx - i, tz = fz - j;
        float a = _h[i, j] + (_h[i + 1, j] - _h[i, j]) * tx;
        float b = _h[i, j + 1] + (_h[i + 1, j + 1] - _h[i, j + 1]) * tx;
        return a + (b - a) * tz;
    }

    public Vector3 Normal(float x, float z)
    {
        float dx = Height(x + Cell, z) - Height(x - Cell, z);
        float dz = Height(x, z + Cell) - Height(x, z - Cell);
        return Vector3.Normalize(new Vector3(-dx, 2 * Cell, -dz));
    }

    static float Smooth(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);

    float Natural(float x, float z)
    {
        int s = _map.Seed;
        float h = 1.5f + 9f * (Noise.Fbm(x * 0.006f + 10, z * 0.006f + 10, 4, s) - 0.45f);
        foreach (var (c, r, height) in _map.Peaks)
        {
            float t = Vector2.Distance(new Vector2(x, z), c) / r;
            if (t >= 1) continue;
            float f = (1 - t * t) * (1 - t * t);
            h += height * f + 9f * f * (Noise.Fbm(x * 0.03f, z * 0.03f, 3, s + 3) - 0.5f);
        }
        // a ring of low hills closes the land edges; the south is open sea
        float edge = MathF.Max(MathF.Abs(x), z) - (_map.HalfSize - 35);
        if (edge > 0) h += edge * edge * 0.012f;
        return h;
    }

    float Shape(float x, float z)
    {
        float h = Natural(x, z);
        var p = new Vector2(x, z);

        // area floors first, blended wide so their edges read as slopes, not walls
        for (int ai = 0; ai < _map.Areas.Count; ai++)
        {
            var area = _map.Areas[ai];
            float d = Vector2.Distance(p, area.Centre);
            float w = Smooth(1 - (d - area.Radius * 0.7f) / (area.Radius * 0.9f));
            if (w <= 0) continue;
            float target = _areaTargets[ai];
            if (area.Kind == AreaKind.Mountains) target = MathF.Max(target, h * 0.9f); // a shelf on the slope, not a hole in it
            h += (target - h) * w;
        }

        // then the sea floor beyond the shore, which also runs under the beach and the boat yard's piers
        float sea = Smooth((_map.SeaShoreZ + 10 - z) / 40);
        h += (-11.5f - h) * sea;

        foreach (var lake in _map.Lakes)
        {
            float t = Vector2.Distance(p, lake.Centre) / lake.Radius;
            if (t < 1.5f)
            {
                float shore = _map.WaterLevel + 1.2f;
                h += (shore - h) * Smooth((1.5f - t) / 0.5f) * 0.8f;
                if (t < 1) h = MathF.Min(h, _map.WaterLevel + 0.8f - lake.Depth * (1 - t * t));
            }
        }
        return Math.Clamp(h, _map.MinHeight + 0.1f, _map.MaxHeight - 0.5f);
    }

    /// <summary>Ground colour from height, slope and gentle noise.</summary>
    public Color ColourAt(float x, float z, float h, Vector3 n)
    {
        float k = Noise.Fbm(x * 0.02f, z * 0.02f, 3, _map.Seed + 11);
        var (light, dark) = _map.Grass ?? (Palette.GrassLight, Palette.GrassDark);
        var grass = Color.Lerp(light, dark, Smooth(k * 1.4f - 0.2f));
        float slope = 1 - n.Y;
        var c = grass;
        float sand = Smooth((_map.WaterLevel + 2.6f - h) / 1.6f);
        c = Color.Lerp(c, Palette.Sand, sand);
        // each area's own ground, so the places read from afar
        c = AreaGround.Over(_map, c, x, z);
        // high ground turns to rock on gentler slopes, so the mountains read as mountains, not green hills
        float high = Smooth((h - 14) / 12);
        c = Color.Lerp(c, Palette.Rock, Smooth((slope - 0.22f + high * 0.14f) / 0.16f));
        c = Color.Lerp(c, Palette.Snow, Smooth((h - 29 + k * 6) / 5));
        if (h < _map.WaterLevel - 0.5f) c = Color.Lerp(c, Color.FromHex(0xBFAF85), 0.6f);
        return c.WithAlpha(1);
    }

    /// <summary>The ground mesh of one chunk (chunks are counted from the -x, -z corner).</summary>
    public MeshData ChunkMesh(int ci, int cj)
    {
        var m = new MeshData();
        int n = CellsPerChunk;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                int gi = ci * n + i, gj = cj * n + j;
                float x = -_map.HalfSize + gi * Cell, z = -_map.HalfSize + gj * Cell;
                float h = _h[gi, gj];
                var normal = Normal(x, z);
                m.Paint = ColourAt(x, z, h, normal);
                m.Vertex(new Vector3(x, h, z), normal, new Vector2(x / 8f, z / 8f));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i;
                m.Quad(a, a + 1, a + n + 2, a + n + 1);
            }
        return m;
    }

    /// <summary>A soft grey detail texture the vertex colours are multiplied with.</summary>
    public static readonly Lazy<Texture2D> Detail = new(() => TextureBuilder.FromFunction(128, 128, (u, v) =>
    {
        float k = 0.86f + 0.2f * Noise.Fbm(u * 16, v * 16, 3, 5, 16);
        return new Color(k, k, k);
    }, "ground detail"));
}
