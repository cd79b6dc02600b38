using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Services.Master;

/// <summary>One encoded packet of a host list, ready to send once its request id is stamped in.</summary>
internal sealed record ListPart(byte[] Bytes, int Length);

/// <summary>
/// A game type's host list as the packets that answer a list request: kind, request id, part number,
/// part count, hosts in the part, then the hosts. Encoded when the list changes, not for every ask.
/// </summary>
internal static class ListParts
{
    /// <summary>Where the request id sits in every part (after the kind byte).</summary>
    const int IdOffset = 1;

    public static ListPart[] Encode(IReadOnlyList<HostData> hosts)
    {
        int parts = Math.Max(1, (hosts.Count + MasterWire.HostsPerPart - 1) / MasterWire.HostsPerPart);
        parts = Math.Min(parts, 255);
        var encoded = new ListPart[parts];
        var w = new NetDataWriter();
        for (int p = 0; p < parts; p++)
        {
            int first = p * MasterWire.HostsPerPart;
            int count = Math.Min(MasterWire.HostsPerPart, hosts.Count - first);
            w.Reset();
            w.Put((byte)MasterMessage.ListPart);
            w.Put(0); // the request id, stamped per answer
            w.Put((byte)p);
            w.Put((byte)parts);
            w.Put((byte)count);
            for (int i = first; i < first + count; i++) MasterWire.Write(w, hosts[i]);
            encoded[p] = new ListPart(w.CopyData(), w.Length);
        }
        return encoded;
    }

    /// <summary>A request id as the readers of the list read it.</summary>
    public static byte[] IdBytes(int id)
    {
        var w = new NetDataWriter(false, 4);
        w.Put(id);
        return w.CopyData();
    }

    /// <summary>Writes the request id into a part.</summary>
    public static void StampId(ListPart part, byte[] id) => Buffer.BlockCopy(id, 0, part.Bytes, IdOffset, id.Length);
}
