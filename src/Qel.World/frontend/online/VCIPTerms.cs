using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

/// <summary>The online entry gate: the terms, a notice for a muted or banned player, the version check with
/// its verdict, and the way on to the lobby once the version is good. Once per run it makes sure the
/// player agreed to the terms, plays a build that is not older than the newest release, and is not banned.</summary>
public partial class VCIPTerms : Component
{
    public const float waitSeconds = 0.1f;
    public const float retrySeconds = 5f;
    public const float fallbackSeconds = 5f;

    /// <summary>The screen's skin; custom style 8 is "textwhite8".</summary>
    public GUISkin? skin;

    /// <summary>Sound sources: [0] the request sound, [1] the start-up sound.</summary>
    public GameObject?[] gameObjects = new GameObject?[2];

    /// <summary>The click of every accepted button.</summary>
    public AudioSource? clickSound;

    public VCSIP? vcsip;
    public AdvertManager? advertManager;
    public PGL? pgl;
    public Extras? extras;
    public float widthScale;
    public float heightScale;
    public bool waited = true;
    public bool retryWait = true;
    public string header = termsText;
    public string state = stateNone;
    public bool showMute;
    public bool showBan;
    public bool sentCheat;
    public float notchMargin;

    /// <summary>What the next button does now; <see cref="NextStep.none"/> while it is not shown.</summary>
    public NextStep next { get; private set; } = NextStep.none;

    public enum NextStep { none, acceptTerms, muteSeen, toLobby, retry }

    // A sign-in without the window is tried once per visit; after that the window is the way.
    bool _silentSignInTried;
    bool _leaving;

    protected override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        notchMargin = Engine.Screen.SafeArea.X;
        UpdateScales();
        SetTextSize(22);
        StartAdvert();
        if (staticV.readTerms) RequestCheck();
        // A sanctioned player asks too, quietly: a sanction the operator has lifted since is cleared before the terms.
        else if (Sanctions.isSanctioned) vcsip?.askStatus();
        yield return new WaitForSeconds(1f);
        Sound(1)?.Play();
        vcsip?.KOVASetup();
    }

    void StartAdvert()
    {
        var random = Engine.Random;
        if (Sanctions.isSanctioned)
        {
            if (advertManager == null) return;
            if (random.Range(0, 2) == 0) advertManager.StartRewarded(1);
            else advertManager.StartInterstitial();
            return;
        }
        if (!IsCustomised()) return;
        if (staticV.plAds == 0 && pgl != null)
        {
            pgl.Open(PGL.unlockAdverts);
            return;
        }
        if (advertManager == null) return;
        int r = random.Range(0, 5);
        if (r <= 1) advertManager.StartInterstitial();
        else if (r == 2) advertManager.StartRewarded(1);
    }

    static bool IsCustomised() =>
        staticV.shoes > 1 || staticV.nameC > 1 || staticV.trail > 1 || staticV.skin > 1 || staticV.mane > 1 || staticV.hats > 1
        || staticV.extraBack > 1 || staticV.size > 1 || staticV.theme > 1 || staticV.masks >= 2;

    /// <summary>"Version Check" in the bubble, the check sent, and the backup host asked if it stays silent.</summary>
    void RequestCheck()
    {
        header = versionCheckText;
        vcsip?.getVCSIP(1);
        StartCoroutine(vcsipTimeout());
    }

    public IEnumerator Wait()
    {
        waited = false;
        yield return new WaitForSeconds(waitSeconds);
        waited = true;
    }

    public IEnumerator retrying()
    {
        retryWait = false;
        yield return new WaitForSeconds(retrySeconds);
        retryWait = true;
    }

    public IEnumerator vcsipTimeout()
    {
        yield return new WaitForSeconds(fallbackSeconds);
        if (vcsip != null && vcsip.doneVCSIP == VCSIP.notAnswered) vcsip.getVCSIP(2);
    }

    void UpdateScales()
    {
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    void SetTextSize(float units)
    {
        if (skin?.FindStyle("textwhite8") is { } text) text.FontSize = (int)(units * heightScale);
    }

    AudioSource? Sound(int index) =>
        index < gameObjects.Length ? gameObjects[index]?.GetComponent<AudioSource>() : null;

    void Click() => clickSound?.Play();

    /// <summary>Back to the main menu, once.</summary>
    public void back()
    {
        if (!waited || _leaving) return;
        StartCoroutine(Wait());
        _leaving = true;
        Engine.Scenes.LoadScene(SceneNames.menu);
    }
}
