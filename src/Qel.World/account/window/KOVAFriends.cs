using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The friends page of the account window and the profile window over it: up to ten friends kept
/// in the account's friend list text, the friend-code search, a random profile, and other players'
/// profiles with votes, reports and "add friend".</summary>
public sealed partial class KOVAFriends : Component
{
    public const int maxEntries = 11;

    public KOVA? KOVA;
    public Component? KOVAScreenshot;

    public string friendsListString = "";
    public string friendsListStringOrig = "";
    public List<string> friendsListArray = new() { "" };
    public List<string> friendsCodeArray = new() { "" };
    public List<string> friendsNameArray = new() { "" };
    public List<string> friendsSSArray = new() { "" };
    public List<string> friendsThemeArray = new() { "" };
    public List<string> friendsListPartedArray = new();
    public int friendsAmount;
    public int friendSelected;
    public string friendSelectedCode = "";
    public string addFriendCode = "";
    public string addFriendName = "";
    public int addFriendTheme = 3;
    public int confirmStatus;
    public string confirmMessage = "";
    public bool showingFriendsProfile;
    public Rect windowGUI;
    public string accountStatusText = "";
    public List<string> friendsProfileArrayStrings = new() { "" };
    public string[] friendsProfileArray = [];
    public string[] friendsHighlightsArray = [];
    public string inputFieldCodeGUI = "123 123";
    public bool newFriendSS;
    public int profileThemeFriend = 3;
    public Color profileThemeColourFriend = Color.White;
    public string[] friendSearchArray = [];
    public string AvatarString = "";
    public int bgNo, bgNoCol = 3, bodyNo = 1, bodyNoCol = 1, faceNo, faceNoCol = 3, hairNo, hairNoCol = 3;
    public bool showSaveIcon;
    public Color profileThemeFriendsList = Color.White;
    public bool showingSS;
    /// <summary>The open touch keyboard of the code field; the desktop has none and types into the field.</summary>
    public object? keyboard;
    public string SSPath = "";
    public string SSLocalSavedPathName = "";
    public string checkedSavePath = "";
    public float SSRatioRemote = 1.4f;
    public Texture2D? SSlocalSavedT2D;
    public Texture2D? SSskinTempT2D;

    protected override void Awake()
    {
        KOVA ??= GetComponent<KOVA>();
        float hs = Engine.Screen.Height / 320f;
        windowGUI = new Rect((Engine.Screen.Width - 280 * hs) / 2, (Engine.Screen.Height - 165 * hs) / 2, 360 * hs, 220 * hs);
        SSskinTempT2D ??= KOVASkin.Placeholder();
    }

    internal void followScreen(float hs) => windowGUI = windowGUI with { Width = 360 * hs, Height = 220 * hs };

    /// <summary>Another player's profile window closes.</summary>
    public void closeProfile()
    {
        showingFriendsProfile = false;
        showingSS = false;
    }

    /// <summary>Sign-out drops the list, its cache, the shown profile and any question.</summary>
    public void signOut()
    {
        closeProfile();
        friendsListString = "";
        friendsListStringOrig = "";
        friendsProfileArrayStrings = new List<string> { "" };
        friendsProfileArray = [];
        friendSelected = 0;
        confirmStatus = 0;
        confirmMessage = "";
        setupFriendsList();
    }

    /// <summary>The friends tab's refresh: the cached profiles are replaced by an empty cache.</summary>
    public void dropProfileCache() => friendsProfileArrayStrings = Enumerable.Repeat("", friendsListArray.Count).ToList();

    /// <summary>The code field's touch keyboard. The desktop has none: its code field is a text field that
    /// takes the typing itself, so there is no keyboard to open or to hand the text to.</summary>
    public void KeyboardEvent() => SetKeyboard();

    public void SetKeyboard() => keyboard = null;

