using System.Globalization;
using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>
/// What operators do to accounts, shared by the admin commands and the web console; every change is
/// written to the audit log with who did it.
/// </summary>
public sealed class Moderation(ServicesDatabase database, TimeProvider clock)
{
    public sealed record ReportView(long Id, string FiledAt, string ReporterCode, string ReporterName, string TargetCode, string TargetName,
        bool Counted, int TargetReports, string? ResolvedAt, string? Outcome)
    {
        public bool Open => ResolvedAt is null;
    }

    public sealed record AccountView(AccountRow Row, int CurrentRole, string? RoleUntil, string StatusChangedAt, int SignInIds,
        List<ReportView> About, List<ReportView> By, List<Audit.Entry> Log);

    /// <summary>The statuses an operator may set: 1 OK, 5 and 6 bans, 7 and 8 mutes.</summary>
    public static bool IsStatus(int status) => status is 1 or 5 or 6 or 7 or 8;

    DateTimeOffset Now => clock.GetUtcNow();

    public AccountView? Describe(string friendCode) => database.Read(c =>
    {
        if (AccountStore.ByCode(c, null, friendCode) is not { } row) return null;
        var until = StaffRoles.Until(row);
        return new AccountView(row, StaffRoles.Current(row, Now), until?.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            StatusChangedAt(c, row.Id), SignInIds.Count(c, null, row.Id),
            ReportsWhere(c, "r.target_id = $a", row.Id, 10), ReportsWhere(c, "r.reporter_id = $a", row.Id, 10), Audit.ForAccount(c, row.Id));
    });

    static string StatusChangedAt(DbConnection c, long id) =>
        ServicesDatabase.Scalar(c, null, "SELECT status_changed_at FROM accounts WHERE id = $id;", ("$id", id)) as string ?? "";

    /// <summary>The queue, newest first: every report, or only the open ones, from a date on.</summary>
    public List<ReportView> Reports(DateTimeOffset? since, bool openOnly, int limit = 200) => database.Read(c =>
    {
        var where = "1 = 1";
        if (openOnly) where += " AND r.resolved_at IS NULL";
        if (since is not null) where += " AND r.filed_at >= $since";
        return ReportsWhere(c, where, null, limit, since);
    });

    static List<ReportView> ReportsWhere(DbConnection c, string where, long? accountId, int limit, DateTimeOffset? since = null)
    {
        var list = new List<ReportView>();
        // The filter is built from fixed fragments above; values travel as parameters.
        using var command = ServicesDatabase.Command(c, null,
            "SELECT r.id, r.filed_at, a.friend_code, r.reporter_name, b.friend_code, b.display_name, r.counted, " +
            "(SELECT COUNT(*) FROM reports x WHERE x.target_id = r.target_id), r.resolved_at, r.outcome " +
            "FROM reports r JOIN accounts a ON a.id = r.reporter_id JOIN accounts b ON b.id = r.target_id " +
            $"WHERE {where} ORDER BY r.id DESC LIMIT $n;",
            ("$a", accountId), ("$n", limit), ("$since", since?.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new ReportView(reader.GetInt64(0), Short(reader.GetString(1)), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetInt32(6) != 0, reader.GetInt32(7),
                reader.IsDBNull(8) ? null : reader.GetString(8), reader.IsDBNull(9) ? null : reader.GetString(9)));
        return list;
    }

    static string Short(string stamp) =>
        DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            ? at.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : stamp;

    public enum Resolution { NotFound, AlreadyResolved, Dismissed, Struck }

    /// <summary>
    /// Closes a report. With a strike the reported account gets one (only a counted report from a real
    /// account can strike anyone); without, the report is dismissed.
    /// </summary>
    public Resolution Resolve(long reportId, bool strike, string actor) => Write((c, t) =>
    {
        using var command = ServicesDatabase.Command(c, t, "SELECT target_id, resolved_at, counted FROM reports WHERE id = $id;", ("$id", reportId));
        long target;
        bool counted;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return Resolution.NotFound;
            if (!reader.IsDBNull(1)) return Resolution.AlreadyResolved;
            target = reader.GetInt64(0);
            counted = reader.GetInt32(2) != 0;
        }
        var struck = strike && counted;
        ServicesDatabase.Execute(c, t, "UPDATE reports SET resolved_at = $at, resolved_by = $who, outcome = $o WHERE id = $id;",
            ("$at", Now.ToString("O")), ("$who", actor), ("$o", struck ? "strike" : "dismissed"), ("$id", reportId));
        if (struck) AccountStore.Update(c, t, target, "strikes = strikes + 1");
        Audit.Log(c, t, Now, actor, $"report {reportId.ToString(CultureInfo.InvariantCulture)} {(struck ? "confirmed: strike" : "dismissed")}", target);
        return struck ? Resolution.Struck : Resolution.Dismissed;
    });

