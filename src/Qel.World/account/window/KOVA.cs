using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Storage;
using Qel.World.account;
using Qel.World.account.companions;

namespace Qel.World;

/// <summary>The account client: one component on the persistent "KOVA" object. It holds the signed-in
/// account, runs the sign-in and the account requests, and draws the account window over any scene. Its
/// companion pages (friends, rankings, screenshot, avatar) live on the same object.</summary>
public partial class KOVA : Component
{
    public const string objectName = "KOVA";
    public const string userIdKey = "15l0c4154v3didclient";
    public const float windowWidthUnits = 360f;
    public const float windowHeightUnits = 220f;
    public const float buttonWaitSeconds = 0.2f;
    public const int refreshCooldownSeconds = 60;

    public const int pageClosed = 0;
    public const int pageSignIn = 1;
    public const int pageAccount = 4;
    public const int pageConfirm = 5;

    public const int tabNews = 0;
    public const int tabProfile = 1;
    public const int tabFriends = 2;
    public const int tabRankings = 3;
    public const int tabSettings = 4;

    // Companion pages. The version check and the friends page are this client's own; the other three are
    // found on the object by their type names when they are present.
    public KOVAVC? KOVAVC;
    public KOVAFriends? KOVAFriends;
    public KOVAScreenshot? KOVAScreenshot;
    public KOVAAvatar? KOVAAvatar;
    public IRankingsPage? KOVARankings;

    GUISkin? _skin;

    /// <summary>The window's skin, painted when something first draws with it: the window starts closed,
    /// and the game's first frame should not wait for its pictures.</summary>
    public GUISkin skin
    {
        get
        {
            if (_skin != null) return _skin;
            _skin = KOVASkin.Create(heightScale);
            KOVASkin.SetFontSizes(_skin, heightScale);
            return _skin;
        }
        set => _skin = value;
    }
    public AudioSource? clickSound;

    public int menuKova = pageClosed;
    public int menuKovaTabs = tabNews;
    public float widthScale;
    public float heightScale;
    public bool waitedButton = true;
    public bool waitedServer = true;
    public Rect windowGUI;
    public string helpText = "Loading..";
    public bool isRankingsTab;
    public string serverURL = KOVASettings.baseUrl(KOVASettings.primaryHost);

    public int accountStatus;
    public string accountStatusText = "";
    public int accountType;
    public string accountTypeText = "";
    public string dateLastLogin = "";
    public string onlineStatus = "";
    public int dataQEL;
    public string displayName = "";

    public int confirmStatus;
    public bool showHelpGUI;
    public string confirmMessage = "";
    public string notifyMessage = "";
    public int refreshTimer = refreshCooldownSeconds;
    public int onlineStatusClient = 1;

    /// <summary>The platform user id: the account's key at the service, never shown or written out.</summary>
    public SecretText userIDClient = SecretText.empty;
    public string userEmailClient = "";
    public string displayNameClient = "";
    public string deviceModelClient = "";
    public string deviceIDClient = "";
    public string friendCodeClient = "";
    public int reportsClient;
    public string highlightsClient = "";
    public string dataClient = "";

    /// <summary>The current scene's controller, which takes this client's messages by name.</summary>
    public GameObject? dataMessageObject;
    /// <summary>The games-platform sign-in object (it is sent "SignIn").</summary>
    public GameObject? socialManager;
    /// <summary>The Facebook sign-in bridge object (it is sent "setupLoginFB").</summary>
    public GameObject? KOVAC;

    /// <summary>The account record as received; null before sign-in and after sign-out.</summary>
    public List<string>? loginArray;
    public string[] downloadedDataArray = [];
    public string[] highlightsArray = [];

    public bool connectionProblem;
    public int voteProfile;
    public int voteSS;
    public int voteHighlights;
    public int votedProfile;
    public int votedSS;
    public int votedHighlights;
    public bool autoHideLogin = true;
    public bool discreteLogin = true;
    public int profileThemeClient = 3;
    public Color profileThemeColour = Color.White;
    public int showingSS;

