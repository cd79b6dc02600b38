/*
 * Plays the account client that the rankings, screenshot and avatar companions reach through
 * IKovaSession. Awake builds the skin and adds the three companions to its own GameObject, signIn
 * fills them from an account record, and OnGUI draws whatever page a test has set. Companions and
 * client share the waitedServer flag, which is false while a request runs. The public counters and
 * openedProfiles record what the companions asked for, so tests can check it.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.account;
using Qel.World.account.companions;
using Qel.World.Content.Avatar;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>
/// A small account client for the companions: a signed-in account of the real service, the busy flag, the
/// 0.2 s debounce, a window that draws one companion page, and a profile window stand-in that fetches a
/// ranked player's profile into the rankings' cache the way the friends component does.
/// </summary>
public sealed class TestKova : Component, IKovaSession
{
    public string serverURL { get; set; } = "";
    public AccountIdentity identity { get; set; } = new("", "", "");
    public string friendCodeClient { get; set; } = "";
    public List<string>? loginArray { get; set; }
    public bool waitedServer { get; set; } = true;
    public bool waitedButton { get; private set; } = true;
    public string notifyMessage { get; set; } = "";
    public int menuKova { get; set; }
    /// <summary>
    /// Layout is written in units of a screen 320 high, so at 640 pixels one unit is 2 pixels.
    /// </summary>
    public float heightScale => Engine.Screen.Height / 320f;
    public float widthScale => Engine.Screen.Width / 480f;
    public GUISkin skin { get; private set; } = null!;
    public Color profileThemeColour { get; set; } = Color.White;
    public bool isRankingsTab { get; set; }
    public int friendSelected { get; set; }

    public KOVARankings rankings = null!;
    public KOVAScreenshot screenshot = null!;
    public KOVAAvatar avatar = null!;

    /// <summary>What the window shows on its page.</summary>
    public Action? page;
    public Rect windowGUI;
    public int clicks;
    public int spinnerFrames;
    public int profileFetches;
    /// <summary>
    /// One entry per opened row, in click order. An empty cached text means that opening started a
    /// fetch.
    /// </summary>
    public readonly List<(int row, string code, string cached, bool offerNew)> openedProfiles = new();
    public string shownProfile = "";

    protected override void Awake()
    {
        skin = GUISkin.CreateDefault();
        skin.Name = "test account window";
        CompanionStyles.addMissing(skin, Engine.Screen.Height / 320f);
        rankings = GameObject.AddComponent<KOVARankings>();
        screenshot = GameObject.AddComponent<KOVAScreenshot>();
        avatar = GameObject.AddComponent<KOVAAvatar>();
        // The session is assigned after AddComponent returns, so a companion has no KOVA before
        // this point.
        rankings.KOVA = this;
        screenshot.KOVA = this;
        avatar.KOVA = this;
        float hs = heightScale;
        // Centres a window of 360 × 220 units. At 960 × 640 the scale is 2, giving 720 × 440
        // pixels at (120, 100).
        windowGUI = new Rect((Engine.Screen.Width - 360 * hs) / 2, (Engine.Screen.Height - 220 * hs) / 2, 360 * hs, 220 * hs);
    }

    /// <summary>Takes a sign-in the way the account client does for its companions.</summary>
    public void signIn(string baseUrl, AccountIdentity who, AccountRecord record, string dataFolder)
    {
        serverURL = baseUrl;
        identity = who;
        friendCodeClient = record.friendCodeClient;
        loginArray = record.loginArray;
        // Comes before SSCheckLocalImage, which needs the folder given here to find the saved
        // picture.
        screenshot.loadSavedDetails(dataFolder);
        screenshot.SSCounterRemote = record.SSCounterRemote;
        screenshot.SSRatioRemote = record.SSRatioRemote;
        screenshot.SSLimit = record.SSLimit;
        screenshot.SSCheckLocalImage();
        avatar.AvatarString = record.AvatarString;
        avatar.AvatarStringOriginal = record.AvatarStringOriginal;
        // Called last because it works from the two avatar strings set just above.
        avatar.setupAvatar();
    }

    public void clickButton()
    {
        clicks++;
        waitedButton = false;
        // Drops the pending release so that each click starts the 0.2 seconds afresh: clicks at 0
        // and 0.1 free the button at 0.3, not at 0.2.
        CancelInvoke(nameof(buttonReady));
        Invoke(nameof(buttonReady), 0.2f);
    }

    public void buttonReady() => waitedButton = true;

    public void loadingGUI()
    {
        spinnerFrames++;
        float hs = heightScale;
        GUI.Box(new Rect(windowGUI.Width / 2 - 20 * hs, 155 * hs, 40 * hs, 40 * hs), "", skin.GetStyle("loading"));
    }

    public void openRankedProfile(int row, string friendCode, string cachedProfile, bool offerNewScreenshot)
    {
        openedProfiles.Add((row, friendCode, cachedProfile, offerNewScreenshot));
        friendSelected = row;
        isRankingsTab = true;
        // A cached profile is shown at once without a request; only an empty one is fetched.
        if (cachedProfile.Length > 0) shownProfile = cachedProfile;
        else StartCoroutine(fetchProfile(row, friendCode));
    }

    System.Collections.IEnumerator fetchProfile(int row, string friendCode)
    {
        profileFetches++;
        // Set before the first yield, so the client is already busy when openRankedProfile
        // returns.
        waitedServer = false;
        var request = AccountPost.send(serverURL, AccountRequests.friendProfile(friendCode));
        yield return request;
        var body = AccountPost.body(request);
        // A failed request has a null body and an unreadable one gives no record. Neither is
        // cached, so opening the row again asks the service again.
        if (ProfileRecord.read(body, body == null, friendCode, 0f) != null)
        {
            shownProfile = body!;
            // The list may have been dropped or replaced by a shorter one during the request, so
            // the row is checked before it is written.
            if (row < rankings.rankingsProfileArrayStrings.Count) rankings.rankingsProfileArrayStrings[row] = body!;
        }
        // Reached on success and failure alike, since callers wait for this flag.
        waitedServer = true;
    }

    protected override void OnGUI()
    {
        if (menuKova <= 0) return;
        GUI.Skin = skin;
        // The theme colour tints the window frame only: the page starts again from white, and
        // white is restored after the window.
        GUI.Color = profileThemeColour;
        windowGUI = GUI.Window(1, windowGUI, _ =>
        {
            GUI.Color = Color.White;
            page?.Invoke();
        }, "", skin.GetStyle("boxInActive"));
        GUI.Color = Color.White;
    }
}
