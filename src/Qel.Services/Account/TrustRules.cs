using System.Globalization;
using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>
/// Whether a vote or a report counts. Accounts made a moment ago, or that never played, count for nothing,
/// and one device or one address counts only a few times a day, so a pile of throwaway accounts cannot
/// push a ranking or bury a player. A vote or report that does not count is still answered as done, so
/// the throwaway learns nothing.
/// </summary>
public static class TrustRules
{
    public static bool Counts(DbConnection c, DbTransaction t, string table, AccountRow from, byte[]? device, byte[]? address, DateTimeOffset now)
    {
        if (!Seasoned(c, t, from, now)) return false;
        var perDay = Settings.Count(c, t, Settings.CountedPerSourcePerDay);
        var since = now.AddDays(-1).ToString("O", CultureInfo.InvariantCulture);
        // The table name comes from the two callers' constants, never from a request.
        var column = table == "votes" ? "cast_at" : "filed_at";
        foreach (var (name, hash) in new[] { ("device_hash", device), ("address_hash", address) })
        {
            if (hash is null) continue;
            var used = Convert.ToInt32(ServicesDatabase.Scalar(c, t,
                $"SELECT COUNT(*) FROM {table} WHERE counted = 1 AND {name} = $h AND {column} >= $since;", ("$h", hash), ("$since", since)));
            if (used >= perDay) return false;
        }
        return true;
    }

    /// <summary>Old enough, and played for a while between its first and its latest sign-in.</summary>
    public static bool Seasoned(DbConnection c, DbTransaction? t, AccountRow from, DateTimeOffset now)
    {
        if (!Parse(from.CreatedAt, out var created) || !Parse(from.LastOnline, out var last)) return false;
        var minAge = TimeSpan.FromHours(Settings.Count(c, t, Settings.TrustMinAgeHours));
        var minPlay = TimeSpan.FromMinutes(Settings.Count(c, t, Settings.TrustMinPlayMinutes));
        return now - created >= minAge && last - created >= minPlay;
    }

    static bool Parse(string stamp, out DateTimeOffset at) =>
        DateTimeOffset.TryParseExact(stamp, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out at);
}
