using System.Security.Cryptography;
using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>Account rows: finding, creating, and the daily allowances. Every statement is parameterised.</summary>
public static class AccountStore
{
    public const string UserPurpose = "user";

    public static AccountRow? ByKey(DbConnection c, DbTransaction? t, byte[] userKey) =>
        One(c, t, $"SELECT {AccountRow.Columns} FROM accounts WHERE user_key = $k;", ("$k", userKey));

    /// <summary>The account of a request about to be changed, locked until the write ends (see <see cref="SqlDialect.LockRow"/>).</summary>
    public static AccountRow? ForWrite(DbConnection c, DbTransaction t, byte[] userKey) =>
        One(c, t, $"SELECT {AccountRow.Columns} FROM accounts WHERE user_key = $k{SqlDialect.LockRow(c)};", ("$k", userKey));

    public static AccountRow? ById(DbConnection c, DbTransaction? t, long id) =>
        One(c, t, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = $id;", ("$id", id));

    public static AccountRow? ByCode(DbConnection c, DbTransaction? t, string friendCode) =>
        One(c, t, $"SELECT {AccountRow.Columns} FROM accounts WHERE friend_code = $c;", ("$c", friendCode));

    /// <summary>Finds the account of a platform id hash, making it on first sight.</summary>
    public static AccountRow FindOrCreate(DbConnection c, DbTransaction t, byte[] userKey, DateTimeOffset now)
    {
        var found = ForWrite(c, t, userKey);
        if (found is not null) return found;
        var stamp = Stamp(now);
        for (var attempt = 0; ; attempt++)
        {
            var code = NewFriendCode();
            if (ByCode(c, t, code) is not null)
            {
                if (attempt > 100) throw new InvalidOperationException("no free friend code");
                continue;
            }
            ServicesDatabase.Execute(c, t,
                "INSERT INTO accounts (user_key, friend_code, created_at, last_online) VALUES ($k, $c, $now, $now);",
                ("$k", userKey), ("$c", code), ("$now", stamp));
            // A node that inserts the same new player at the same moment makes this fail on the unique
            // key; the write is then tried again and finds the account.
            return ForWrite(c, t, userKey)!;
        }
    }

    /// <summary>On the first request of a new day every allowance goes back to its setting.</summary>
    public static void RefreshAllowances(DbConnection c, DbTransaction t, AccountRow row, DateTimeOffset now)
    {
        var today = Day(now);
        if (row.AllowanceDay == today) return;
        var votes = Settings.Count(c, t, Settings.VotesPerDay);
        row.AllowanceDay = today;
        row.LeftVotesProfile = row.LeftVotesScreenshot = row.LeftVotesHighlights = votes;
        row.LeftReports = Settings.Count(c, t, Settings.ReportsPerDay);
        row.LeftUploads = Settings.Count(c, t, Settings.UploadsPerDay);
        row.LeftDownloads = Settings.Count(c, t, Settings.DownloadsPerDay);
        row.LeftScreenshotUpdates = Settings.Count(c, t, Settings.ScreenshotsPerDay);
        ServicesDatabase.Execute(c, t,
            "UPDATE accounts SET allowance_day = $d, left_votes_profile = $v, left_votes_ss = $v, left_votes_highlights = $v, " +
            "left_reports = $r, left_uploads = $u, left_downloads = $dl, left_ss_updates = $s WHERE id = $id;",
            ("$d", today), ("$v", votes), ("$r", row.LeftReports), ("$u", row.LeftUploads), ("$dl", row.LeftDownloads),
            ("$s", row.LeftScreenshotUpdates), ("$id", row.Id));
    }

    /// <summary>The signed-in account of a request with its allowances current, or null when unknown.</summary>
    public static AccountRow? Signed(DbConnection c, DbTransaction t, byte[] userKey, DateTimeOffset now)
    {
        var row = ForWrite(c, t, userKey);
        if (row is not null) RefreshAllowances(c, t, row, now);
        return row;
    }

    /// <summary>Changes the account of a platform id hash and answers the row as it now stands, or null when there is none.</summary>
    public static AccountRow? UpdateByKey(DbConnection c, DbTransaction t, byte[] userKey, string assignments, params (string name, object? value)[] parameters) =>
        One(c, t, $"UPDATE accounts SET {assignments} WHERE user_key = $k RETURNING {AccountRow.Columns};", [.. parameters, ("$k", userKey)]);

    /// <summary>The same change, answering only the id and allowance day: enough for the rest of a write that reads the row after it.</summary>
    public static AccountRow? TouchByKey(DbConnection c, DbTransaction t, byte[] userKey, string assignments, params (string name, object? value)[] parameters)
    {
        using var command = ServicesDatabase.Command(c, t, $"UPDATE accounts SET {assignments} WHERE user_key = $k RETURNING id, allowance_day;", [.. parameters, ("$k", userKey)]);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new AccountRow { Id = reader.GetInt64(0), AllowanceDay = reader.GetString(1) } : null;
    }

    public static int Update(DbConnection c, DbTransaction t, long id, string assignments, params (string name, object? value)[] parameters) =>
        ServicesDatabase.Execute(c, t, $"UPDATE accounts SET {assignments} WHERE id = $id;", [.. parameters, ("$id", id)]);

    /// <summary>
    /// Takes one from a daily allowance column only while it is above zero, in the statement itself, so
    /// the last unit of a day is granted once however many writes race for it. Column names come from
    /// the service's own tables, never from a request.
    /// </summary>
    public static bool Spend(DbConnection c, DbTransaction t, long id, string allowanceColumn, string? alsoSet = null, params (string name, object? value)[] parameters) =>
        ServicesDatabase.Execute(c, t,
            $"UPDATE accounts SET {allowanceColumn} = {allowanceColumn} - 1{(alsoSet is null ? "" : ", " + alsoSet)} WHERE id = $id AND {allowanceColumn} > 0;",
            [.. parameters, ("$id", id)]) == 1;

    public static string HighlightsList(DbConnection c, DbTransaction? t, long id)
    {
        using var command = ServicesDatabase.Command(c, t, HighlightsById, ("$id", id));
        using var reader = command.ExecuteReader();
        return HighlightsList(reader);
    }

    /// <summary>The highlights list from rows of (game, text) with games 1 to 6.</summary>
    public static string HighlightsList(DbDataReader reader)
    {
        // Entry 0 is never shown; entries 1..6 are the maker's games by number.
        var entries = new string[7];
        Array.Fill(entries, "");
        var last = 0;
        while (reader.Read())
        {
            var game = reader.GetInt32(0);
            entries[game] = reader.GetString(1);
            last = Math.Max(last, game);
        }
        return string.Join('~', entries, 0, last + 1);
    }

    /// <summary>A game's highlights line replaces the one stored for it.</summary>
    public const string HighlightsReplace = " ON CONFLICT(account_id, game) DO UPDATE SET text = excluded.text;";

    /// <summary>The rows of an account's highlights list; {0} is the account's id (a parameter or a sub-select).</summary>
    public const string HighlightsOf = "SELECT game, text FROM highlights WHERE account_id = {0} AND game BETWEEN 1 AND 6;";

    static readonly string HighlightsById = string.Format(System.Globalization.CultureInfo.InvariantCulture, HighlightsOf, "$id");

    public static void SetHighlights(DbConnection c, DbTransaction t, long id, int game, string text) =>
        ServicesDatabase.Execute(c, t,
            "INSERT INTO highlights (account_id, game, text) VALUES ($id, $g, $t)" + HighlightsReplace,
            ("$id", id), ("$g", game), ("$t", text));

    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static string Stamp(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Nine digits, never starting with 0, so a code reads the same as text and as a number.</summary>
    static string NewFriendCode() => RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static AccountRow? One(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var command = ServicesDatabase.Command(c, t, sql, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read() ? AccountRow.Read(reader) : null;
    }
}
