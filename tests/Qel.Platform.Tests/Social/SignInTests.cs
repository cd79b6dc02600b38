/*
 * Runs the Facebook and Play Games sign-in classes and the achievement store against files in a
 * temporary folder. xUnit builds a new instance of the class for each test, so each starts with an
 * empty folder and Dispose removes it. A second object made on the same paths stands for the next
 * run of the game, which shows what was kept on disk. The login and loading callbacks run before
 * the call returns, so results are asserted on the following lines without waiting.
 */
using Qel.Platform.Device;
using Qel.Platform.Social;
using Qel.Platform.Storage;
using Qel.Platform.Tests.Storage;

namespace Qel.Platform.Tests.Social;

public class SignInTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly GamePaths _paths;

    public SignInTests() => _paths = GamePaths.Resolve(_dir.Path);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Facebook_login_needs_init_then_gives_a_user_id_that_stays_the_same()
    {
        var facebook = new FacebookLogin(_paths);
        FacebookLoginResult? early = null;
        // Logging in before Init still calls back, with a result that has no token, so callers
        // must check AccessToken and not wait for an exception.
        facebook.LogInWithReadPermissions(new[] { "public_profile", "email" }, r => early = r);
        Assert.Null(early!.AccessToken);
        Assert.False(facebook.IsLoggedIn);

        bool initialised = false;
        facebook.Init(() => initialised = true);
        FacebookLoginResult? result = null;
        facebook.LogInWithReadPermissions(new[] { "public_profile", "email" }, r => result = r);

        Assert.True(initialised);
        Assert.True(facebook.IsLoggedIn);
        Assert.Matches("^[0-9a-f]{32}$", result!.AccessToken!.UserId);
        Assert.Equal(new[] { "public_profile", "email" }, result.AccessToken.Permissions);

        var nextRun = new FacebookLogin(_paths);
        nextRun.Init();
        // Asks for fewer permissions than the first run did; the user id must not depend on them.
        nextRun.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        Assert.Equal(result.AccessToken.UserId, nextRun.CurrentAccessToken!.UserId);

        nextRun.LogOut();
        Assert.False(nextRun.IsLoggedIn);
    }

    [Fact]
    public void Each_provider_and_the_device_have_their_own_ids()
    {
        var facebook = new FacebookLogin(_paths);
        facebook.Init();
        facebook.LogInWithReadPermissions(new[] { "email" }, _ => { });
        var games = new PlayGamesPlatform(_paths);
        games.Activate();
        games.Authenticate(_ => { });
        string device = new DeviceInfo(_paths).UniqueIdentifier;

        // All three ids come from the same folder, so this would catch two of them sharing one
        // stored value.
        var ids = new[] { facebook.CurrentAccessToken!.UserId, games.UserId, device };
        Assert.Equal(3, ids.Distinct().Count());
    }

    [Fact]
    public void Play_games_signs_in_only_once_activated_and_gives_the_email_only_when_asked()
    {
        var games = new PlayGamesPlatform(_paths, email: "rider@example.org");
        // Starts as null because Assert.False fails on null: the check below proves that the
        // callback ran, not just that nothing succeeded.
        bool? outcome = null;
        games.Authenticate(ok => outcome = ok);
        Assert.False(outcome);
        Assert.False(games.IsAuthenticated);
        Assert.Equal("", games.UserId);

        games.Configure(new PlayGamesClientConfiguration(RequestEmail: false));
        games.Activate();
        games.Authenticate(ok => outcome = ok);
        Assert.True(outcome);
        Assert.Equal("", games.UserEmail);

        // Reconfigures an instance that is already signed in, then authenticates again before
        // reading the email.
        games.Configure(new PlayGamesClientConfiguration(RequestEmail: true));
        games.Authenticate(ok => outcome = ok);
        Assert.Equal("rider@example.org", games.UserEmail);
        Assert.Matches("^[0-9a-f]{32}$", games.UserId);

        games.SignOut();
        Assert.False(games.IsAuthenticated);
        Assert.Equal("", games.UserId);
    }

    [Fact]
    public void Achievements_are_reported_only_while_signed_in_and_kept_across_runs()
    {
        // Only two ids are declared as known; ach_mods, reported further down, is not among them.
        var games = new PlayGamesPlatform(_paths) { KnownAchievementIds = new[] { "ach_begin", "ach_king" } };
        bool? reported = null;
        games.ReportProgress("ach_begin", 100, ok => reported = ok);
        Assert.False(reported); // signed out: lost

        games.Activate();
        games.Authenticate(_ => { });
        games.ReportProgress("ach_begin", 100, ok => reported = ok);
        Assert.True(reported);
        games.ReportProgress("ach_mods", 40);
        games.ReportProgress("ach_mods", 10); // progress never goes back

        // Nothing was saved or closed explicitly on the first object, so the reports must have
        // reached the disk by themselves.
        var nextRun = new PlayGamesPlatform(_paths) { KnownAchievementIds = new[] { "ach_begin", "ach_king" } };
        IReadOnlyList<AchievementState>? signedOut = null;
        nextRun.LoadAchievements(list => signedOut = list);
        // While signed out the callback still runs and gets an empty list, although progress is
        // stored.
        Assert.Empty(signedOut!);

        nextRun.Activate();
        nextRun.Authenticate(_ => { });
        IReadOnlyList<AchievementState>? list = null;
        nextRun.LoadAchievements(l => list = l);
        // The list joins known ids with reported ones: ach_king appears though it was never
        // reported, ach_mods though it is not known, and ach_begin, which is both, appears once.
        // The indexes below rely on this order.
        Assert.Equal(new[] { "ach_begin", "ach_king", "ach_mods" }, list!.Select(a => a.Id));
        Assert.True(list![0].Completed);
        Assert.NotNull(list[0].UnlockedUtc);
        Assert.False(list[1].Completed);
        Assert.Equal(40, list[2].PercentCompleted);
    }

    [Fact]
    public void Showing_the_achievements_asks_the_game_to_draw_its_own_screen()
    {
        var games = new PlayGamesPlatform(_paths);
        int asked = 0;
        games.AchievementsUiRequested += () => asked++;
        // Raises the event before returning, even on an instance that was never activated or
        // signed in.
        games.ShowAchievementsUI();
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_damaged_achievements_file_is_kept_aside_and_the_list_starts_empty()
    {
        var file = Path.Combine(_paths.DataDir, "achievements.json");
        // WriteAllText does not create folders, so the data folder has to exist before the broken
        // file is planted.
        Directory.CreateDirectory(_paths.DataDir);
        File.WriteAllText(file, "[{\"Id\": ");

        var store = new AchievementStore(file);

        Assert.Empty(store.All);
        Assert.Single(Directory.GetFiles(_paths.DataDir, "achievements.json.damaged-*"));
        Assert.True(store.Report("ach_king", 100));
        // A fresh store reads the report back with no save call in between, so Report writes the
        // file itself. A progress of 100 counts as completed.
        Assert.True(new AchievementStore(file).Get("ach_king")!.Completed);
    }
}
