using System.Globalization;
using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>Staff roles in the account store and the credentials issued for them at sign-in.</summary>
public static class StaffRoles
{
    public const int None = 0;
    public const int Moderator = 1;
    public const int Developer = 2;

    public static int? Parse(string word) => word switch
    {
        "moderator" => Moderator,
        "developer" => Developer,
        _ => null,
    };

    public static string Name(int role) => role switch
    {
        Moderator => "moderator",
        Developer => "developer",
        _ => "none",
    };

    /// <summary>The role as it stands now: a role past its end is no role.</summary>
    public static int Current(AccountRow row, DateTimeOffset now) =>
        row.Role is Moderator or Developer && (Until(row) is not { } until || until > now) ? row.Role : None;

    public static DateTimeOffset? Until(AccountRow row) =>
        DateTimeOffset.TryParse(row.RoleUntil, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var until) ? until : null;

    public static void Grant(DbConnection c, DbTransaction t, long accountId, int role, DateTimeOffset? until) =>
        AccountStore.Update(c, t, accountId, "role = $r, role_until = $u",
            ("$r", role), ("$u", until is { } u ? u.UtcDateTime.ToString("O", CultureInfo.InvariantCulture) : ""));

    public static void Revoke(DbConnection c, DbTransaction t, long accountId) =>
        AccountStore.Update(c, t, accountId, "role = 0, role_until = ''");

    /// <summary>True when a sign-in with this installation key is given a credential (it needs the store only then).</summary>
    public static bool EarnsCredential(AccountRow row, string holderKey, DateTimeOffset now) =>
        // A banned account proves no right, whatever role it still holds.
        Current(row, now) != None && row.Status is not (5 or 6) && StaffKey.IsHolderKey(holderKey);

    /// <summary>
    /// A credential for the installation key the request presented, while the account holds a role; it runs
    /// out after the set number of days or at the role's end, whichever comes first, so a revoked role is
    /// gone without any list once the last credential has run out.
    /// </summary>
    public static string? Credential(DbConnection c, DbTransaction? t, StaffKey staff, AccountRow row, string holderKey, DateTimeOffset now)
    {
        if (!EarnsCredential(row, holderKey, now)) return null;
        var role = Current(row, now);
        var expires = now.AddDays(Math.Max(1, Settings.Count(c, t, Settings.CredentialDays)));
        if (Until(row) is { } until && until < expires) expires = until;
        return staff.Issue(role, holderKey, expires);
    }
}
