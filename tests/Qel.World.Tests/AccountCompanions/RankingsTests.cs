/*
 * Exercises KOVARankings inside a CompanionScene, with a list that comes either from the shared
 * AccountService or from a string handed to takeRankings. A list is split at '|' into a heading at
 * index 0 and one entry per player, and an entry at '/' into name, three vote counts, total,
 * friend code and screenshot marker. Ranked() prepares the service-backed case by casting votes
 * and putting rankingsGUI on the scene's page. The tests then step frames or click rows, and read
 * back the drawn texts, the spinner count and the arrays that run parallel to the list.
 */
using Qel.World.account;
using Qel.World.account.companions;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>The rankings tab against the real service: fetching, drawing, opening ranked profiles, votes counted
/// locally and the re-fetch after the last vote of the day.</summary>
[Collection("staticV")]
public sealed class RankingsTests : IClassFixture<AccountService>
{
    readonly AccountService _service;

    public RankingsTests(AccountService service) => _service = service;

    /// <summary>Three ranked players with votes, and a signed-in viewer on the rankings tab.</summary>
    (CompanionScene scene, string star, string runnerUp, AccountIdentity viewer) Ranked()
    {
        // The service is shared by the tests of this class, so five random hex digits keep one
        // test's players apart from another's.
        var tag = Guid.NewGuid().ToString("N")[..5];
        var (starWho, star) = _service.SignIn("Star" + tag);
        var (_, runnerUp) = _service.SignIn("Runner" + tag);
        var (voter1, _) = _service.SignIn("Fan" + tag);
        var (voter2, _) = _service.SignIn("Fan2" + tag);
        // Two fans each vote once in all three categories, which gives the star 2/2/2 and a total
        // of 6.
        foreach (var voter in new[] { voter1, voter2 })
        {
            _service.Vote(voter, 1, star.friendCodeClient);
            _service.Vote(voter, 2, star.friendCodeClient);
            _service.Vote(voter, 3, star.friendCodeClient);
        }
        // One vote per category a day: a third fan votes for the runner-up.
        var (voter3, _) = _service.SignIn("Fan3" + tag);
        // The runner-up ends at 1/0/0 with a total of 1. The viewer signed in below has cast no
        // vote yet, so a test can still spend one.
        _service.Vote(voter3, 1, runnerUp.friendCodeClient);
        _ = starWho;
        var scene = new CompanionScene();
        var (viewer, record) = _service.SignIn("Viewer" + tag);
        scene.Kova.signIn(_service.BaseUrl, viewer, record, scene.DataFolder);
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        return (scene, star.friendCodeClient, runnerUp.friendCodeClient, viewer);
    }

    /// <summary>
    /// Finds a player by friend code, since the shared service may hold players of other tests and
    /// the place is not fixed. The length check comes first so that p[5] exists; an entry with
    /// fewer than seven parts, or an unknown code, cannot match, and with no match the result is
    /// -1.
    /// </summary>
    static int RowOf(KOVARankings rankings, string friendCode) =>
        rankings.rankingsArray.FindIndex(r => r.Split('/') is { Length: >= 7 } p && p[5] == friendCode);

    [Fact]
    public void The_tab_shows_the_spinner_until_the_list_arrives_then_every_row_with_its_votes()
    {
        var (scene, star, _, _) = Ranked();
        using var _s = scene;
        var rankings = scene.Kova.rankings;
        scene.Step(2);
        Assert.True(scene.Kova.spinnerFrames > 0);
        // A non-null result means this call started a request, and waitedServer must be false from
        // that moment until the answer is in.
        Assert.NotNull(rankings.WWWGetRankings());
        Assert.False(scene.Kova.waitedServer);
        scene.StepUntil(() => scene.Kova.waitedServer, "the rankings");
        scene.Step();

        Assert.True(rankings.rankingsArray.Count >= 3);
        var row = RowOf(rankings, star);
        // Rejects both -1 for a missing player and 0 for the heading.
        Assert.True(row >= 1);
        var parts = rankings.rankingsArray[row].Split('/');
        Assert.Equal(["2", "2", "2", "6"], parts[1..5]);
        var texts = scene.Texts.ToList();
        Assert.Contains(parts[0], texts);
        Assert.Contains("6", texts);
        Assert.Contains("Total\nVotes", texts);
        // Every column is captioned, the place numbers too, and a short list says what a row does.
        Assert.All(["Name", "Profile", "Screenshot", "Highlights", KOVARankings.rankCaption], c => Assert.Contains(c, texts));
        Assert.Contains(KOVARankings.rowHint, texts);
        // The heading takes index 0, so a player's index is also the place number drawn in the
        // row.
        Assert.Contains(row.ToString(), texts);
        // loadingGUI raises this count whenever it draws, so an unchanged count over three more
        // frames proves the spinner is gone.
        int spinner = scene.Kova.spinnerFrames;
        scene.Step(3);
        Assert.Equal(spinner, scene.Kova.spinnerFrames);
        // A list is held: asking again sends nothing.
        Assert.Null(rankings.WWWGetRankings());
    }

