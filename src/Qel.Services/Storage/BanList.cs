using System.Data.Common;

namespace Qel.Services.Storage;

public enum BanKind
{
    /// <summary>The device's unique identifier.</summary>
    Device,
    /// <summary>The platform sign-in id.</summary>
    Platform,
}

/// <summary>Banned devices and platform ids, kept only as keyed hashes.</summary>
public static class BanList
{
    public static string Purpose(BanKind kind) => kind == BanKind.Device ? "ban-device" : "ban-platform";

    static string KindName(BanKind kind) => kind == BanKind.Device ? "device" : "platform";

    public static bool Add(DbConnection c, DbTransaction? t, ServerKey key, BanKind kind, string id, DateTimeOffset now) =>
        ServicesDatabase.Execute(c, t, "INSERT INTO bans (kind, id_hash, added_at) VALUES ($k, $h, $at) ON CONFLICT DO NOTHING;",
            ("$k", KindName(kind)), ("$h", key.Hash(Purpose(kind), id)), ("$at", now.ToString("O"))) > 0;

    public static bool Remove(DbConnection c, DbTransaction? t, ServerKey key, BanKind kind, string id) =>
        ServicesDatabase.Execute(c, t, "DELETE FROM bans WHERE kind = $k AND id_hash = $h;",
            ("$k", KindName(kind)), ("$h", key.Hash(Purpose(kind), id))) > 0;

    public static bool Contains(DbConnection c, DbTransaction? t, ServerKey key, BanKind kind, string id) =>
        id.Length > 0 && ServicesDatabase.Scalar(c, t, "SELECT 1 FROM bans WHERE kind = $k AND id_hash = $h;",
            ("$k", KindName(kind)), ("$h", key.Hash(Purpose(kind), id))) is not null;

    /// <summary>Each entry as kind, a short hash prefix and when it was added.</summary>
    public static List<string> Describe(DbConnection c)
    {
        var list = new List<string>();
        using var command = ServicesDatabase.Command(c, null, "SELECT kind, id_hash, added_at FROM bans ORDER BY added_at;");
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add($"{reader.GetString(0)} {Convert.ToHexString((byte[])reader[1])[..12].ToLowerInvariant()}… added {reader.GetString(2)}");
        return list;
    }
}
