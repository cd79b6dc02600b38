using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>The compact numbers of a samples packet. A samples packet carries every stream sample one peer
/// sends another in one tick: the level prefix and the packet's time once, then per sample a view
/// reference, its age and its length in as few bytes as the values need.
/// <code>
/// prefix byte   0x40 + level prefix (0..62), or 0x7F followed by the prefix as a signed varint
/// time          16 bits: the sender's network time in whole milliseconds, modulo 65,536
/// sample        head varint: bit 0 last sample, bit 1 age follows, bits 2-3 view form, the rest a number
///               [view form 2: block offset varint] [age signed varint, ms before the packet time]
///               [length varint, absent on the last sample] payload
/// </code>
/// View forms: 0 the number is the view id; 1 the number is an offset in the packet sender's own block;
/// 2 the number is the owner of the block, the offset follows.</summary>
internal static class StreamWire
{
    public const byte FirstPrefixByte = 0x40;
    public const byte LongPrefixByte = 0x7F;
    const int ShortPrefixes = LongPrefixByte - FirstPrefixByte;

    /// <summary>Samples in one packet at most; a longer packet is malformed.</summary>
    public const int MaxSamples = 128;

    /// <summary>A sample's age may span at most this many milliseconds either way (the time's wrap window).</summary>
    public const int MaxAgeMs = short.MaxValue;

    const int BlockBits = 20;
    const int BlockMask = (1 << BlockBits) - 1;
    const int MaxBlockOwner = (int.MaxValue >> BlockBits) - 1;

    public static bool IsSamplesPacket(byte first) => first >= FirstPrefixByte && first <= LongPrefixByte;

    public static void PutHeader(NetDataWriter w, int prefix, long timeMs)
    {
        if (prefix >= 0 && prefix < ShortPrefixes)
        {
            w.Put((byte)(FirstPrefixByte + prefix));
        }
        else
        {
            w.Put(LongPrefixByte);
            PutSigned(w, prefix);
        }
        w.Put((ushort)(timeMs & 0xFFFF));
    }

    /// <summary>Reads the prefix and the packet time, the full time taken nearest to <paramref name="nearMs"/>.</summary>
    public static bool TryGetHeader(NetDataReader r, long nearMs, out int prefix, out long timeMs)
    {
        prefix = 0;
        timeMs = 0;
        if (!r.TryGetByte(out var first) || !IsSamplesPacket(first)) return false;
        if (first == LongPrefixByte)
        {
            if (!TryGetSigned(r, out var p) || p < int.MinValue || p > int.MaxValue) return false;
            prefix = (int)p;
        }
        else
        {
            prefix = first - FirstPrefixByte;
        }
        if (!r.TryGetUShort(out var low)) return false;
        timeMs = Unwrap(low, nearMs);
        return true;
    }

    /// <summary>The full millisecond count with these low 16 bits that lies nearest to <paramref name="nearMs"/>.</summary>
    public static long Unwrap(ushort low, long nearMs)
    {
        long delta = (short)(ushort)(low - (nearMs & 0xFFFF));
        return nearMs + delta;
    }

    public static long ToMs(double seconds) => (long)Math.Round(seconds * 1000.0);

    /// <summary>Writes one sample's head, view, age and (unless last) length; the payload follows.</summary>
    public static void PutSampleHead(NetDataWriter w, int viewId, int packetSender, long ageMs, int length, bool last)
    {
        uint flags = (last ? 1u : 0u) | (ageMs != 0 ? 2u : 0u);
        if (viewId >= NetworkView.FirstAllocatedId)
        {
            int owner = ViewRegistry.OwnerOfAllocated(viewId);
            uint offset = (uint)(viewId & BlockMask);
            if (owner == packetSender)
            {
                PutUnsigned(w, (offset << 4) | (1u << 2) | flags);
            }
            else
            {
                PutUnsigned(w, ((uint)owner << 4) | (2u << 2) | flags);
                PutUnsigned(w, offset);
            }
        }
        else
        {
            PutUnsigned(w, ((uint)viewId << 4) | flags);
        }
        if (ageMs != 0) PutSigned(w, ageMs);
        if (!last) PutUnsigned(w, (uint)length);
    }

