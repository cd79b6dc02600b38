namespace Qel.Services.Account;

/// <summary>
/// A walk over a JPEG's marker segments before any decoding: the decoder can spin for ever on some
/// broken inputs, so only files with a start, a frame header of sane size, a scan and an end reach it.
/// </summary>
public static class JpegShape
{
    public static bool LooksDecodable(ReadOnlySpan<byte> data, int maxSide)
    {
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
                frame = true;
            }
            if (marker == 0xDA) return frame;
            pos += 2 + length;
        }
        return false;
    }
}
