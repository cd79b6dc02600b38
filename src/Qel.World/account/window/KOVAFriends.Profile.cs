using System.Collections;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Storage;
using Qel.World.account;

namespace Qel.World;

// Showing another player's profile: from the friend list, its cache, the chat or a fetch; its theme,
// avatar and cached screenshot.
public sealed partial class KOVAFriends
{
    public const string friendPictureStyle = "SSlocalSavedFriend";

    /// <summary>The name button of row i: the cached profile when there is one, else a fetch.</summary>
    public void openFromList(int i)
    {
        if (KOVA == null || i < 1 || i >= friendsCodeArray.Count) return;
        profileThemeColourFriend = KOVA.profileThemeColour;
        friendSelected = i;
        friendSelectedCode = friendsCodeArray[i];
        KOVA.isRankingsTab = false;
        if (i < friendsProfileArrayStrings.Count && friendsProfileArrayStrings[i].Length > 0)
        {
            showProfileText(friendsProfileArrayStrings[i], fromCache: true);
            setupTheme();
        }
        else StartCoroutine(WWWGetFriendProfile(1));
        showingFriendsProfile = true;
    }

    /// <summary>A row of the rankings: its cached profile, keeping the window's colour, or a fetch into the
    /// rankings' cache.</summary>
    public void openRankedProfile(int row, string friendCode, string cachedProfile, bool offerNewScreenshot)
    {
        friendSelected = row;
        friendSelectedCode = friendCode ?? "";
        if (KOVA != null) KOVA.isRankingsTab = true;
        newFriendSS = offerNewScreenshot && !isOwnProfile;
        if (!string.IsNullOrEmpty(cachedProfile)) showProfileText(cachedProfile, fromCache: true);
        else StartCoroutine(WWWGetFriendProfile(2));
        showingFriendsProfile = true;
    }

    /// <summary>A player picked in the chat: its friend code is the one the profile button and the friends
    /// page's code field use.</summary>
    public void chatSelectFriend(string friendCode)
    {
        friendSelectedCode = friendCode ?? "";
        inputFieldCodeGUI = friendSelectedCode;
    }

    /// <summary>The chat's profile button with no kept profile text: a fetch.</summary>
    public void getAndSetProfile()
    {
        friendSelected = 0;
        if (KOVA != null) KOVA.isRankingsTab = true;
        StartCoroutine(WWWGetFriendProfile(0));
        newFriendSS = true;
        showingFriendsProfile = true;
    }

    /// <summary>The chat's profile button with the profile text the online world kept for that player.</summary>
    public void SetupChatProfile(string profile)
    {
        friendSelected = 0;
        if (KOVA != null) KOVA.isRankingsTab = true;
        showProfileText(profile ?? "", fromCache: true);
        showingFriendsProfile = true;
        newFriendSS = true;
    }

    /// <summary>Shows a kept profile text (steps shared by the friend list, the rankings and the chat).</summary>
    public void showProfileText(string text, bool fromCache)
    {
        friendsProfileArray = text.Split('|');
        var highlights = profileField(6);
        if (!(fromCache && highlights.Length == 0)) friendsHighlightsArray = HighlightsList.cut(highlights);
        if (profileField(10).Length > 0)
        {
            SSRatioRemote = AccountNumbers.floatOr(profileField(10), SSRatioRemote);
            if (SSRatioRemote <= 0.1f) SSRatioRemote = ProfileRecord.fallbackRatio;
        }
        AvatarString = profileField(11);
        getAccountStatus();
        setupAvatar();
        SSfriendSetup();
    }

    public void getAccountStatus() => accountStatusText = AccountStatus.text(AccountNumbers.intOr(profileField(1), 0));

    /// <summary>The profile's theme tints the profile window; an unknown theme shows preset 3.</summary>
    public void setupTheme()
    {
        var theme = profileField(15);
        if (theme.Length > 0) profileThemeFriend = AccountNumbers.clampTheme(AccountNumbers.intOr(theme, 3));
        profileThemeColourFriend = KOVAColours.preset(profileThemeFriend);
    }

