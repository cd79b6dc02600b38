/*
 * Holds the notification texts as constants, so the answer readers and the window share one
 * wording; assemblies that use them must be rebuilt after a change, because constants are compiled
 * into their users.
 */
namespace Qel.World.account;

/// <summary>Notification texts of the account service requests, shown exactly as written.</summary>
public static class AccountTexts
{
    public const string loginError = "Login Error.";
    /// <summary>
    /// Ends in a line break, so text appended to it starts on a line of its own.
    /// </summary>
    public const string loginErrorWithAnswer = "Login Error.\n";
    public const string loginMissingId = "Login Error : Missing ID.";
    public const string updateDataError = "Update data Error.";
    public const string updated = "Updated.";
    /// <summary>
    /// CloudDownloadAnswer gives this for a failed transfer or an empty body only; an answer with
    /// too few fields brings no text.
    /// </summary>
    public const string downloadError = "Download Error.";
    public const string updateScreenshotError = "Update screenshot error.";
    public const string screenshotSaved = "Screenshot saved.";
    public const string friendListError = "Friend list error.";
    public const string updatingFriendsError = "Updating friends error.";
    public const string updateAvatarError = "Update avatar error";
    public const string avatarSaved = "Avatar saved.";
    public const string votesError = "Votes Error.";
    public const string reportsError = "Reports Error.";
    public const string themeError = "Theme error";
    public const string themeSaved = "Theme saved.";
    public const string friendProfileError = "Friend profile error.";
    public const string friendSearchError = "Friend search error.";
    /// <summary>
    /// Means that an answer came but held fewer than two fields; friendSearchError covers a failed
    /// or empty one.
    /// </summary>
    public const string friendNotFound = "Friend not found.";
    public const string rankingsError = "Rankings error.";
    public const string randomProfileError = "Random Profile error.";
    public const string randomProfileFound = "Random Profile found.";
    public const string uploadingScreenshotError = "Uploading screenshot error";
    public const string screenshotUpdateError = "Screenshot update error.";
}
