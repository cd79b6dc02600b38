/*
 * Checks how SocialManager signs in, unlocks achievements and reports to an account object,
 * against a PlayGamesPlatform kept in a temporary folder. The constructor replaces the
 * process-wide PlayGamesPlatform.Current and Dispose puts the earlier one back, so the class
 * shares the "staticV" collection to keep other tests there from seeing the swap.
 */
using Qel.Platform.Core;
using Qel.Platform.Social;
using Qel.Platform.Storage;
using Qel.World;

namespace Qel.World.Tests.World;

[Collection("staticV")]
public class SocialTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qel-social-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the platform from
    /// before the swap.
    /// </summary>
    readonly PlayGamesPlatform _previous = PlayGamesPlatform.Current;
    readonly Engine _engine = new(1) { RethrowComponentErrors = true };
    readonly SocialManager _sm;
    readonly List<(string, object?)> _toAccount = new();

    /// <summary>
    /// Records each call with a tag in the test's own list, so order and payload can both be
    /// checked.
    /// </summary>
    sealed class AccountWindow : Component
    {
        public List<(string, object?)>? Got;
        public void loginCallBackEmail(string e) => Got!.Add(("email", e));
        public void socialSettingUp(string id) => Got!.Add(("id", id));
    }

    public SocialTests()
    {
        // Set before the manager is added and stepped, so its first frame already meets this
        // platform.
        PlayGamesPlatform.Current = new PlayGamesPlatform(new GamePaths(_dir, _dir), "horse@example.org");
        Qel.Platform.Gui.GuiSystem.Install(_engine);
        var account = new GameObject(_engine, "KOVA");
        account.AddComponent(new AccountWindow { Got = _toAccount });
        _sm = new GameObject(_engine, "Social").AddComponent(new SocialManager { status = 1, sendToObject = account });
        _engine.Step(0.02f);
    }

    public void Dispose()
    {
        PlayGamesPlatform.Current = _previous;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Relies on the callback running before LoadAchievements returns; a later one would leave the
    /// result false.
    /// </summary>
    bool Reported(string id)
    {
        bool done = false;
        PlayGamesPlatform.Current.LoadAchievements(list => done = list.Any(a => a.Id == id && a.Completed));
        return done;
    }

    /// <summary>
    /// The first press only signs in, reports the id and unlocks; the second, now signed in, opens
    /// the screen.
    /// </summary>
    [Fact]
    public void AchievementsButtonWhileSignedOutSignsInAndUnlocksBeginWithoutTheScreen()
    {
        _sm.achievementsUI("");
        Assert.True(PlayGamesPlatform.Current.IsAuthenticated);
        Assert.True(Reported(GPGSIds.achievement_begin_your_adventure));
        Assert.Null(_sm.GetComponent<AchievementsScreen>());
        Assert.Contains(("id", (object?)PlayGamesPlatform.Current.UserId), _toAccount);
        _sm.achievementsUI("");
        Assert.True(_sm.GetComponent<AchievementsScreen>()!.isOpen);
        Assert.True(_sm.GetComponent<AchievementsScreen>()!.IsUnlocked("begin"));
    }

    /// <summary>
    /// Signing in does not replay the earlier unlock, so "sandy" must be sent again. "timmy" leaves
    /// achName on the previous achievement.
    /// </summary>
    [Fact]
    public void UnlocksWhileSignedOutAreLostAndUnknownKeysRepeatTheLast()
    {
        _sm.achievementUnlock("sandy");
        _sm.SignIn();
        Assert.False(Reported(GPGSIds.achievement_sandy_shoes));
        _sm.achievementUnlock("sandy");
        Assert.True(Reported(GPGSIds.achievement_sandy_shoes));
        _sm.achievementUnlock("timmy");
        Assert.Equal(GPGSIds.achievement_sandy_shoes, _sm.achName);
        Assert.Equal(17, GPGSIds.All.Count);
    }

    [Fact]
    public void FailedSignInSendsAnEmptyId()
    {
        // Built without the second argument the constructor passes, then told directly that
        // sign-in failed; the account object must still get an id message.
        PlayGamesPlatform.Current = new PlayGamesPlatform(new GamePaths(_dir, _dir));
        _sm.SignInCallback(false);
        Assert.Equal(("id", (object?)""), _toAccount.Last());
    }
}