    /// <summary>The friend list text cut into rows and parts; the profile cache grows to match.</summary>
    public void setupFriendsList()
    {
        friendsListArray = friendsListString.Split('|').ToList();
        int n = friendsListArray.Count;
        friendsCodeArray = Enumerable.Repeat("", n).ToList();
        friendsNameArray = Enumerable.Repeat("", n).ToList();
        friendsSSArray = Enumerable.Repeat("", n).ToList();
        friendsThemeArray = Enumerable.Repeat("", n).ToList();
        friendsAmount = n - 1;
        while (friendsProfileArrayStrings.Count < n) friendsProfileArrayStrings.Add("");
        if (friendsAmount <= 0) return;
        friendsListArray[0] = "1,2,3,4";
        for (int i = 0; i < n; i++)
        {
            friendsListPartedArray = friendsListArray[i].Split(',').ToList();
            friendsCodeArray[i] = friendsListPartedArray[0];
            if (friendsListPartedArray.Count > 1) friendsNameArray[i] = friendsListPartedArray[1];
            if (friendsListPartedArray.Count > 2) friendsSSArray[i] = friendsListPartedArray[2];
            if (friendsListPartedArray.Count > 3) friendsThemeArray[i] = friendsListPartedArray[3];
        }
    }

    /// <summary>The rows written back: "|" before each friend, "" with none.</summary>
    public void UpdateFriendString()
    {
        if (friendsListArray.Count == 0) friendsListArray.Add("");
        friendsListArray[0] = "";
        friendsListString = string.Join("|", friendsListArray);
    }

    public void addFriend()
    {
        if (friendsListString.Contains("|" + addFriendCode + ",", StringComparison.Ordinal))
        {
            KOVA?.notify(KOVAFriendsTexts.alreadyFriendsWith + addFriendName);
            return;
        }
        if (friendsListArray.Count >= maxEntries)
        {
            KOVA?.notify(KOVAFriendsTexts.friendLimit);
            return;
        }
        friendsListString += "|" + addFriendCode + "," + listSafe(addFriendName) + "," + profileField(9) + "," + profileField(15);
        setupFriendsList();
    }

    public void removeFriend()
    {
        if (friendSelected < 1 || friendSelected >= friendsListArray.Count) return;
        friendsListArray.RemoveAt(friendSelected);
        if (friendSelected < friendsProfileArrayStrings.Count) friendsProfileArrayStrings.RemoveAt(friendSelected);
        friendSelected = 0;
        UpdateFriendString();
        setupFriendsList();
    }

    /// <summary>Moves the selected friend up (1) or down (0) one row, with its cached profile.</summary>
    public void FriendPositionChange(int direction)
    {
        int from = friendSelected, to = direction == 1 ? from - 1 : from + 1;
        if (from < 1 || to < 1 || from >= friendsListArray.Count || to >= friendsListArray.Count) return;
        while (friendsProfileArrayStrings.Count <= Math.Max(from, to)) friendsProfileArrayStrings.Add("");
        (friendsListArray[from], friendsListArray[to]) = (friendsListArray[to], friendsListArray[from]);
        (friendsProfileArrayStrings[from], friendsProfileArrayStrings[to]) = (friendsProfileArrayStrings[to], friendsProfileArrayStrings[from]);
        UpdateFriendString();
        setupFriendsList();
    }

    /// <summary>The selected row rebuilt from its four parts.</summary>
    public void updateFriendArray()
    {
        int i = friendSelected;
        if (i < 1 || i >= friendsListArray.Count) return;
        friendsListArray[i] = friendsCodeArray[i] + "," + friendsNameArray[i] + "," + friendsSSArray[i] + "," + friendsThemeArray[i];
        UpdateFriendString();
        setupFriendsList();
    }

    /// <summary>A name goes into the list text without the list's own separators.</summary>
    static string listSafe(string name) => name.Replace(",", "", StringComparison.Ordinal).Replace("|", "", StringComparison.Ordinal);

    /// <summary>A field of the profile on show, "" when it has none.</summary>
    internal string profileField(int i) => i < friendsProfileArray.Length ? friendsProfileArray[i] : "";

    internal bool isOwnProfile => KOVA != null && friendSelectedCode.Length > 0 && friendSelectedCode == KOVA.friendCodeClient;
}
