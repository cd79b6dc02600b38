/*
 * Holds the wording that the friends page and profile window pass to KOVA.notify and question().
 * Fixed texts are constants; those that depend on a name or a vote category are built by small
 * methods.
 */
namespace Qel.World;

/// <summary>Texts of the friends page and the profile window, shown exactly as written.</summary>
public static class KOVAFriendsTexts
{
    /// <summary>
    /// Ends in a space because addFriend appends the friend's name.
    /// </summary>
    public const string alreadyFriendsWith = "Already friends with: ";
    public const string alreadyFriends = "Already friends.";
    public const string friendLimit = "Friend limit reached.";
    public const string invalidCode = "Invalid Friend Code.";
    public const string friendChanged = "This friend has new changes, friends list updated.";
    public const string savedChanges = "Saved recent friend changes.";
    public const string removeQuestion = "Remove friend?";
    /// <summary>
    /// The caller appends reportsClient, so with 2 left the last line reads "Reports remaining: 2".
    /// </summary>
    public const string reportQuestion = "Report player?\n\nReports remaining: ";
    public const string noReports = "No reports remaining for today.";
    public const string noSelfVote = "You cannot vote for yourself.";
    public const string screenshotUpdated = "Screenshot updated.";
    public const string randomProfile = "Random Profile!";
    public const string myFriendCode = "My friend code:\n";

    public static string addQuestion(string name) => "Add " + name + " as a friend?";

    /// <summary>Vote texts per category (1 profile, 2 screenshot, 3 highlights).</summary>
    public static string noVotesLeft(int category) => category switch
    {
        1 => "No profile votes remaining for today.",
        2 => "No screenshot votes remaining for today.",
        _ => "No highlights votes remaining for today.",
    };

    /// <summary>
    /// Takes the same numbers as confirmStatus; anything but 1 or 2 gets the highlights text, as in
    /// noVotesLeft.
    /// </summary>
    public static string voteQuestion(int category) => category switch
    {
        1 => "Confirm profile vote?",
        2 => "Confirm screenshot vote?",
        _ => "Confirm highlights vote?",
    };
}
