
/*
 * Drives the entry gate through a GateFixture while one GateServices, shared by the whole class,
 * answers the version check. A test sets up the service with Admin commands, steps the game until
 * the check is done, and reads the verdict from the terms screen, the check component and staticV.
 * Service settings outlive a test, so whatever a test changes it puts back in a finally block.
 * Tests that set readTerms beforehand get their check without pressing Next on the terms.
 */
namespace Qel.World.Tests.Online;

/// <summary>The version check against the real check service.</summary>
[Collection("staticV")]
public sealed class GateCheckServiceTests : IClassFixture<GateServices>
{
    readonly GateServices _services;

    public GateCheckServiceTests(GateServices services) => _services = services;

    /// <summary>
    /// Columns are the newest version the service reports, the expected header and state, and
    /// whether Next may lead on. The game passes as current at 5.53, so 5.6 demands an update and
    /// blocks, while 5.5 means the game is ahead and may go on.
    /// </summary>
    public static TheoryData<string, string, string, bool> Versions => new()
    {
        { "5.53", VCIPTerms.versionOkText, VCIPTerms.stateOk, true },
        { "5.6", VCIPTerms.oldVersionText, VCIPTerms.stateUpdate, false },
        { "5.5", VCIPTerms.newerText, VCIPTerms.stateNewer, true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void TheNewestVersionDecidesTheVerdictAndWhetherNextLeadsToTheLobby(string newest, string header, string state, bool canGoOn)
    {
        _services.Admin("set", "newest-version", newest);
        _services.Admin("set", "news", "Snow on map 3");
        try
        {
            var f = new GateFixture(_services.CheckUrl);
            f.Step();
            Assert.Equal(VCIPTerms.termsText, f.Terms.header);
            // Read on the frame Next is pressed: a local service may answer a few frames later.
            f.PressNext();
            Assert.True(staticV.readTerms);
            Assert.Equal(VCIPTerms.versionCheckText, f.Terms.header);
            f.AwaitCheck();
            f.Step(2);
            f.StepSeconds(0.2f);

            Assert.Equal(VCSIP.answered, f.Check.doneVCSIP);
            // Parsed with the invariant culture, since a decimal-comma locale would misread
            // "5.53".
            Assert.Equal(float.Parse(newest, System.Globalization.CultureInfo.InvariantCulture), staticV.chocolate);
            Assert.Equal("127.0.0.1", staticV.serverIP);
            Assert.Equal("127.0.0.1", staticV.serverBIP);
            Assert.Equal("no", f.Check.cheater);
            Assert.Equal("Snow on map 3", staticV.news);
            Assert.Equal(header, f.Terms.header);
            Assert.Equal(state, f.Terms.state);
            Assert.Equal(canGoOn, f.NextButtonPicture() != null);
            f.Next();
            // Next is pressed in the blocked case too, to show that the gate itself refuses and
            // not merely that the button is missing.
            Assert.Equal(canGoOn ? SceneNames.lobby : SceneNames.entryGate, f.Scene);
        }
        finally
        {
            _services.Admin("reset", "newest-version");
            _services.Admin("reset", "news");
        }
    }

    [Fact]
    public void ABannedDeviceSeesTheBanForGoodAndTheBanIsSavedAndReported()
    {
        _services.Admin("ban", "device", _services.DeviceId);
        try
        {
            var f = new GateFixture(_services.CheckUrl, withAccount: true, before: () => staticV.readTerms = true);
            f.AwaitCheck();
            f.StepSeconds(1.2f);

            Assert.Equal("yes", f.Check.cheater);
            Assert.Equal(VCIPTerms.fullBanText, f.Terms.header);
            Assert.InRange(staticV.hamster, 1, 99);
            Assert.Contains(6, f.Account!.reportedStatuses);
            // Saved under the full-ban key, so the next run starts banned too.
            Assert.True(f.Store.GetInt("4567y9uinsna", 0) > 0);
            Assert.Null(f.NextButtonPicture());
            // The press is tried although no button is drawn, so the ban must hold against the
            // input as well as the picture.
            f.Next();
            Assert.Equal(SceneNames.entryGate, f.Scene);
        }
        finally
        {
            // The device id is shared by the class, so a ban left behind would turn up in the
            // other tests' checks.
            _services.Admin("unban", "device", _services.DeviceId);
        }
    }

    [Fact]
    public void ASilentPrimaryHostHandsTheCheckToTheBackupAfterFiveSeconds()
    {
        var f = new GateFixture(_services.SilentUrl, _services.CheckUrl, before: () => staticV.readTerms = true);
        // The two waits bracket the five-second limit: at 4.8 s the silent host is still being
        // asked, and at 4.8 + 0.4 = 5.2 s the address has changed to the backup.
        f.StepSeconds(4.8f);
        Assert.Equal(VCSIP.notAnswered, f.Check.doneVCSIP);
        Assert.Equal(_services.SilentUrl, f.Check.url);
        f.StepSeconds(0.4f);
        Assert.Equal(_services.CheckUrl, f.Check.url);
        f.AwaitCheck();
        f.Step(2);
        Assert.Equal(VCIPTerms.stateOk, f.Terms.state);
    }

    [Fact]
    public void AFailedCheckOffersARetryThatIsHiddenForFiveSecondsAndAsksTheBackup()
    {
        // A refusing host ends the check as failed, unlike a silent one, so the gate shows its
        // error and the player's click is what moves on to the backup.
        var f = new GateFixture(_services.RefusingUrl, _services.CheckUrl, before: () => staticV.readTerms = true);
        f.AwaitCheck();
        f.Step(2);
        Assert.Equal(VCSIP.failed, f.Check.doneVCSIP);
        Assert.Equal(VCIPTerms.errorText, f.Terms.header);
        Assert.Equal(VCIPTerms.stateError, f.Terms.state);
        Assert.StartsWith("restart9", f.NextButtonPicture());

        // The retry button, clicked where it is drawn.
        float h = f.H, W = f.Engine.Screen.Width;
        // The x position is counted back from the right edge and scaled by h, so this point must
        // follow if the button is drawn elsewhere.
        f.Click(W - 35 * h, 215 * h);
        Assert.Equal(VCIPTerms.stateRetry, f.Terms.state);
        Assert.False(f.Terms.retryWait);
        Assert.Equal(_services.CheckUrl, f.Check.url);
        f.AwaitCheck();
        // Past the retry's debounce, so the next button is drawn again.
        f.StepSeconds(0.2f);
        Assert.Equal(VCIPTerms.stateOk, f.Terms.state);
        Assert.StartsWith("arrowR", f.NextButtonPicture());
    }

    [Fact]
    public void ASignInDemandHoldsThePlayerUntilTheAccountIsSignedIn()
    {
        _services.Admin("set", "force-sign-in", "1");
        try
        {
            var f = new GateFixture(_services.CheckUrl, withAccount: true, before: () => staticV.readTerms = true);
            var kova = f.Account!;
            // A non-empty id makes hasUserID true, which is what lets the gate try a sign-in
            // without the window first.
            kova.userIDClient = "saved-player";
            f.AwaitCheck();
            f.Step(3);
            Assert.Equal(VCIPTerms.signInText, f.Terms.header);
            Assert.Equal(VCIPTerms.stateForceKOVA, f.Terms.state);
            Assert.Null(f.NextButtonPicture());
            // A saved account signs in without the window, once; after that the window opens.
            Assert.Equal([false], kova.silentLogins);
            f.Step(3);
            Assert.Single(kova.silentLogins);
            Assert.True(kova.opened > 0);

            // Plays a finished sign-in. The gate has to notice the new status within two steps,
            // clear the demand and return to the ok state.
            kova.accountStatus = 1;
            f.Step(2);
            Assert.Equal("", f.Check.forceKOVA);
            Assert.Equal(VCIPTerms.stateOk, f.Terms.state);
            // While the account window is open it has the pad: A goes to it, not to the gate.
            f.Next();
            Assert.Equal(SceneNames.entryGate, f.Scene);
            kova.menuKova = 0; // the player closes the window
            f.Next();
            Assert.Equal(SceneNames.lobby, f.Scene);
        }
        finally
        {
            _services.Admin("reset", "force-sign-in");
        }
    }

    [Fact]
    public void WithoutAnAccountClientTheSignInDemandWaitsQuietly()
    {
        _services.Admin("set", "force-sign-in", "1");
        try
        {
            var f = new GateFixture(_services.CheckUrl, before: () => staticV.readTerms = true);
            f.AwaitCheck();
            // The demand stands for a while with no client present: the header must stay and Next
            // must stay hidden.
            f.StepSeconds(1.5f);
            Assert.Equal(VCIPTerms.signInText, f.Terms.header);
            Assert.Null(f.NextButtonPicture());
            // The account client may still come; the demand then goes to it.
            var kova = KOVA.Create(f.Engine);
            f.Step(2);
            Assert.True(kova.opened > 0);
            Assert.Same(f.Check.GameObject, kova.dataMessageObject);
        }
        finally
        {
            _services.Admin("reset", "force-sign-in");
        }
    }
}
