using System.Text;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>A remote call as it travels. Two forms are read: the short one every peer writes, and the older
/// fixed-width one (kind <see cref="PeerMessage.Rpc"/>: 32-bit prefix, sender, view and group, a 64-bit time,
/// strings after a 16-bit length). The short form (kind <see cref="PeerMessage.ShortRpc"/>):
/// <code>
/// prefix signed varint · sender varint · time signed varint (whole ms) · view (varint: id × 2, or owner × 2 + 1
/// then the offset in the owner's block) · group × 8 + mode varint · name (varint byte count, UTF-8)
/// · argument head varint (count, then 2 bits of type per argument) · each argument: int signed varint,
/// float 32 bits, string (varint byte count, UTF-8)
/// </code></summary>
internal struct RpcMessage
{
    public int Prefix;
    public int Sender;
    public double Stamp;
    public int ViewId;
    public int Group;
    public byte Mode;
    public string Name;
    public object[] Args;

    const int IntTag = 1, FloatTag = 2, StringTag = 3;
    const int BlockBits = 20;
    const int BlockMask = (1 << BlockBits) - 1;
    const int MaxBlockOwner = (int.MaxValue >> BlockBits) - 1;

    /// <summary>Writes the short form; false (nothing written) when an argument is of a type the wire does not
    /// carry, or a number does not suit the short form (the older form carries it then).</summary>
    public readonly bool TryWrite(NetDataWriter w)
    {
        if (Args.Length > WireLimits.MaxArgs || ViewId < 0 || Group < 0 || Sender < 0) return false;
        uint head = (uint)Args.Length;
        for (int i = 0; i < Args.Length; i++)
        {
            uint tag = Args[i] switch { int => IntTag, float => FloatTag, string => StringTag, _ => 0u };
            if (tag == 0) return false;
            head |= tag << (3 + 2 * i);
        }
        w.Put((byte)PeerMessage.ShortRpc);
        StreamWire.PutSigned(w, Prefix);
        StreamWire.PutUnsigned(w, (uint)Sender);
        StreamWire.PutSigned(w, StreamWire.ToMs(Stamp)); // zig-zag, up to ten bytes
        if (ViewId >= NetworkView.FirstAllocatedId)
        {
            StreamWire.PutUnsigned(w, (uint)ViewRegistry.OwnerOfAllocated(ViewId) << 1 | 1);
            StreamWire.PutUnsigned(w, (uint)(ViewId & BlockMask));
        }
        else
        {
            StreamWire.PutUnsigned(w, (uint)ViewId << 1);
        }
        StreamWire.PutUnsigned64(w, (ulong)Group << 3 | Mode);
        PutText(w, Name, WireLimits.MaxNameChars);
        StreamWire.PutUnsigned(w, head);
        foreach (var a in Args)
        {
            switch (a)
            {
                case int v: StreamWire.PutSigned(w, v); break;
                case float f: w.Put(f); break;
                case string s: PutText(w, s, WireLimits.MaxStringChars); break;
            }
        }
        return true;
    }

    /// <summary>Reads the short form after its kind byte; false when anything is out of bounds.</summary>
    public static bool TryReadShort(NetDataReader r, out RpcMessage m)
    {
        m = default;
        if (!StreamWire.TryGetSigned(r, out var prefix) || !StreamWire.TryGetUnsigned(r, out var sender) || sender > int.MaxValue
            || !StreamWire.TryGetSigned64(r, out var ms) || !StreamWire.TryGetUnsigned(r, out var view))
            return false;
        m.Prefix = (int)prefix;
        m.Sender = (int)sender;
        m.Stamp = ms / 1000.0;
        if ((view & 1) == 0)
        {
            m.ViewId = (int)(view >> 1); // below 2^31 by the shift
        }
        else
        {
            uint owner = view >> 1;
            if (owner > MaxBlockOwner || !StreamWire.TryGetUnsigned(r, out var offset) || offset > BlockMask) return false;
            m.ViewId = ViewRegistry.BlockStart((int)owner) + (int)offset;
        }
        if (!StreamWire.TryGetUnsigned64(r, out var groupMode) || groupMode >> 3 > int.MaxValue) return false;
        m.Group = (int)(groupMode >> 3);
        m.Mode = (byte)(groupMode & 7);
        if (m.Mode > (byte)RPCMode.AllBuffered || !TryGetText(r, WireLimits.MaxNameChars, out var name) || name.Length == 0) return false;
        m.Name = name;
        if (!StreamWire.TryGetUnsigned(r, out var head)) return false;
        int count = (int)(head & 7);
        if (count > WireLimits.MaxArgs || head >> (3 + 2 * count) != 0) return false;
        var args = new object[count];
        for (int i = 0; i < count; i++)
        {
            switch ((head >> (3 + 2 * i)) & 3)
            {
                case IntTag when StreamWire.TryGetSigned(r, out var v): args[i] = (int)v; break;
                case FloatTag when r.TryGetFloat(out var f): args[i] = f; break;
                case StringTag when TryGetText(r, WireLimits.MaxStringChars, out var s): args[i] = s; break;
                default: return false;
            }
        }
        m.Args = args;
        return true;
    }

    /// <summary>Reads the older fixed-width form after its kind byte.</summary>
    public static bool TryReadLong(NetDataReader r, out RpcMessage m)
    {
        m = default;
        if (!r.TryGetInt(out m.Prefix) || !r.TryGetInt(out m.Sender) || !r.TryGetDouble(out m.Stamp)
            || !r.TryGetInt(out m.ViewId) || !r.TryGetInt(out m.Group) || !r.TryGetByte(out m.Mode) || m.Mode > (byte)RPCMode.AllBuffered
            || !RpcArgs.TryGetCapped(r, WireLimits.MaxNameChars, out var name) || name.Length == 0 || !RpcArgs.TryRead(r, out var args))
            return false;
        m.Name = name;
        m.Args = args;
        return true;
    }

    /// <summary>A string cut to <paramref name="maxChars"/>, as a byte count and its UTF-8.</summary>
    static void PutText(NetDataWriter w, string s, int maxChars)
    {
        if (s.Length > maxChars) s = s[..maxChars];
        int length = Encoding.UTF8.GetByteCount(s);
        StreamWire.PutUnsigned(w, (uint)length);
        Span<byte> bytes = length <= 256 ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(s, bytes);
        w.Put(bytes);
    }

    /// <summary>A string of at most <paramref name="maxChars"/> characters; bytes that are not UTF-8 read as
    /// replacement characters.</summary>
    static bool TryGetText(NetDataReader r, int maxChars, out string value)
    {
        value = "";
        if (!StreamWire.TryGetUnsigned(r, out var length) || length > maxChars * 3 || length > r.AvailableBytes) return false;
        value = Encoding.UTF8.GetString(r.RawData, r.Position, (int)length);
        r.SkipBytes((int)length);
        return value.Length <= maxChars;
    }
}
