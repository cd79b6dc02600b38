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

    /// <summary>The resized JPEG, or null when the bytes are not a JPEG picture this service accepts.</summary>
    public static byte[]? Resize(byte[] upload)
    {
        // Only JPEG is accepted: the decoder would take other formats too.
        if (upload.Length < 4 || upload[0] != 0xFF || upload[1] != 0xD8 || upload[2] != 0xFF) return null;
        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(upload, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width < 1 || i.Height < 1 || i.Width > MaxSourceSide || i.Height > MaxSourceSide) return null;
            }
            image = ImageResult.FromMemory(upload, ReadComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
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
