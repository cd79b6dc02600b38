using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Qel.Services.Account;

/// <summary>Turns an uploaded profile screenshot into the smaller copy other players download.</summary>
public static class ScreenshotImages
{
    public const int MaxUploadBytes = 4 * 1024 * 1024;
    public const int MaxSourceSide = 8192;
    public const int MaxWidth = 720;
    public const int MaxHeight = 360;

    public static readonly TimeSpan DecodeTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>The resized JPEG, or null when the bytes are not a JPEG picture this service accepts.</summary>
    public static async Task<byte[]?> ResizeAsync(byte[] upload)
    {
        // Only JPEG is accepted: the decoder would take other formats too.
        if (!JpegShape.LooksDecodable(upload, MaxSourceSide)) return null;
        var work = Task.Run(() => Resize(upload));
        try
        {
            return await work.WaitAsync(DecodeTimeLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return null;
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
        if (image.Width < 1 || image.Height < 1 || image.Width > MaxSourceSide || image.Height > MaxSourceSide) return null;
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