    /// <summary>
    /// Neither answer contains a '|', so no player entry follows the heading and the page has to go
    /// on loading.
    /// </summary>
    [Theory]
    [InlineData("Rankings")]
    [InlineData("")]
    public void Without_a_second_row_the_spinner_stays(string answer)
    {
        using var scene = new CompanionScene();
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        scene.Kova.rankings.takeRankings(answer);
        scene.Step(2);
        Assert.True(scene.Kova.spinnerFrames >= 2);
    }

    /// <summary>
    /// Each answer has at least one entry after the heading, which is enough to end the spinner,
    /// but the entries hold a single part, nothing at all, three parts, or a long run of empty
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("R|a")]
    [InlineData("R|||||")]
    [InlineData("R|name/1/2|x/y/z/w/v/u/t/s")]
    [InlineData("R|//////////////////////")]
    public void A_garbled_list_is_drawn_with_the_parts_it_has(string answer)
    {
        using var scene = new CompanionScene();
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        scene.Kova.rankings.takeRankings(answer);
        scene.Step(2);
        Assert.Equal(0, scene.Kova.spinnerFrames);
        // The place number does not depend on the entry's parts, so it is drawn even for an empty
        // row.
        Assert.Contains("1", scene.Texts);
        // Selecting row 1 from the rankings tab is what lets the vote below reach the garbled
        // entry.
        scene.Kova.isRankingsTab = true;
        scene.Kova.friendSelected = 1;
        var before = scene.Kova.rankings.rankingsArray[1];
        scene.Kova.rankings.LocallyUpdateRankings(1);
        // An entry too short to hold votes and a code must come back unchanged. The row made only
        // of slashes is long enough to be counted in, so there the call only has to finish without
        // throwing.
        if (before.Split('/').Length < 7) Assert.Equal(before, scene.Kova.rankings.rankingsArray[1]);
    }

    [Fact]
    public void A_huge_list_draws_only_the_rows_the_window_can_show()
    {
        using var scene = new CompanionScene();
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        scene.Kova.rankings.takeRankings("R" + string.Concat(Enumerable.Range(1, 50000).Select(i => $"|p{i}/1/1/1/3/{i}/")));
        scene.Step(2);
        var texts = scene.Texts.ToHashSet();
        Assert.Contains("p1", texts);
        // Rows are 16 units high and start at 42, so row 40 would lie at 42 + 640 = 682 units, far
        // below a window 220 units high.
        Assert.DoesNotContain("p40", texts);
        // A full page has no room for the hint under it.
        Assert.DoesNotContain(KOVARankings.rowHint, texts);
        // All 50000 players and the heading have a marker slot, so the limit applies to drawing
        // and not to what is held.
        Assert.Equal(50001, scene.Kova.rankings.rankingsSSCounterArray.Count);
    }

    [Fact]
    public void A_failed_fetch_says_so_and_keeps_the_spinner()
    {
        using var scene = new CompanionScene();
        scene.Kova.serverURL = AccountService.Unreachable();
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        scene.Kova.rankings.WWWGetRankings();
        // waitedServer has to come back after a failure too, or the client would count as busy for
        // good.
        scene.StepUntil(() => scene.Kova.waitedServer, "the failed fetch");
        Assert.Equal("Rankings error.", scene.Kova.notifyMessage);
        // With no list stored, the page still counts as loading, which is why the spinner count
        // below keeps rising.
        Assert.Equal("", scene.Kova.rankings.rankingsString);
        int spinner = scene.Kova.spinnerFrames;
        scene.Step();
        Assert.True(scene.Kova.spinnerFrames > spinner);
    }

    [Fact]
    public void Opening_a_ranked_profile_twice_needs_one_request_until_the_next_fetch()
    {
        var (scene, star, _, _) = Ranked();
        using var _s = scene;
        var rankings = scene.Kova.rankings;
        rankings.WWWGetRankings();
        scene.StepUntil(() => scene.Kova.waitedServer, "the rankings");
        int row = RowOf(rankings, star);
        // The middle of the row in window units: the row's top is at 42 + 16 * row and half its
        // height is 8, so row 1 is clicked at 66.
        float y = 42 + 16 * row + 8;

        scene.ClickUnits(100, y);
        scene.StepUntil(() => scene.Kova.waitedServer, "the profile");
        Assert.Equal((row, star), (scene.Kova.openedProfiles[0].row, scene.Kova.openedProfiles[0].code));
        // An empty cached profile makes TestKova fetch it and store the body at this row's index,
        // which the second click then receives instead of causing a request.
        Assert.Equal("", scene.Kova.openedProfiles[0].cached);
        Assert.StartsWith("KOVA|", rankings.rankingsProfileArrayStrings[row]);

        scene.ClickUnits(100, y);
        Assert.Equal(2, scene.Kova.openedProfiles.Count);
        Assert.Equal(rankings.rankingsProfileArrayStrings[row], scene.Kova.openedProfiles[1].cached);
        Assert.Equal(1, scene.Kova.profileFetches);

        // The held list has to be dropped first, because WWWGetRankings sends nothing while there
        // is one.
        rankings.dropRankings();
        rankings.WWWGetRankings();
        scene.StepUntil(() => scene.Kova.waitedServer, "the list again");
        Assert.All(rankings.rankingsProfileArrayStrings, p => Assert.Equal("", p));
    }

    [Fact]
    public void The_new_screenshot_button_is_offered_for_a_row_with_a_screenshot_but_never_for_the_own_row()
    {
        using var scene = new CompanionScene();
        scene.Kova.friendCodeClient = "222222";
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.rankings.rankingsGUI;
        // Three cases in order: another player with marker 3, the viewer's own code with marker 5,
        // and another player with an empty marker. Only the first may offer the button.
        scene.Kova.rankings.takeRankings("R|a/1/0/0/1/111111/3|me/1/0/0/1/222222/5|c/0/0/0/0/333333/");
        scene.Step();
        foreach (int row in new[] { 1, 2, 3 }) scene.ClickUnits(100, 42 + 16 * row + 8);
        Assert.Equal([true, false, false], scene.Kova.openedProfiles.Select(p => p.offerNew));

        // Once the newest screenshot was fetched the marker is empty, and stays so while the list is held.
        scene.Kova.rankings.rankingsSSCounterArray[1] = "";
        scene.Step();
        scene.ClickUnits(100, 42 + 16 + 8);
        Assert.False(scene.Kova.openedProfiles[^1].offerNew);
    }

    [Fact]
    public void A_vote_from_the_rankings_counts_in_its_row_at_once_and_nowhere_else()
    {
        using var scene = new CompanionScene();
        var rankings = scene.Kova.rankings;
        rankings.takeRankings("R|a/4/1/2/7/111111/|b/0/0/0/0/222222/");
        scene.Kova.friendSelected = 1;

        // A profile opened from elsewhere uses friendSelected for a different list, so its votes
        // must not touch row 1 here.
        scene.Kova.isRankingsTab = false;
        rankings.LocallyUpdateRankings(1);
        Assert.Equal("a/4/1/2/7/111111/", rankings.rankingsArray[1]);

        scene.Kova.isRankingsTab = true;
        rankings.LocallyUpdateRankings(1);
        rankings.LocallyUpdateRankings(3);
        // The vote in category 1 takes 4 to 5, the one in category 3 takes 2 to 3, and both raise
        // the total from 7 to 9.
        Assert.Equal("a/5/1/3/9/111111/", rankings.rankingsArray[1]);
        Assert.Equal("b/0/0/0/0/222222/", rankings.rankingsArray[2]);
        Assert.Equal("", scene.Kova.notifyMessage);

        // Index 0 is the heading, so a vote with this selection has no row to count in.
        scene.Kova.friendSelected = 0;
        rankings.LocallyUpdateRankings(2);
        Assert.Equal("a/5/1/3/9/111111/", rankings.rankingsArray[1]);
    }

    [Fact]
    public void After_the_last_vote_of_the_day_the_list_is_fetched_again_a_second_later()
    {
        var (scene, _, runnerUp, viewer) = Ranked();
        using var _s = scene;
        var rankings = scene.Kova.rankings;
        rankings.WWWGetRankings();
        scene.StepUntil(() => scene.Kova.waitedServer, "the rankings");
        var held = rankings.rankingsString;
        // Goes straight to the service without LocallyUpdateRankings, so the held list can show
        // this vote only after a new fetch.
        _service.Vote(viewer, 2, runnerUp);

        rankings.UpdateRankings();
        scene.StepSeconds(0.9f);
        Assert.Equal(held, rankings.rankingsString);
        // Brings the time to 1.05 seconds, just past the one-second delay, after the check at 0.9
        // found the old list still held.
        scene.StepSeconds(0.15f);
        // waitedServer alone could be true before the request has begun, so the text must have
        // arrived as well.
        scene.StepUntil(() => scene.Kova.waitedServer && rankings.rankingsString.Length > 0, "the fresh rankings");
        Assert.NotEqual(held, rankings.rankingsString);
        // The fan's vote in category 1 and the viewer's in category 2 add up to 1/1/0 and a total
        // of 2.
        Assert.Equal(["1", "1", "0", "2"], rankings.rankingsArray[RowOf(rankings, runnerUp)].Split('/')[1..5]);
    }
}
