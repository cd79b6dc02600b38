using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;

namespace Qel.World.account.companions;

/// <summary>
/// Profile screenshots on the device: file names made from friend codes only when the code is plain digits,
/// reads capped in size, and decoding that turns a broken or oversized picture into "no picture".
/// </summary>
public static class ScreenshotFiles
{
    /// <summary>A screenshot file larger than this is not read.</summary>
    public const int maxFileBytes = 8 * 1024 * 1024;

    /// <summary>A picture wider or taller than this is not decoded.</summary>
    public const int maxSide = 4096;

    /// <summary>Friend codes are the service's digits; anything else never becomes part of a path.</summary>
    public static bool isFriendCode(string? code) => !string.IsNullOrEmpty(code) && code.Length <= 12 && code.All(char.IsAsciiDigit);

    /// <summary>The file name of a player's screenshot, or null for a code that is not plain digits.</summary>
    public static string? fileOf(string? friendCode) => isFriendCode(friendCode) ? friendCode + ".jpg" : null;

    /// <summary>The file's bytes, or null when it is missing, unreadable or too large.</summary>
    public static byte[]? read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > maxFileBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"could not read the screenshot {path}: {e.Message}");
            return null;
        }
    }

    public static bool write(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>An opaque RGB picture from image bytes, or null for anything broken, empty or oversized.</summary>
    public static Texture2D? decode(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > maxFileBytes) return null;
        if (!fitsSize(bytes)) return null;
        var picture = ImageCodec.DecodeImage(bytes, name);
        if (picture == null) return null;
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = pixels[i] with { A = 255 };
        picture.Repeat = false;
        picture.MarkChanged();
        return picture;
    }

    /// <summary>Reads only the header, so a picture that claims a giant size is refused before any pixel is made.</summary>
    static bool fitsSize(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            return info is { Width: > 0 and <= maxSide, Height: > 0 and <= maxSide };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or EndOfStreamException)
        {
            return false;
        }
    }
}
