/*
 * Draws the signed-in part of the account window. menuLoggedIn draws the tab row and then either
 * the big screenshot, when showingSS is not zero, or the page named by menuKovaTabs; pressTab
 * decides whether a tab may open and starts its fetch. The profile page shows the fields that
 * takeRecord copied from the last sign-in answer. highlightsPanel and voteCounts take their data
 * as arguments, so they can draw another player's profile as well as the own one.
 */
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.account;

namespace Qel.World;

// The account pages: the tab row, the player's own profile and the big screenshot view. The friends
// page and the companion pages (rankings, screenshot, avatar) draw themselves where their tab is.
public partial class KOVA
{
    /// <summary>
    /// Column i passes i + 1 to pressTab, so this order has to match the tab constants. The news
    /// page has no icon and no column.
    /// </summary>
    static readonly string[] tabIcons = ["profile", "friends", "rankings", "settings"];

    /// <summary>
    /// The order of drawing matters: the icons come last because the profile page paints an active
    /// box over its own tab, which would otherwise cover the icon.
    /// </summary>
    public void menuLoggedIn()
    {
        for (int i = 0; i < 4; i++)
        {
            if (waitedButton && KOVAPad.Button(U(60 * i, 0, 60, 30), "", "blank")) pressTab(i + 1);
            GUI.Box(U(60 * i, 0, 60, 30), "", "boxInActive");
        }
        if (showingSS != 0) showingSSGUI();
        else
        {
            switch (menuKovaTabs)
            {
                case tabNews: newsGUI(); break;
                case tabProfile: profileGUI(); break;
                case tabFriends: KOVAFriends?.friendsGUI(); break;
                case tabRankings: rankingsGUI(); break;
                case tabSettings: settingsGUI(); break;
            }
        }
        for (int i = 0; i < 4; i++) GUI.Label(U(15 + 60 * i, 0, 30, 30), "", tabIcons[i]);
    }

    /// <summary>
    /// The profile opens whatever the account status is. Friends, rankings and settings need
    /// AccountStatus.ok; otherwise a notice appears and menuKovaTabs keeps its value, though the
    /// help text has already changed.
    /// </summary>
    void pressTab(int tab)
    {
        if (tab == tabFriends && !waitedServer) return;
        pressed();
        showingSS = 0;
        switch (tab)
        {
            case tabProfile:
                setHelpStatus(2);
                menuKovaTabs = tabProfile;
                break;
            case tabFriends:
                setHelpStatus(3);
                if (accountStatus != AccountStatus.ok)
                {
                    notifyMessage = KOVAWindowTexts.disabled;
                    break;
                }
                isRankingsTab = false;
                menuKovaTabs = tabFriends;
                if (KOVAFriends is { } friends)
                {
                    friends.startFetch();
                    friends.SetKeyboard();
                }
                break;
            case tabRankings:
                setHelpStatus(5);
                KOVAFriends?.closeProfile();
                if (accountStatus != AccountStatus.ok)
                {
                    notifyMessage = KOVAWindowTexts.disabled;
                    break;
                }
                // Set here and cleared by the friends tab; the profile and settings tabs leave it
                // as it was.
                isRankingsTab = true;
                menuKovaTabs = tabRankings;
                rankingsPage?.WWWGetRankings();
                break;
            case tabSettings:
                setHelpStatus(4);
                KOVAFriends?.closeProfile();
                if (accountStatus != AccountStatus.ok) notifyMessage = KOVAWindowTexts.disabled;
                else menuKovaTabs = tabSettings;
                break;
        }
    }

    /// <summary>The rankings page draws itself here.</summary>
    void rankingsGUI() => rankingsPage?.rankingsGUI();

    /// <summary>
    /// The left half needs a sign-in record whose first field is not empty. Without one, just the
    /// right half with highlights and votes is drawn.
    /// </summary>
    public void profileGUI()
    {
        if (loginArray is { Count: > 0 } fields && fields[0].Length > 0)
        {
            GUI.Box(U(0, 0, 60, 30), "", "boxActive");
            GUI.Box(U(0, 30, w / 2 + 1, h - 30), "", "boxInActive");
            drawAvatar();
            GUI.Label(U(60, 35, w / 2 - 62, 16), displayNameClient, "textLeft");
            GUI.Label(U(60, 50, w / 2 - 62, 26), "Last Online:  " + field(fields, 2) + "\n" + field(fields, 3), "textLeft");
            GUI.Label(U(60, 75, w / 2 - 62, 26), "Status:  " + accountStatusText + "\nType:  " + accountTypeText, "textLeft");
            // The ratio is width over height: at 1.5 the white frame is 111 by 74 units and the
            // picture on it 105 by 70. A ratio of 0 gives both no width.
            float r = screenshotRatio(1);
            GUI.Box(U(4, 142, 74 * r, 74), "", "bgWhite");
            // The button itself is the picture, so it is called before waitedButton is tested and
            // stays visible while presses are blocked.
            if (KOVAPad.Button(U(6, 144, 70 * r, 70), "", "SSlocalSaved") && waitedButton)
            {
                pressed();
                showingSS = 1;
            }
        }
        GUI.Box(U(w / 2, 30, w / 2, h - 30), "", "boxInActive");
        highlightsPanel(highlightsArray);
        voteCounts(voteProfile, voteSS, voteHighlights, null);
    }

