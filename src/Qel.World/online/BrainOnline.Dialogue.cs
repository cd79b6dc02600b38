/*
 * Draws the shop dialogue in immediate mode: Dialogue handles closing first, then the arrows, and
 * then hands over to the box, remove and name helpers that suit the current npc. Each button acts
 * in the pass in which it is pressed, and what is drawn later in that pass shows the new state.
 * Choices live in staticV and the selected mod; the helpers change them first, then apply or save
 * them.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.World;

// The vOriv dialogue online: as offline, but closing it sends the change to the other players.
public partial class BrainOnline
{
    /// <summary>
    /// Shops with a second pair of arrows, which call cycle2; the names must match exactly, case
    /// included.
    /// </summary>
    static readonly HashSet<string> ColourRow = new(StringComparer.Ordinal) { "willow", "mia", "chestnut" };

    void Dialogue()
    {
        string npc = Npc;
        showOptions = false;
        playerScript?.animator?.SetBool(npc == "toffee" ? "Kick" : "Paw", true);
        if (npc == "misty")
            foreach (int i in new[] { 0, 1, 2, 3, 6 })
                if (i < HudTextures.Length) SetAlpha(HudTextures[i], 0.5f);
        // The factor is tiny, 1/120 of the gap at 60 frames per second, so the view glides. The
        // horse's own EaseView stands aside while npc is set, or the two would pull against each
        // other.
        if (World(OnlineSlots.Camera)?.GetComponent<Camera>() is { } cam)
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, DialogueFieldOfView(npc), 0.5f * Time.DeltaTime);

        GUI.Label(new Rect(n, 0, 280 * hs, 140 * hs), "", "speech");
        GUI.Label(new Rect(10 * hs + n, 10 * hs, 240 * hs, 95 * hs), npcText, "textwhite39");

        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "closeX", "B") || (waited && Input.GetKeyDown(Key.Escape)))
        {
            closeShop();
            // Leaves at once so that no arrow or field acts on a shop that has just closed.
            return;
        }
        if (npc != "timmy")
        {
            if (Pressed(new Rect(n, 200 * hs, 40 * hs, 40 * hs), "arrowL", "Left")) { cycle("l"); adSetup(1); }
            if (Pressed(new Rect(W - 40 * hs - n, 200 * hs, 40 * hs, 40 * hs), "arrowR", "Right")) { cycle("r"); adSetup(1); }
            if (ColourRow.Contains(npc))
            {
                if (Pressed(new Rect(n, 160 * hs, 40 * hs, 40 * hs), "arrowL", "Down")) cycle2("l");
                if (Pressed(new Rect(W - 40 * hs - n, 160 * hs, 40 * hs, 40 * hs), "arrowR", "Up")) cycle2("r");
            }
        }
        bool nameShop = npc is "daisy" or "harvey";
        if (!nameShop && modText != "") ModBox();
        // Asked after the arrows, so it reflects the item just cycled to.
        bool removable = ItemIsOn();
        if (removable) RemoveButtons(npc);
        if (npc != "timmy") ArrowRowCaptions(npc, hs, n, removable);
        if (nameShop) NameField(npc);
    }

    Rect ToggleRect => new(W - 90 * hs - n, 200 * hs, 40 * hs, 40 * hs);
    /// <summary>
    /// Centres a 26-unit mark in the 40-unit circle of ToggleRect, with 7 units on each side.
    /// </summary>
    Rect MarkRect => new(W - 83 * hs - n, 207 * hs, 26 * hs, 26 * hs);

    void AdvertForNonSupporters()
    {
        if (staticV.supporter < 1) adSetup(1);
    }

    void ModBox()
    {
        var box = new Rect(W / 2 - 60 * hs, 190 * hs, 120 * hs, 60 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, modText, "textwhite8");
        if (Pressed(ToggleRect, "circle", "A"))
        {
            toggleMod(selected);
            AdvertForNonSupporters();
        }
        GUI.Label(MarkRect, "", modValue(selected) == 1 ? "tick" : "closeX");
    }

    void RemoveButtons(string npc)
    {
        if (Pressed(new Rect(50 * hs + n, 200 * hs, 40 * hs, 40 * hs), "circle", "X"))
        {
            Remove();
            // Saved after Remove, so the stored setup no longer has the item.
            Save();
            AdvertForNonSupporters();
        }
        GUI.Label(new Rect(57 * hs + n, 207 * hs, 26 * hs, 26 * hs), "", "closeX");
        if (npc != "mia" || staticV.painted <= 0) return;
        if (Pressed(ToggleRect, "circle", "Y"))
        {
            // Swaps 1 and 0 and leaves any other value as it is.
            staticV.paintedA = staticV.paintedA == 1f ? 0f : staticV.paintedA == 0f ? 1f : staticV.paintedA;
            setPaint();
            Save();
            AdvertForNonSupporters();
        }
        GUI.Label(MarkRect, "", staticV.paintedA != 0f ? "alphaMoon" : "alphaSun");
    }

    void NameField(string npc)
    {
        if (Pressed(ToggleRect, "circle", "X"))
        {
            setName(staticV.showName == 1 ? 0 : 1);
            Save();
            AdvertForNonSupporters();
        }
        GUI.Label(MarkRect, "", staticV.showName == 1 ? "tick" : "closeX");
        // Ends at W - 100 * hs - n, 10 * hs short of the toggle button.
        var field = new Rect(50 * hs + n, 195 * hs, W - 150 * hs - 2 * n, 50 * hs);
        GUI.Box(field, "", "guiPixel");
        // Names the next control drawn, so it must stay directly before the TextField for
        // FocusControl to find it.
        GUI.SetNextControlName("MyTextField");
        inputField = GUI.TextField(field, inputField, Brain.NameLength, "textwhite8");
        // "|" separates the name from the herd in the setup record, so it cannot be part of either.
        inputField = (censor ?? (censor = GameObject.AddComponent<Censor>())).Check(inputField.Replace("|", ""), 1);
        // One input field serves both shops: harvey edits the herd, daisy the horse's name.
        if (npc == "harvey") staticV.herd = inputField;
        else staticV.name = inputField;
        ShowNameText();
        GUI.FocusControl("MyTextField");
    }
}
