using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;

namespace Qel.World;

// The GUI pieces both worlds draw alike: the input lock, the HUD's top buttons and actions bar, the account
// button, opening and closing the options menu and its invert switches. Rectangles are in the
// 480 × 320 reference grid: hs the height scale, n the notch margin.
public abstract partial class WorldController
{
    public GUISkin? skin;
    public float notchMargin;
    public float widthScale;
    public float heightScale;
    public IAccountClient? KOVA;

    /// <summary>The parental gate in front of links and adverts; the online worlds have none.</summary>
    public PGL? pgl;

    protected float W => Screen.Width;
    protected float hs => heightScale;
    protected float ws => widthScale;
    protected float n => notchMargin;

    /// <summary>The skin's custom styles scaled to the screen, as (style index, size in grid units).</summary>
    protected virtual (int style, float size)[] FontSizes => new[] { (8, 17f), (39, 14f) };

    /// <summary>The world's sounds that fall silent while a menu is open.</summary>
    protected abstract GameObject?[] HoofSounds { get; }

    /// <summary>Plays action 1..7 (paw, neigh, kick, dance, play dead, scratch, sleep) unless one is playing;
    /// the actions bar closes for the 3 s it lasts.</summary>
    public bool doAction(int key)
    {
        if (key < 1 || key > 7 || !posewaited || playerScript == null) return false;
        PlayAction(key);
        StartCoroutine(PoseWait(3f));
        if (ActionAlwaysCounts(key) || staticV.supporter < 1) adSetup(1);
        return true;
    }

    /// <summary>The horse plays action <paramref name="key"/> (and, online, the others see it).</summary>
    protected abstract void PlayAction(int key);

    /// <summary>Whether action <paramref name="key"/> earns an advert point from supporters too.</summary>
    protected abstract bool ActionAlwaysCounts(int key);

    /// <summary>The notch margin and the grid scales of this screen.</summary>
    protected void MeasureScreen()
    {
        notchMargin = Screen.SafeArea.X;
        MeasureScales();
    }

    protected void MeasureScales()
    {
        widthScale = Screen.Width / 480f;
        heightScale = Screen.Height / 320f;
    }

    protected void StyleFonts()
    {
        if (skin == null) return;
        var custom = skin.CustomStyles;
        foreach (var (i, size) in FontSizes)
            if (custom.Length > i && custom[i] != null) custom[i].FontSize = (int)(hs * size);
    }

    /// <summary>The world scenes approve links, adverts, online play and chat, so the parental gate stays away.</summary>
    protected static void GrantParentalApprovals()
    {
        staticV.plLinks = 1;
        staticV.plAds = 1;
        staticV.plOnline = 1;
        staticV.plChat = 1;
    }

    /// <summary>A button of the lock pattern: fires on a click or its input, once per input lock.</summary>
    protected bool Pressed(Rect r, GUIStyle style, string? input = null, string text = "")
    {
        bool clicked = GUI.Button(r, text, style);
        if (input != null && Input.GetButtonDown(input)) clicked = true;
        if (!clicked || !waited) return false;
        Accept();
        return true;
    }

    /// <summary>Starts the input lock once a button has been accepted.</summary>
    protected void Accept()
    {
        PlayClick();
        StartCoroutine(Wait());
    }

    protected virtual void PlayClick() => GetComponent<AudioSource>()?.Play();

    public IEnumerator Wait()
    {
        waited = false;
        yield return new WaitForSeconds(0.1f);
        waited = true;
    }

    public IEnumerator PoseWait(float time)
    {
        poseStatus = 3;
        posewaited = false;
        yield return new WaitForSeconds(time);
        poseStatus = 1;
        posewaited = true;
    }

    protected void AccountButton()
    {
        // The account window lives on the "KOVA" object when the account client is present.
        if (KOVA is not { } account || !account.alive()) return;
        if (GUI.Button(new Rect(W / 2 - 30 * hs, 0, 60 * hs, 30 * hs), "", "KOVAHorizontal")) account.OpenKOVA();
    }

    /// <summary>The HUD: settings, camera view and actions-bar buttons from the right edge, <paramref name="size"/>
    /// wide and <paramref name="step"/> apart, and the seven action squares while the bar is open.</summary>
    protected void HudButtons(float size, float step)
    {
        Rect Top(int i) => new(W - (size + i * step) * hs - n, 0, size * hs, size * hs);
        if (Pressed(Top(0), "settingsO0", "Menu")) OpenOptions();
        if (Pressed(Top(1), "camView" + camView, "L1")) toggleCamera();
        if (Pressed(Top(2), "pose" + poseStatus, "Y")) togglePoseBar();
        if (poseStatus != 2) return;
        for (int key = 1; key <= 7; key++)
        {
            var square = new Rect(W - (360 - 40 * key) * hs - n, 40 * hs, 40 * hs, 40 * hs);
            // The actions do without the input lock: the action lock stops a second one.
            bool pressed = GUI.Button(square, "", "circle") || Input.GetKeyDown(Key.Alpha0 + key);
            ActionSquareFace(square, key);
            if (pressed && doAction(key)) PlayClick();
        }
    }

    /// <summary>The actions bar button: closed ↔ open; while an action plays it stays as it is.</summary>
    public void togglePoseBar() => poseStatus = poseStatus switch { 2 => 1, 1 => 2, _ => poseStatus };

    public void OpenOptions()
    {
        HideHud();
        showOptions = true;
        if (playerScript != null) playerScript.canControl = false;
        MuteHooves();
        shadowText = shadows == 1 ? "On" : "Off";
        Save();
    }

    public void CloseOptions()
    {
        IdleHud();
        showOptions = false;
        if (playerScript != null) playerScript.canControl = true;
        Save();
        AdvertForNonSupporters();
    }

    protected void MuteHooves()
    {
        foreach (var holder in HoofSounds)
            if (holder?.GetComponent<AudioSource>() is { } s) s.Volume = 0;
    }

    /// <summary>One invert switch: its label box at <paramref name="boxY"/> and the taller invisible button over it.</summary>
    protected bool InvertButton(float x, float boxY, string label, string input)
    {
        var box = new Rect(x, boxY * hs, 80 * hs, 40 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, label, "textwhite8");
        return Pressed(new Rect(x, (boxY - 20) * hs, 80 * hs, 60 * hs), "blank6", input);
    }

    /// <summary>Flips a 0/1 setting and gives its new label.</summary>
    protected static string Flip(ref int setting)
    {
        setting = setting == 1 ? 0 : 1;
        return setting == 1 ? "On" : "Off";
    }
}
