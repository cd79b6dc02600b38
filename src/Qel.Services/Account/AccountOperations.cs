using System.Globalization;
using System.Data.Common;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>The operations on a signed-in account ("UA.php"), codes 1 to 14, and the services' own 15.</summary>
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
            case 1:
                // The name is cleaned before the write, so the one writer of a SQLite store does not wait on the setting.
                var rawName = f["DisplayNameClient"];
                var name = rawName.Length == 0 ? "" : TextRules.DisplayName(rawName, services.Database.Read(c => Settings.Count(c, null, Settings.NameLength)));
                var stamp = SignInStamp.Of(f, name, SignInIds.Hashes(services.Key, f["DeviceIDClient"], userId), now);
                if (services.Database.Engine == DatabaseEngine.Postgres && await OneTripSignIn.Run(services.Database, userKey, stamp) is { } stamped)
                    return await ReturningPlayer(stamped, userKey, stamp);
                var signedIn = await Write((c, t) => SignIn(c, t, userKey, stamp));
                // SQLite has one writer for all requests: the answer is read after the commit, beside it.
                return signedIn.Answer ?? services.Database.Read(c =>
                    AccountStore.ById(c, null, signedIn.Id) is { } row ? SignInAnswer(c, null, row, stamp.HolderKey, now) : Reply.Unknown);
            case 4:
                var hash = f["SSHashClient"];
                if (hash.Length > 0 && !ScreenshotShelf.IsHash(hash)) return Reply.BadRequest;
                return await Write((c, t) => ScreenshotDetails(c, t, userKey, f, hash, now));
            case (>= 2 and <= 14) or AccountCodes.StaffRole: return await Write((c, t) => OnAccount(c, t, code, userKey, f, now));
            default: return Reply.BadRequest;
        }
    }

    /// <summary>One write transaction; on a shared database it may run more than once, so it touches nothing else.</summary>
    Task<T> Write<T>(Func<DbConnection, DbTransaction, T> work) => services.Database.WriteAsync(work);

    /// <summary>A sign-in as written: the account's id, and the answer when it was made in the same transaction.</summary>
    readonly record struct SignedIn(long Id, Reply? Answer);

    SignedIn SignIn(DbConnection c, DbTransaction t, byte[] userKey, SignInStamp stamp)
    {
        // SQLite's one writer takes back only what the write needs; the whole row is read beside it after the
        // commit. On a database server the row comes back with the change, saving a round trip.
        var sqlite = services.Database.Engine == DatabaseEngine.Sqlite;
        AccountRow? Stamped() => sqlite
            ? AccountStore.TouchByKey(c, t, userKey, SignInStamp.Assignments, stamp.Values)
            : AccountStore.UpdateByKey(c, t, userKey, SignInStamp.Assignments, stamp.Values);
        // A known player is found and stamped in one statement; a new one is made first.
        var row = Stamped();
        if (row is null)
        {
            AccountStore.FindOrCreate(c, t, userKey, stamp.Now);
            row = Stamped()!;
        }
        AccountStore.RefreshAllowances(c, t, row, stamp.Now);
        if (stamp.Highlights is { } highlights) AccountStore.SetHighlights(c, t, row.Id, stamp.Game, highlights);
        SignInIds.Record(c, t, row.Id, stamp.Seen, stamp.Now);
        return new SignedIn(row.Id, sqlite ? null : SignInAnswer(c, t, row, stamp.HolderKey, stamp.Now));
    }

    /// <summary>The answer to a returning player signed in by one batch; the first sign-in of a day refreshes the allowances first.</summary>
    async Task<Reply> ReturningPlayer(OneTripSignIn.Stamped stamped, byte[] userKey, SignInStamp stamp)
    {
        var row = stamped.Row;
        if (row.AllowanceDay != AccountStore.Day(stamp.Now))
        {
            // The row is locked for the refresh, so two sign-ins at the turn of a day refresh it once.
            if (await Write((c, t) => AccountStore.Signed(c, t, userKey, stamp.Now)) is not { } refreshed) return Reply.Unknown;
            row = refreshed;
        }
        var credential = services.Staff is { } staff && StaffRoles.EarnsCredential(row, stamp.HolderKey, stamp.Now)
            ? services.Database.Read(c => StaffRoles.Credential(c, null, staff, row, stamp.HolderKey, stamp.Now))
            : null;
        return WithCredential(AccountFormats.AccountRecord(row, stamped.Highlights), credential);
    }

    Reply SignInAnswer(DbConnection c, DbTransaction? t, AccountRow row, string holderKey, DateTimeOffset now) =>
        WithCredential(AccountFormats.AccountRecord(c, t, row),
            services.Staff is { } staff ? StaffRoles.Credential(c, t, staff, row, holderKey, now) : null);

    /// <summary>A staff credential rides as one more field, which clients without staff checks never read.</summary>
    static Reply WithCredential(string record, string? credential) => Reply.Ok(credential is null ? record : record + "|" + credential);

    Reply ScreenshotDetails(DbConnection c, DbTransaction t, byte[] userKey, AccountFields f, string hash, DateTimeOffset now)
    {
        var row = AccountStore.Signed(c, t, userKey, now);
        if (row is null) return Reply.Unknown;
        if (!double.TryParse(f["SSRatioClient"], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var ratio) || ratio is <= 0 or > 10)
            return Reply.BadRequest;
        if (f.Number("SSCounterClient") is not { } counter) return Reply.BadRequest;
        if (!AccountStore.Spend(c, t, row.Id, "left_ss_updates", "ss_counter = $n, ss_ratio = $r, has_screenshot = 1",
            ("$n", counter), ("$r", Math.Round(ratio, 2))))
            return Reply.Exhausted;
        // Only the upload with the announced hash is served; details without one serve nothing.
        if (hash.Length > 0) shelf.Claimed(c, t, row.FriendCode, hash);
        return Reply.Done;
    }

    Reply OnAccount(DbConnection c, DbTransaction t, int code, byte[] userKey, AccountFields f, DateTimeOffset now)
    {
        var row = AccountStore.Signed(c, t, userKey, now);
        if (row is null) return Reply.Unknown;
        switch (code)
        {
            case 2:
                var data = f["DataClient"];
                if (data.Length == 0) return Reply.BadRequest;
                if (!AccountStore.Spend(c, t, row.Id, "left_uploads", "cloud_data = $d", ("$d", data))) return Reply.Exhausted;
                if (f.HighlightsToStore is { } highlights) AccountStore.SetHighlights(c, t, row.Id, f.Game, highlights);
                return Reply.Done;
            case 3:
                if (row.CloudData is null) return Reply.NotFound;
                if (!AccountStore.Spend(c, t, row.Id, "left_downloads")) return Reply.Exhausted;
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
                return Vote(c, t, row, code - 7, f, now);
            case 11:
                return Report(c, t, row, f, now);
            case 12:
                // A refused status changes nothing, the name it carries included.
                if (!IsSettableStatus(f.Number("AccountStatusClient"))) return Reply.BadRequest;
                Rename(c, t, row, f);
                return SetStatus(c, t, row, f.Number("AccountStatusClient"));
            case 13:
                if (f.Number("ProfileThemeClient") is not ({ } theme and >= 1 and <= 21)) return Reply.BadRequest;
                AccountStore.Update(c, t, row.Id, "theme = $t", ("$t", theme));
                return Reply.Done;
            case 14:
                Rename(c, t, row, f);
                return Reply.Done;
            case AccountCodes.StaffRole:
                return StaffRole(c, t, row, f, now);
            default:
                return Reply.BadRequest;
        }
    }

    static readonly string[] VoteColumns = ["", "votes_profile", "votes_ss", "votes_highlights"];
    static readonly string[] LeftColumns = ["", "left_votes_profile", "left_votes_ss", "left_votes_highlights"];

    Reply Vote(DbConnection c, DbTransaction t, AccountRow voter, int category, AccountFields f, DateTimeOffset now)
    {
        var code = f["FriendCodeClient"];
        if (!TextRules.IsFriendCode(code) || AccountStore.ByCode(c, t, code) is not { } target) return Reply.NotFound;
        if (target.Id == voter.Id) return Reply.Forbidden;
        // Column names come from the fixed tables above, never from the request.
        if (!AccountStore.Spend(c, t, voter.Id, LeftColumns[category])) return Reply.Exhausted;
        var (device, address) = Sources(f);
        var counted = TrustRules.Counts(c, t, "votes", voter, device, address, now);
        if (counted) AccountStore.Update(c, t, target.Id, $"{VoteColumns[category]} = {VoteColumns[category]} + 1");
        ServicesDatabase.Execute(c, t,
            "INSERT INTO votes (voter_id, target_id, category, cast_at, counted, device_hash, address_hash) VALUES ($v, $t, $c, $at, $n, $d, $ad);",
            ("$v", voter.Id), ("$t", target.Id), ("$c", category), ("$at", now.ToString("O")), ("$n", counted ? 1 : 0), ("$d", device), ("$ad", address));
        return Reply.Done;
    }

    /// <summary>
    /// A report joins the operators' queue; it strikes nobody until a moderator or operator confirms it.
    /// </summary>
    Reply Report(DbConnection c, DbTransaction t, AccountRow reporter, AccountFields f, DateTimeOffset now)
    {
        var code = f["FriendCodeClient"];
        if (!TextRules.IsFriendCode(code) || AccountStore.ByCode(c, t, code) is not { } target) return Reply.NotFound;
        if (target.Id == reporter.Id) return Reply.Forbidden;
        if (!AccountStore.Spend(c, t, reporter.Id, "left_reports")) return Reply.Exhausted;
        var name = TextRules.DisplayName(f["DisplayNameClient"], Settings.Count(c, t, Settings.NameLength));
        var (device, address) = Sources(f);
        var counted = TrustRules.Counts(c, t, "reports", reporter, device, address, now);
        ServicesDatabase.Execute(c, t,
            "INSERT INTO reports (reporter_id, target_id, reporter_name, filed_at, counted, device_hash, address_hash) VALUES ($r, $t, $n, $at, $k, $d, $ad);",
            ("$r", reporter.Id), ("$t", target.Id), ("$n", name), ("$at", now.ToString("O")), ("$k", counted ? 1 : 0), ("$d", device), ("$ad", address));
        return Reply.Done;
    }

    // The statuses a device may send: OK, and the four sanctions.
    static bool IsSettableStatus(int? asked) => asked is 1 or 5 or 6 or 7 or 8;

    (byte[]? device, byte[]? address) Sources(AccountFields f) => (
        f["DeviceIDClient"].Length > 0 ? services.Key.Hash("source-device", f["DeviceIDClient"]) : null,
        f.Address.Length > 0 ? services.Key.Hash("source-address", f.Address) : null);

    /// <summary>
    /// A developer records a moderator role they gave in a game (or took away), so the player's next
    /// sign-in carries it. A promotion is answered with a credential for the player's key.
    /// </summary>
    Reply StaffRole(DbConnection c, DbTransaction t, AccountRow caller, AccountFields f, DateTimeOffset now)
    {
        if (StaffRoles.Current(caller, now) != StaffRoles.Developer) return Reply.Forbidden;
        var code = f["FriendCodeClient"];
        if (!TextRules.IsFriendCode(code) || AccountStore.ByCode(c, t, code) is not { } target) return Reply.NotFound;
        if (target.Id == caller.Id || target.Role == StaffRoles.Developer) return Reply.Forbidden;
        // The game passes on the key the player proved it holds; it must be the key of that account's last
        // sign-in, so a player cannot get a role recorded for somebody else's account.
        var holder = f["StaffKeyClient"];
        if (holder.Length == 0 || holder != target.HolderKey) return Reply.Forbidden;
        var actor = "developer " + caller.FriendCode;
        switch (f.Number("RoleClient"))
        {
            case StaffRoles.Moderator:
                StaffRoles.Grant(c, t, target.Id, StaffRoles.Moderator, null);
                Audit.Log(c, t, now, actor, "grant moderator (in game)", target.Id);
                return services.Staff is { } staff && StaffRoles.Credential(c, t, staff, AccountStore.ByCode(c, t, code)!, holder, now) is { } credential
                    ? Reply.Ok(credential) : Reply.Done;
            case StaffRoles.None:
                StaffRoles.Revoke(c, t, target.Id);
                Audit.Log(c, t, now, actor, "revoke role (in game)", target.Id);
                return Reply.Done;
            default:
                return Reply.BadRequest;
        }
    }

    /// <summary>
    /// A device may report a sanction it carries, and lift a mute it reported itself; it can never lift
    /// a ban, nor anything the operator set, nor change a permanent ban.
    /// </summary>
    static Reply SetStatus(DbConnection c, DbTransaction t, AccountRow row, int? asked)
    {
        if (asked is not { } status || !IsSettableStatus(status)) return Reply.BadRequest;
        if (row.Status == 6) return Reply.Done;
        if (asked == 1)
        {
            if (row.Status is 7 or 8 && !row.StatusByOperator) AccountStore.Update(c, t, row.Id, "status = 1");
        }
        else if (!row.StatusByOperator || asked == 6)
        {
            AccountStore.Update(c, t, row.Id, "status = $s, status_by_operator = 0", ("$s", status));
        }
        return Reply.Done;
    }

    static void Rename(DbConnection c, DbTransaction t, AccountRow row, AccountFields f)
    {
        var name = TextRules.DisplayName(f["DisplayNameClient"], Settings.Count(c, t, Settings.NameLength));
        if (name.Length > 0) AccountStore.Update(c, t, row.Id, "display_name = $n", ("$n", name));
    }
}
