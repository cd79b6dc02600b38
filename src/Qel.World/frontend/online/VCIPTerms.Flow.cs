/*
 * Decides once per frame what the entry gate's next button does, and carries it out when pressed.
 * Think walks the cases in a fixed order and Update stores its result in next, which the drawing
 * code reads to show the button; a click there and the pad both end in pressNext. Think also
 * writes header and state, so a text set elsewhere lasts only until a case here replaces it.
 */
using Qel.Platform.Input;

namespace Qel.World;

// Once per frame: where the visit stands (terms, notice, sign-in demand, verdict) and what the next
// button does; the gamepad's "Menu" (Escape) goes back, and so does "B" as on the lobby; "A" is the next button.
public partial class VCIPTerms
{
    public const string backButton = "Menu";
    public const string otherBackButton = "B";
    public const string nextButton = "A";

    protected override void Update()
    {
        if (pgl != null && pgl.IsActiveAndEnabled) return;
        next = Think();
        // The account window over the gate takes the pad while it is open.
        if (vcsip?.account is { menuKova: > 0 }) return;
        if (Input.GetButtonDown(backButton) || Input.GetButtonDown(otherBackButton)) back();
        else if (Input.GetButtonDown(nextButton)) pressNext();
    }

    /// <summary>
    /// The order matters: unread terms come before everything, even a ban, and a mute notice holds
    /// back the verdict until it is dismissed.
    /// </summary>
    NextStep Think()
    {
        if (!staticV.readTerms) return NextStep.acceptTerms;
        if (showMute) return NextStep.muteSeen;
        string cheater = vcsip?.cheater ?? "";
        if (cheater == "yes" || staticV.hamster >= 1)
        {
            // Either sign of a full ban brings about the other: a "yes" gives hamster a value of
            // at least 1, and such a hamster sets cheater to "yes".
            if (staticV.hamster <= 0) staticV.hamster = Engine.Random.Range(1, 100);
            if (vcsip != null) vcsip.cheater = "yes";
            header = fullBanText;
            if (!sentCheat)
            {
                sentCheat = true;
                extras?.save();
            }
            return NextStep.none;
        }
        if (staticV.rabbit >= 1) return NextStep.none;
        if (vcsip != null && vcsip.forceKOVA.Length > 0)
        {
            DemandSignIn(vcsip);
            return NextStep.none;
        }
        if (cheater is not ("" or "no") || staticV.hamster != 0) return NextStep.none;
        return Verdict();
    }

    /// <summary>
    /// Runs each frame while the demand stands. One silent login is tried if there is a user ID and
    /// waitedServer is set; otherwise the window opens, and only from menuKova 0, so it is not
    /// reopened while up.
    /// </summary>
    void DemandSignIn(VCSIP check)
    {
        header = signInText;
        state = stateForceKOVA;
        if (check.account is not { } kova) return;
        if (kova.accountStatus == AccountClientLink.signedIn) check.forceKOVA = "";
        else if (!kova.hasUserID || !kova.waitedServer || _silentSignInTried)
        {
            if (kova.menuKova == 0) kova.Open();
        }
        else
        {
            _silentSignInTried = true;
            kova.Login(false);
        }
    }

    /// <summary>
    /// With mine at 1.4, a newest of 1.5 asks for an update, 1.4 is OK and 1.3 counts as newer. At
    /// 0 no version is known, and a failed check leads to the retry.
    /// </summary>
    NextStep Verdict()
    {
        float newest = staticV.chocolate, mine = staticV.pizza;
        int done = vcsip?.doneVCSIP ?? VCSIP.notAnswered;
        if (newest > mine)
        {
            header = oldVersionText;
            state = stateUpdate;
        }
        else if (newest == mine)
        {
            header = versionOkText;
            state = stateOk;
        }
        else if (newest > 0)
        {
            header = newerText;
            state = stateNewer;
        }
        else if (done == VCSIP.failed)
        {
            header = errorText;
            state = stateError;
            return retryWait ? NextStep.retry : NextStep.none;
        }
        // The version numbers are static and can outlast a visit, so a match alone is not enough:
        // this visit's check must have answered too.
        return state is stateOk or stateNewer && done == VCSIP.answered ? NextStep.toLobby : NextStep.none;
    }

    /// <summary>The next button (or "A"), while it is shown and the debounce allows.</summary>
    public void pressNext()
    {
        if (!waited || _leaving || next == NextStep.none) return;
        var step = next;
        // Cleared so that a second press before the next Update does nothing.
        next = NextStep.none;
        switch (step)
        {
            case NextStep.acceptTerms: AcceptTerms(); break;
            case NextStep.muteSeen:
                Click();
                StartCoroutine(Wait());
                showMute = false;
                RequestCheck();
                Sound(0)?.Play();
                break;
            case NextStep.toLobby:
                StartCoroutine(Wait());
                _leaving = true;
                Engine.Scenes.LoadScene(SceneNames.lobby);
                break;
            case NextStep.retry:
                Click();
                state = stateRetry;
                header = checkingText;
                if (vcsip != null) vcsip.doneVCSIP = VCSIP.notAnswered;
                StartCoroutine(Wait());
                StartCoroutine(retrying());
                vcsip?.getVCSIP(2);
                Sound(0)?.Play();
                break;
        }
    }

    /// <summary>
    /// The gravest sanction wins: with rabbit 3 and tempMute 1 the temporary ban is shown. A muted
    /// player's version check is sent once the notice is dismissed.
    /// </summary>
    void AcceptTerms()
    {
        Click();
        StartCoroutine(Wait());
        staticV.readTerms = true;
        string cheater = vcsip?.cheater ?? "";
        if (staticV.hamster > 0 || cheater == "yes") Notice(fullBanText, ban: true, Sanctions.statusFullBan);
        else if (staticV.rabbit > 0) Notice(tempBanText, ban: true, Sanctions.statusTempBan);
        else if (staticV.potato > 0) Notice(fullMuteText, ban: false, Sanctions.statusFullMute);
        else if (staticV.tempMute > 0) Notice(tempMuteText, ban: false, Sanctions.statusTempMute);
        else if (cheater is "" or "no") RequestCheck();
    }

    void Notice(string text, bool ban, int status)
    {
        header = text;
        if (ban) showBan = true;
        else showMute = true;
        vcsip?.account?.UpdateAccountStatus(status);
    }
}
