using System.Net;
using Qel.Platform.Net;

namespace Qel.Services.Master;

/// <summary>The registered hosts, keyed by the address and port they registered from, in registration order.</summary>
internal sealed class HostRegistry
{
    sealed class Entry
    {
        public required HostData Host { get; set; }
        public required string GameType { get; init; }
        public long Order { get; init; }
        public double LastSeen { get; set; }
    }

    readonly Dictionary<string, Entry> _hosts = new(StringComparer.Ordinal);
    readonly int _maxPerAddress;
    long _nextOrder;

    public HostRegistry(int maxPerAddress) => _maxPerAddress = maxPerAddress;

    public int Count => _hosts.Count;

    public RegisterResult Register(IPEndPoint from, HostRegistration r, double now, out bool isNew)
    {
        isNew = false;
        if (r.GameType.Length == 0) return RegisterResult.BadGameType;
        string key = from.ToString();
        var host = new HostData
        {
            GameType = r.GameType, GameName = r.GameName, Comment = r.Comment,
            ConnectedPlayers = Math.Clamp(r.ConnectedPlayers, 0, 10_000), PlayerLimit = Math.Clamp(r.PlayerLimit, 0, 10_000),
            IpAddress = from.Address.ToString(), Port = from.Port,
            InternalIpAddress = r.InternalIpAddress, InternalPort = r.InternalPort, UseNat = r.UseNat, Guid = key,
        };
        if (_hosts.TryGetValue(key, out var e) && e.GameType == r.GameType)
        {
            e.Host = host;
            e.LastSeen = now;
            return RegisterResult.Ok;
        }
        string ip = from.Address.ToString();
        if (_hosts.Count(kv => kv.Key != key && kv.Value.Host.IpAddress == ip) >= _maxPerAddress) return RegisterResult.TooManyHosts;
        isNew = true;
        _hosts[key] = new Entry { Host = host, GameType = r.GameType, Order = _nextOrder++, LastSeen = now };
        return RegisterResult.Ok;
    }

    public bool Unregister(IPEndPoint from) => _hosts.Remove(from.ToString());

    /// <summary>Hosts of a game type, oldest registration first.</summary>
    public HostData[] List(string gameType) =>
        _hosts.Values.Where(e => e.GameType == gameType).OrderBy(e => e.Order).Select(e => e.Host).ToArray();

    /// <summary>Removes hosts silent for longer than <paramref name="timeout"/>; returns them.</summary>
    public HostData[] Expire(double now, double timeout)
    {
        var gone = _hosts.Where(kv => now - kv.Value.LastSeen > timeout).ToArray();
        foreach (var kv in gone) _hosts.Remove(kv.Key);
        return gone.Select(kv => kv.Value.Host).ToArray();
    }
}
