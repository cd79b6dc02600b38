/*
 * Drives the entry gate through GateFixture with player state planted in the static fields of
 * staticV. The fixture resets those fields, runs the test's callback and only then loads the gate,
 * so a planted sanction is in place when the gate starts. The tests press next or back frame by
 * frame and read the header, the flags, the draw list or the active scene. These fields are shared
 * by the whole process, so the class joins the "staticV" collection, whose tests do not run in
 * parallel.
 */
namespace Qel.World.Tests.Online;

/// <summary>The terms, the sanction notices and the way back, with a check that fails (no service answers).</summary>
[Collection("staticV")]
public sealed class GateFlowTests : IClassFixture<GateServices>
{
    readonly GateServices _services;

    public GateFlowTests(GateServices services) => _services = services;

    /// <summary>
    /// A row holds a label, the action that plants the sanction, the expected header, the status
    /// number reported to the account, and whether it is a ban. The sanction is an action because
    /// it has to run after the fixture's reset, which would otherwise wipe it.
    /// </summary>
    public static TheoryData<string, Action, string, int, bool> Sanctions => new()
    {
        { "full ban", () => staticV.hamster = 3, VCIPTerms.fullBanText, 6, true },
        { "temporary ban", () => staticV.rabbit = 3, VCIPTerms.tempBanText, 5, true },
        { "full mute", () => staticV.potato = 3, VCIPTerms.fullMuteText, 8, false },
        { "temporary mute", () => staticV.tempMute = 3, VCIPTerms.tempMuteText, 7, false },
    };

    [Theory]
    [MemberData(nameof(Sanctions))]
    public void AfterTheTermsASanctionedPlayerSeesItsNoticeAndItIsReported(string why, Action sanction, string notice, int status, bool ban)
    {
        var f = new GateFixture(_services.CheckUrl, withAccount: true, before: sanction);
        // 1.2 s at 1/50 s a frame is 60 frames, after which the terms are expected to show.
        f.StepSeconds(1.2f);
        Assert.True(VCIPTerms.termsText == f.Terms.header, why);
        f.Next();
        Assert.Equal(notice, f.Terms.header);
        Assert.Equal([status], f.Account!.reportedStatuses);
        Assert.Equal(ban, f.Terms.showBan);
        Assert.Equal(!ban, f.Terms.showMute);
        // No check yet: the notice comes first.
        Assert.Equal(VCSIP.notAnswered, f.Check.doneVCSIP);
        // A mute leaves the next button drawn, while a ban leaves none, so the lookup in the draw
        // list gives null.
        Assert.Equal(!ban, f.NextButtonPicture() != null);
    }

    [Fact]
    public void AMutedPlayerGoesOnFromTheNoticeToTheVersionCheck()
    {
        var f = new GateFixture(_services.CheckUrl, before: () => staticV.tempMute = 4);
        f.Next();
        Assert.Equal(VCIPTerms.tempMuteText, f.Terms.header);
        f.Next();
        Assert.False(f.Terms.showMute);
        f.AwaitCheck();
        // The answer arrives in the check first; these extra frames let the gate turn it into a
        // header.
        f.Step(2);
        Assert.Equal(VCIPTerms.versionOkText, f.Terms.header);
        f.Next();
        Assert.Equal(SceneNames.lobby, f.Scene);
        // Still muted online.
        Assert.Equal(4, staticV.tempMute);
    }

    [Fact]
    public void ATemporaryBanHasNoWayOnButBack()
    {
        var f = new GateFixture(_services.CheckUrl, before: () => staticV.rabbit = 2);
        f.Next();
        f.StepSeconds(1);
        Assert.Null(f.NextButtonPicture());
        // Pressed although the button is not drawn, to prove that the input is ignored too and not
        // only the picture hidden.
        f.Next();
        Assert.Equal(SceneNames.entryGate, f.Scene);
        f.Engine.Input.PulseButton(VCIPTerms.backButton);
        f.Step(2);
        Assert.Equal(SceneNames.menu, f.Scene);
    }

    [Fact]
    public void TheGateDrawsNothingWhileTheParentalGateAsksAboutAdverts()
    {
        // A customised horse without advert approval meets the parental gate first.
        var f = new GateFixture(_services.RefusingUrl, before: () =>
        {
            staticV.skin = 3;
            // The fixture grants this approval before it runs the callback, so the zero set here
            // wins.
            staticV.plAds = 0;
        });
        f.Step(2);
        Assert.True(f.Terms.pgl!.Enabled);
        Assert.Equal(PGL.unlockAdverts, f.Terms.pgl.whichUnlock);
        Assert.DoesNotContain(f.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextCommand>(), t => t.Text == VCIPTerms.termsText);
    }
}
