using System.Globalization;
using Microsoft.Data.Sqlite;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>The operations on a signed-in account ("UA.php"), codes 1 to 14.</summary>
public sealed class AccountOperations(ServiceContext services, ScreenshotShelf shelf)
{
    /// <summary>Sign-in answer when the platform id is missing; the game shows it after "Login Error.".</summary>
    public const string MissingId = "Missing ID.";

    public async Task<Reply> Run(int code, AccountFields f)
    {
        var userId = f["UserIDClient"];
        if (userId.Length == 0) return code == 1 ? Reply.Ok(MissingId) : Reply.BadRequest;
        var userKey = services.Key.Hash(AccountStore.UserPurpose, userId);
        var now = services.Clock.GetUtcNow();
        switch (code)
        {
            case 1: return await Write((c, t) => SignIn(c, t, userKey, f, now));
            case 4:
                var hash = f["SSHashClient"];
                if (hash.Length > 0 && !ScreenshotShelf.IsHash(hash)) return Reply.BadRequest;
                var (reply, claim) = await Write((c, t) => ScreenshotDetails(c, t, userKey, f, now));
                // Only the upload with the announced hash is served; details without one serve nothing.
                if (claim is not null && hash.Length > 0) shelf.Claimed(claim, hash);
                return reply;
            case >= 2 and <= 14: return await Write((c, t) => OnAccount(c, t, code, userKey, f, now));
            default: return Reply.BadRequest;
        }
    }

    Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) => services.Database.WriteAsync(work);

    Reply SignIn(SqliteConnection c, SqliteTransaction t, byte[] userKey, AccountFields f, DateTimeOffset now)
    {
        var row = AccountStore.FindOrCreate(c, t, userKey, now);
        AccountStore.RefreshAllowances(c, t, row, now);
        var game = f.Number("OnlineStatusClient") is { } g and >= 1 and <= 99 ? g : 1;
        var name = TextRules.DisplayName(f["DisplayNameClient"], Settings.Count(c, t, Settings.NameLength));
        AccountStore.Update(c, t, row.Id, "last_online = $now, last_game = $g, display_name = CASE WHEN $n = '' THEN display_name ELSE $n END",
            ("$now", AccountStore.Stamp(now)), ("$g", game), ("$n", name));
        StoreHighlights(c, t, row.Id, game, f["HighlightsClient"]);
        return Reply.Ok(AccountFormats.AccountRecord(c, t, AccountStore.ByKey(c, t, userKey)!));
    }

    (Reply, string?) ScreenshotDetails(SqliteConnection c, SqliteTransaction t, byte[] userKey, AccountFields f, DateTimeOffset now)
    {
        var row = AccountStore.Signed(c, t, userKey, now);
        if (row is null) return (Reply.Unknown, null);
        if (!double.TryParse(f["SSRatioClient"], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var ratio) || ratio is <= 0 or > 10)
            return (Reply.BadRequest, null);
        if (f.Number("SSCounterClient") is not { } counter) return (Reply.BadRequest, null);
        if (row.LeftScreenshotUpdates < 1) return (Reply.Exhausted, null);
        AccountStore.Update(c, t, row.Id, "ss_counter = $n, ss_ratio = $r, has_screenshot = 1, left_ss_updates = left_ss_updates - 1",
            ("$n", counter), ("$r", Math.Round(ratio, 2)));
        return (Reply.Done, row.FriendCode);
    }

    Reply OnAccount(SqliteConnection c, SqliteTransaction t, int code, byte[] userKey, AccountFields f, DateTimeOffset now)
    {
        var row = AccountStore.Signed(c, t, userKey, now);
        if (row is null) return Reply.Unknown;
        switch (code)
        {
            case 2:
                var data = f["DataClient"];
                if (data.Length == 0) return Reply.BadRequest;
                if (row.LeftUploads < 1) return Reply.Exhausted;
                AccountStore.Update(c, t, row.Id, "cloud_data = $d, left_uploads = left_uploads - 1", ("$d", data));
                StoreHighlights(c, t, row.Id, f.Number("OnlineStatusClient") is { } g and >= 1 and <= 99 ? g : 1, f["HighlightsClient"]);
                return Reply.Done;
            case 3:
                if (row.CloudData is null) return Reply.NotFound;
                if (row.LeftDownloads < 1) return Reply.Exhausted;
                AccountStore.Update(c, t, row.Id, "left_downloads = left_downloads - 1");
                return Reply.Ok(row.CloudData);
            case 5:
                return Reply.Ok(row.Friends.Length == 0 ? AccountFormats.NoFriends : row.Friends);
            case 6:
                if (TextRules.FriendList(f["FriendsListClient"]) is not { } list) return Reply.BadRequest;
                AccountStore.Update(c, t, row.Id, "friends = $f", ("$f", list));
                return Reply.Done;
            case 7:
                if (!TextRules.IsAvatar(f["AvatarClient"])) return Reply.BadRequest;
                AccountStore.Update(c, t, row.Id, "avatar = $a", ("$a", f["AvatarClient"]));
                return Reply.Done;
            case 8 or 9 or 10:
                return Vote(c, t, row, code - 7, f["FriendCodeClient"], now);
            case 11:
                return Report(c, t, row, f, now);
            case 12:
                Rename(c, t, row, f);
                return SetStatus(c, t, row, f.Number("AccountStatusClient"));
            case 13:
                if (f.Number("ProfileThemeClient") is not ({ } theme and >= 1 and <= 21)) return Reply.BadRequest;
                AccountStore.Update(c, t, row.Id, "theme = $t", ("$t", theme));
                return Reply.Done;
            case 14:
                Rename(c, t, row, f);
                return Reply.Done;
            default:
                return Reply.BadRequest;
        }
    }

    static readonly string[] VoteColumns = ["", "votes_profile", "votes_ss", "votes_highlights"];
    static readonly string[] LeftColumns = ["", "left_votes_profile", "left_votes_ss", "left_votes_highlights"];

    static Reply Vote(SqliteConnection c, SqliteTransaction t, AccountRow voter, int category, string code, DateTimeOffset now)
    {
        if (!TextRules.IsFriendCode(code) || AccountStore.ByCode(c, t, code) is not { } target) return Reply.NotFound;
        if (target.Id == voter.Id) return Reply.Forbidden;
        var left = category switch { 1 => voter.LeftVotesProfile, 2 => voter.LeftVotesScreenshot, _ => voter.LeftVotesHighlights };
        if (left < 1) return Reply.Exhausted;
        // Column names come from the fixed tables above, never from the request.
        AccountStore.Update(c, t, voter.Id, $"{LeftColumns[category]} = {LeftColumns[category]} - 1");
        AccountStore.Update(c, t, target.Id, $"{VoteColumns[category]} = {VoteColumns[category]} + 1");
        ServicesDatabase.Execute(c, t, "INSERT INTO votes (voter_id, target_id, category, cast_at) VALUES ($v, $t, $c, $at);",
            ("$v", voter.Id), ("$t", target.Id), ("$c", category), ("$at", now.ToString("O")));
        return Reply.Done;
    }

    static Reply Report(SqliteConnection c, SqliteTransaction t, AccountRow reporter, AccountFields f, DateTimeOffset now)
    {
        var code = f["FriendCodeClient"];
        if (!TextRules.IsFriendCode(code) || AccountStore.ByCode(c, t, code) is not { } target) return Reply.NotFound;
        if (target.Id == reporter.Id) return Reply.Forbidden;
        if (reporter.LeftReports < 1) return Reply.Exhausted;
        var name = TextRules.DisplayName(f["DisplayNameClient"], Settings.Count(c, t, Settings.NameLength));
        AccountStore.Update(c, t, reporter.Id, "left_reports = left_reports - 1");
        AccountStore.Update(c, t, target.Id, "strikes = strikes + 1");
        ServicesDatabase.Execute(c, t, "INSERT INTO reports (reporter_id, target_id, reporter_name, filed_at) VALUES ($r, $t, $n, $at);",
            ("$r", reporter.Id), ("$t", target.Id), ("$n", name), ("$at", now.ToString("O")));
        return Reply.Done;
    }

    /// <summary>
    /// A device may report a sanction it carries, and lift a mute it reported itself; it can never lift
    /// a ban, nor anything the operator set, nor change a permanent ban.
    /// </summary>
    static Reply SetStatus(SqliteConnection c, SqliteTransaction t, AccountRow row, int? asked)
    {
        if (asked is not (1 or 5 or 6 or 7 or 8)) return Reply.BadRequest;
        if (row.Status == 6) return Reply.Done;
        if (asked == 1)
        {
            if (row.Status is 7 or 8 && !row.StatusByOperator) AccountStore.Update(c, t, row.Id, "status = 1");
        }
        else if (!row.StatusByOperator || asked == 6)
        {
            AccountStore.Update(c, t, row.Id, "status = $s, status_by_operator = 0", ("$s", asked.Value));
        }
        return Reply.Done;
    }

    static void Rename(SqliteConnection c, SqliteTransaction t, AccountRow row, AccountFields f)
    {
        var name = TextRules.DisplayName(f["DisplayNameClient"], Settings.Count(c, t, Settings.NameLength));
        if (name.Length > 0) AccountStore.Update(c, t, row.Id, "display_name = $n", ("$n", name));
    }

    static void StoreHighlights(SqliteConnection c, SqliteTransaction t, long id, int game, string text)
    {
        // An empty line means the game had nothing new to say; the stored one stays.
        if (text.Length > 0 && game <= 6) AccountStore.SetHighlights(c, t, id, game, TextRules.Highlights(text));
    }
}
