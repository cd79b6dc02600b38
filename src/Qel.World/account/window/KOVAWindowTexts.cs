/*
 * Holds the account window's wording as constants, plus two methods for texts that depend on a
 * value. downloadQuestion puts the old and new amounts into one confirmation text, and help picks
 * a page by number, giving an empty text for numbers outside 1 to 6. The version check asks for
 * page 6 when it starts and when it fails. Line breaks are part of the texts, so changing them
 * changes the height they need.
 */
namespace Qel.World;

/// <summary>Texts of the account window, shown exactly as written.</summary>
public static class KOVAWindowTexts
{
    /// <summary>
    /// As public constants these texts are compiled into the code that uses them, so another
    /// assembly shows a changed text only after it is rebuilt.
    /// </summary>
    public const string title = "Tavrell Account (KOVA)";
    public const string newsHeading = " - News -";
    public const string disabled = "Feature is disabled for your account status.\nTry again later.";
    public const string loginFailed = "Login failed.";
    public const string refreshDone = "Refresh completed.\n\nThis button refreshes the current pages information.";
    public const string refreshCooldown = "- Cooldown active -\n\nThis button will refresh the current pages information.\n\nCooldown is shorter for Supporters.";
    public const string votesRemaining = "Votes Remaining:";
    public const string noUploads = "No cloud uploads remaining for today.";
    public const string noDownloads = "No cloud downloads remaining for today.";
    public const string overwriting = "You may be overwriting a newer save, are you sure?";
    public const string downloaded = "Downloaded.";
    public const string logoutQuestion = "Logout, are you sure?";
    public const string visitMenu = "Please visit Main Menu\nfor cloud saving features.";
    public const string cloudLabel = "Cloud saving!\nUpload and Download";
    public const string themeLabel = "Profile\nTheme";
    /// <summary>
    /// Ends with a colon and a space so that a number can be joined straight on; votesRemaining has
    /// no such space.
    /// </summary>
    public const string saveScreenshotQuestion = "Save new screenshot?\n\nScreenshot updates remaining for today: ";
    public const string noScreenshotUpdates = "No screenshot updates remaining for today.";

    /// <summary>
    /// The old amounts are numbers and the new ones are text, inserted as received without parsing.
    /// With 3, 120, "5" and "200" the first block reads 3 and 120, the second 5 and 200; a null
    /// text leaves empty brackets.
    /// </summary>
    public static string downloadQuestion(int oldSupports, int oldCrowns, string newSupports, string newCrowns) =>
        "Old:\nSupporter amount (" + oldSupports + ")\nCrowns (" + oldCrowns + ")\n\nNew:\nSupporter amount (" + newSupports +
        ")\nCrowns (" + newCrowns + ")";

    /// <summary>The help page's texts by number (1 sign-in, 2 profile, 3 friends, 4 settings, 5 rankings
    /// and votes, 6 version check failed or old).</summary>
    public static string help(int n) => n switch
    {
        1 => "- Choose a method to access your\n'Tavrell Account' (KOVA).\n\n" +
             "- Facebook (recommended)\nAllows access to your kova from any device using the same Facebook account.\n\n" +
             "- Google Play (not recommended)\nLimited, account will only be usable on Android devices.\n\n" +
             "- Abuse or inactivity may result in termination of your KOVA.",
        2 => "- This is your profile, and what your friends can see about you.\n\n" +
             "- Customise your profile in Settings.\n\n- Click this help icon in other sections to know more about that section.",
        3 => "- Add friends by clicking their name in the rankings\n- Or searching for their friend code.",
        4 => "- Uploading and restoring cloud save data\nfor new device, or as a general backup, only saves certain information that is not easy to get-again.\nFor example, customisation and name not saved, Crowns, Supporter amount, levels and ranks are saved.",
        5 => "- Votes\nYou can not vote for yourself.\nVotes reset daily.\nOne vote for each category. (3 total)\n" +
             "\n\nSupporters and Premium accounts may vote more.\nSelect a friends profile, and click the icons to cast your votes!\n\n" +
             "- Rankings\nShows the top players for the following categories:\n" +
             "Best Profiles      Best Screenshots      Best Highlights.\n\n",
        6 => "Check your Store for updates\nOr\nPlease wait and try again later.",
        _ => "",
    };
}
