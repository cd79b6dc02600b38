namespace Qel.World.account;

/// <summary>What the client does with the body of an answer.</summary>
public enum AnswerKind
{
    /// <summary>The body is read by its own parser.</summary>
    Read,
    /// <summary>Only a non-empty body matters.</summary>
    SuccessOnly,
    /// <summary>The answer is not looked at; no texts, no failures.</summary>
    Ignored,
}

/// <summary>One request of the account service: where it goes, its code and the texts it shows.</summary>
public sealed record AccountOperation(string endpoint, int code, AnswerKind answer, string? failureText, string? successText)
{
    public static readonly AccountOperation login = new(AccountEndpoints.ua, 1, AnswerKind.Read, AccountTexts.loginError, null);
    public static readonly AccountOperation updateData = new(AccountEndpoints.ua, 2, AnswerKind.SuccessOnly, AccountTexts.updateDataError, AccountTexts.updated);
    public static readonly AccountOperation downloadData = new(AccountEndpoints.ua, 3, AnswerKind.Read, AccountTexts.downloadError, null);
    public static readonly AccountOperation screenshotDetails = new(AccountEndpoints.ua, 4, AnswerKind.SuccessOnly, AccountTexts.updateScreenshotError, AccountTexts.screenshotSaved);
    public static readonly AccountOperation getFriendsList = new(AccountEndpoints.ua, 5, AnswerKind.Read, AccountTexts.friendListError, null);
    public static readonly AccountOperation updateFriendsList = new(AccountEndpoints.ua, 6, AnswerKind.SuccessOnly, AccountTexts.updatingFriendsError, null);
    public static readonly AccountOperation updateAvatar = new(AccountEndpoints.ua, 7, AnswerKind.SuccessOnly, AccountTexts.updateAvatarError, AccountTexts.avatarSaved);
    public static readonly AccountOperation voteProfile = new(AccountEndpoints.ua, 8, AnswerKind.SuccessOnly, AccountTexts.votesError, null);
    public static readonly AccountOperation voteScreenshot = new(AccountEndpoints.ua, 9, AnswerKind.SuccessOnly, AccountTexts.votesError, null);
    public static readonly AccountOperation voteHighlights = new(AccountEndpoints.ua, 10, AnswerKind.SuccessOnly, AccountTexts.votesError, null);
    public static readonly AccountOperation report = new(AccountEndpoints.ua, 11, AnswerKind.SuccessOnly, AccountTexts.reportsError, null);
    public static readonly AccountOperation accountStatus = new(AccountEndpoints.ua, 12, AnswerKind.Ignored, null, null);
    public static readonly AccountOperation profileTheme = new(AccountEndpoints.ua, 13, AnswerKind.SuccessOnly, AccountTexts.themeError, AccountTexts.themeSaved);
    public static readonly AccountOperation clientName = new(AccountEndpoints.ua, 14, AnswerKind.Ignored, null, null);
    /// <summary>Not one of the game's own operations: what a developer's client adds (the answer is a credential or "1").</summary>
    public static readonly AccountOperation staffRole = new(AccountEndpoints.ua, 15, AnswerKind.Read, null, null);
    public static readonly AccountOperation friendProfile = new(AccountEndpoints.uaSimple, 1, AnswerKind.Read, AccountTexts.friendProfileError, null);
    public static readonly AccountOperation searchFriend = new(AccountEndpoints.uaSimple, 2, AnswerKind.Read, AccountTexts.friendSearchError, null);
    public static readonly AccountOperation rankings = new(AccountEndpoints.uaSimple, 3, AnswerKind.Read, AccountTexts.rankingsError, null);
    public static readonly AccountOperation randomProfile = new(AccountEndpoints.uaSimpleTest, 4, AnswerKind.Read, AccountTexts.randomProfileError, AccountTexts.randomProfileFound);

    /// <summary>Every form-post operation, for tools that walk the whole catalogue.</summary>
    public static IReadOnlyList<AccountOperation> all { get; } =
    [
        login, updateData, downloadData, screenshotDetails, getFriendsList, updateFriendsList, updateAvatar,
        voteProfile, voteScreenshot, voteHighlights, report, accountStatus, profileTheme, clientName,
        friendProfile, searchFriend, rankings, randomProfile,
    ];
}

/// <summary>Endpoints, appended to the account base address.</summary>
public static class AccountEndpoints
{
    public const string versionCheck = "VC.php?";
    public const string ua = "UA.php?";
    public const string uaSimple = "UASimple.php?";
    public const string uaSimpleTest = "UASimpleTest.php?";
    public const string screenshotUpload = "SSImageUpload.php?";

    /// <summary>Path of a player's stored profile screenshot.</summary>
    public static string screenshot(string friendCode) => "SSResized/" + friendCode + ".jpg";
}
