using System.Globalization;
using System.Data.Common;

namespace Qel.Services.Account;

/// <summary>The flat texts the game reads: account record, profile record, rankings, search answer.</summary>
public static class AccountFormats
{
    public const string Marker = "KOVA";
    public const string RankingsHeader = "Rankings";
    /// <summary>A stored list without friends; the game takes any text without "|" as no friends, while an empty body would be a failure.</summary>
    public const string NoFriends = "0";
    public const string NotFound = "0";

    /// <summary>The 24-field answer of a sign-in.</summary>
    public static string AccountRecord(DbConnection c, DbTransaction? t, AccountRow a) => AccountRecord(a, AccountStore.HighlightsList(c, t, a.Id));

    /// <summary>The same answer with the account's highlights list already read.</summary>
    public static string AccountRecord(AccountRow a, string highlights) => string.Join('|',
        Marker,
        N(a.Status),
        a.LastOnline,
        GameName(a.LastGame),
        a.CloudData is null ? "0" : "1",
        a.DisplayName,
        highlights,
        N(a.AccountType),
        TypeText(a.AccountType),
        N(a.ScreenshotCounter),
        Ratio(a.ScreenshotRatio),
        a.Avatar,
        N(a.VotesProfile), N(a.LeftVotesProfile),
        N(a.VotesScreenshot), N(a.LeftVotesScreenshot),
        N(a.VotesHighlights), N(a.LeftVotesHighlights),
        a.FriendCode,
        N(a.LeftReports),
        N(a.LeftUploads),
        N(a.LeftDownloads),
        N(a.Theme),
        N(a.LeftScreenshotUpdates));

    /// <summary>The 18-field answer of a profile look-up; field 16 is the friend code, field 17 the total votes.</summary>
    public static string ProfileRecord(DbConnection c, AccountRow a) => string.Join('|',
        Marker,
        N(a.Status),
        a.LastOnline,
        GameName(a.LastGame),
        a.CloudData is null ? "0" : "1",
        a.DisplayName,
        AccountStore.HighlightsList(c, null, a.Id),
        N(a.AccountType),
        TypeText(a.AccountType),
        N(a.ScreenshotCounter),
        Ratio(a.ScreenshotRatio),
        a.Avatar,
        N(a.VotesProfile),
        N(a.VotesScreenshot),
        N(a.VotesHighlights),
        N(a.Theme),
        a.FriendCode,
        N(a.TotalVotes));

    public static string SearchFound(AccountRow a) => "1|" + a.DisplayName;

    /// <summary>A ranked row: name/profile/screenshot/highlights/total/code/screenshot counter (empty without one).</summary>
    public static string RankingsRow(AccountRow a) => string.Join('/',
        a.DisplayName, N(a.VotesProfile), N(a.VotesScreenshot), N(a.VotesHighlights), N(a.TotalVotes), a.FriendCode,
        a.HasScreenshot ? N(a.ScreenshotCounter) : "");

    public static string GameName(int game) => game == 1 ? "QEL World" : "Game " + N(game);

    public static string TypeText(int type) => type switch
    {
        1 => "Supporter",
        2 => "Premium",
        3 => "Staff",
        _ => "Standard",
    };

    public static string Ratio(double ratio) => ratio.ToString("0.##", CultureInfo.InvariantCulture);

    static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
