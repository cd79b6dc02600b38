/*
 * Converts between RGBA pixels and encoded picture bytes, all in memory. PNG output goes to
 * PngEncoder and JPEG output to the stb writer, while the stb reader does the decoding once
 * JpegCheck has screened data that starts like a JPEG. The encoders throw when the pixels are too
 * few for the size; decoding answers unreadable input with null. No state is kept between calls.
 */
using System.Runtime.InteropServices;
using Read = StbImageSharp;
using Write = StbImageWriteSharp;

namespace Qel.Platform.Rendering.Codecs;

/// <summary>PNG and JPEG in and out of <see cref="Texture2D"/> pixels (photos, screenshots, avatars),
/// without a window.</summary>
public static class ImageCodec
{
    public static byte[] EncodePng(Texture2D texture) => PngEncoder.Encode(texture.Pixels, texture.Width, texture.Height);

    public static byte[] EncodePng(ReadOnlySpan<Rgba32> pixels, int width, int height) => PngEncoder.Encode(pixels, width, height);

    /// <summary>JPEG at a quality from 1 to 100; alpha is dropped.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = 90) => EncodeJpeg(texture.Pixels, texture.Width, texture.Height, quality);

    public static byte[] EncodeJpeg(ReadOnlySpan<Rgba32> pixels, int width, int height, int quality = 90)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) throw new ArgumentException("pixel count does not match the size");
        // Surplus pixels are cut off, so five pixels for a 2 by 2 picture give 16 bytes.
        var rgba = MemoryMarshal.AsBytes(pixels[..(width * height)]).ToArray();
        using var stream = new MemoryStream();
        new Write.ImageWriter().WriteJpg(rgba, width, height, Write.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; null for anything that is not a picture.</summary>
    public static Texture2D? DecodeImage(byte[]? bytes, string name = "")
    {
        if (bytes == null || bytes.Length == 0) return null;
        // Has to come before FromMemory: the catch below can turn an exception into null, but not
        // a decoder that never returns.
        if (JpegCheck.LooksLikeJpeg(bytes) && !JpegCheck.IsWellFormed(bytes)) return null;
        Read.ImageResult image;
        try
        {
            // Asking for four components makes the reader expand grey and RGB pictures too, which
            // is why the sizes below count 4 bytes per pixel whatever the source held.
            image = Read.ImageResult.FromMemory(bytes, Read.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4) return null;
        var t = new Texture2D(image.Width, image.Height, name);
        MemoryMarshal.Cast<byte, Rgba32>(image.Data.AsSpan(0, image.Width * image.Height * 4)).CopyTo(t.Pixels);
        return t;
    }
}