    /// <summary>The parsed account record; its daily allowances are lowered as they are spent.</summary>
    public readonly AccountRecord record = new();

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        updateScales();
        windowGUI = new Rect((Engine.Screen.Width - windowWidthUnits * heightScale) / 2,
            (Engine.Screen.Height - windowHeightUnits * heightScale) / 2, windowWidthUnits * heightScale, windowHeightUnits * heightScale);
        clickSound ??= GameObject.AddComponent(new AudioSource { Clip = MenuSkin.Click() });
        deviceModelClient = DeviceInfo.Model;
        userIDClient = new SecretText(PlayerPrefs.GetString(userIdKey, ""));
        profileThemeColour = KOVAColours.preset(profileThemeClient);
    }

    protected override void Start()
    {
        KOVAVC ??= GetComponent<KOVAVC>();
        KOVAFriends ??= GetComponent<KOVAFriends>();
        findCompanions();
        StaffKeys.loadStored();
        StartCoroutine(StaffKeys.fetchOnce(serverURL));
    }

    static string readDeviceId()
    {
        try { return DeviceInfo.Current.UniqueIdentifier; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Takes the other pages of the object (they are made with it) when they are not set yet.</summary>
    public void findCompanions()
    {
        KOVAScreenshot ??= GetComponent<KOVAScreenshot>();
        KOVAAvatar ??= GetComponent<KOVAAvatar>();
        KOVARankings ??= GetComponent<KOVARankings>();
    }

    internal KOVAScreenshot? screenshotPage => KOVAScreenshot is { IsDestroyed: false } page ? page : null;
    internal KOVAAvatar? avatarPage => KOVAAvatar is { IsDestroyed: false } page ? page : null;
    internal IRankingsPage? rankingsPage => KOVARankings is Component { IsDestroyed: false } ? KOVARankings : null;

    void updateScales()
    {
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    /// <summary>The identity the account requests carry.</summary>
    public AccountIdentity identity
    {
        get
        {
            // Read when first needed, so a run that never reaches the service leaves no device file behind.
            if (deviceIDClient.Length == 0) deviceIDClient = readDeviceId();
            return new(userIDClient.value, deviceIDClient, deviceModelClient, userEmailClient, onlineStatusClient);
        }
    }

    public bool isSignedIn => accountStatus > 0;
    public bool versionPassed => KOVAVC is { vcStatus: KOVAVC.statusLatest };
    string activeScene => Engine.Scenes.ActiveSceneName;

    /// <summary>Sends a message by name to the current scene's controller; a missing receiver is no error.</summary>
    public void tellReceiver(string message, object? arg = null)
    {
        if (dataMessageObject is { IsDestroyed: false } receiver) receiver.SendMessage(message, arg);
    }

    public void checkName()
    {
        if (staticV.name.Length > 0) displayNameClient = staticV.name;
    }

    /// <summary>Opens the window: on the account pages once signed in, else on the sign-in page.</summary>
    public void OpenKOVA()
    {
        discreteLogin = false;
        LoginChecks();
        if (versionPassed && accountStatus > 0)
        {
            menuKova = pageAccount;
            setHelpStatus(2);
        }
        else
        {
            menuKova = pageSignIn;
            setHelpStatus(1);
        }
    }

    /// <summary>Hides help, then a friend's profile, then the window itself.</summary>
    public void closeKOVA()
    {
        showingSS = 0;
        notifyMessage = "";
        if (showHelpGUI) showHelpGUI = false;
        else if (KOVAFriends is { showingFriendsProfile: true } friends) friends.closeProfile();
        else menuKova = pageClosed;
    }

    public void LoginChecks()
    {
        if (versionPassed)
        {
            if (accountStatus == 0 && !userIDClient.isEmpty) StartCoroutine(WWWLogin(!discreteLogin));
            else autoHideLogin = false;
        }
        else if (KOVAVC is { vcStatus: KOVAVC.statusNotRun } vc) vc.setupVC();
    }

    /// <summary>The automatic sign-in as the player passes the title screen.</summary>
    public void KOVAStartLogin()
    {
        if (!waitedServer) return;
        if (Sanctions.isSanctioned)
        {
            notifyMessage = KOVAWindowTexts.disabled;
            return;
        }
        discreteLogin = true;
        LoginChecks();
    }

    public void setHelpStatus(int n) => helpText = KOVAWindowTexts.help(n);

    /// <summary>Shows a notification in the window.</summary>
    public void notify(string text) => notifyMessage = text;

    /// <summary>Debounce: buttons rest for a moment after any press.</summary>
    public IEnumerator WaitButton(float seconds)
    {
        waitedButton = false;
        yield return new WaitForSeconds(seconds);
        waitedButton = true;
    }

    /// <summary>A press of a window button: the click and the debounce.</summary>
    public void pressed()
    {
        clickSound?.Play();
        StartCoroutine(WaitButton(buttonWaitSeconds));
    }

    public void RefreshCooldownInvoke() => refreshTimer = 0;

    public void getAccountStatus() => accountStatusText = AccountStatus.text(accountStatus);

    /// <summary>A sanction status from the service is imposed on this device.</summary>
    public void KOVASetAccountStatus(int status) => Sanctions.applyAccountStatus(status, Engine.Random);

    public void setProfileTheme(int theme)
    {
        profileThemeClient = theme;
        profileThemeColour = KOVAColours.preset(theme);
    }
}
