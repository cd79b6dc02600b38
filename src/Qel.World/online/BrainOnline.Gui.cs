using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World;

// The online GUI pass: the HUD, the options menu with the host's restart and player list, and the support
// button. Rectangles are in the 480 × 320 reference grid: hs the height scale, n the notch margin.
public partial class BrainOnline
{
    public GUISkin? skin;
    public bool rewardInCooldown;

    /// <summary>The words under the options menu's website button.</summary>
    public string websiteLabel = "More games by QEL";

    float W => Screen.Width;
    float hs => heightScale;
    float ws => widthScale;
    float n => notchMargin;

    void StyleFonts()
    {
        if (skin == null) return;
        var custom = skin.CustomStyles;
        foreach (var (i, size) in new[] { (8, 17f), (28, 12f), (39, 14f) })
            if (custom.Length > i && custom[i] != null) custom[i].FontSize = (int)(hs * size);
    }

    protected override void OnGUI()
    {
        heightScale = Screen.Height / 320f;
        widthScale = Screen.Width / 480f;
        if (playerScript == null) return;
        if (skin != null) GUI.Skin = skin;
        GUI.Color = themeColour.WithAlpha(staticV.theme is 4 or 5 ? 0.75f : 1f);
        if (Npc == "")
        {
            if (showOptions) OptionsMenu();
            else if (!chatOpen)
            {
                AccountButton();
                Hud();
            }
        }
        else Dialogue();
        if (!rewardInCooldown && !showOptions && !chatOpen) SupportButton();
    }

    /// <summary>A button of the lock pattern: fires on a click or its input, once per input lock.</summary>
    bool Pressed(Rect r, GUIStyle style, string? input = null)
    {
        bool clicked = GUI.Button(r, "", style);
        if (input != null && Input.GetButtonDown(input)) clicked = true;
        if (!clicked || !waited) return false;
        PlayClick();
        StartCoroutine(Wait());
        return true;
    }

    void AccountButton()
    {
        if (KOVA is not { } account || !account.alive()) return;
        if (GUI.Button(new Rect(W / 2 - 30 * hs, 0, 60 * hs, 30 * hs), "", "KOVAHorizontal")) account.OpenKOVA();
    }

    void Hud()
    {
        if (Pressed(new Rect(W - 30 * hs - n, 0, 30 * hs, 30 * hs), "settingsO0", "Menu")) OpenOptions();
        if (Pressed(new Rect(W - 75 * hs - n, 0, 30 * hs, 30 * hs), "camView" + camView, "L1")) toggleCamera();
        if (Pressed(new Rect(W - 120 * hs - n, 0, 30 * hs, 30 * hs), "pose" + poseStatus, "Y")) togglePoseBar();
        if (poseStatus != 2) return;
        for (int key = 1; key <= 7; key++)
        {
            var square = new Rect(W - (360 - 40 * key) * hs - n, 40 * hs, 40 * hs, 40 * hs);
            bool pressed = GUI.Button(square, "", "circle") || Input.GetKeyDown(Key.Alpha0 + key);
            ActionSquareFace(square, key);
            if (pressed && doAction(key)) PlayClick();
        }
    }

    public void OpenOptions()
    {
        HideHud();
        showOptions = true;
        if (playerScript != null) playerScript.canControl = false;
        foreach (int i in new[] { OnlineSlots.HoofGround, OnlineSlots.HoofWater })
            if (World(i)?.GetComponent<AudioSource>() is { } s) s.Volume = 0;
        Save();
    }

    public void CloseOptions()
    {
        IdleHud();
        showOptions = false;
        if (playerScript != null) playerScript.canControl = true;
        Save();
        if (staticV.supporter < 1) adSetup(1);
    }

    void Icon(string style, float x, float y, string caption)
    {
        var box = new Rect(x, y, 40 * hs, 40 * hs);
        GUI.Box(box, "", style);
        CaptionUnder(box, caption);
    }

