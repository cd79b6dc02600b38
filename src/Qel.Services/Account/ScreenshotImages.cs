using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Qel.Services.Account;

/// <summary>Why an upload was not turned into a served picture.</summary>
public enum ResizeRefusal
{
    None,
    /// <summary>Not a JPEG this service decodes.</summary>
    NotJpeg,
    /// <summary>The header declares more pixels than a profile picture needs.</summary>
    TooLarge,
    /// <summary>Every decode slot stayed taken for the whole wait.</summary>
    Busy,
}

/// <summary>Turns an uploaded profile screenshot into the smaller copy other players download.</summary>
public static class ScreenshotImages
{
    public const int MaxUploadBytes = 4 * 1024 * 1024;
    public const int MaxSourceSide = 8192;
    /// <summary>The most pixels a header may declare: a whole 3840 × 2160 screen, the largest common one
    /// (about 25 MB decoded). A profile picture is served at 720 × 360 at most, so more is never needed.</summary>
    public const int MaxSourcePixels = 3840 * 2160;
    public const int MaxWidth = 720;
    public const int MaxHeight = 360;
    /// <summary>Decodes running at once; further uploads wait for a slot.</summary>
    public const int MaxConcurrentDecodes = 2;

    public static readonly TimeSpan DecodeTimeLimit = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan SlotWait = TimeSpan.FromSeconds(10);

    static readonly SemaphoreSlim DecodeSlots = new(MaxConcurrentDecodes, MaxConcurrentDecodes);
    static int decoding;
    static int mostAtOnce;

    /// <summary>The most decodes that have run at the same time in this process.</summary>
    internal static int MostAtOnce => Volatile.Read(ref mostAtOnce);

    /// <summary>The resized JPEG, or null with the reason.</summary>
    public static async Task<(byte[]? Resized, ResizeRefusal Refusal)> ResizeAsync(byte[] upload)
    {
        // Only JPEG is accepted (the decoder would take other formats too), and its size is judged from
        // the header before a byte is decoded.
        var shape = JpegShape.Check(upload, MaxSourceSide, MaxSourcePixels);
        if (shape != JpegVerdict.Decodable) return (null, shape == JpegVerdict.TooLarge ? ResizeRefusal.TooLarge : ResizeRefusal.NotJpeg);
        if (!await DecodeSlots.WaitAsync(SlotWait).ConfigureAwait(false)) return (null, ResizeRefusal.Busy);
        // The slot is given back when the decode really ends, not when the wait for it gives up.
        var work = Task.Run(() =>
        {
            var now = Interlocked.Increment(ref decoding);
            for (var seen = Volatile.Read(ref mostAtOnce); now > seen; seen = Volatile.Read(ref mostAtOnce))
                Interlocked.CompareExchange(ref mostAtOnce, now, seen);
            try
            {
                return Resize(upload);
            }
            finally
            {
                Interlocked.Decrement(ref decoding);
                DecodeSlots.Release();
            }
        });
        try
        {
            var resized = await work.WaitAsync(DecodeTimeLimit).ConfigureAwait(false);
            return (resized, resized is null ? ResizeRefusal.NotJpeg : ResizeRefusal.None);
        }
        catch (TimeoutException)
        {
            return (null, ResizeRefusal.NotJpeg);
        }
    }

    static byte[]? Resize(byte[] upload)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(upload, ReadComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            return null;
        }
        if (image.Width < 1 || image.Height < 1 || image.Width > MaxSourceSide || image.Height > MaxSourceSide
            || (long)image.Width * image.Height > MaxSourcePixels) return null;
        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / image.Width, (double)MaxHeight / image.Height));
        var width = Math.Max(1, (int)Math.Round(image.Width * scale));
        var height = Math.Max(1, (int)Math.Round(image.Height * scale));
        var pixels = width == image.Width && height == image.Height ? image.Data : BoxShrink(image.Data, image.Width, image.Height, width, height);
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, WriteComponents.RedGreenBlue, output, 85);
        return output.ToArray();
    }

    /// <summary>Averages every source pixel that falls into each target pixel (RGB, 3 bytes a pixel).</summary>
    static byte[] BoxShrink(byte[] source, int sw, int sh, int tw, int th)
    {
        var target = new byte[tw * th * 3];
        for (var ty = 0; ty < th; ty++)
        {
            var y0 = ty * sh / th;
            var y1 = Math.Max(y0 + 1, (ty + 1) * sh / th);
            for (var tx = 0; tx < tw; tx++)
            {
                var x0 = tx * sw / tw;
                var x1 = Math.Max(x0 + 1, (tx + 1) * sw / tw);
                long r = 0, g = 0, b = 0;
                for (var y = y0; y < y1; y++)
                {
                    var row = y * sw * 3;
                    for (var x = x0; x < x1; x++)
                    {
                        var p = row + x * 3;
                        r += source[p];
                        g += source[p + 1];
                        b += source[p + 2];
                    }
                }
                var n = (y1 - y0) * (x1 - x0);
                var o = (ty * tw + tx) * 3;
                target[o] = (byte)(r / n);
                target[o + 1] = (byte)(g / n);
                target[o + 2] = (byte)(b / n);
            }
        }
        return target;
    }
}