    /// <summary>One sample as read from a packet; the payload is <see cref="Length"/> bytes at <see cref="Offset"/>.</summary>
    public struct SampleHead
    {
        public int ViewId;
        public long AgeMs;
        public int Offset;
        public int Length;
        public bool Last;
    }

    /// <summary>Reads one sample's head and skips its payload; false when anything is out of bounds.</summary>
    public static bool TryGetSample(NetDataReader r, int packetSender, out SampleHead s)
    {
        s = default;
        if (!TryGetUnsigned(r, out var head)) return false;
        s.Last = (head & 1) != 0;
        bool aged = (head & 2) != 0;
        uint form = (head >> 2) & 3;
        uint number = head >> 4;
        switch (form)
        {
            case 0:
                if (number == 0 || number > int.MaxValue) return false;
                s.ViewId = (int)number;
                break;
            case 1:
                if (number > BlockMask || packetSender < 0 || packetSender > MaxBlockOwner) return false;
                s.ViewId = ViewRegistry.BlockStart(packetSender) + (int)number;
                break;
            case 2:
                if (number > MaxBlockOwner || !TryGetUnsigned(r, out var offset) || offset > BlockMask) return false;
                s.ViewId = ViewRegistry.BlockStart((int)number) + (int)offset;
                break;
            default:
                return false;
        }
        if (aged)
        {
            if (!TryGetSigned(r, out var age) || age == 0 || age < -MaxAgeMs || age > MaxAgeMs) return false;
            s.AgeMs = age;
        }
        if (s.Last)
        {
            s.Length = r.AvailableBytes;
        }
        else
        {
            if (!TryGetUnsigned(r, out var length) || length > r.AvailableBytes) return false;
            s.Length = (int)length;
        }
        if (s.Length == 0 || s.Length > WireLimits.MaxStreamBytes) return false;
        s.Offset = r.Position;
        r.SkipBytes(s.Length);
        return true;
    }

    public static void PutUnsigned(NetDataWriter w, uint value)
    {
        while (value >= 0x80)
        {
            w.Put((byte)(value | 0x80));
            value >>= 7;
        }
        w.Put((byte)value);
    }

    public static void PutSigned(NetDataWriter w, long value)
    {
        ulong zig = (ulong)((value << 1) ^ (value >> 63));
        while (zig >= 0x80)
        {
            w.Put((byte)(zig | 0x80));
            zig >>= 7;
        }
        w.Put((byte)zig);
    }

    /// <summary>At most five bytes; a longer or overflowing number fails.</summary>
    public static bool TryGetUnsigned(NetDataReader r, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!r.TryGetByte(out var b)) return false;
            if (shift == 28 && b > 0x0F) return false;
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>At most ten bytes (the 64-bit range).</summary>
    public static bool TryGetUnsigned64(NetDataReader r, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (!r.TryGetByte(out var b)) return false;
            if (shift == 63 && b > 1) return false;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public static bool TryGetSigned64(NetDataReader r, out long value)
    {
        value = 0;
        if (!TryGetUnsigned64(r, out var zig)) return false;
        value = (long)(zig >> 1) ^ -(long)(zig & 1);
        return true;
    }

    public static void PutUnsigned64(NetDataWriter w, ulong value)
    {
        while (value >= 0x80)
        {
            w.Put((byte)(value | 0x80));
            value >>= 7;
        }
        w.Put((byte)value);
    }

    /// <summary>A zig-zag number of at most five bytes (the int range).</summary>
    public static bool TryGetSigned(NetDataReader r, out long value)
    {
        value = 0;
        if (!TryGetUnsigned(r, out var zig)) return false;
        value = (long)(zig >> 1) ^ -(long)(zig & 1);
        return true;
    }
}
