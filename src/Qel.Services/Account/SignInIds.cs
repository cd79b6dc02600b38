using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>
/// The device and platform ids seen at an account's sign-ins, kept only as the same keyed hashes the ban
/// list holds, so an operator can ban an account's devices without anyone ever seeing an id.
/// </summary>
public static class SignInIds
{
    /// <summary>How a sign-in records an id already seen for the account: only its time moves on.</summary>
    public const string SeenAgain = " ON CONFLICT(account_id, kind, id_hash) DO UPDATE SET last_seen = excluded.last_seen;";

    /// <summary>The keyed hashes of a sign-in's device and platform ids (null for an absent id), made before the write so it holds the store no longer than it must.</summary>
    public static (byte[]? device, byte[]? platform) Hashes(ServerKey key, string deviceId, string platformId) => (
        deviceId.Length > 0 ? key.Hash(BanList.Purpose(BanKind.Device), deviceId) : null,
        platformId.Length > 0 ? key.Hash(BanList.Purpose(BanKind.Platform), platformId) : null);

    public static void Record(DbConnection c, DbTransaction t, long accountId, (byte[]? device, byte[]? platform) hashes, DateTimeOffset now)
    {
        if (hashes.device is null || hashes.platform is null)
        {
            Seen(c, t, accountId, "device", hashes.device, now);
            Seen(c, t, accountId, "platform", hashes.platform, now);
            return;
        }
        // Both in one statement: one step for the writer, one round trip to a database server.
        ServicesDatabase.Execute(c, t,
            "INSERT INTO sign_ins (account_id, kind, id_hash, last_seen) VALUES ($a, 'device', $d, $at), ($a, 'platform', $p, $at)" + SeenAgain,
            ("$a", accountId), ("$d", hashes.device), ("$p", hashes.platform), ("$at", now.ToString("O")));
    }

    static void Seen(DbConnection c, DbTransaction t, long accountId, string kind, byte[]? hash, DateTimeOffset now)
    {
        if (hash is null) return;
        ServicesDatabase.Execute(c, t,
            "INSERT INTO sign_ins (account_id, kind, id_hash, last_seen) VALUES ($a, $k, $h, $at)" + SeenAgain,
            ("$a", accountId), ("$k", kind), ("$h", hash), ("$at", now.ToString("O")));
    }

    /// <summary>Puts every id seen at the account's sign-ins on the ban list; the number newly banned.</summary>
    public static int Ban(DbConnection c, DbTransaction t, long accountId, DateTimeOffset now) =>
        ServicesDatabase.Execute(c, t,
            "INSERT INTO bans (kind, id_hash, added_at) SELECT kind, id_hash, $at FROM sign_ins WHERE account_id = $a ON CONFLICT DO NOTHING;",
            ("$a", accountId), ("$at", now.ToString("O")));

    /// <summary>Takes the account's ids off the ban list; the number lifted.</summary>
    public static int Unban(DbConnection c, DbTransaction t, long accountId) =>
        ServicesDatabase.Execute(c, t,
            "DELETE FROM bans WHERE EXISTS (SELECT 1 FROM sign_ins s WHERE s.account_id = $a AND s.kind = bans.kind AND s.id_hash = bans.id_hash);",
            ("$a", accountId));

    public static int Count(DbConnection c, DbTransaction? t, long accountId) =>
        Convert.ToInt32(ServicesDatabase.Scalar(c, t, "SELECT COUNT(*) FROM sign_ins WHERE account_id = $a;", ("$a", accountId)));

    /// <summary>The account most recently signed in from this device, or null.</summary>
    public static long? LatestAccountOfDevice(DbConnection c, DbTransaction? t, ServerKey key, string deviceId) =>
        deviceId.Length == 0 ? null : ServicesDatabase.Scalar(c, t,
            "SELECT account_id FROM sign_ins WHERE kind = 'device' AND id_hash = $h ORDER BY last_seen DESC LIMIT 1;",
            ("$h", key.Hash(BanList.Purpose(BanKind.Device), deviceId))) as long?;
}
