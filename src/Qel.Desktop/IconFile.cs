namespace Qel.Desktop;

/// <summary>A Windows icon file holding one PNG picture (Windows Vista and later read PNG inside .ico),
/// for the Windows build's program icon.</summary>
internal static class IconFile
{
    public static byte[] FromPng(byte[] png, int size)
    {
        if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 1 to 256 pixels");
        const int headerSize = 6, entrySize = 16;
        var ico = new byte[headerSize + entrySize + png.Length];
        var w = new BinaryWriter(new MemoryStream(ico));
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)1); // one picture
        w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
        w.Write((byte)(size == 256 ? 0 : size));
        w.Write((byte)0); // no palette
        w.Write((byte)0);
        w.Write((ushort)1); // colour planes
        w.Write((ushort)32); // bits per pixel
        w.Write((uint)png.Length);
        w.Write((uint)(headerSize + entrySize));
        w.Write(png);
        w.Flush();
        return ico;
    }
}
