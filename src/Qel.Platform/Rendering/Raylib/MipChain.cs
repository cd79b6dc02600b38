namespace Qel.Platform.Rendering.Raylib;

/// <summary>A texture's smaller copies down to one pixel, averaged 2 × 2 on the CPU and laid end to end
/// as the GPU upload wants them. The driver's own mipmap generation runs in software on machines
/// without a GPU and cost more than the pictures took to paint.</summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a picture of this size has (the picture included).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2) levels++;
        return levels;
    }

    /// <summary>The picture followed by each smaller level; sides halve (rounding down, never below 1).</summary>
    public static Rgba32[] Build(Rgba32[] pixels, int width, int height)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h;
        var chain = new Rgba32[total];
        Array.Copy(pixels, chain, (long)width * height);
        int source = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int target = source + sw * sh;
            Halve(chain, source, sw, sh, target, dw, dh);
            source = target;
            (sw, sh) = (dw, dh);
        }
        return chain;
    }

    static void Halve(Rgba32[] chain, int source, int sw, int sh, int target, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                var a = chain[source + y0 * sw + x0];
                var b = chain[source + y0 * sw + x1];
                var c = chain[source + y1 * sw + x0];
                var d = chain[source + y1 * sw + x1];
                chain[target + y * dw + x] = new Rgba32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }
}
