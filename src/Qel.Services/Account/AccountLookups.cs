/*
 * Answers requests that need no sign-in: a profile, a search, the rankings or a random friend
 * code. Simple and Random each refuse a code they don't know, then do their work inside one
 * database read and return a Reply. Nothing is written here, and AccountFormats builds the texts
 * apart from the random pick's bare friend code.
 */
using System.Security.Cryptography;
using System.Text;
using System.Data.Common;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>Look-ups of any account by friend code ("UASimple.php"), and the random pick ("UASimpleTest.php").</summary>
public sealed class AccountLookups(ServiceContext services)
{
    /// <summary>Banned accounts are neither ranked nor picked at random.</summary>
    const string Visible = "status NOT IN (5, 6)";

    public Reply Simple(int code, AccountFields f)
    {
        var friendCode = f["FriendCodeClient"];
        // Codes 1 and 2 find the same account but miss differently: 1 gives NotFound, while 2
        // answers Ok with a "0" text.
        return code switch
        {
            1 => services.Database.Read(c =>
                TextRules.IsFriendCode(friendCode) && AccountStore.ByCode(c, null, friendCode) is { } a
                    ? Reply.Ok(AccountFormats.ProfileRecord(c, a))
                    : Reply.NotFound),
            2 => services.Database.Read(c =>
                TextRules.IsFriendCode(friendCode) && AccountStore.ByCode(c, null, friendCode) is { } a
                    ? Reply.Ok(AccountFormats.SearchFound(a))
                    : Reply.Ok(AccountFormats.NotFound)),
            3 => services.Database.Read(Rankings),
            _ => Reply.BadRequest,
        };
    }

    public Reply Random(int code, AccountFields f)
    {
        if (code != 4) return Reply.BadRequest;
        var userId = f["UserIDClient"];
        return services.Database.Read(c =>
        {
            long self = 0;
            // A missing or unknown user id leaves self at 0 and the pick goes on without refusing.
            if (userId.Length > 0 && AccountStore.ByKey(c, null, services.Key.Hash(AccountStore.UserPurpose, userId)) is { } me) self = me.Id;
            if (ServicesDatabase.Scalar(c, null, "SELECT MAX(id) FROM accounts;") is not long max) return Reply.NotFound;
            // The upper bound is exclusive, hence the + 1; capping at int.MaxValue - 1 first keeps
            // that sum from overflowing.
            var start = RandomNumberGenerator.GetInt32(1, (int)Math.Min(max, int.MaxValue - 1) + 1);
            // Ids may have gaps, so the first visible id from start upwards wins, then the search
            // wraps below it. With ids 3 and 7, caller 7 and start 5, the first query finds
            // nothing and the second gives 3.
            var code = ServicesDatabase.Scalar(c, null, $"SELECT friend_code FROM accounts WHERE id >= $s AND id <> $me AND {Visible} ORDER BY id LIMIT 1;", ("$s", start), ("$me", self))
                ?? ServicesDatabase.Scalar(c, null, $"SELECT friend_code FROM accounts WHERE id < $s AND id <> $me AND {Visible} ORDER BY id LIMIT 1;", ("$s", start), ("$me", self));
            return code is string friendCode ? Reply.Ok(friendCode) : Reply.NotFound;
        });
    }

    static Reply Rankings(DbConnection c)
    {
        var limit = Settings.Count(c, null, Settings.RankingsRows);
        var text = new StringBuilder(AccountFormats.RankingsHeader);
        // Equal totals fall back to the lower id, which keeps their order stable between calls.
        using var command = ServicesDatabase.Command(c, null,
            $"SELECT {AccountRow.Columns} FROM accounts WHERE {Visible} " +
            "ORDER BY (votes_profile + votes_ss + votes_highlights) DESC, id LIMIT $n;", ("$n", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read()) text.Append('|').Append(AccountFormats.RankingsRow(AccountRow.Read(reader)));
        return Reply.Ok(text.ToString());
    }
}
