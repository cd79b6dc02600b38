using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.World;

// The vOriv dialogue as the GUI pass draws it: speech bubble, close, arrows, and the per-vOriv extras
// (mods toggle, remove, see-through paint, the name field). Both worlds draw the same dialogue; what closing
// does and which presses earn an advert point are the controllers' own.
public abstract partial class WorldController
{
    public const int NameLength = 16;
    static readonly HashSet<string> ColourRow = new(StringComparer.Ordinal) { "willow", "mia", "chestnut" };

    /// <summary>The close button (or Escape): offline the look is saved, online it also goes to the others.</summary>
    protected abstract void LeaveShop();

    /// <summary>The advert point of an arrow press.</summary>
    protected abstract void ShopArrowPoint();

    /// <summary>The advert point of the dialogue's other buttons (mod, remove, see-through, show name).</summary>
    protected abstract void ShopButtonPoint();

    /// <summary>Whether switching the anime mod off needs a restart to take the toon look off the body.</summary>
    protected virtual bool AnimeOffNeedsRestart => true;

    /// <summary>What the name field keeps of the typed text before the word filter sees it.</summary>
    protected virtual string TypedName(string typed) => typed;

    protected void Dialogue()
    {
        string npc = Npc;
        showOptions = false;
        playerScript?.animator?.SetBool(npc == "toffee" ? "Kick" : "Paw", true);
        if (npc == "misty")
            foreach (int i in new[] { 0, 1, 2, 3, 6 })
                if (i < HudTextures.Length) SetAlpha(HudTextures[i], 0.5f);
        if (MainCamera is { } cam)
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, DialogueFieldOfView(npc), 0.5f * Time.DeltaTime);

        GUI.Label(new Rect(n, 0, 280 * hs, 140 * hs), "", "speech");
        GUI.Label(new Rect(10 * hs + n, 10 * hs, 240 * hs, 95 * hs), npcText, "textwhite39");

        // Escape closes too, so a keyboard player typing a name can always leave.
        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "closeX", "B") || (waited && Input.GetKeyDown(Key.Escape) && Accepted()))
        {
            LeaveShop();
            return;
        }

        if (npc != "timmy")
        {
            if (Pressed(new Rect(n, 200 * hs, 40 * hs, 40 * hs), "arrowL", "Left")) { cycle("l"); ShopArrowPoint(); }
            if (Pressed(new Rect(W - 40 * hs - n, 200 * hs, 40 * hs, 40 * hs), "arrowR", "Right")) { cycle("r"); ShopArrowPoint(); }
            if (ColourRow.Contains(npc))
            {
                if (Pressed(new Rect(n, 160 * hs, 40 * hs, 40 * hs), "arrowL", "Down")) cycle2("l");
                if (Pressed(new Rect(W - 40 * hs - n, 160 * hs, 40 * hs, 40 * hs), "arrowR", "Up")) cycle2("r");
            }
        }

        bool nameShop = npc is "daisy" or "harvey";
        if (!nameShop && modText != "") ModBox();
        bool removable = ItemIsOn();
        if (removable) RemoveButtons(npc);
        if (npc != "timmy") ArrowRowCaptions(npc, hs, n, removable);
        if (nameShop) NameField(npc);
    }

    Rect ToggleRect => new(W - 90 * hs - n, 200 * hs, 40 * hs, 40 * hs);
    Rect MarkRect => new(W - 83 * hs - n, 207 * hs, 26 * hs, 26 * hs);

    void ModBox()
    {
        var box = new Rect(W / 2 - 60 * hs, 190 * hs, 120 * hs, 60 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, modText, "textwhite8");
        if (Pressed(ToggleRect, "circle", "A"))
        {
            toggleMod(selected);
            ShopButtonPoint();
        }
        GUI.Label(MarkRect, "", modValue(selected) == 1 ? "tick" : "closeX");
        if (selected == 11 && staticV.anime == 0 && AnimeOffNeedsRestart)
        {
            var notice = new Rect(W / 2 - 120 * hs, 130 * hs, 240 * hs, 45 * hs);
            GUI.Box(notice, "", "guiPixel");
            GUI.Label(notice, "Turn game off and on to fully remove Anime mod  ^_^", "textwhite8");
        }
    }

    void RemoveButtons(string npc)
    {
        if (Pressed(new Rect(50 * hs + n, 200 * hs, 40 * hs, 40 * hs), "circle", "X"))
        {
            Remove();
            Save();
            ShopButtonPoint();
        }
        GUI.Label(new Rect(57 * hs + n, 207 * hs, 26 * hs, 26 * hs), "", "closeX");
        if (npc != "mia" || staticV.painted <= 0) return;
        if (Pressed(ToggleRect, "circle", "Y"))
        {
            staticV.paintedA = staticV.paintedA == 1f ? 0f : staticV.paintedA == 0f ? 1f : staticV.paintedA;
            setPaint();
            Save();
            ShopButtonPoint();
        }
        GUI.Label(MarkRect, "", staticV.paintedA != 0f ? "alphaMoon" : "alphaSun");
    }

    void NameField(string npc)
    {
        if (Pressed(ToggleRect, "circle", "X"))
        {
            setName(staticV.showName == 1 ? 0 : 1);
            Save();
            ShopButtonPoint();
        }
        GUI.Label(MarkRect, "", staticV.showName == 1 ? "tick" : "closeX");

        var field = new Rect(50 * hs + n, 195 * hs, W - 150 * hs - 2 * n, 50 * hs);
        GUI.Box(field, "", "guiPixel");
        GUI.SetNextControlName("MyTextField");
        inputField = GUI.TextField(field, inputField, NameLength, "textwhite8");
        // Every pass: reserved and offensive names are replaced at once.
        inputField = (censor ?? EnsureCensor()).Check(TypedName(inputField), 1);
        if (npc == "harvey") staticV.herd = inputField;
        else staticV.name = inputField;
        ShowNameText();
        GUI.FocusControl("MyTextField");
    }

    /// <summary>Opens the touch-screen keyboard on the name field; the desktop has none, so typing goes
    /// straight into the field.</summary>
    public void KeyboardEvent() { }

    /// <summary>Copies the name field into the open touch-screen keyboard; there is none on the desktop.</summary>
    public void SetKeyboard() { }

    bool Accepted()
    {
        Accept();
        return true;
    }

    Censor EnsureCensor() => censor = GetComponent<Censor>() ?? GameObject.AddComponent<Censor>();
}
