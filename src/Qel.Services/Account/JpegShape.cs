namespace Qel.Services.Account;

public enum JpegVerdict
{
    Decodable,
    Malformed,
    /// <summary>Well formed, but declaring more pixels than allowed.</summary>
    TooLarge,
}

/// <summary>
/// A walk over a JPEG's marker segments before any decoding: the decoder can spin for ever on some
/// broken inputs, so only files with a start, a frame header of sane size, a scan and an end reach it.
/// </summary>
public static class JpegShape
{
    /// <summary>Judges the file from its markers alone; every frame header counts against the pixel limit.</summary>
    public static JpegVerdict Check(ReadOnlySpan<byte> data, int maxSide, long maxPixels)
    {
        var shape = Walk(data, maxSide, out var pixels);
        return shape && pixels > maxPixels ? JpegVerdict.TooLarge : shape ? JpegVerdict.Decodable : JpegVerdict.Malformed;
    }

    static bool Walk(ReadOnlySpan<byte> data, int maxSide, out long pixels)
    {
        pixels = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        if (data[^2] != 0xFF || data[^1] != 0xD9) return false;
        var frame = false;
        var pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) return false;
            var marker = data[pos + 1];
            if (marker == 0xFF)
            {
                pos++;
                continue;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }
            var length = (data[pos + 2] << 8) | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8) return false;
                var height = (data[pos + 5] << 8) | data[pos + 6];
                var width = (data[pos + 7] << 8) | data[pos + 8];
                var components = data[pos + 9];
                if (width < 1 || height < 1 || width > maxSide || height > maxSide || components is not (1 or 3)) return false;
                pixels = Math.Max(pixels, (long)width * height);
                frame = true;
            }
            if (marker == 0xDA) return frame;
            pos += 2 + length;
        }
        return false;
    }
}
