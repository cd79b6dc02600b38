using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.Master;

/// <summary>
/// Proofs of address for the master server. A cookie is a keyed hash of the sender's address and port
/// and the current period; only the real owner of an address receives it, so echoing it back proves the
/// address without the server keeping any state. The key is new with every start.
/// </summary>
internal sealed class AddressCookies
{
    readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    readonly double _period;

    public AddressCookies(double periodSeconds) => _period = Math.Max(1, periodSeconds);

    public ulong Issue(IPEndPoint from, double now) => Of(from, (long)(now / _period));

    /// <summary>True for the cookie of this period or the one before (a cookie lives one to two periods).</summary>
    public bool Valid(IPEndPoint from, ulong cookie, double now)
    {
        if (cookie == 0) return false;
        long period = (long)(now / _period);
        return cookie == Of(from, period) || cookie == Of(from, period - 1);
    }

    ulong Of(IPEndPoint from, long period)
    {
        var hash = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes($"{from}|{period}"));
        var value = BinaryPrimitives.ReadUInt64LittleEndian(hash);
        return value == 0 ? 1 : value; // zero means "no cookie" on the wire
    }
}
