using Npgsql;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>
/// A returning player's sign-in on a database server in one round trip: the stamp, the highlights the
/// game sent, the ids seen and the highlights list of the answer go as one batch, which the server
/// commits as a whole. Every statement finds the account by its key, so none waits for another's
/// answer. A player the store has never seen gets nothing from it (the answer is null) and takes the
/// general sign-in, which makes the account.
/// </summary>
static class OneTripSignIn
{
    public readonly record struct Stamped(AccountRow Row, string Highlights);

    static readonly string HighlightsByKey =
        string.Format(System.Globalization.CultureInfo.InvariantCulture, AccountStore.HighlightsOf, "(SELECT id FROM accounts WHERE user_key = $k)");

    public static Task<Stamped?> Run(ServicesDatabase database, byte[] userKey, SignInStamp stamp) =>
        database.BatchAsync(batch => Fill(batch, userKey, stamp), Read);

    static void Fill(NpgsqlBatch batch, byte[] userKey, SignInStamp stamp)
    {
        batch.BatchCommands.Add(ServicesDatabase.BatchCommand(
            $"UPDATE accounts SET {SignInStamp.Assignments} WHERE user_key = $k RETURNING {AccountRow.Columns};",
            [.. stamp.Values, ("$k", userKey)]));
        if (stamp.Highlights is { } highlights)
            batch.BatchCommands.Add(ServicesDatabase.BatchCommand(
                "INSERT INTO highlights (account_id, game, text) SELECT id, $g, $t FROM accounts WHERE user_key = $k" + AccountStore.HighlightsReplace,
                ("$g", stamp.Game), ("$t", highlights), ("$k", userKey)));
        batch.BatchCommands.Add(ServicesDatabase.BatchCommand(
            "INSERT INTO sign_ins (account_id, kind, id_hash, last_seen) " +
            "SELECT a.id, seen.kind, seen.id_hash, $at FROM accounts a, (VALUES ('device', $d::bytea), ('platform', $p::bytea)) AS seen (kind, id_hash) " +
            "WHERE a.user_key = $k AND seen.id_hash IS NOT NULL" + SignInIds.SeenAgain,
            ("$at", stamp.SeenAt), ("$d", stamp.Seen.device), ("$p", stamp.Seen.platform), ("$k", userKey)));
        batch.BatchCommands.Add(ServicesDatabase.BatchCommand(
            HighlightsByKey,
            ("$k", userKey)));
    }

    static Stamped? Read(NpgsqlDataReader reader)
    {
        if (!reader.Read()) return null;
        var row = AccountRow.Read(reader);
        reader.NextResult();
        return new Stamped(row, AccountStore.HighlightsList(reader));
    }
}
