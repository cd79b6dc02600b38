using Qel.Platform.Storage;
using Qel.World.account;

namespace Qel.World;

// Identities arriving from the Facebook bridge and the games platform, what a successful sign-in sets up,
// and signing out.
public partial class KOVA
{
    public const string screenshotRatioKey = "95l0c4xd54v3dratio";
    public const string screenshotCounterKey = "123iuyu3sscounter";

    public void loginCallBack(int status)
    {
        if (status == 2) notifyMessage = KOVAWindowTexts.loginFailed;
    }

    public void loginCallBackEmail(string email)
    {
        if (!string.IsNullOrEmpty(email)) userEmailClient = email;
    }

    /// <summary>The games platform's sign-in result; an empty id means it failed.</summary>
    public void socialSettingUp(string id) => loginCallBackID(id);

    public void loginCallBackID(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            notifyMessage = AccountTexts.loginMissingId;
            return;
        }
        userIDClient = new SecretText(id);
        if (waitedServer) StartCoroutine(WWWLogin(true));
        PlayerPrefs.SetString(userIdKey, id);
        PlayerPrefs.Save();
    }

    public void SetLoggedInDefaults()
    {
        PlayerPrefs.SetString(userIdKey, userIDClient.value);
        PlayerPrefs.Save();
        var folder = Qel.Platform.Storage.GamePaths.Current.PersistentDataPath + "/";
        KOVASkin.ShowPlaceholder(skin, placeholderPicture(), "SSlocalTemp", "SSlocalSaved");
        // The screenshot page reads its saved ratio, counter and folder itself.
        screenshotPage?.loadSavedDetails(folder.TrimEnd('/'));
        staticV.kovaFriendCode = friendCodeClient;
        screenshotPage?.SSCheckLocalImage();
        avatarPage?.setupAvatar();
        setProfileTheme(profileThemeClient);
        if (dataMessageObject is { IsDestroyed: false })
        {
            if (activeScene == SceneNames.menu) tellReceiver("KOVASetAccountStatus2");
            tellReceiver("checkForFriendCode");
        }
        CancelInvoke(nameof(RefreshCooldownInvoke));
        Invoke(nameof(RefreshCooldownInvoke), refreshCooldownSeconds);
    }

    /// <summary>The screenshot page's placeholder when it has one, else the window's own.</summary>
    Qel.Platform.Rendering.Texture2D placeholderPicture() =>
        screenshotPage?.SSskinTempT2D ?? KOVASkin.Placeholder();

    /// <summary>Signs out: the account, its friends and rankings are dropped; the friend code in the game
    /// state, the sanctions, the e-mail and the theme stay.</summary>
    public void Logout()
    {
        menuKova = pageClosed;
        menuKovaTabs = tabNews;
        userIDClient = SecretText.empty;
        PlayerPrefs.SetString(userIdKey, "");
        PlayerPrefs.Save();
        showingSS = 0;
        accountStatus = 0;
        loginArray = null;
        record.loginArray = null;
        showHelpGUI = false;
        notifyMessage = "";
        if (avatarPage is { } avatar)
        {
            avatar.AvatarString = "";
            avatar.AvatarStringOriginal = "";
        }
        rankingsPage?.dropRankings();
        KOVAFriends?.signOut();
        closeKOVA();
    }
}
