/*
 * Adds moderation actions to the audit table inside the caller's transaction, so an entry commits
 * or rolls back with the change it describes, and reads back one account's latest entries for
 * display.
 */
using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>One line per moderation action: who, what, when, and the account it touched.</summary>
public static class Audit
{
    public sealed record Entry(string At, string Actor, string Action);

    public static void Log(DbConnection c, DbTransaction t, DateTimeOffset now, string actor, string action, long? accountId) =>
        ServicesDatabase.Execute(c, t, "INSERT INTO audit (at, actor, action, account_id) VALUES ($at, $who, $what, $a);",
            ("$at", AccountStore.Stamp(now)), ("$who", actor), ("$what", action), ("$a", accountId));

    /// <summary>
    /// The row id decides the order, since stamps hold only UTC minutes: actions at 10:15:05 and
    /// 10:15:50 both read 10:15 and could not be told apart by time.
    /// </summary>
    public static List<Entry> ForAccount(DbConnection c, long accountId, int limit = 50)
    {
        var list = new List<Entry>();
        using var command = ServicesDatabase.Command(c, null,
            "SELECT at, actor, action FROM audit WHERE account_id = $a ORDER BY id DESC LIMIT $n;", ("$a", accountId), ("$n", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(new Entry(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return list;
    }
}
