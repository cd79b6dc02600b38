using Qel.Platform.Social;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Account;

[Collection("staticV")]
public sealed class SignInRulesTests(AccountServices services) : IClassFixture<AccountServices>
{
    [Fact]
    public void AStoredIdSignsInSilentlyAndTheButtonOpensTheAccountPages()
    {
        using var first = new AccountFixture(services);
        first.ToChoice();
        first.SignInWithGooglePlay();
        var id = first.Kova.userIDClient.value;
        var code = first.Kova.friendCodeClient;

        using var f = new AccountFixture(services, m => m.Store.SetString(KOVA.userIdKey, id));
        f.ToChoice();
        f.Until(() => f.Kova.accountStatus == 1, "the silent sign-in");
        Assert.Equal(KOVA.pageClosed, f.Kova.menuKova);
        Assert.Equal(code, f.Kova.friendCodeClient);
        f.OpenWindow();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
    }

    [Fact]
    public void ABannedDeviceReportsItsBanOnceSignedIn()
    {
        using var first = new AccountFixture(services);
        first.ToChoice();
        first.SignInWithGooglePlay();
        var who = first.Kova.identity;

        using var f = new AccountFixture(services, m =>
        {
            m.Store.SetString(KOVA.userIdKey, who.userID);
            m.Store.SetInt("4567y9uinsna", 2);
        });
        f.Menu.ToChoice();
        f.Settle();
        // The title screen's automatic sign-in is refused to a banned device...
        Assert.Equal(0, f.Kova.accountStatus);
        Assert.Equal("Feature is disabled for your account status.\nTry again later.", f.Kova.notifyMessage);
        // ...but the window signs in with the stored id, and the menu reports the ban.
        f.Kova.notifyMessage = "";
        f.OpenWindow();
        f.Until(() => f.Kova.accountStatus == 6, "the ban report");
        f.Settle();
        var record = new Qel.World.account.AccountRecord();
        var (error, body) = services.Send(Qel.World.account.AccountRequests.login(who, "", ""));
        record.takeLogin(body, error, out _);
        Assert.Equal(6, record.accountStatus);
    }

