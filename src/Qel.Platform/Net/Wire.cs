using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>Message kinds between peers. Every game message starts with the kind byte and the level prefix.</summary>
internal enum PeerMessage : byte
{
    Welcome = 1,
    Rpc = 2,
    Instantiate = 3,
    Destroy = 4,
    Stream = 5,
    TimeRequest = 6,
    TimeReply = 7,
    Batch = 8,
    ShortRpc = 9,
}

/// <summary>Why a connection was refused or closed, as the first byte of the reject or disconnect payload.</summary>
internal enum CloseReason : byte
{
    TooManyPlayers = 1,
    Banned = 2,
    Kicked = 3,
    Closed = 4,
    Flooding = 5,
}

/// <summary>Size limits every peer holds incoming messages to.</summary>
internal static class WireLimits
{
    /// <summary>One datagram or reassembled reliable packet (a batch of messages).</summary>
    public const int MaxPacketBytes = Outbox.ReliableFlushAt + MaxMessageBytes + 64;
    /// <summary>One message inside a batch.</summary>
    public const int MaxMessageBytes = 4096;
    public const int MaxNameChars = 64;
    public const int MaxStringChars = 1024;
    public const int MaxArgs = 4;
    public const int MaxStreamBytes = 256;
    public const int MaxViewsPerInstance = 16;
    public const int MaxBufferedPerPlayer = 512;
    public const int MaxHeldMessages = 20000;
    public const string ConnectionKey = "QelWorld/2";
}

/// <summary>Writes and reads remote-call arguments: a type tag then the value.</summary>
internal static class RpcArgs
{
    const byte IntTag = 1, FloatTag = 2, StringTag = 3;

    /// <summary>False when an argument is of a type the wire does not carry.</summary>
    public static bool TryWrite(NetDataWriter w, object[] args)
    {
        if (args.Length > WireLimits.MaxArgs) return false;
        w.Put((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: w.Put(IntTag); w.Put(i); break;
                case float f: w.Put(FloatTag); w.Put(f); break;
                case string s:
                    if (s.Length > WireLimits.MaxStringChars) s = s[..WireLimits.MaxStringChars];
                    w.Put(StringTag); w.Put(s, WireLimits.MaxStringChars);
                    break;
                default: return false;
            }
        }
        return true;
    }

    public static bool TryRead(NetDataReader r, out object[] args)
    {
        args = Array.Empty<object>();
        if (!r.TryGetByte(out var count) || count > WireLimits.MaxArgs) return false;
        var result = new object[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.TryGetByte(out var tag)) return false;
            switch (tag)
            {
                case IntTag when r.TryGetInt(out var iv): result[i] = iv; break;
                case FloatTag when r.TryGetFloat(out var fv): result[i] = fv; break;
                case StringTag when TryGetCapped(r, WireLimits.MaxStringChars, out var sv): result[i] = sv; break;
                default: return false;
            }
        }
        args = result;
        return true;
    }

    /// <summary>A string no longer than <paramref name="maxChars"/>; a longer one fails the message.</summary>
    public static bool TryGetCapped(NetDataReader r, int maxChars, out string value)
    {
        value = "";
        if (r.AvailableBytes < 2) return false;
        if (!r.TryGetString(out var s) || s == null || s.Length > maxChars) return false;
        value = s;
        return true;
    }
}
