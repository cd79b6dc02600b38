using Qel.Platform.Core;
using Qel.Platform.Social;

namespace Qel.World;

/// <summary>Signs in to the games platform, unlocks achievements by their short key, opens the achievements
/// screen and passes the sign-in result (e-mail and user id) on to the account window.</summary>
public sealed class SocialManager : Component
{
    public GameObject? sendToObject;

    /// <summary>0: sign in when the scene starts.</summary>
    public int status;
    public string achName = "";

    static PlayGamesPlatform Platform => PlayGamesPlatform.Current;
    static bool Authenticated => Platform.IsAuthenticated;

    protected override void Start()
    {
        Platform.AchievementsUiRequested += ShowScreen;
        Platform.KnownAchievementIds = GPGSIds.All.Select(a => a.id()).ToArray();
        if (status == 0) SignIn();
    }

    protected override void OnDestroy() => Platform.AchievementsUiRequested -= ShowScreen;

    public void SignIn()
    {
        if (!Authenticated)
        {
            Platform.Configure(new PlayGamesClientConfiguration(RequestEmail: true));
            Platform.DebugLogEnabled = false;
            Platform.Activate();
            Platform.Authenticate(SignInCallback);
            return;
        }
        TellAccountWindow();
    }

    public void SignInCallback(bool success)
    {
        if (success)
        {
            TellAccountWindow();
            achievementUnlock("begin");
        }
        else sendToObject?.SendMessage("socialSettingUp", "");
    }

    void TellAccountWindow()
    {
        sendToObject?.SendMessage("loginCallBackEmail", Platform.UserEmail);
        sendToObject?.SendMessage("socialSettingUp", Platform.UserId);
    }

    /// <summary>Reports an achievement done. An unknown key reports the last one again.</summary>
    public void achievementUnlock(string key)
    {
        if (!Authenticated) return;
        if (GPGSIds.IdFor(key) is { } id) achName = id;
        Platform.ReportProgress(achName, 100);
    }

    public void achievementsUI(string ignored) => achievementsUI2();

    public void achievementsUI2()
    {
        // Signed out: sign in (set up the platform first if nothing has yet); the screen waits for the next press.
        if (Authenticated) Platform.ShowAchievementsUI();
        else SignIn();
    }

    void ShowScreen()
    {
        var screen = GetComponent<AchievementsScreen>() ?? GameObject.AddComponent<AchievementsScreen>();
        screen.Open();
    }
}

/// <summary>Signs in when its scene starts and checks the achievement list, logging what it finds.</summary>
public sealed class SocialMenu : Component
{
    protected override void Start()
    {
        var platform = PlayGamesPlatform.Current;
        platform.Configure(new PlayGamesClientConfiguration(RequestEmail: true, EnableSavedGames: true,
            RequestServerAuthCode: true, RequestIdToken: true, ForceRefresh: false));
        platform.DebugLogEnabled = true;
        platform.Activate();
        platform.Authenticate(Authenticated);
        platform.Authenticate(Authenticated);
    }

    static void Authenticated(bool success)
    {
        if (!success)
        {
            Log.Info("Failed to authenticate");
            return;
        }
        Log.Info("Authenticated, checking achievements");
        PlayGamesPlatform.Current.LoadAchievements(list =>
        {
            Log.Info(list.Count == 0 ? "Error: no achievements found" : "Got " + list.Count + " achievements");
            PlayGamesPlatform.Current.ReportProgress(GPGSIds.achievement_begin_your_adventure, 100,
                ok => Log.Info(ok ? "Successfully reported achievement progress" : "Failed to report achievement"));
        });
    }
}
