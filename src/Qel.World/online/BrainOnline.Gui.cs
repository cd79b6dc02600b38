using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;

namespace Qel.World;

// The online GUI pass: the HUD, the options menu with the host's restart and player list, and the support
// button. Rectangles are in the 480 × 320 reference grid: hs the height scale, n the notch margin.
public partial class BrainOnline
{
    /// <summary>The words under the options menu's website button.</summary>
    public string websiteLabel = "More games by QEL";

    protected override (int style, float size)[] FontSizes => new[] { (8, 17f), (28, 12f), (39, 14f) };

    protected override GameObject?[] HoofSounds => new[] { World(OnlineSlots.HoofGround), World(OnlineSlots.HoofWater) };

    protected override void OnGUI()
    {
        MeasureScales();
        if (playerScript == null) return;
        if (skin != null) GUI.Skin = skin;
        GUI.Color = themeColour.WithAlpha(staticV.theme is 4 or 5 ? 0.75f : 1f);
        if (Npc == "")
        {
            if (showOptions) OptionsMenu();
            else if (!chatOpen)
            {
                AccountButton();
                HudButtons(30, 45);
            }
        }
        else Dialogue();
        if (!rewardInCooldown && !showOptions && !chatOpen) SupportButton();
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
        // Online the settings buttons earn no advert point.
        Icon("shadows4", W - 40 * hs - n, 80 * hs, "Shadows:\n" + shadowText);
        if (Pressed(new Rect(W - 40 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Down")) Shadows(shadows == 1 ? 0 : 1);
        Icon("website5", W - 105 * hs - n, 80 * hs, "Website");
        if (Pressed(new Rect(W - 105 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Right")) PGL.openUrl(PGL.developerPage);
        Icon("qualityButton", W - 170 * hs - n, 80 * hs, "Quality:\n" + qualityText);
        if (Pressed(new Rect(W - 170 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Up")) setQuality(NextQuality(staticV.quality));
        Icon("achievements", W - 235 * hs - n, 80 * hs, "Achievements");
        if (Pressed(new Rect(W - 235 * hs - n, 80 * hs, 40 * hs, 40 * hs), "blank6", "Up")) sm?.SendMessage("achievementsUI", "");
        GUI.Label(new Rect(W - 180 * hs - n, 220 * hs, 180 * hs, 50 * hs), websiteLabel, "textwhite8");
        if (InvertButton(W - 80 * hs - n, 170, "Y: " + yText, "Up")) yText = Flip(ref staticV.inverty);
        if (InvertButton(W - 170 * hs - n, 170, "X: " + xText, "Left")) xText = Flip(ref staticV.invertx);
        if (isServer) PlayerList();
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

    /// <summary>Online the support button asks no parental gate and needs no advert manager to count.</summary>
    public override void supportPressed()
    {
        if (!waited) return;
        advertManager?.StartRewarded(0);
        sm?.SendMessage("achievementUnlock", "supporter");
        StartCoroutine(Wait());
        StartCoroutine(RewardCooldown());
    }
}
