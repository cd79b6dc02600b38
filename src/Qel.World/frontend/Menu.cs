using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;
using Qel.Platform.Storage;

namespace Qel.World;

/// <summary>The main menu: loads the saved state once per run, shows the bobbing title screen until a
/// two-finger touch, then offers Offline and Online and leaves for the chosen scene.</summary>
public partial class Menu : Component
{
    public const int statusTitle = 1;
    public const int statusChoice = 2;
    public const int statusLoading = 3;

    public const int choiceOffline = 0;
    public const int choiceOnline = 1;

    /// <summary>How far the artwork bobs each frame, and its turning points (reference units).</summary>
    public const float bobStep = 0.1f;
    public const float bobLimit = 7f;

    public const float volumeStep = 0.005f;
    public const float volumeHigh = 0.8f;
    public const float volumeLow = 0.01f;

    public const float waitSeconds = 0.1f;
    public const float flashOnSeconds = 0.6f;
    public const float flashOffSeconds = 0.4f;

    /// <summary>The menu's skin; custom style 8 is "textwhite8", whose font size the menu sets.</summary>
    public GUISkin? skin;

    /// <summary>Sound sources: [0] before a scene change, [1] the start-up sound, [2] the music.</summary>
    public GameObject?[] gameObjects = new GameObject?[3];

    /// <summary>The click of every accepted choice.</summary>
    public AudioSource? clickSound;

    public AdvertManager? advertManager;
    public PGL? pgl;
    public float widthScale;
    public float heightScale;
    public int menuStatus = 0;
    public bool flash;
    public float moveFloat = 0f;
    public bool up = true;
    public float moveResult;
    public int selected = choiceOffline;
    public bool waited = true;
    public Censor? censor;
    public Extras? extras;

    /// <summary>The check-service component; its anti-tamper report is not made from here.</summary>
    public Component? vcsip;

    public float notchMargin;

    Coroutine? _volumeUp;

    // Set once a choice has started its scene change, so a second press cannot start another one.
    bool _leaving;

    protected override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        KOVASetup();
        notchMargin = Engine.Screen.SafeArea.X;
        UpdateScales();
        SetTextSize(38);
        if (staticV.hasLoaded <= 0)
        {
            load();
            staticV.hasLoaded = 1;
        }
        if (Sanctions.isSanctioned) staticV.readTerms = false;
        staticV.plLinks = 1;
        staticV.plAds = 1;
        staticV.plOnline = 1;
        staticV.plChat = 1;
        if (staticV.name.Length == 0) staticV.name = "a horse";
        PlayerPrefs.Save();
        yield return new WaitForSeconds(0.5f);

        if (Engine.Screen.VSyncCount is not (1 or 2)) Engine.Screen.VSyncCount = 2;
        if (staticV.tuchVeri)
        {
            menuStatus = statusChoice;
            flash = true;
        }
        else menuStatus = statusTitle;
        LeaveNetworkGame();

        _volumeUp = StartCoroutine(vUp());
        StartCoroutine(Flash());
        yield return new WaitForSeconds(1f);
        Sound(1)?.Play();
    }

    /// <summary>Back at the hub, no network game goes on and no host stays listed. A run that never went
    /// online has no network to leave, and none is made here.</summary>
    void LeaveNetworkGame()
    {
        if (Engine.GetModule<NetworkModule>() is not { } net) return;
        if (net.PeerType != NetworkPeerType.Disconnected) net.Disconnect(200);
        net.MasterServer.UnregisterHost();
    }

    /// <summary>Reads the saved state into the game state (the run's one load, and again after a cloud restore).</summary>
    public void load() => MenuLoad.load(SaveComponent(), censor, advertManager, KOVASetAccountStatus2);

    // Status 1: the save role alone (the timed role would keep the menu across scenes).
    Extras SaveComponent() => extras ??= GameObject.AddComponent(new Extras { status = 1 });

    void UpdateScales()
    {
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    /// <summary>Font size of the text style in reference units of height.</summary>
    void SetTextSize(float units)
    {
        if (skin == null) return;
        var custom = skin.CustomStyles;
        if (custom.Length > MenuSkin.textStyleIndex && custom[MenuSkin.textStyleIndex] is { } text)
            text.FontSize = (int)(units * heightScale);
    }

    AudioSource? Sound(int index) =>
        index < gameObjects.Length ? gameObjects[index]?.GetComponent<AudioSource>() : null;

    void Click() => clickSound?.Play();

    public IEnumerator Wait()
    {
        waited = false;
        yield return new WaitForSeconds(waitSeconds);
        waited = true;
    }

    /// <summary>The selection markers blink for as long as the menu is shown.</summary>
    public IEnumerator Flash()
    {
        while (true)
        {
            flash = true;
            yield return new WaitForSeconds(flashOnSeconds);
            flash = false;
            yield return new WaitForSeconds(flashOffSeconds);
        }
    }

    /// <summary>Fades the music in by a fixed step each frame.</summary>
    public IEnumerator vUp()
    {
        var music = Sound(2);
        while (music != null && music.Volume < volumeHigh)
        {
            music.Volume += volumeStep;
            yield return null;
        }
    }

    /// <summary>Fades the music out by a fixed step each frame.</summary>
    public IEnumerator vDown()
    {
        var music = Sound(2);
        while (music != null && music.Volume > volumeLow)
        {
            music.Volume -= volumeStep;
            yield return null;
        }
    }

    /// <summary>Starts the fade-out, ending a fade-in still under way so the two do not cancel out.</summary>
    void FadeOut()
    {
        StopCoroutine(_volumeUp);
        StartCoroutine(vDown());
    }
}
