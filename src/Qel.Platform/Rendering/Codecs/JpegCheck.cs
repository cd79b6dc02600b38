namespace Qel.Platform.Rendering.Codecs;

/// <summary>A structural check of JPEG bytes before decoding: the decoder loops forever on some
/// truncated headers, so bytes from outside must walk cleanly from the start marker through the
/// segments to the scan and end with the end-of-image marker.</summary>
static class JpegCheck
{
    public static bool LooksLikeJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    public static bool IsWellFormed(ReadOnlySpan<byte> b)
    {
        if (!LooksLikeJpeg(b) || b.Length < 8) return false;
        int end = b.Length;
        while (end > 2 && b[end - 1] == 0) end--; // some writers pad
        if (b[end - 2] != 0xFF || b[end - 1] != 0xD9) return false;
        int i = 2;
        while (i + 4 <= end)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            if (marker == 0xD9) return false; // ends before any picture data
            int length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2 || i + 2 + length > end) return false;
            if (marker == 0xDA) return i + 2 + length < end - 2; // the scan follows; it must not be empty
            i += 2 + length;
        }
        return false;
    }
}
