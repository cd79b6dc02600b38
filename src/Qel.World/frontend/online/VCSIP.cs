using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Storage;
using Qel.Platform.Web;

namespace Qel.World;

/// <summary>The client of the game's check service: one form post that brings the newest version number,
/// the master-server addresses, the player's ban verdict, a news line and a demand to sign in.</summary>
public class VCSIP : Component
{
    public const string checkPath = "gameScripts/checksQEL.php?";

    public const int notAnswered = 0;
    public const int failed = 1;
    public const int answered = 2;

    /// <summary>Seconds a check may take before it counts as failed.</summary>
    public const double requestSeconds = 15;

    public string url = GateSettings.checkServiceHost + checkPath;
    public string urlBU = GateSettings.checkServiceBackupHost + checkPath;
    public string game = "qela";
    public int doneVCSIP = notAnswered;
    public string[] vcsipArray = [];
    public string uid = "";
    public string deviceModel = "";
    public string cheater = "";
    public string news = "";
    public string forceKOVA = "";

    /// <summary>The account client, found by <see cref="KOVASetup"/>; null while there is none.</summary>
    public IAccountClient? KOVA;

    AccountClientLink? _account;

    /// <summary>The link to the account client, looked for again while there is none (it may come later).</summary>
    public AccountClientLink? account
    {
        get
        {
            if (_account is not { alive: true }) KOVASetup();
            return _account;
        }
    }

    protected override void Awake()
    {
        game = "qela";
        deviceModel = DeviceInfo.Model;
        if (staticV.buid.Length == 0 || staticV.buid.Contains("000")) staticV.buid = "";
    }

    /// <summary>Sends the check; server 2 moves to the backup host for good first.</summary>
    public void getVCSIP(int server)
    {
        if (server == 2) url = urlBU;
        StartCoroutine(Check(url));
    }

    IEnumerator Check(string address)
    {
        var request = Post(address);
        yield return request;
        take(request.Error == null ? request.Text : null);
    }

    WebRequest Post(string address)
    {
        if (uid.Length == 0) uid = DeviceId();
        var form = new WebForm()
            .AddField("game", game)
            .AddField("deviceModel", deviceModel)
            .AddField("uniqueID", uid)
            .AddField("BuniqueID", staticV.buid)
            .AddField("name", staticV.name);
        return WebRequest.Post(address, form, requestSeconds);
    }

    /// <summary>A sanctioned player's quiet question at the start of a visit: the same request, of whose answer
    /// only the account's status is taken, so that a sanction the operator has lifted is gone before the terms.
    /// The version check itself still comes after the notices.</summary>
    public void askStatus() => StartCoroutine(AskStatus());

    IEnumerator AskStatus()
    {
        var request = Post(url);
        yield return request;
        if (request.Error == null && CheckAnswer.read(request.Text) is { } answer) followAccount(answer);
        statusAnswers++;
    }

    /// <summary>How many of those quiet questions have ended, answered or not.</summary>
    public int statusAnswers;

    /// <summary>Takes an answer (null: the request failed). Both hosts may answer; the later answer wins, but a
    /// failure never undoes an answer already taken.</summary>
    public void take(string? text)
    {
        var answer = CheckAnswer.read(text);
        if (answer == null)
        {
            if (doneVCSIP != answered) doneVCSIP = failed;
            return;
        }
        vcsipArray = answer.fields;
        if (answer.version is { } v) staticV.chocolate = v;
        if (answer.masterAddress is { } m) staticV.serverIP = m;
        if (answer.cheater is { } c) cheater = c;
        if (answer.news is { } n) news = n;
        if (answer.bossAddress is { } b) staticV.bossIP = b;
        if (answer.connectionTester is { } t) staticV.connectionTester = t;
        if (answer.backupMasterAddress is { } bu) staticV.serverBIP = bu;
        if (answer.forceKOVA is { } f) forceKOVA = f;
        staticV.news = news;
        followAccount(answer);
        // Without a version number the check cannot pass: the player gets the retry, not an endless wait.
        if (staticV.chocolate > 0) doneVCSIP = answered;
        else if (doneVCSIP != answered) doneVCSIP = failed;
        reportStatus();
    }

    /// <summary>Preference key of the last operator lift this device has carried out.</summary>
    public const string liftKey = "q7l1ft5er9";

    /// <summary>The device's sanctions follow its account as the service holds it: an operator's lift clears
    /// them once (a later mute in a game still holds), and a sanction the account carries is imposed.</summary>
    void followAccount(CheckAnswer answer)
    {
        if (answer.accountStatus is not { } status) return;
        int lifts = answer.liftSerial ?? 0;
        bool changed = false;
        if (status == Sanctions.statusOk && lifts > PlayerPrefs.GetInt(liftKey, 0))
        {
            changed = Sanctions.isSanctioned;
            staticV.tempMute = staticV.potato = staticV.rabbit = staticV.hamster = 0;
            if (cheater == "yes") cheater = "no";
            PlayerPrefs.SetInt(liftKey, lifts);
            PlayerPrefs.Save();
        }
        else if (status != Sanctions.statusOk && Sanctions.accountStatus() != status && !carries(status))
        {
            Sanctions.applyAccountStatus(status, Engine.Random);
            changed = true;
        }
        if (changed) Engine.FindObjectOfType<Extras>()?.save();
    }

    static bool carries(int status) => status switch
    {
        Sanctions.statusTempBan => staticV.rabbit > 0,
        Sanctions.statusFullBan => staticV.hamster > 0,
        Sanctions.statusTempMute => staticV.tempMute > 0,
        Sanctions.statusFullMute => staticV.potato > 0,
        _ => true,
    };

    /// <summary>The status to report after an answer: full ban (the save's or the service's verdict), full
    /// mute, temporary ban, temporary mute; 0 for none.</summary>
    public int accountStatus()
    {
        if (staticV.hamster > 0 || cheater == "yes") return Sanctions.statusFullBan;
        return Sanctions.accountStatus();
    }

    void reportStatus()
    {
        int status = accountStatus();
        if (status != 0) account?.UpdateAccountStatus(status);
    }

    /// <summary>Finds the account client and makes this object the receiver of its results.</summary>
    public void KOVASetup()
    {
        _account = AccountClientLink.Find(Engine);
        KOVA = _account?.client;
        _account?.SetReceiver(GameObject);
    }

    /// <summary>The account client signed the player in: the sign-in demand is met.</summary>
    public void setForceKOVA() => forceKOVA = "";

    /// <summary>The platform sign-in's player id becomes the id sent with the check.</summary>
    public void socialSettingUp(string id)
    {
        if (!string.IsNullOrEmpty(id)) staticV.buid = id;
    }

    static string DeviceId()
    {
        try
        {
            return DeviceInfo.Current.UniqueIdentifier;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a data folder the check still runs; the service sees no device.
            Log.Warn("no device identifier: " + e.Message);
            return "";
        }
    }
}
