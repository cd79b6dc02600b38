using System.Numerics;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>The state stream of one view for one sample: written by the owner, read by the others.
/// Reading past the end yields zeros and marks the stream as short.</summary>
public sealed class BitStream
{
    readonly NetDataWriter? _writer;
    readonly NetDataReader? _reader;

    internal BitStream(NetDataWriter writer) => _writer = writer;
    internal BitStream(NetDataReader reader) => _reader = reader;

    public bool IsWriting => _writer != null;
    public bool IsReading => _reader != null;

    /// <summary>A read ran past the end of the sample.</summary>
    public bool IsShort { get; private set; }

    public void Serialize(ref float value)
    {
        if (_writer != null) _writer.Put(value);
        else if (_reader!.TryGetFloat(out var v) && float.IsFinite(v)) value = v;
        else IsShort = true;
    }

    public void Serialize(ref int value)
    {
        if (_writer != null) _writer.Put(value);
        else if (_reader!.TryGetInt(out var v)) value = v;
        else IsShort = true;
    }

    public void Serialize(ref bool value)
    {
        if (_writer != null) _writer.Put(value);
        else if (_reader!.TryGetBool(out var v)) value = v;
        else IsShort = true;
    }

    public void Serialize(ref Vector3 value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
    }

    public void Serialize(ref Quaternion value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
        Serialize(ref value.W);
    }
}
