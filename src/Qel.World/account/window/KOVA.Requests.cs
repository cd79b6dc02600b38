using System.Collections;
using Qel.Platform.Web;
using Qel.World.account;

namespace Qel.World;

// The account requests: sign-in, name and status reports, cloud save and theme. Each marks the client
// busy while it waits and idle once its answer is handled; a garbled, empty or late answer only shows
// the operation's failure text.
public partial class KOVA
{
    WebRequest send(AccountRequest request) => KOVAWeb.post(serverURL, request);

    /// <summary>Shows the verdict's text, if any, and says whether the answer failed.</summary>
    bool judged(AccountOperation operation, WebRequest www)
    {
        var verdict = AccountAnswer.judge(operation, www.Text, KOVAWeb.transferError(www));
        if (verdict.notifyText != null) notifyMessage = verdict.notifyText;
        return verdict.failed;
    }

    public IEnumerator WWWLogin(bool showMenu)
    {
        if (!waitedServer)
        {
            waitedServer = true;
            yield break;
        }
        if (activeScene == SceneNames.menu) tellReceiver("createHighlights");
        waitedServer = false;
        checkName();
        var www = send(AccountRequests.login(identity, displayNameClient, highlightsClient, StaffIdentity.holderPublicText()));
        yield return www;
        takeLogin(www.Text, KOVAWeb.transferError(www), showMenu);
        waitedServer = true;
    }

    void takeLogin(string body, bool transferError, bool showMenu)
    {
        var outcome = record.takeLogin(body, transferError, out var failureText);
        if (outcome == LoginOutcome.Failed)
        {
            connectionProblem = true;
            notifyMessage = failureText ?? AccountTexts.loginError;
            autoHideLogin = false;
            return;
        }
        if (outcome == LoginOutcome.Ignored) return;
        takeRecord();
        if (loginArray != null) StaffIdentity.takeSignIn(loginArray);
        // The services answered: if the staff key did not come at start, it comes now.
        if (!StaffKeys.learntThisRun) StartCoroutine(StaffKeys.fetchOnce(serverURL));
        getAccountStatus();
        KOVASetAccountStatus(accountStatus);
        if (showMenu || menuKova == pageSignIn) menuKova = pageAccount;
        setHelpStatus(2);
        SetLoggedInDefaults();
        connectionProblem = false;
        if (activeScene == SceneNames.entryGate) tellReceiver("setForceKOVA");
    }

    /// <summary>Copies the parsed record into the client's fields and hands the pages their parts.</summary>
    void takeRecord()
    {
        accountStatus = record.accountStatus;
        dateLastLogin = record.dateLastLogin;
        onlineStatus = record.onlineStatus;
        dataQEL = record.dataQEL;
        displayName = record.displayName;
        highlightsArray = record.highlightsArray;
        accountType = record.accountType;
        accountTypeText = record.accountTypeText;
        voteProfile = record.voteProfile;
        votedProfile = record.votedProfile;
        voteSS = record.voteSS;
        votedSS = record.votedSS;
        voteHighlights = record.voteHighlights;
        votedHighlights = record.votedHighlights;
        friendCodeClient = record.friendCodeClient;
        reportsClient = record.reportsClient;
        profileThemeClient = record.profileThemeClient;
        loginArray = record.loginArray;
        if (screenshotPage is { } shot)
        {
            shot.SSCounterRemote = record.SSCounterRemote;
            shot.SSRatioRemote = record.SSRatioRemote;
            shot.SSLimit = record.SSLimit;
        }
        if (avatarPage is { } avatar)
        {
            avatar.AvatarString = record.AvatarString;
            avatar.AvatarStringOriginal = record.AvatarStringOriginal;
        }
    }

    /// <summary>Reports a changed account status, only for a change this device may make.</summary>
    public IEnumerator WWWUpdateAccountStatus(int status)
    {
        if (!statusChangeAllowed(accountStatus, status)) yield break;
        waitedServer = false;
        accountStatus = status;
        getAccountStatus();
        checkName();
        yield return send(AccountRequests.accountStatus(identity, displayNameClient, status));
        waitedServer = true;
    }

    /// <summary>Whether a status report goes out, with C the account's status and S the new one.</summary>
    public static bool statusChangeAllowed(int current, int status)
    {
        if (current == status || current == 0 || current == AccountStatus.fullBan) return false;
        if (status is AccountStatus.fullBan or AccountStatus.fullMute) return true;
        if (status == AccountStatus.ok && current is AccountStatus.temporaryMute or AccountStatus.fullMute) return true;
        if (current == AccountStatus.fullMute) return false;
        if (status is AccountStatus.temporaryBan or AccountStatus.temporaryMute) return true;
        return current <= 1;
    }

    public IEnumerator WWWUpdateClientName()
    {
        var name = staticV.name;
        if (name.Length == 0 || name == "a horse" || name == displayNameClient) yield break;
        waitedServer = false;
        checkName();
        yield return send(AccountRequests.clientName(identity, displayNameClient));
        waitedServer = true;
    }

    /// <summary>The cloud upload, started by the main menu once it built the payload.</summary>
    public IEnumerator WWWUpdateData()
    {
        waitedServer = false;
        record.spend(20);
        var www = send(AccountRequests.updateData(identity, dataClient, highlightsClient));
        yield return www;
        judged(AccountOperation.updateData, www);
        waitedServer = true;
    }

    public IEnumerator WWWDownloadData()
    {
        waitedServer = false;
        record.spend(21);
        var www = send(AccountRequests.downloadData(identity, dataClient));
        yield return www;
        var answer = CloudDownloadAnswer.read(www.Text, KOVAWeb.transferError(www));
        if (answer.notifyText != null) notifyMessage = answer.notifyText;
        else
        {
            downloadedDataArray = answer.downloadedDataArray!;
            if (answer.offersSave && dataMessageObject is { IsDestroyed: false } && activeScene == SceneNames.menu)
            {
                var parts = downloadedDataArray;
                ask(6, KOVAWindowTexts.downloadQuestion(staticV.supporterAmount, staticV.kingAmount, parts[1], parts[2]));
            }
        }
        waitedServer = true;
    }

    public IEnumerator WWWUpdateProfileTheme()
    {
        waitedServer = false;
        var www = send(AccountRequests.profileTheme(identity, profileThemeClient));
        yield return www;
        judged(AccountOperation.profileTheme, www);
        waitedServer = true;
    }

    /// <summary>Opens the confirmation dialog with a question and the action its accept runs.</summary>
    public void ask(int action, string question)
    {
        confirmStatus = action;
        confirmMessage = question;
        menuKova = pageConfirm;
    }
}
