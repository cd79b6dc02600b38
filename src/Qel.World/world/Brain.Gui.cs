/*
 * Draws the controller's immediate-mode GUI and acts on its presses in the same pass. OnGUI
 * measures the scales and sets skin and tint first, since what follows draws with them, then
 * branches on Npc and showOptions. In the options menu a row is a picture and a label from
 * IconRow, and a separate Pressed rectangle laid over them takes the press. Presses change staticV
 * through helpers and mostly add an advert point through adSetup.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

// The offline GUI pass: account button, options menu or HUD, the vOriv dialogue and the support button.
// Rectangles are in the 480 × 320 reference grid: hs the height scale, n the notch margin.
public partial class Brain
{
    /// <summary>The developer's games page, opened by the website button.</summary>
    public static string gamesPageUrl => PGL.developerPage;

    protected override GameObject?[] HoofSounds => new[] { HorsePart(6), HorsePart(7) };

    protected override void OnGUI()
    {
        MeasureScales();
        if (skin != null) GUI.Skin = skin;
        // Themes 4 and 5 tint the GUI at alpha 0.75, the others at 1.
        float alpha = staticV.theme is 4 or 5 ? 0.75f : 1f;
        GUI.Color = themeColour.WithAlpha(alpha);
        // While the gate is up the rest of the pass is skipped, so no button beneath it can take a
        // press.
        if (pgl != null && pgl.IsActiveAndEnabled) return;

        if (Npc == "")
        {
            AccountButton();
            if (showOptions) OptionsMenu();
            else HudButtons(40, 60);
        }
        else Dialogue();

        // Stays available over the menu and the dialogue, and disappears for the 180 seconds that
        // RewardCooldown holds the flag.
        if (!rewardInCooldown) SupportButton();
        // The options menu's Quit button covers the badge: its counter goes with it.
        if (!showOptions && Npc == "") SupporterCounter();
    }

    void IconRow(string icon, float x, float y, string label)
    {
        GUI.Box(new Rect(x, y, 40 * hs, 40 * hs), "", icon);
        GUI.Label(new Rect(x + 40 * hs, y, 100 * hs, 40 * hs), label, "textwhite8");
    }

    void OptionsMenu()
    {
        // The backdrop scales its width by ws to span the full grid, while the controls use hs
        // both ways and stay square.
        GUI.Box(new Rect(0, 0, 480 * ws, 320 * hs), "", "blackout7");

        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "settingsX1", "Menu")) CloseOptions();

        IconRow("quit2", n, 0, "Quit");
        // This area is 60 units high, not 40, and ends exactly where Restart begins at 60, so the
        // two never overlap.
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
            // The gate opens only when plLinks is 0 and a gate exists; otherwise the page opens
            // directly.
            if (staticV.plLinks != 0 || pgl == null) PGL.openUrl(gamesPageUrl);
            else pgl.Open(PGL.unlockLinks);
        }

        IconRow("shadows4", n, 180 * hs, "Shadows:\n" + shadowText);
        if (Pressed(new Rect(n, 180 * hs, 160 * hs, 40 * hs), "blank6", "Down"))
        {
            Shadows(shadows == 1 ? 0 : 1);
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
        // Offline every invert switch earns an advert point.
        if (InvertButton(W - 80 * hs - n, 200, "Y: " + yText, "Up"))
        {
            // Flip changes the setting by reference and returns its caption. The button was
            // already drawn with the old yText, so the new caption shows from the next pass.
            yText = Flip(ref staticV.inverty);
            adSetup(1);
        }
        if (InvertButton(W - 170 * hs - n, 200, "X: " + xText, "Left"))
        {
            xText = Flip(ref staticV.invertx);
            adSetup(1);
        }
    }
}
