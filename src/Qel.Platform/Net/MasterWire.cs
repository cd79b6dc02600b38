using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>Unconnected messages between the game and the master server (first byte).</summary>
public enum MasterMessage : byte
{
    Register = 100,
    Unregister = 101,
    ListRequest = 102,
    TestRequest = 103,
    RegisterResult = 110,
    ListPart = 111,
    TestInfo = 112,
    Probe = 113,
    /// <summary>The proof of address a requester must echo before it gets a host list or a place on it.</summary>
    Cookie = 114,
}

public enum RegisterResult : byte
{
    Ok = 0,
    BadGameType = 1,
    BadGameName = 2,
    TooManyHosts = 3,
}

/// <summary>A host's registration as the host sends it (and re-sends it as its heartbeat).</summary>
public sealed class HostRegistration
{
    public string GameType { get; init; } = "";
    public string GameName { get; init; } = "";
    public string Comment { get; init; } = "";
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }
    public string InternalIpAddress { get; init; } = "";
    public int InternalPort { get; init; }
    public bool UseNat { get; init; }
    /// <summary>The master server's proof of the sender's address (0 before the first one arrives).</summary>
    public ulong Cookie { get; init; }
}

/// <summary>Reading and writing of the master server's messages, shared by the game and the server.</summary>
public static class MasterWire
{
    public const int MaxGameType = 64;
    public const int MaxGameName = 64;
    public const int MaxComment = 128;
    public const int MaxAddress = 64;
    /// <summary>Host records per list packet; a long list is split over several packets.</summary>
    public const int HostsPerPart = 8;
    /// <summary>A connection test request is padded to this many bytes: the master server answers with two
    /// small messages, and answers nothing larger than what it was sent.</summary>
    public const int TestRequestSize = 40;
    public const string NatHostToken = "h|";
    public const string NatClientToken = "c|";

    public static void Write(NetDataWriter w, HostRegistration r)
    {
        w.Put((byte)MasterMessage.Register);
        w.Put(Cap(r.GameType, MaxGameType), MaxGameType);
        w.Put(Cap(r.GameName, MaxGameName), MaxGameName);
        w.Put(Cap(r.Comment, MaxComment), MaxComment);
        w.Put(r.ConnectedPlayers);
        w.Put(r.PlayerLimit);
        w.Put(Cap(r.InternalIpAddress, MaxAddress), MaxAddress);
        w.Put(r.InternalPort);
        w.Put(r.UseNat);
        PutCookie(w, r.Cookie);
    }

    /// <summary>Reads a registration after its kind byte; null when malformed.</summary>
    public static HostRegistration? ReadRegistration(NetDataReader r)
    {
        if (!TryString(r, MaxGameType, out var type) || !TryString(r, MaxGameName, out var name) || !TryString(r, MaxComment, out var comment)
            || !r.TryGetInt(out var connected) || !r.TryGetInt(out var limit) || !TryString(r, MaxAddress, out var ip)
            || !r.TryGetInt(out var port) || !r.TryGetBool(out var nat) || !TryCookie(r, out var cookie))
            return null;
        return new HostRegistration
        {
            GameType = type, GameName = name, Comment = comment, ConnectedPlayers = connected, PlayerLimit = limit,
            InternalIpAddress = ip, InternalPort = port, UseNat = nat, Cookie = cookie,
        };
    }

    public static void Write(NetDataWriter w, HostData h)
    {
        w.Put(Cap(h.GameName, MaxGameName), MaxGameName);
        w.Put(Cap(h.Comment, MaxComment), MaxComment);
        w.Put(h.ConnectedPlayers);
        w.Put(h.PlayerLimit);
        w.Put(Cap(h.IpAddress, MaxAddress), MaxAddress);
        w.Put(h.Port);
        w.Put(Cap(h.InternalIpAddress, MaxAddress), MaxAddress);
        w.Put(h.InternalPort);
        w.Put(h.UseNat);
        w.Put(Cap(h.Guid, MaxAddress), MaxAddress);
    }

    public static HostData? ReadHost(NetDataReader r, string gameType)
    {
        if (!TryString(r, MaxGameName, out var name) || !TryString(r, MaxComment, out var comment) || !r.TryGetInt(out var connected)
            || !r.TryGetInt(out var limit) || !TryString(r, MaxAddress, out var ip) || !r.TryGetInt(out var port)
            || !TryString(r, MaxAddress, out var internalIp) || !r.TryGetInt(out var internalPort) || !r.TryGetBool(out var nat)
            || !TryString(r, MaxAddress, out var guid))
            return null;
        return new HostData
        {
            GameType = gameType, GameName = name, Comment = comment, ConnectedPlayers = connected, PlayerLimit = limit,
            IpAddress = ip, Port = port, InternalIpAddress = internalIp, InternalPort = internalPort, UseNat = nat, Guid = guid,
        };
    }

    /// <summary>Reads a string; false on a short, over-long or badly encoded one, never an exception.</summary>
    public static bool TryString(NetDataReader r, int maxChars, out string value)
    {
        value = "";
        if (r.AvailableBytes < 2) return false;
        string? s;
        try
        {
            if (!r.TryGetString(out s)) return false;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // Invalid UTF-8 (DecoderFallbackException is an ArgumentException) or a cut-off datagram.
            return false;
        }
        if (s == null || s.Length > maxChars) return false;
        value = s;
        return true;
    }

    /// <summary>A connection test request for a token, padded to <see cref="TestRequestSize"/>.</summary>
    public static NetDataWriter TestRequest(int token)
    {
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.TestRequest);
        w.Put(token);
        w.Put(new byte[TestRequestSize - w.Length]);
        return w;
    }

    /// <summary>Appends the master server's proof of address; zero means none yet.</summary>
    public static void PutCookie(NetDataWriter w, ulong cookie)
    {
        if (cookie != 0) w.Put(cookie);
    }

    /// <summary>Reads a trailing proof of address, zero when absent; false when something else trails.</summary>
    public static bool TryCookie(NetDataReader r, out ulong cookie)
    {
        cookie = 0;
        if (r.AvailableBytes == 0) return true;
        return r.AvailableBytes == sizeof(ulong) && r.TryGetULong(out cookie);
    }

    static string Cap(string s, int max) => s.Length > max ? s[..max] : s;
}
