using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.World;

// The offline GUI pass: account button, options menu or HUD, the vOriv dialogue and the support button.
// Rectangles are in the 480 × 320 reference grid: hs the height scale, n the notch margin.
public partial class Brain
{
    public GUISkin? skin;

    /// <summary>The developer's games page, opened by the website button.</summary>
    public static string gamesPageUrl => PGL.developerPage;

    float W => Screen.Width;
    float hs => heightScale;
    float ws => widthScale;
    float n => notchMargin;

    partial void StyleFonts()
    {
        if (skin == null) return;
        var custom = skin.CustomStyles;
        if (custom.Length > 8 && custom[8] != null) custom[8].FontSize = (int)(hs * 17);
        if (custom.Length > 39 && custom[39] != null) custom[39].FontSize = (int)(hs * 14);
    }

    protected override void OnGUI()
    {
        heightScale = Screen.Height / 320f;
        widthScale = Screen.Width / 480f;
        if (skin != null) GUI.Skin = skin;
        float alpha = staticV.theme is 4 or 5 ? 0.75f : 1f;
        GUI.Color = themeColour.WithAlpha(alpha);
        if (pgl != null && pgl.IsActiveAndEnabled) return;

        if (Npc == "")
        {
            AccountButton();
            if (showOptions) OptionsMenu();
            else Hud();
        }
        else Dialogue();

        if (!rewardInCooldown) SupportButton();
        // The options menu's Quit button covers the badge: its counter goes with it.
        if (!showOptions && Npc == "") SupporterCounter();
    }

    /// <summary>A button of the lock pattern: fires on a click or its input, once per input lock.</summary>
    bool Pressed(Rect r, GUIStyle style, string? input = null, string text = "")
    {
        bool clicked = GUI.Button(r, text, style);
        if (input != null && Input.GetButtonDown(input)) clicked = true;
        if (!clicked || !waited) return false;
        Accept();
        return true;
    }

    void AdvertForNonSupporters()
    {
        if (staticV.supporter < 1) adSetup(1);
    }

    void AccountButton()
    {
        // The account window lives on the "KOVA" object when the account client is present.
        if (KOVA is not { } account || !account.alive()) return;
        if (GUI.Button(new Rect(W / 2 - 30 * hs, 0, 60 * hs, 30 * hs), "", "KOVAHorizontal")) account.OpenKOVA();
    }

    void IconRow(string icon, float x, float y, string label)
    {
        GUI.Box(new Rect(x, y, 40 * hs, 40 * hs), "", icon);
        GUI.Label(new Rect(x + 40 * hs, y, 100 * hs, 40 * hs), label, "textwhite8");
    }

    void OptionsMenu()
    {
        GUI.Box(new Rect(0, 0, 480 * ws, 320 * hs), "", "blackout7");

        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "settingsX1", "Menu"))
        {
            IdleHud();
            showOptions = false;
            if (playerScript != null) playerScript.canControl = true;
            Save();
            AdvertForNonSupporters();
        }

        IconRow("quit2", n, 0, "Quit");
        if (Pressed(new Rect(n, 0, 160 * hs, 60 * hs), "blank6", "Y"))
        {
            Save();
            Engine.Scenes.LoadScene(SceneNames.menu);
        }

        IconRow("restart9", n, 60 * hs, "Restart");
        if (Pressed(new Rect(n, 60 * hs, 160 * hs, 40 * hs), "blank6", "X"))
        {
            Save();
            Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneName);
        }

        IconRow("website5", n, 120 * hs, "Website");
        if (Pressed(new Rect(n, 120 * hs, 160 * hs, 40 * hs), "blank6"))
        {
            if (staticV.plLinks != 0 || pgl == null) PGL.openUrl(gamesPageUrl);
            else pgl.Open(PGL.unlockLinks);
        }

        IconRow("shadows4", n, 180 * hs, "Shadows:\n" + shadowText);
        if (Pressed(new Rect(n, 180 * hs, 160 * hs, 40 * hs), "blank6", "Down"))
        {
            bool wasOff = shadows != 1;
            shadowText = wasOff ? "On" : "Off";
            Shadows(wasOff ? 1 : 0);
            adSetup(1);
        }

        IconRow("qualityButton", n, 240 * hs, "Quality:\n" + qualityText);
        if (Pressed(new Rect(n, 240 * hs, 160 * hs, 40 * hs), "blank6"))
        {
            setQuality(NextQuality(staticV.quality));
            adSetup(1);
        }

        GUI.Box(new Rect(W - 40 * hs - n, 120 * hs, 40 * hs, 40 * hs), "", "achievements");
        GUI.Label(new Rect(W - 160 * hs - n, 120 * hs, 120 * hs, 40 * hs), "Achievements", "textwhite8");
        if (Pressed(new Rect(W - 160 * hs - n, 120 * hs, 160 * hs, 40 * hs), "blank6")) sm?.SendMessage("achievementsUI", "");

        GUI.Label(new Rect(W - 170 * hs - n, 170 * hs, 170 * hs, 30 * hs), "Invert Rotations", "textwhite8");
        if (InvertButton(W - 80 * hs - n, "Y: " + yText, "Up")) yText = Flip(ref staticV.inverty);
        if (InvertButton(W - 170 * hs - n, "X: " + xText, "Left")) xText = Flip(ref staticV.invertx);
    }

    /// <summary>One invert switch: its label box and the taller invisible button over it.</summary>
    bool InvertButton(float x, string label, string input)
    {
        var box = new Rect(x, 200 * hs, 80 * hs, 40 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, label, "textwhite8");
        if (!Pressed(new Rect(x, 180 * hs, 80 * hs, 60 * hs), "blank6", input)) return false;
        adSetup(1);
        return true;
    }

    /// <summary>Flips a 0/1 setting and gives its new label.</summary>
    static string Flip(ref int setting)
    {
        setting = setting == 1 ? 0 : 1;
        return setting == 1 ? "On" : "Off";
    }

    void Hud()
    {
        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "settingsO0", "Menu")) OpenOptions();
        if (Pressed(new Rect(W - 100 * hs - n, 0, 40 * hs, 40 * hs), "camView" + camView, "L1")) toggleCamera();
        if (Pressed(new Rect(W - 160 * hs - n, 0, 40 * hs, 40 * hs), "pose" + poseStatus, "Y")) togglePoseBar();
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

    public void OpenOptions()
    {
        HideHud();
        showOptions = true;
        if (playerScript != null)
        {
            playerScript.canControl = false;
            foreach (int i in new[] { 6, 7 })
                if (HorsePart(i)?.GetComponent<Qel.Platform.Audio.AudioSource>() is { } s) s.Volume = 0;
        }
        shadowText = shadows == 1 ? "On" : "Off";
        Save();
    }

    void SupportButton()
    {
        GUI.Label(new Rect(W / 2 - 20 * hs, 275 * hs, 40 * hs, 40 * hs), "", "supporter");
        GUI.Label(new Rect(W / 2 - 60 * hs, 295 * hs, 120 * hs, 60 * hs), "", "buttonRounded10");
        GUI.Label(new Rect(W / 2 - 60 * hs, 296 * hs, 120 * hs, 24 * hs), "Support", "textwhite8");
        if (GUI.Button(new Rect(W / 2 - 50 * hs, 295 * hs, 100 * hs, 25 * hs), "", "blank6")) supportPressed();
    }
}