    /// <summary>The avatar of the profile on show, read with the avatar page's picture counts when it is there.</summary>
    public void setupAvatar()
    {
        var a = Qel.World.account.AvatarString.read(AvatarString, layerCount("skinBG"), layerCount("skinBody"), layerCount("skinFace"), layerCount("skinHair"));
        (bgNo, bgNoCol) = (a.background.picture, a.background.colour);
        (bodyNo, bodyNoCol) = (a.body.picture, a.body.colour);
        (faceNo, faceNoCol) = (a.face.picture, a.face.colour);
        (hairNo, hairNoCol) = (a.hair.picture, a.hair.colour);
    }

    public void SetAvatarDefaults()
    {
        AvatarString = "";
        setupAvatar();
    }

    int layerCount(string skinName) =>
        KOVA?.avatarPage?.layerSkin(skinName) is { } s ? s.CustomStyles.Length : int.MaxValue;

    /// <summary>Friend codes are digits; only such a code names a file or a download.</summary>
    internal static bool isCode(string code) => code.Length is > 0 and <= 32 && code.All(char.IsAsciiDigit);

    public void SSfriendSetup()
    {
        SSPath = GamePaths.Current.PersistentDataPath + "/";
        SSLocalSavedPathName = friendSelectedCode + ".jpg";
        showFriendPicture(SSskinTempT2D);
        SSCheckLocalImage();
    }

    public void SSCheckLocalImage()
    {
        checkedSavePath = "";
        if (isCode(friendSelectedCode))
        {
            var path = SSPath + SSLocalSavedPathName;
            if (File.Exists(path)) SSLoadLocalImage(path);
        }
        if (isOwnProfile) newFriendSS = false;
        else if (KOVA is { isRankingsTab: false }) newFriendSS = rowHasOlderScreenshot();
    }

    /// <summary>The row's recorded screenshot counter is below the one the profile reports.</summary>
    bool rowHasOlderScreenshot() =>
        friendSelected >= 1 && friendSelected < friendsSSArray.Count && friendsSSArray[friendSelected].Length > 0 &&
        AccountNumbers.intOr(friendsSSArray[friendSelected], int.MaxValue) < AccountNumbers.intOr(profileField(9), 0);

    public void SSLoadLocalImage(string path)
    {
        try
        {
            if (ImageCodec.DecodeImage(File.ReadAllBytes(path), friendPictureStyle) is { } picture)
            {
                checkedSavePath = path;
                SSlocalSavedT2D = picture;
                showFriendPicture(picture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void showFriendPicture(Texture2D? picture)
    {
        if (KOVA?.skin?.FindStyle(friendPictureStyle) is { } style) style.Normal.Background = picture;
    }

    /// <summary>Downloads the player's newest screenshot and keeps it in the cache folder.</summary>
    public IEnumerator SSupdateLatestClient(string code)
    {
        if (KOVA == null) yield break;
        KOVA.waitedServer = false;
        Texture2D? picture = null;
        if (isCode(code))
        {
            var www = KOVAWeb.get(KOVA.serverURL + AccountEndpoints.screenshot(code));
            yield return www;
            if (!KOVAWeb.transferError(www)) picture = ImageCodec.DecodeImage(www.Bytes, friendPictureStyle);
        }
        var markers = KOVA.rankingsPage?.rankingsSSCounterArray;
        bool markerRow = markers != null && friendSelected >= 0 && friendSelected < markers.Count;
        if (picture != null)
        {
            SSlocalSavedT2D = picture;
            showFriendPicture(picture);
            writeCache(code, picture);
            if (!KOVA.isRankingsTab)
            {
                if (friendSelected >= 1 && friendSelected < friendsSSArray.Count) friendsSSArray[friendSelected] = profileField(9);
                updateFriendArray();
                KOVA.waitedServer = true;
                StartCoroutine(WWWUpdateFriendsList());
            }
            else if (markerRow) markers![friendSelected] = "";
            KOVA.notify(KOVAFriendsTexts.screenshotUpdated);
        }
        else
        {
            showFriendPicture(SSskinTempT2D);
            KOVA.notify(AccountTexts.screenshotUpdateError);
            if (KOVA.isRankingsTab && markerRow) markers![friendSelected] = "1";
        }
        newFriendSS = false;
        if (picture == null || KOVA.isRankingsTab) KOVA.waitedServer = true;
    }

    void writeCache(string code, Texture2D picture)
    {
        try
        {
            Directory.CreateDirectory(GamePaths.Current.PersistentDataPath);
            File.WriteAllBytes(Path.Combine(GamePaths.Current.PersistentDataPath, code + ".jpg"), ImageCodec.EncodeJpeg(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