    /// <summary>
    /// A record shorter than expected gives an empty text here instead of an index error.
    /// </summary>
    static string field(List<string> fields, int i) => i < fields.Count ? fields[i] : "";

    /// <summary>The six game icons with their highlights lines, in the right half of a profile.</summary>
    internal void highlightsPanel(string[] highlights)
    {
        // n counts from 1 for HighlightsList.entry, while the icons are indexed from 0. Rows run
        // from y 35 to y 185. With fewer than two highlights, or no entry for a row, the icon
        // stands alone.
        for (int n = 1; n <= 6; n++)
        {
            float y = 35 + 30 * (n - 1);
            GUI.Label(U(w / 2 + 5, y, 20, 20), "", HighlightsList.icons[n - 1]);
            if (highlights.Length >= 2 && HighlightsList.entry(highlights, n) is { } line)
                KOVASkin.FittedLabel(U(w / 2 + 30, y - 4, w / 2 - 35, 28), line, "textLeft");
        }
    }

    /// <summary>Votes received per category; each count is also a button (help on the own profile, a vote
    /// on someone else's).</summary>
    internal void voteCounts(int profile, int screenshot, int highlights, Action<int>? onPress)
    {
        // The fifth argument is the category handed to onPress: 1 profile, 2 screenshot, 3
        // highlights.
        voteCount(160, 100, "emojiCool", profile, 1, onPress);
        voteCount(160, 200, "emojiHeart", screenshot, 2, onPress);
        voteCount(340, 200, "emojiLit", highlights, 3, onPress);
    }

    /// <summary>
    /// The count sits to the left of its icon and one button overlaps both: for x 160 the text ends
    /// at 158, the icon starts at 160 and the button spans 140 to 175. A null onPress opens help
    /// instead of voting.
    /// </summary>
    void voteCount(float x, float y, string icon, int count, int category, Action<int>? onPress)
    {
        GUI.Label(U(x, y, 18, 18), "", icon);
        GUI.Label(U(x - 40, y, 38, 18), "x" + count, "textRight");
        if (!waitedButton || !KOVAPad.Button(U(x - 20, y, 35, 15), "", "blank")) return;
        pressed();
        if (onPress != null) onPress(category);
        else
        {
            setHelpStatus(5);
            showHelpGUI = true;
        }
    }

    void drawAvatar() => avatarPage?.ProfileGUIs();

    /// <summary>The ratio of the own screenshot (1, 2) or of the new capture (3), from the screenshot page.</summary>
    internal float screenshotRatio(int view)
    {
        if (screenshotPage is not { } shot) return 0f;
        float r = view == 3 ? shot.SSRatioTemp : shot.SSRatioClient;
        // An infinite or NaN ratio becomes 0 and others are held between 0 and 3, so 4.2 gives 3.
        // This keeps a bad value from producing a negative or huge width.
        return float.IsFinite(r) ? Math.Clamp(r, 0f, 3f) : 0f;
    }

    /// <summary>The own screenshot shown big in place of the page.</summary>
    public void showingSSGUI()
    {
        if (screenshotPage is { } shot)
        {
            // The screenshot page draws its own view and returns true when it should end; zero
            // then brings the tab's page back.
            if (shot.showingSSGUI(windowGUI.Width, showingSS)) showingSS = 0;
            return;
        }
        float r = screenshotRatio(showingSS);
        GUI.Box(U((w - 156 * r) / 2, 41, 156 * r, 164), "", "boxInActive");
        GUI.Box(U((w - 147 * r) / 2, 47, 147 * r, 152), "", "bgWhite");
        if (KOVAPad.Button(U((w - 140 * r) / 2, 53, 140 * r, 140), "", showingSS == 3 ? "SSlocalTemp" : "SSlocalSaved") && waitedButton)
        {
            pressed();
            showingSS = 0;
        }
    }
}
