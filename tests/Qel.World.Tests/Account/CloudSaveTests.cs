/*
 * Drives the settings tab of the account window against a running account service, covering cloud
 * upload and download, their daily allowances, the profile theme, and what a world scene hides.
 * Each test signs in through a fixture of its own and presses buttons by position, then reads the
 * client's state and messages. Progress lives in static counters on staticV, so the tests set them
 * explicitly before relying on them. A repeated WWWLogin is how a test makes the client pick up
 * what the service now holds.
 */
namespace Qel.World.Tests.Account;

[Collection("staticV")]
public sealed class CloudSaveTests(AccountServices services) : IClassFixture<AccountServices>
{
    /// <summary>
    /// Returns the fixture with the account window open; the caller disposes it, which puts back
    /// the previous platform singletons.
    /// </summary>
    static AccountFixture SignedIn(AccountServices services)
    {
        var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        return f;
    }

    static void ToSettings(AccountFixture f) => f.Tab(KOVA.tabSettings);

    /// <summary>
    /// Both buttons only open a question, or a notice when refused; nothing is transferred until
    /// Accept. The positions are in the window's reference units.
    /// </summary>
    void PressUpload(AccountFixture f) => f.PressInWindow(185, 50, 30, 30);
    void PressDownload(AccountFixture f) => f.PressInWindow(325, 50, 30, 30);

    [Fact]
    public void AnUploadThenADownloadRestoresTheProgress()
    {
        using var f = SignedIn(services);
        staticV.supporterAmount = 12;
        staticV.kingAmount = 3;
        ToSettings(f);
        // No save is known for this player yet; the sign-in after the upload turns this to 1.
        Assert.Equal(0, f.Kova.dataQEL);
        PressUpload(f);
        Assert.Equal(KOVA.pageConfirm, f.Kova.menuKova);
        Assert.Equal("You may be overwriting a newer save, are you sure?", f.Kova.confirmMessage);
        f.Accept();
        f.Settle();
        // The save text holds the supporter amount and then the crowns, each closed by a bar.
        Assert.Equal("|12|3|", f.Kova.dataClient);
        Assert.Equal("Updated.", f.Kova.notifyMessage);
        f.CloseDialog(notice: true);

        // A fresh device: nothing earned; the next sign-in finds the save held by the service.
        staticV.supporterAmount = 0;
        staticV.kingAmount = 0;
        f.Run(f.Kova.WWWLogin(false), "the second sign-in");
        Assert.Equal(1, f.Kova.dataQEL);
        PressDownload(f);
        // This first yes only fetches the save. A second question then compares old and new
        // counts, and the counters change only when that one is accepted.
        f.Accept();
        f.Until(() => f.Kova.confirmStatus == 6 && f.Kova.menuKova == KOVA.pageConfirm, "the downloaded save's question");
        f.Settle();
        Assert.Equal("Old:\nSupporter amount (0)\nCrowns (0)\n\nNew:\nSupporter amount (12)\nCrowns (3)", f.Kova.confirmMessage);
        f.Accept();
        Assert.Equal("Downloaded.", f.Kova.notifyMessage);
        Assert.Equal(12, staticV.supporterAmount);
        Assert.Equal(3, staticV.kingAmount);
        // The restored counters were written to the store: a fresh load reads them back.
        staticV.supporterAmount = 0;
        staticV.kingAmount = 0;
        // Zeroing the counters first means 12 and 3 can only come from the store, not from memory.
        f.Menu.Menu.load();
        Assert.Equal((12, 3), (staticV.supporterAmount, staticV.kingAmount));
    }

