/*
 * Draws a modal achievements list that is rebuilt on every GUI pass while isOpen is true. Open
 * requests the player's states and raises the flag; OnGUI then lays out the panel, asks IsUnlocked
 * for the total and again for each row, and lowers the flag on close. Rows and their order come
 * from GPGSIds.All, while states supplies completion, so the list is complete even before any
 * state has arrived.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;
using Qel.Platform.Social;
using Qel.World.Content.Skins;

namespace Qel.World;

/// <summary>The game's own achievements screen: the seventeen achievements, each locked or unlocked, on a
/// solid panel over a dimmed screen so nothing behind it shows through.</summary>
public sealed class AchievementsScreen : Component
{
    public bool isOpen;
    /// <summary>
    /// Empty until a load answers, which makes every achievement read as locked rather than fail.
    /// </summary>
    public IReadOnlyList<AchievementState> states = Array.Empty<AchievementState>();
    System.Numerics.Vector2 _scroll;
    AchievementStyles? _styles;
    /// <summary>
    /// The scale _styles was built for; a different scale makes OnGUI rebuild them.
    /// </summary>
    float _stylesFor;

    public void Open()
    {
        // The callback swaps in the whole list when it runs, so the panel can be drawn first with
        // the states of an earlier load.
        PlayGamesPlatform.Current.LoadAchievements(list => states = list);
        isOpen = true;
    }

    public bool IsUnlocked(string key)
    {
        // States carry platform ids, not keys, hence the translation. An id absent from states
        // counts as locked.
        var id = GPGSIds.IdFor(key);
        return states.Any(s => s.Id == id && s.Completed);
    }

    protected override void OnGUI()
    {
        if (!isOpen) return;
        // Layout unit: 1/320 of the screen height. At 1080 pixels hs is 3.375, so the 320-unit
        // panel is 1080 pixels wide.
        float hs = Screen.Height / 320f;
        float w = Screen.Width;
        if (_styles == null || _stylesFor != hs)
        {
            _styles = new AchievementStyles(hs);
            _stylesFor = hs;
        }
        var st = _styles;
        GUI.Depth = -10;
        GUI.Box(new Rect(0, 0, w, Screen.Height), "", st.Dim);
        // Centred across; 14 units above and 292 of height leave 14 below.
        var panel = new Rect(w / 2 - 160 * hs, 14 * hs, 320 * hs, 292 * hs);
        GUI.Box(panel, "", st.Panel);
        int unlocked = GPGSIds.All.Count(a => IsUnlocked(a.key));
        GUI.Label(new Rect(panel.X + 14 * hs, panel.Y + 8 * hs, panel.Width - 60 * hs, 22 * hs), "Achievements", st.Title);
        GUI.Label(new Rect(panel.X + 14 * hs, panel.Y + 30 * hs, panel.Width - 60 * hs, 14 * hs),
            $"{unlocked} of {GPGSIds.All.Count} unlocked", st.Count);
        var close = new Rect(panel.XMax - 38 * hs, panel.Y + 8 * hs, 30 * hs, 30 * hs);
        // Returning here skips the list before BeginScrollView, so no scroll view is left without
        // its EndScrollView.
        if (GUI.Button(close, "X", st.Close) || Input.GetKeyDown(Key.Escape))
        {
            isOpen = false;
            return;
        }
        float row = 26 * hs;
        var list = new Rect(panel.X + 10 * hs, panel.Y + 50 * hs, panel.Width - 20 * hs, panel.Height - 60 * hs);
        // Row positions inside the view start at 0. Seventeen rows of 26 units need 442, against
        // 232 visible, so the list scrolls.
        var view = new Rect(0, 0, list.Width - 14 * hs, row * GPGSIds.All.Count);
        // The returned offset must be kept, or scrolling would be lost on the next pass.
        _scroll = GUI.BeginScrollView(list, _scroll, view);
        int i = 0;
        foreach (var (key, title, _) in GPGSIds.All)
        {
            bool done = IsUnlocked(key);
            var line = new Rect(0, i * row, view.Width, row - 3 * hs);
            GUI.Box(line, "", done ? st.RowDone : st.Row);
            GUI.Label(new Rect(line.X + 10 * hs, line.Y, line.Width * 0.68f, line.Height), title, done ? st.Name : st.NameLocked);
            GUI.Label(new Rect(line.X + line.Width * 0.66f, line.Y, line.Width * 0.34f - 10 * hs, line.Height),
                done ? "Unlocked" : "Locked", done ? st.StateDone : st.StateLocked);
            i++;
        }
        GUI.EndScrollView();
    }

    /// <summary>The screen's own styles at one screen size: large, high-contrast text in the game's palette.</summary>
    sealed class AchievementStyles
    {
        public readonly GUIStyle Dim, Panel, Close, Title, Count, Row, RowDone, Name, NameLocked, StateDone, StateLocked;

        public AchievementStyles(float hs)
        {
            Dim = Fill(Color.Black.WithAlpha(0.55f), 0);
            Panel = Fill(SkinKit.Ink.WithAlpha(0.97f), 10 * hs);
            Close = Text(13 * hs, Color.White, GuiTextAlign.MiddleCenter);
            Close.CornerRadius = 6 * hs;
            Close.Normal.Fill = Color.FromHex(0x26304A);
            Close.Hover.Fill = Color.FromHex(0x3A4870);
            Close.Hover.TextColor = SkinKit.Gold;
            Close.Active.Fill = SkinKit.AccentPressed;
            Title = Text(15 * hs, SkinKit.Gold, GuiTextAlign.MiddleLeft);
            Count = Text(9 * hs, Color.FromHex(0xC9D1E0), GuiTextAlign.MiddleLeft);
            Row = Fill(Color.FromHex(0x1C2438), 5 * hs);
            RowDone = Fill(Color.FromHex(0x2A3A2E), 5 * hs);
            Name = Text(10.5f * hs, Color.White, GuiTextAlign.MiddleLeft);
            NameLocked = Text(10.5f * hs, Color.FromHex(0xB4BCCB), GuiTextAlign.MiddleLeft);
            StateDone = Text(9.5f * hs, SkinKit.Leaf, GuiTextAlign.MiddleRight);
            StateLocked = Text(9.5f * hs, Color.FromHex(0x8A93A6), GuiTextAlign.MiddleRight);
        }

        static GUIStyle Fill(Color colour, float radius)
        {
            var s = new GUIStyle("achievements panel") { CornerRadius = radius };
            s.Normal.Fill = colour;
            return s;
        }

        static GUIStyle Text(float size, Color colour, GuiTextAlign align)
        {
            // The cast drops the fraction and 8 is the floor: 9.5 at scale 1 gives 9, while 9 at
            // scale 0.75 gives 6 and is raised to 8.
            var s = new GUIStyle("achievements text") { FontSize = Math.Max(8, (int)size), Alignment = align, TextShadow = SkinKit.TextShadow };
            s.Normal.TextColor = colour;
            return s;
        }
    }
}
