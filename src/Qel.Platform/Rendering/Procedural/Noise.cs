namespace Qel.Platform.Rendering.Procedural;

/// <summary>Value noise from 0 to 1: smooth, repeatable from a seed, optionally tiling with a period.</summary>
public static class Noise
{
    /// <summary>A repeatable value from 0 to 1 for a lattice point and a seed (also used for scattering).</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static int Wrap(int v, int period) => period > 0 ? ((v % period) + period) % period : v;

    /// <summary>Noise at (x, y) in lattice units; <paramref name="period"/> &gt; 0 makes it tile.</summary>
    public static float Value(float x, float y, int seed = 0, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Octaves of value noise, each twice the frequency and <paramref name="gain"/> the weight;
    /// normalised to 0..1.</summary>
    public static float Fractal(float x, float y, int octaves = 4, int seed = 0, float gain = 0.5f, int period = 0) =>
        Octaves(x, y, octaves, seed, gain, period, 7919);

    /// <summary>Half-weight octaves whose seeds step by 17: the field the game's ground, hills, coats and
    /// paints are drawn from (a different octave seeding would redraw them all).</summary>
    public static float Fbm(float x, float y, int octaves = 4, int seed = 0, int period = 0) =>
        Octaves(x, y, octaves, seed, 0.5f, period, 17);

    static float Octaves(float x, float y, int octaves, int seed, float gain, int period, int seedStep)
    {
        float sum = 0, weight = 1, total = 0, f = 1;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += Value(x * f, y * f, seed + o * seedStep, period > 0 ? period * (int)f : 0) * weight;
            total += weight;
            weight *= gain;
            f *= 2;
        }
        return sum / total;
    }
}
