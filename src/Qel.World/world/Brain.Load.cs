/*
 * Brings the horse and the world into line with the choices held in staticV. Start calls load
 * once, after Awake has placed the horse; load repairs list choices before the setters that use
 * them run. The supporter badge is shared by two stages: load activates it and fills its text,
 * then each GUI pass reads that text back through SupporterCounter and draws it.
 */
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// Applying the saved state to the offline world when it starts.
public partial class Brain
{
    public void load()
    {
        // Replaced before ShowNameText, so the name is not empty when that runs.
        if (string.IsNullOrEmpty(staticV.name)) staticV.name = "a horse";
        ShowNameText();
        setName(staticV.showName);

        var names = playerScript?.nameC ?? Array.Empty<Material?>();
        // With six materials, 5 is kept and 6 becomes 1.
        if (staticV.nameC > names.Length - 1) staticV.nameC = 1;
        SetNameMaterial(staticV.nameC);

        ApplySavedSettings();

        // Must precede setSkin, because this is where staticV.skin is brought back within its
        // list.
        RepairAndShowWearables();
        setSkin();
        setSkinC();
        setPaint();
        setSize();

        ApplySavedMods();

        setTheme();
        if (staticV.supporter > 0) ShowSupporterBadge();
        AdvertManager.OfflineLoadAdvert(advertManager, pgl, Engine.Random);
    }

    /// <summary>A stored choice beyond its list becomes 1; chosen items are shown.</summary>
    void RepairAndShowWearables()
    {
        if (staticV.skin > skins.Length - 1) staticV.skin = 1;
        if (staticV.mane > manes.Length - 1) staticV.mane = 1;
        // The mesh receives a clone, not the entry in manes. A missing mesh or entry leaves the
        // material as it was, and the length test also covers a repaired 1 in a shorter list.
        if (maneMesh != null && staticV.mane < manes.Length && manes[staticV.mane]?.Clone() is { } mane) maneMesh.Material = mane;

        var horse = playerScript;
        staticV.hats = RepairAndShow(horse?.extras, staticV.hats);
        staticV.masks = RepairAndShow(horse?.masks, staticV.masks);
        staticV.extraBack = RepairAndShow(horse?.extrasBack, staticV.extraBack);
        staticV.trail = RepairAndShow(horse?.trails, staticV.trail);

        if (staticV.shoes > shoesM.Length - 1) staticV.shoes = 1;
        if (staticV.shoes > 0) ShowShoes(staticV.shoes);

        // wrapS is checked against wrapsFR alone and wrapC against blockColours. Wraps appear only
        // when both are above 0: wrapS 3 with wrapC 0 shows none.
        if (staticV.wrapS > (horse?.wrapsFR.Length ?? 0) - 1) staticV.wrapS = 1;
        if (staticV.wrapC > blockColours.Length - 1) staticV.wrapC = 1;
        if (staticV.wrapS > 0 && staticV.wrapC > 0) ShowWraps();
    }

    /// <summary>
    /// Returns the number to store, so the caller must assign it back to staticV. With four items,
    /// 3 is shown, 4 becomes 1 and is shown, and 0 stays 0 without calling ShowOnly.
    /// </summary>
    static int RepairAndShow(Qel.Platform.Core.GameObject?[]? items, int choice)
    {
        var list = items ?? Array.Empty<Qel.Platform.Core.GameObject?>();
        if (choice > list.Length - 1) choice = 1;
        if (choice > 0) ShowOnly(list, choice);
        return choice;
    }

    void ShowSupporterBadge()
    {
        World(5)?.SetActive(true);
        if (textMeshSupporter == null) return;
        textMeshSupporter.Text = staticV.supporterAmount.ToString();
        // The badge is a HUD picture: its counter is drawn by the GUI pass beside it, not in the world.
        textMeshSupporter.RendererEnabled = false;
    }

    void SupporterCounter()
    {
        // An inactive badge ends the method here, so the counter follows the badge's visibility.
        if (World(5) is not { ActiveInHierarchy: true } badge || badge.GetComponent<HudImage>() is not { } image) return;
        var r = image.ScreenRect(Screen.Width, Screen.Height);
        // The image's rectangle counts y from the bottom and the GUI from the top, hence the flip:
        // on a screen 800 high, a YMax of 780 gives a top of 20.
        var guiRect = new Qel.Platform.Core.Rect(r.XMax + 4, Screen.Height - r.YMax, 60 * heightScale, r.Height);
        _supporterCounterStyle ??= SupporterCounterStyle();
        // Set on every pass so the text follows the badge's size: height 40 gives 18, height 10
        // would give 4 and is raised to 8.
        _supporterCounterStyle.FontSize = Math.Max(8, (int)(r.Height * 0.45f));
        Qel.Platform.Gui.GUI.Label(guiRect, textMeshSupporter?.Text ?? staticV.supporterAmount.ToString(), _supporterCounterStyle);
    }

    /// <summary>
    /// Created on the first draw and reused, so a GUI pass does not build a new style each time.
    /// </summary>
    Qel.Platform.Gui.GUIStyle? _supporterCounterStyle;

    /// <summary>The counter beside the badge: white on a shadow, read from the badge's edge.</summary>
    static Qel.Platform.Gui.GUIStyle SupporterCounterStyle()
    {
        var s = new Qel.Platform.Gui.GUIStyle("supporter counter")
        {
            Alignment = Qel.Platform.Gui.GuiTextAlign.MiddleLeft, TextShadow = Qel.World.Content.Skins.SkinKit.TextShadow,
        };
        s.Normal.TextColor = Qel.Platform.Rendering.Color.White;
        return s;
    }
}
