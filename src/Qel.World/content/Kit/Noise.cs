namespace Qel.World.Content.Kit;

/// <summary>Seeded value noise: smooth, repeatable, cheap. Values in 0..1.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float Fade(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise at a point; with <paramref name="period"/> above 0 it tiles every period cells.</summary>
    public static float Value(float x, float y, int seed = 0, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0), fy = Fade(y - y0);
        int X(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(X(x0), X(y0), seed), b = Hash(X(x0 + 1), X(y0), seed);
        float c = Hash(X(x0), X(y0 + 1), seed), d = Hash(X(x0 + 1), X(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves summed and normalised to 0..1.</summary>
    public static float Fbm(float x, float y, int octaves = 4, int seed = 0, int period = 0)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x * f, y * f, seed + o * 17, period > 0 ? period * (int)f : 0) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2;
        }
        return sum / norm;
    }
}