    void OptionsMenu()
    {
        GUI.Box(new Rect(0, 0, 480 * ws, 320 * hs), "", "blackout7");
        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "settingsX1", "Menu"))
        {
            CloseOptions();
            return;
        }
        CaptionUnder(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "Close");
        Icon("quit2", W - 105 * hs - n, 0, "Quit");
        if (Pressed(new Rect(W - 105 * hs - n, 0, 160 * hs, 40 * hs), "blank6", "Y"))
        {
            quit();
            return;
        }
        if (isServer)
        {
            Icon("restart9", W - 170 * hs - n, 0, "Restart");
            if (Pressed(new Rect(W - 170 * hs - n, 0, 40 * hs, 40 * hs), "blank6", "X")) restart();
        }
        Icon("shadows4", W - 40 * hs - n, 80 * hs, shadows == 1 ? "Shadows:\nOn" : "Shadows:\nOff");
        if (Pressed(new Rect(W - 40 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Down")) Shadows(shadows == 1 ? 0 : 1);
        Icon("website5", W - 105 * hs - n, 80 * hs, "Website");
        if (Pressed(new Rect(W - 105 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Right")) PGL.openUrl(PGL.developerPage);
        Icon("qualityButton", W - 170 * hs - n, 80 * hs, "Quality:\n" + qualityText);
        if (Pressed(new Rect(W - 170 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Up")) setQuality(Brain.NextQuality(staticV.quality));
        Icon("achievements", W - 235 * hs - n, 80 * hs, "Achievements");
        if (Pressed(new Rect(W - 235 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Up")) sm?.SendMessage("achievementsUI", "");
        GUI.Label(new Rect(W - 180 * hs - n, 220 * hs, 180 * hs, 50 * hs), websiteLabel, "textwhite8");
        if (InvertButton(W - 80 * hs - n, "Y: " + yText, "Up")) yText = Flip(ref staticV.inverty);
        if (InvertButton(W - 170 * hs - n, "X: " + xText, "Left")) xText = Flip(ref staticV.invertx);
        if (isServer) PlayerList();
    }

    bool InvertButton(float x, string label, string input)
    {
        var box = new Rect(x, 170 * hs, 80 * hs, 40 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, label, "textwhite8");
        return Pressed(new Rect(x, 150 * hs, 80 * hs, 60 * hs), "blank6", input);
    }

    static string Flip(ref int setting)
    {
        setting = setting == 1 ? 0 : 1;
        return setting == 1 ? "On" : "Off";
    }

    /// <summary>The host's players, each a kick button; staff and the master servers are not listed.</summary>
    void PlayerList()
    {
        var connections = Network.Connections;
        for (int i = 0; i < connections.Length; i++)
        {
            var c = connections[i];
            if (!Kickable(c)) continue;
            string text = "Player " + c + " - Ping : " + Network.GetAveragePing(c) + " ms - Kick!";
            if (GUI.Button(new Rect(5 * ws + n, (5 + 18 * i) * hs, 240 * ws - n, 16 * hs), text, "textwhiteL"))
            {
                PlayClick();
                kick(c);
            }
        }
    }

    void SupportButton()
    {
        GUI.Label(new Rect(W / 2 - 20 * hs, 275 * hs, 40 * hs, 40 * hs), "", "supporter");
        GUI.Label(new Rect(W / 2 - 60 * hs, 295 * hs, 120 * hs, 60 * hs), "", "buttonRounded10");
        GUI.Label(new Rect(W / 2 - 60 * hs, 296 * hs, 120 * hs, 24 * hs), "Support", "textwhite8");
        if (GUI.Button(new Rect(W / 2 - 50 * hs, 295 * hs, 100 * hs, 25 * hs), "", "blank6") && waited)
        {
            advertManager?.StartRewarded(0);
            sm?.SendMessage("achievementUnlock", "supporter");
            StartCoroutine(Wait());
            StartCoroutine(RewardCooldown());
        }
    }

    System.Collections.IEnumerator RewardCooldown()
    {
        if (rewardInCooldown) yield break;
        rewardInCooldown = true;
        yield return new WaitForSeconds(Brain.RewardCooldownSeconds);
        rewardInCooldown = false;
    }
}
