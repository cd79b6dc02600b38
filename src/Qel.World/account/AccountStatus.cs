/*
 * Names the account status numbers and turns a number into its display text.
 */
namespace Qel.World.account;

/// <summary>Account status numbers and the texts the window shows for them.</summary>
public static class AccountStatus
{
    public const int none = 0;
    public const int ok = 1;
    public const int temporaryBan = 5;
    public const int fullBan = 6;
    public const int temporaryMute = 7;
    public const int fullMute = 8;

    /// <summary>
    /// 0 has no case of its own: it falls through with all unlisted numbers, so 3 reads "Inactive"
    /// too.
    /// </summary>
    public static string text(int status) => status switch
    {
        ok => "OK",
        temporaryBan => "Temporary Banned",
        fullBan => "Permanently Banned",
        temporaryMute => "Temporary Muted",
        fullMute => "Permanently Muted",
        _ => "Inactive",
    };
}