    [Fact]
    public void ASanctionedPlayerCannotStartASignIn()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        staticV.tempMute = 4;
        f.OpenWindow();
        f.PressInWindow(f.W / 2 + 40, 170, 60, 30);
        Assert.Equal("Feature is disabled for your account status.\nTry again later.", f.Kova.notifyMessage);
        Assert.False(PlayGamesPlatform.Current.IsAuthenticated);
        f.CloseDialog(notice: true);
        f.PressInWindow(f.W / 2 - 100, 170, 60, 30);
        Assert.Equal("Feature is disabled for your account status.\nTry again later.", f.Kova.notifyMessage);
        Assert.False(FacebookLogin.Current.IsLoggedIn);
    }

    [Fact]
    public void FacebookSignsInThroughTheBridge()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.OpenWindow();
        f.PressInWindow(f.W / 2 - 100, 170, 60, 30);
        f.Until(() => f.Kova.accountStatus == 1, "the Facebook sign-in");
        Assert.Equal(FacebookLogin.Current.CurrentAccessToken!.UserId, f.Kova.userIDClient.value);
        Assert.Equal("", f.Kova.userEmailClient);
    }

    [Fact]
    public void AMutedAccountSeesNewsAndProfileOnly()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        f.Run(f.Kova.WWWUpdateAccountStatus(7), "the status report");
        f.Run(f.Kova.WWWLogin(false), "the next sign-in");
        Assert.Equal(7, f.Kova.accountStatus);
        Assert.Equal("Temporary Muted", f.Kova.accountStatusText);
        Assert.InRange(staticV.tempMute, 1, 99);
        Assert.False(staticV.readTerms);
        f.Tab(KOVA.tabFriends);
        Assert.Equal("Feature is disabled for your account status.\nTry again later.", f.Kova.notifyMessage);
        Assert.NotEqual(KOVA.tabFriends, f.Kova.menuKovaTabs);
        f.CloseDialog(notice: true);
        f.Tab(KOVA.tabProfile);
        Assert.Equal(KOVA.tabProfile, f.Kova.menuKovaTabs);
    }

    [Theory]
    [InlineData(5, 1, false)]
    [InlineData(1, 6, true)]
    [InlineData(5, 6, true)]
    [InlineData(8, 6, true)]
    [InlineData(6, 6, false)]
    [InlineData(6, 1, false)]
    [InlineData(0, 5, false)]
    [InlineData(7, 1, true)]
    [InlineData(8, 1, true)]
    [InlineData(8, 7, false)]
    [InlineData(1, 7, true)]
    [InlineData(5, 7, true)]
    [InlineData(7, 2, false)]
    [InlineData(1, 2, true)]
    public void OnlyAllowedStatusChangesAreReported(int current, int asked, bool sent) =>
        Assert.Equal(sent, KOVA.statusChangeAllowed(current, asked));

    [Fact]
    public void RefreshWorksOnceTheCooldownIsOverThenCoolsDownAgain()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        f.Tab(KOVA.tabProfile);
        f.PressInWindow(f.W - 100, 0, 30, 30);
        Assert.StartsWith("- Cooldown active -", f.Kova.notifyMessage);
        f.CloseDialog(notice: true);
        f.Menu.StepSeconds(60.5f);
        Assert.Equal(0, f.Kova.refreshTimer);
        f.Kova.dateLastLogin = "before";
        f.PressInWindow(f.W - 100, 0, 30, 30);
        f.Settle();
        Assert.Equal("Refresh completed.\n\nThis button refreshes the current pages information.", f.Kova.notifyMessage);
        Assert.NotEqual("before", f.Kova.dateLastLogin);
        f.CloseDialog(notice: true);
        f.PressInWindow(f.W - 100, 0, 30, 30);
        Assert.StartsWith("- Cooldown active -", f.Kova.notifyMessage);
    }

    [Fact]
    public void TappingOutsideHidesTheHelpFirstThenClosesTheWindow()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.OpenWindow();
        f.PressInWindow(f.W - 63, 2, 26, 26);
        Assert.True(f.Kova.showHelpGUI);
        f.Menu.Click(10, 10);
        f.Settle();
        Assert.False(f.Kova.showHelpGUI);
        Assert.Equal(KOVA.pageSignIn, f.Kova.menuKova);
        f.Menu.Click(10, 10);
        f.Settle();
        Assert.Equal(KOVA.pageClosed, f.Kova.menuKova);
    }

    [Fact]
    public void SigningOutForgetsTheIdAndTheWindowOffersTheButtonsAgain()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        f.Tab(KOVA.tabSettings);
        f.PressInWindow(300, 90, 30, 30);
        Assert.Equal("Logout, are you sure?", f.Kova.confirmMessage);
        f.Accept();
        Assert.Equal(KOVA.pageClosed, f.Kova.menuKova);
        Assert.Equal(0, f.Kova.accountStatus);
        Assert.Null(f.Kova.loginArray);
        Assert.Equal("", PlayerPrefs.GetString(KOVA.userIdKey));
        Assert.NotEqual("", staticV.kovaFriendCode);
        f.OpenWindow();
        Assert.Equal(KOVA.pageSignIn, f.Kova.menuKova);
        Assert.Contains("Facebook", f.Texts);
    }

    [Fact]
    public void FailedSignInsShowTheirTexts()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        // The service explains a missing id in an answer without "|".
        f.Run(f.Kova.WWWLogin(false), "a sign-in without an id");
        Assert.Equal("Login Error.\nMissing ID.", f.Kova.notifyMessage);
        Assert.True(f.Kova.connectionProblem);
        f.Kova.loginCallBackID("");
        Assert.Equal("Login Error : Missing ID.", f.Kova.notifyMessage);
        f.Kova.userIDClient = new SecretText("someone");
        f.Kova.serverURL = "http://127.0.0.1:1/KOVA/V1/";
        f.Run(f.Kova.WWWLogin(false), "a sign-in with no service");
        Assert.Equal("Login Error.", f.Kova.notifyMessage);
        Assert.Equal(0, f.Kova.accountStatus);
    }

    [Theory]
    [InlineData("KOVA|0.9||", KOVAVC.statusOld, "Old version, please update.", null)]
    [InlineData("KOVA|999||", KOVAVC.statusError, "Error, please try again later.", null)]
    [InlineData("KOVA|0.5|http://127.0.0.1:9/KOVA/V2/|Hello riders", KOVAVC.statusLatest, "Latest version.", "http://127.0.0.1:9/KOVA/V2/")]
    [InlineData("KOVA|0.4|file:///etc/|", KOVAVC.statusLatest, "Latest version.", null)]
    [InlineData("KOVA|0.5|http://someone:secret@127.0.0.1:9/|", KOVAVC.statusLatest, "Latest version.", null)]
    public void TheVersionAnswerDecidesTheStateAndOnlyAPlainAddressReplacesTheBase(string answer, int status, string text, string? baseUrl)
    {
        using var check = new GarbledService(answer);
        string builtIn = "";
        using var f = new AccountFixture(services, configure: k =>
        {
            k.KOVAVC!.vcURL = check.BaseUrl + "VC.php?";
            k.KOVAVC.vcURLBU = check.BaseUrl + "VC.php?";
            builtIn = k.serverURL;
        });
        f.ToChoice();
        f.Until(() => f.Kova.KOVAVC!.vcStatus != KOVAVC.statusNotRun && f.Kova.waitedServer, "the version check");
        Assert.Equal(status, f.Kova.KOVAVC!.vcStatus);
        Assert.Equal(text, f.Kova.KOVAVC.vcStatusText);
        Assert.Equal(baseUrl ?? builtIn, f.Kova.serverURL);
        if (answer.EndsWith("Hello riders", StringComparison.Ordinal)) Assert.Equal("Hello riders", f.Kova.KOVAVC.serverNews);
        if (status != KOVAVC.statusLatest)
        {
            Assert.Equal(KOVAWindowTexts.help(6), f.Kova.helpText);
            f.OpenWindow();
            Assert.Contains(text, f.Texts);
        }
    }

    [Fact]
    public void AVersionCheckFailingOnBothHostsLeavesTheServiceUnavailable()
    {
        using var f = new AccountFixture(services, configure: k =>
        {
            k.KOVAVC!.vcURL = "http://127.0.0.1:1/KOVA/V1/VC.php?";
            k.KOVAVC.vcURLBU = "http://127.0.0.1:2/KOVA/V1/VC.php?";
        });
        f.ToChoice();
        f.Until(() => f.Kova.KOVAVC!.tryBackupVC == 2 && f.Kova.waitedServer, "both version checks");
        Assert.Equal(KOVAVC.statusError, f.Kova.KOVAVC!.vcStatus);
        f.OpenWindow();
        Assert.Contains("Error, please try again later.", f.Texts);
        Assert.DoesNotContain("Google Play", f.Texts);
    }
}
