using System.Net;

namespace Qel.World;

/// <summary>The peers a host may not kick: those at the staff address and the master-server addresses that
/// the check service named. A loopback address names no machine in particular (every game on this
/// computer has it), so it protects nobody: two games on one machine can always kick each other.</summary>
public static class ProtectedPeers
{
    /// <summary>The named addresses in force: staff, master, backup master; empty ones left out.</summary>
    public static IEnumerable<string> Named() =>
        new[] { staticV.bossIP, staticV.serverIP, staticV.serverBIP }.Where(a => a.Length > 0);

    public static bool Protects(string address)
    {
        if (string.IsNullOrEmpty(address) || IsLoopback(address)) return false;
        return Named().Any(named => string.Equals(named.Trim(), address, StringComparison.OrdinalIgnoreCase));
    }

    static bool IsLoopback(string address) =>
        address.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(address, out var ip) && IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip));
}
