using Qel.Platform.Net;

namespace Qel.World;

/// <summary>One host as the lobby lists it: its horse name, the map it runs, its connection marker, and
/// the player count as the row shows it.</summary>
public sealed record HostRow(HostData host, string marker, string map)
{
    public string name => host.GameName;

    /// <summary>A host with "developer" in its name and an open connection carries the developer's badge.</summary>
    public bool developer => name.Contains("developer", StringComparison.Ordinal) && marker == HostListing.openMarker;

    /// <summary>Connected players, "/", the player limit less the host's own place.</summary>
    public string count => host.ConnectedPlayers + "/" + (host.PlayerLimit - 1);

    /// <summary>Found on the local network rather than listed by the master server.</summary>
    public bool lan => host.Lan;

    /// <summary>Room for one more (moderators are let through and the host decides).</summary>
    public bool hasRoom(bool moderator) => host.ConnectedPlayers < host.PlayerLimit - 1 || moderator;
}

/// <summary>Which hosts of the master server's list the lobby shows, in the list's order.</summary>
public static class HostListing
{
    public const string openMarker = " ";
    public const string limitedMarker = "  ";

    /// <summary>Hosts whose comment is a marker, "|" and a map; with the filter on, no limited connections
    /// (except games on the local network, which are reached without the internet).</summary>
    public static List<HostRow> shown(IEnumerable<HostData> hosts, bool filterOn)
    {
        var rows = new List<HostRow>();
        foreach (var host in hosts)
        {
            var creates = (host.Comment ?? "").Split('|');
            if (creates.Length < 2) continue;
            if (filterOn && creates[0] == limitedMarker && !host.Lan) continue;
            rows.Add(new HostRow(host, creates[0], creates[1]));
        }
        return rows;
    }

    /// <summary>The master server's hosts, then the games found on the local network that it does not list
    /// (the same game seen both ways is joined through the master server's record).</summary>
    public static List<HostData> merged(IReadOnlyList<HostData> listed, IEnumerable<HostData> lan)
    {
        var all = new List<HostData>(listed);
        foreach (var host in lan)
        {
            bool known = listed.Any(l => l.Port == host.Port && (l.IpAddress == host.IpAddress || l.InternalIpAddress == host.IpAddress)
                || (l.InternalPort == host.Port && l.InternalIpAddress == host.IpAddress));
            if (!known) all.Add(host);
        }
        return all;
    }

    /// <summary>True when the map is one of the five this game has.</summary>
    public static bool isKnownMap(string map) =>
        map == staticV.mapNo1 || map == staticV.mapNo2 || map == staticV.mapNo3 || map == staticV.mapNo4 || map == staticV.mapNo5;
}