    [Fact]
    public void ClosingTheDownloadedSaveKeepsTheDeviceCountsAndSpendsTheDownload()
    {
        using var f = SignedIn(services);
        staticV.supporterAmount = 5;
        staticV.kingAmount = 1;
        ToSettings(f);
        PressUpload(f);
        f.Accept();
        f.Settle();
        f.CloseDialog(notice: true);
        f.Run(f.Kova.WWWLogin(false), "the second sign-in");
        // Read after the second sign-in and before the download, so the difference at the end is
        // this download alone.
        int downloads = f.Kova.record.cloudDownloadsLeft;
        // Differs from the uploaded 5, so a save applied by mistake would show.
        staticV.supporterAmount = 40;
        PressDownload(f);
        f.Accept();
        f.Until(() => f.Kova.confirmStatus == 6 && f.Kova.menuKova == KOVA.pageConfirm, "the downloaded save's question");
        f.Settle();
        // Declines the comparison. The save has already been fetched by then, so the allowance
        // drops by one although nothing is restored.
        f.CloseDialog();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
        Assert.Equal(40, staticV.supporterAmount);
        Assert.Equal(downloads - 1, f.Kova.record.cloudDownloadsLeft);
    }

    [Fact]
    public void NothingEarnedRefusesTheUploadAndSpentAllowancesStaySpent()
    {
        using var f = SignedIn(services);
        ToSettings(f);
        PressUpload(f);
        f.Accept();
        Assert.Equal(Menu.nothingToUpload, f.Kova.notifyMessage);
        Assert.Equal("", f.Kova.dataClient);
        f.CloseDialog(notice: true);

        // The last upload of the day, failing: the allowance is still spent.
        f.Kova.loginArray![20] = "1";
        // Something must be earned, or the upload would be refused as empty before it tried the
        // server.
        staticV.supporterAmount = 2;
        var server = f.Kova.serverURL;
        // An address where the request is expected to fail, so the upload ends in an error after
        // it has been attempted.
        f.Kova.serverURL = "http://127.0.0.1:1/KOVA/V1/";
        PressUpload(f);
        f.Accept();
        f.Settle();
        Assert.Equal("Update data Error.", f.Kova.notifyMessage);
        f.CloseDialog(notice: true);
        // With the working address back, the refusal below can only come from the spent allowance.
        f.Kova.serverURL = server;
        PressUpload(f);
        Assert.Equal("No cloud uploads remaining for today.", f.Kova.notifyMessage);
    }

    /// <summary>
    /// Starting at 3, the eighteenth press reaches 21 (index 17), the nineteenth wraps to 1 (index
    /// 18), and the twenty-first is back at 3.
    /// </summary>
    [Fact]
    public void TheThemeButtonCyclesThroughTheTwentyOnePresets()
    {
        using var f = SignedIn(services);
        ToSettings(f);
        Assert.Equal(3, f.Kova.profileThemeClient);
        var seen = new List<int>();
        for (int i = 0; i < 21; i++)
        {
            f.PressInWindow(90, 110, 15, 15);
            seen.Add(f.Kova.profileThemeClient);
        }
        Assert.Equal(3, f.Kova.profileThemeClient);
        Assert.Equal(1, seen[18]);
        Assert.Equal(21, seen[17]);
        Assert.Equal(Qel.Platform.Rendering.Color.Black, KOVAColours.preset(seen[18]));

        // Moves off the starting value of 3, so that finding 4 after the next sign-in shows that
        // the save reached the service.
        f.PressInWindow(90, 110, 15, 15);
        Assert.Equal(4, f.Kova.profileThemeClient);
        f.PressInWindow(145, 104, 30, 30);
        f.Settle();
        Assert.Equal("Theme saved.", f.Kova.notifyMessage);
        f.Run(f.Kova.WWWLogin(false), "the next sign-in");
        Assert.Equal(4, f.Kova.profileThemeClient);
    }

    [Fact]
    public void AWorldSceneOffersNoCloudOrSignOutButtons()
    {
        using var f = SignedIn(services);
        // The window is closed and opened again around the scene change, so the page is entered
        // afresh in the world scene.
        f.Kova.closeKOVA();
        f.Menu.Engine.Scenes.LoadNow(SceneNames.offlineWorld);
        f.Step(2);
        f.Kova.OpenKOVA();
        f.Settle();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
        ToSettings(f);
        Assert.Contains("Please visit Main Menu\nfor cloud saving features.", f.Texts);
        Assert.DoesNotContain("Cloud saving!\nUpload and Download", f.Texts);
        // Where the upload button would be, nothing answers.
        PressUpload(f);
        // In the menu the same press opens the confirm page, so staying on the account page shows
        // that the button is gone and not merely its label.
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
    }
}
