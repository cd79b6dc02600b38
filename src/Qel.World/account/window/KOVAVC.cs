/*
 * Asks the account service whether this build's protocol is still served and passes the outcome to
 * the KOVA client. setupVC acts on vcStatus: it sets the state text and, when a check is due,
 * calls getVC, which starts the check coroutine. check stores the answer, calls setupVC again for
 * the new text, and then either goes on to the client's LoginChecks or makes one attempt at the
 * backup host.
 */
using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.World.account;

namespace Qel.World;

/// <summary>The account service's version check, once per run (twice when the primary host fails): is this
/// build's protocol still served, which base address to use, and the news for the window.</summary>
public sealed class KOVAVC : Component
{
    public const int statusNotRun = 0;
    public const int statusError = 1;
    public const int statusLatest = 2;
    public const int statusOld = 3;

    public KOVA? KOVA;
    public float widthScale;
    public float heightScale;
    public int vcStatus = statusNotRun;
    public float clientVersion = KOVASettings.clientVersion;
    public float serverVersion;
    /// <summary>
    /// Both addresses are put together when the component is created, so a host changed in
    /// KOVASettings after that has no effect here.
    /// </summary>
    public string vcURL = KOVASettings.baseUrl(KOVASettings.primaryHost) + AccountEndpoints.versionCheck;
    public string vcURLBU = KOVASettings.baseUrl(KOVASettings.backupHost) + AccountEndpoints.versionCheck;
    public string serverNews = "";
    public string vcStatusText = "loading..";
    public string[] vcArray = [];
    /// <summary>
    /// 0 while the backup is not needed, 1 when the primary failed and the backup is due, 2 once
    /// the backup has been tried, which stops further attempts.
    /// </summary>
    public int tryBackupVC;

    protected override void Awake()
    {
        KOVA ??= GetComponent<KOVA>();
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    public void setupVC()
    {
        switch (vcStatus)
        {
            case statusNotRun:
                vcStatusText = "Loading version..";
                getVC();
                break;
            case statusError:
                vcStatusText = "Error, please try again later.";
                if (tryBackupVC == 1) getVC();
                break;
            case statusLatest:
                vcStatusText = "Latest version.";
                break;
            case statusOld:
                vcStatusText = "Old version, please update.";
                break;
        }
    }

    public void getVC()
    {
        // waitedServer is false while a request runs, so repeated calls end here and start no
        // second check.
        if (KOVA is not { waitedServer: true } client) return;
        StartCoroutine(check(client));
    }

    IEnumerator check(KOVA client)
    {
        client.waitedServer = false;
        client.setHelpStatus(6);
        if (tryBackupVC != 0)
        {
            vcURL = vcURLBU;
            tryBackupVC = 2;
        }
        var www = KOVAWeb.post(vcURL, AccountRequests.versionCheck(client.onlineStatusClient));
        yield return www;
        var answer = VersionCheckAnswer.read(www.Text, KOVAWeb.transferError(www));
        bool passed = false;
        if (answer == null)
        {
            vcStatus = statusError;
            client.setHelpStatus(6);
            tryBackupVC = tryBackupVC != 0 ? 2 : 1;
        }
        else
        {
            vcArray = www.Text.Split('|');
            serverVersion = answer.serverVersion;
            if (KOVASettings.acceptBaseUrl(answer.serverURL) is { } url) client.serverURL = url;
            if (answer.serverNews != null) serverNews = answer.serverNews;
            // With clientVersion 0.5, an answer of 0.6 means old, 0.5 or 0.4 latest, and 0 or 999
            // an error.
            if (serverVersion >= 999 || serverVersion <= 0) vcStatus = statusError;
            else if (serverVersion > clientVersion) vcStatus = statusOld;
            else
            {
                vcStatus = statusLatest;
                passed = true;
            }
        }
        // waitedServer is still false, so this call only renews the text; the backup check starts
        // from the second setupVC below, once the flag is true again.
        setupVC();
        client.waitedServer = true;
        if (passed) client.LoginChecks();
        else if (vcStatus == statusError && tryBackupVC == 1) setupVC();
    }

    /// <summary>The check's state line inside the account window (h = screen height / 320).</summary>
    public void vcGUI()
    {
        if (KOVA == null) return;
        float h = Engine.Screen.Height / 320f;
        var r = new Rect(30 * h, 170 * h, KOVA.windowGUI.Width - 60 * h, 30 * h);
        GUI.Box(r, "", "boxInActive");
        GUI.Label(r, vcStatusText, "textMiddle");
    }
}