    /// <summary>Sets the account's status; lifting to 1 counts a lift, which the check answer carries to the player.</summary>
    public bool SetStatus(string friendCode, int status, string actor) => Write((c, t) =>
    {
        if (!IsStatus(status) || AccountStore.ByCode(c, t, friendCode) is not { } row) return false;
        var lift = status == 1 && row.Status != 1 ? 1 : 0;
        AccountStore.Update(c, t, row.Id, "status = $s, status_by_operator = $o, lift_serial = lift_serial + $l, status_changed_at = $at",
            ("$s", status), ("$o", status == 1 ? 0 : 1), ("$l", lift), ("$at", AccountStore.Stamp(Now)));
        Audit.Log(c, t, Now, actor, $"status {row.Status.ToString(CultureInfo.InvariantCulture)} -> {status.ToString(CultureInfo.InvariantCulture)}", row.Id);
        return true;
    });

    public bool Grant(string friendCode, int role, int? days, string actor) => Write((c, t) =>
    {
        if (AccountStore.ByCode(c, t, friendCode) is not { } row) return false;
        DateTimeOffset? until = days is { } d ? Now.AddDays(d) : null;
        StaffRoles.Grant(c, t, row.Id, role, until);
        Audit.Log(c, t, Now, actor, "grant " + StaffRoles.Name(role) + (days is { } n ? $" for {n.ToString(CultureInfo.InvariantCulture)} days" : ""), row.Id);
        return true;
    });

    public bool Revoke(string friendCode, string actor) => Write((c, t) =>
    {
        if (AccountStore.ByCode(c, t, friendCode) is not { } row) return false;
        StaffRoles.Revoke(c, t, row.Id);
        Audit.Log(c, t, Now, actor, "revoke role", row.Id);
        return true;
    });

    /// <summary>Bans (or lifts) every device and platform id seen at the account's sign-ins; null when no such account.</summary>
    public int? BanDevices(string friendCode, bool ban, string actor) => Write<int?>((c, t) =>
    {
        if (AccountStore.ByCode(c, t, friendCode) is not { } row) return null;
        var n = ban ? SignInIds.Ban(c, t, row.Id, Now) : SignInIds.Unban(c, t, row.Id);
        // The device kept the full ban it was given; a lift lets the player back at the next start
        // (while the account's own status is OK).
        if (!ban) AccountStore.Update(c, t, row.Id, "lift_serial = lift_serial + 1");
        Audit.Log(c, t, Now, actor, (ban ? "ban" : "unban") + $" account ids ({n.ToString(CultureInfo.InvariantCulture)} changed)", row.Id);
        return n;
    });

    /// <summary>Accounts whose friend code is the text, or whose display name contains it.</summary>
    public List<AccountRow> Search(string text, int limit = 50) => database.Read(c =>
    {
        var list = new List<AccountRow>();
        var like = "%" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        using var command = ServicesDatabase.Command(c, null,
            $"SELECT {AccountRow.Columns} FROM accounts WHERE friend_code = $t OR display_name {SqlDialect.CaselessLike(c)} $like ESCAPE '\\' ORDER BY last_online DESC LIMIT $n;",
            ("$t", text), ("$like", like), ("$n", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(AccountRow.Read(reader));
        return list;
    });

    T Write<T>(Func<DbConnection, DbTransaction, T> work) => database.WriteAsync(work).GetAwaiter().GetResult();
}
