using System.Net;
using Qel.Platform.Net;

namespace Qel.Services.Master;

/// <summary>Limits on the host list; a registration beyond any of them is refused, never evicting a listed host.</summary>
internal readonly record struct HostLimits(int PerAddress, int PerGameType, int Total);

/// <summary>The registered hosts, keyed by the address and port they registered from. Lists come oldest
/// registration first, so hosts that have kept their place longest lead and a burst of newcomers can
/// neither push them down nor off the list.</summary>
internal sealed class HostRegistry
{
    sealed class Entry
    {
        public required HostData Host { get; set; }
        public required string GameType { get; init; }
        public required string Address { get; init; }
        public long Order { get; init; }
        public double LastSeen { get; set; }
    }

    readonly Dictionary<string, Entry> _hosts = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _perType = new(StringComparer.Ordinal);
    /// <summary>Each game type's list as sent, kept until a host of that type comes, goes or changes.</summary>
    readonly Dictionary<string, ListPart[]> _encoded = new(StringComparer.Ordinal);
    readonly HostLimits _limits;
    long _nextOrder;

    public HostRegistry(HostLimits limits) => _limits = limits;

    public int Count => _hosts.Count;

    public RegisterResult Register(IPEndPoint from, HostRegistration r, double now, out bool isNew)
    {
        isNew = false;
        if (r.GameType.Length == 0) return RegisterResult.BadGameType;
        string key = from.ToString();
        string ip = from.Address.ToString();
        var host = new HostData
        {
            GameType = r.GameType, GameName = r.GameName, Comment = r.Comment,
            ConnectedPlayers = Math.Clamp(r.ConnectedPlayers, 0, 10_000), PlayerLimit = Math.Clamp(r.PlayerLimit, 0, 10_000),
            IpAddress = ip, Port = from.Port,
            InternalIpAddress = r.InternalIpAddress, InternalPort = r.InternalPort, UseNat = r.UseNat, Guid = key,
        };
        if (_hosts.TryGetValue(key, out var e))
        {
            if (e.GameType == r.GameType)
            {
                // A heartbeat that changes nothing keeps the encoded list.
                if (!SameListing(e.Host, host)) _encoded.Remove(r.GameType);
                e.Host = host;
                e.LastSeen = now;
                return RegisterResult.Ok;
            }
            Remove(key); // the same socket now hosts another game type: it starts afresh there
        }
        if (_perAddress.GetValueOrDefault(ip) >= _limits.PerAddress || _perType.GetValueOrDefault(r.GameType) >= _limits.PerGameType
            || _hosts.Count >= _limits.Total)
            return RegisterResult.TooManyHosts;
        isNew = true;
        _encoded.Remove(r.GameType);
        _hosts[key] = new Entry { Host = host, GameType = r.GameType, Address = ip, Order = _nextOrder++, LastSeen = now };
        _perAddress[ip] = _perAddress.GetValueOrDefault(ip) + 1;
        _perType[r.GameType] = _perType.GetValueOrDefault(r.GameType) + 1;
        return RegisterResult.Ok;
    }

    public bool Unregister(IPEndPoint from) => Remove(from.ToString());

    /// <summary>Hosts of a game type, oldest registration first.</summary>
    public HostData[] List(string gameType) =>
        _hosts.Values.Where(e => e.GameType == gameType).OrderBy(e => e.Order).Select(e => e.Host).ToArray();

    /// <summary>The packets of a game type's list, oldest registration first; encoded again only after a change.</summary>
    public ListPart[] ListParts(string gameType)
    {
        if (_encoded.TryGetValue(gameType, out var parts)) return parts;
        parts = Master.ListParts.Encode(List(gameType));
        // Asks for types nobody hosts must not grow the cache without bound.
        if (_perType.ContainsKey(gameType)) _encoded[gameType] = parts;
        return parts;
    }

    /// <summary>Removes hosts silent for longer than <paramref name="timeout"/>; returns them.</summary>
    public HostData[] Expire(double now, double timeout)
    {
        var gone = _hosts.Where(kv => now - kv.Value.LastSeen > timeout).Select(kv => (kv.Key, kv.Value.Host)).ToArray();
        foreach (var (key, _) in gone) Remove(key);
        return gone.Select(g => g.Host).ToArray();
    }

    bool Remove(string key)
    {
        if (!_hosts.Remove(key, out var e)) return false;
        _encoded.Remove(e.GameType);
        Decrement(_perAddress, e.Address);
        Decrement(_perType, e.GameType);
        return true;
    }

    /// <summary>True when two records of the same host would be listed alike.</summary>
    static bool SameListing(HostData a, HostData b) =>
        a.GameName == b.GameName && a.Comment == b.Comment && a.ConnectedPlayers == b.ConnectedPlayers && a.PlayerLimit == b.PlayerLimit
        && a.IpAddress == b.IpAddress && a.Port == b.Port && a.InternalIpAddress == b.InternalIpAddress && a.InternalPort == b.InternalPort
        && a.UseNat == b.UseNat && a.Guid == b.Guid;

    static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (counts.TryGetValue(key, out var n) && n > 1) counts[key] = n - 1;
        else counts.Remove(key);
    }
}
