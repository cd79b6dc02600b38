/*
 * Draws skin previews through immediate-mode GUI calls, for a caller that runs them inside a
 * component's GUI pass. PreviewGui supplies that pass: its Draw delegate is set from outside and
 * can be swapped between frames. Grid lays out a skin's styles and returns the cell areas for
 * checking, while the other public methods imitate whole screens. Each entry method sets GUI.Skin
 * first, because the style names passed to later calls are looked up in it. Later calls paint over
 * earlier ones, so call order is also layer order, and button results are ignored.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World.Tests.Content;

/// <summary>A component whose GUI pass is whatever the preview asks for.</summary>
sealed class PreviewGui : Component
{
    /// <summary>
    /// While this is null the GUI pass draws nothing. It can run many times, so a delegate should
    /// produce the same result each time.
    /// </summary>
    public Action? Draw;
    protected override void OnGUI() => Draw?.Invoke();
}

/// <summary>The screens the preview draws: each style of a skin in a labelled grid, and mock-ups of the offline
/// HUD, options menu and vOriv dialogue on the world controller's rectangles, and the main menu's two screens.</summary>
static class SkinPreviewScreens
{
    /// <summary>
    /// Area covers just the space for the style's pictures, without the caption, so a check on it
    /// cannot pass because of the caption alone.
    /// </summary>
    public sealed record Cell(string Name, Rect Area);

    /// <summary>Every custom style in a grid: the normal look large, the pointed-at and pressed looks small beside
    /// it; the name under each. Returns the cells, so the test can check each one shows something.</summary>
    public static List<Cell> Grid(GUISkin skin, float width, float height, Texture2D backdrop)
    {
        var cells = new List<Cell>();
        GUI.Skin = skin;
        GUI.DrawTexture(new Rect(0, 0, width, height), backdrop);
        int columns = 8;
        var styles = skin.CustomStyles.Where(s => !s.Name.StartsWith("label", StringComparison.Ordinal)).ToList();
        // Rounds up so that a partly filled last row still gets space: 17 styles give (17 + 7) / 8
        // = 3 rows.
        int rows = (styles.Count + columns - 1) / columns;
        float cw = width / columns, ch = height / rows;
        // Cloned because the size and background set next must not leak into the skin's own style,
        // which is itself drawn in the grid.
        var caption = skin["textwhiteL"].Clone("caption");
        caption.FontSize = 13;
        caption.Normal.Fill = new Color(0, 0, 0, 0.55f);
        for (int i = 0; i < styles.Count; i++)
        {
            var s = styles[i];
            // The remainder gives the column and the whole-number quotient the row, before either
            // is scaled to pixels: style 10 lands in column 2 of row 1.
            float x = i % columns * cw, y = i / columns * ch;
            var area = new Rect(x + 6, y + 4, cw - 12, ch - 26);
            // The number is the position in CustomStyles, not in the filtered list, so it can be
            // used directly as an index such as CustomStyles[8].
            GUI.Label(new Rect(x + 4, y + ch - 20, cw - 8, 18), $"{Array.IndexOf(skin.CustomStyles, s)} {s.Name}", caption);
            cells.Add(new Cell(s.Name, area));
            DrawStates(s, area);
        }
        return cells;
    }

    static void DrawStates(GUIStyle s, Rect area)
    {
        var sample = s.Name.StartsWith("text", StringComparison.Ordinal) || s.Name == "buttonRounded10" ? "Quit 12" : "";
        if (s.Name == "textwhite39") sample = "Hi there!";
        // A style with a hover or active look shares its cell: 64% of the width for the main look
        // and at most 32% for the two small ones, leaving a gap. Other styles get the whole cell.
        bool pressable = s.Hover.HasLook || s.Active.HasLook;
        var main = pressable ? new Rect(area.X, area.Y, area.Width * 0.64f, area.Height) : area;
        var pic = s.Normal.Background;
        // The box takes the proportions of the normal picture so it is not stretched; without a
        // picture it is square.
        var fitted = Fit(main, pic == null ? 1 : pic.Width / (float)pic.Height);
        // The speech bubble goes down first so that the sample text of this style lies on top of
        // it.
        if (s.Name == "textwhite39") GUI.Box(fitted, "", GUI.Skin["speech"]);
        // A style may have a look only when pointed at or pressed. Its hover look stands in here,
        // as the main box would otherwise be blank.
        if (!s.Normal.HasLook && pressable) GUI.Box(fitted, "", Showing(s, s.Hover));
        else GUI.Box(fitted, sample, s);
        if (!pressable) return;
        // Half the height less 2 lets two squares and the 4 pixel gap fill the height exactly. An
        // area 148 wide and 100 high gives min(47.36, 48) = 47.36.
        float small = Math.Min(area.Width * 0.32f, area.Height / 2 - 2);
        float aspect = pic == null ? 1 : pic.Width / (float)pic.Height;
        // The small ones without text: a font sized for the big box would spill out of them.
        GUI.Box(Fit(new Rect(area.XMax - small, area.Y, small, small), aspect), "", Showing(s, s.Hover));
        GUI.Box(Fit(new Rect(area.XMax - small, area.Y + small + 4, small, small), aspect), "", Showing(s, s.Active));
    }

    /// <summary>
    /// Moves the wanted state into the Normal slot of a copy, so it shows without the pointer being
    /// there and the skin stays unchanged. A state without a look falls back to the normal one, and
    /// a missing text colour is taken from it.
    /// </summary>
    static GUIStyle Showing(GUIStyle s, GUIStyleState state)
    {
        var c = s.Clone();
        c.Normal = state.HasLook ? state.Clone() : s.Normal.Clone();
        c.Normal.TextColor ??= s.Normal.TextColor;
        return c;
    }

    /// <summary>
    /// Returns the largest rectangle of the given width-to-height ratio that fits in r, centred
    /// along the side with room to spare. For a ratio of 1, a 200 × 100 area gives a 100 × 100 box
    /// moved right by 50.
    /// </summary>
    static Rect Fit(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    // The offline world controller's layout (reference grid 480 × 320, no notch).

    public static void Hud(GUISkin skin, float W, float H, bool poseBarOpen)
    {
        // One scale taken from the height serves both directions, so square buttons stay square on
        // wide screens: at height 720 it is 2.25 and 40 units become 90 pixels. Right-hand
        // controls are measured back from W.
        float hs = H / 320f;
        GUI.Skin = skin;
        GUI.Button(new Rect(W / 2 - 30 * hs, 0, 60 * hs, 30 * hs), "", "KOVAHorizontal");
        GUI.Button(new Rect(W - 40 * hs, 0, 40 * hs, 40 * hs), "", "settingsO0");
        GUI.Button(new Rect(W - 100 * hs, 0, 40 * hs, 40 * hs), "", "camView0");
        GUI.Button(new Rect(W - 160 * hs, 0, 40 * hs, 40 * hs), "", poseBarOpen ? "pose2" : "pose1");
        if (poseBarOpen)
            for (int key = 1; key <= 7; key++)
            {
                // Key 1 starts 320 units from the right edge and key 7 starts 80 units from it,
                // giving a row of touching squares beneath the top buttons.
                var square = new Rect(W - (360 - 40 * key) * hs, 40 * hs, 40 * hs, 40 * hs);
                GUI.Button(square, "", "circle");
                GUI.Label(square, key.ToString(), "textwhite8");
            }
        Support(W, hs);
    }

    static void Support(float W, float hs)
    {
        GUI.Label(new Rect(W / 2 - 20 * hs, 275 * hs, 40 * hs, 40 * hs), "", "supporter");
        // This box runs from 295 to 355 units, past the 320 unit screen height, so its lower part
        // is cut off by the screen edge.
        GUI.Label(new Rect(W / 2 - 60 * hs, 295 * hs, 120 * hs, 60 * hs), "", "buttonRounded10");
        GUI.Label(new Rect(W / 2 - 60 * hs, 296 * hs, 120 * hs, 24 * hs), "Support", "textwhite8");
        GUI.Button(new Rect(W / 2 - 50 * hs, 295 * hs, 100 * hs, 25 * hs), "", "blank6");
    }

    public static void Options(GUISkin skin, float W, float H)
    {
        float hs = H / 320f, ws = W / 480f;
        GUI.Skin = skin;
        GUI.Button(new Rect(W / 2 - 30 * hs, 0, 60 * hs, 30 * hs), "", "KOVAHorizontal");
        // Covers the whole screen, since 480 * ws is W and 320 * hs is H. The KOVAHorizontal
        // button drawn before it lies under this layer; the settings button and the rows come
        // after it and stay on top.
        GUI.Box(new Rect(0, 0, 480 * ws, 320 * hs), "", "blackout7");
        GUI.Button(new Rect(W - 40 * hs, 0, 40 * hs, 40 * hs), "", "settingsX1");
        // The h argument changes only the height of the covering button; icon and label stay 40
        // units high. Quit passes 60, so its button reaches down to where Restart begins.
        void Row(string icon, float y, string label, float h = 40)
        {
            GUI.Box(new Rect(0, y, 40 * hs, 40 * hs), "", icon);
            GUI.Label(new Rect(40 * hs, y, 100 * hs, 40 * hs), label, "textwhite8");
            GUI.Button(new Rect(0, y, 160 * hs, h * hs), "", "blank6");
        }
        Row("quit2", 0, "Quit", 60);
        Row("restart9", 60 * hs, "Restart");
        Row("website5", 120 * hs, "Website");
        Row("shadows4", 180 * hs, "Shadows:\nOn");
        Row("qualityButton", 240 * hs, "Quality:\nMedium");
        GUI.Box(new Rect(W - 40 * hs, 120 * hs, 40 * hs, 40 * hs), "", "achievements");
        GUI.Label(new Rect(W - 160 * hs, 120 * hs, 120 * hs, 40 * hs), "Achievements", "textwhite8");
        GUI.Button(new Rect(W - 160 * hs, 120 * hs, 160 * hs, 40 * hs), "", "blank6");
        GUI.Label(new Rect(W - 170 * hs, 170 * hs, 170 * hs, 30 * hs), "Invert Rotations", "textwhite8");
        var yBox = new Rect(W - 80 * hs, 200 * hs, 80 * hs, 40 * hs);
        GUI.Box(yBox, "", "buttonRounded10");
        GUI.Label(yBox, "Y: Off", "textwhite8");
        // The button is taller than the box it belongs to: it starts at 180 units, 20 above the
        // box, and both end at 240. The X setting below follows the same pattern.
        GUI.Button(new Rect(W - 80 * hs, 180 * hs, 80 * hs, 60 * hs), "", "blank6");
        var xBox = new Rect(W - 170 * hs, 200 * hs, 80 * hs, 40 * hs);
        GUI.Box(xBox, "", "buttonRounded10");
        GUI.Label(xBox, "X: On", "textwhite8");
        GUI.Button(new Rect(W - 170 * hs, 180 * hs, 80 * hs, 60 * hs), "", "blank6");
        Support(W, hs);
    }

    public static void Dialogue(GUISkin skin, float W, float H)
    {
        float hs = H / 320f;
        GUI.Skin = skin;
        GUI.Label(new Rect(0, 0, 280 * hs, 140 * hs), "", "speech");
        GUI.Label(new Rect(10 * hs, 10 * hs, 240 * hs, 95 * hs), "Hi there, my name is Chestnut.\nI change your horse colours !", "textwhite39");
        GUI.Button(new Rect(W - 40 * hs, 0, 40 * hs, 40 * hs), "", "closeX");
        GUI.Button(new Rect(0, 200 * hs, 40 * hs, 40 * hs), "", "arrowL");
        GUI.Button(new Rect(W - 40 * hs, 200 * hs, 40 * hs, 40 * hs), "", "arrowR");
        GUI.Button(new Rect(0, 160 * hs, 40 * hs, 40 * hs), "", "arrowL");
        GUI.Button(new Rect(W - 40 * hs, 160 * hs, 40 * hs, 40 * hs), "", "arrowR");
        var box = new Rect(W / 2 - 60 * hs, 190 * hs, 120 * hs, 60 * hs);
        GUI.Box(box, "", "buttonRounded10");
        GUI.Label(box, "Snow", "textwhite8");
        GUI.Button(new Rect(W - 90 * hs, 200 * hs, 40 * hs, 40 * hs), "", "circle");
        // The mark is 26 units wide in a 40 unit circle, so an offset of 7 on each side centres
        // it. The other marks in circles use the same offsets.
        GUI.Label(new Rect(W - 83 * hs, 207 * hs, 26 * hs, 26 * hs), "", "tick");
        GUI.Button(new Rect(50 * hs, 200 * hs, 40 * hs, 40 * hs), "", "circle");
        GUI.Label(new Rect(57 * hs, 207 * hs, 26 * hs, 26 * hs), "", "closeX");
        var notice = new Rect(W / 2 - 120 * hs, 130 * hs, 240 * hs, 45 * hs);
        GUI.Box(notice, "", "guiPixel");
        GUI.Label(notice, "Turn game off and on to fully remove Anime mod  ^_^", "textwhite8");
        // The see-through paint marks and the name field, at spots left free above.
        GUI.Button(new Rect(W - 90 * hs, 60 * hs, 40 * hs, 40 * hs), "", "circle");
        GUI.Label(new Rect(W - 83 * hs, 67 * hs, 26 * hs, 26 * hs), "", "alphaMoon");
        GUI.Button(new Rect(W - 140 * hs, 60 * hs, 40 * hs, 40 * hs), "", "circle");
        GUI.Label(new Rect(W - 133 * hs, 67 * hs, 26 * hs, 26 * hs), "", "alphaSun");
        // Starts 50 units from the left and ends 100 units from the right, whatever the screen
        // width.
        var field = new Rect(50 * hs, 255 * hs, W - 150 * hs, 40 * hs);
        GUI.Box(field, "", "guiPixel");
        GUI.Label(field, "Buttercup", "textwhite8");
    }

    /// <summary>The parental gate over the menu: four dim layers, the question, four answer buttons.</summary>
    public static void Gate(GUISkin skin, float W, float H)
    {
        float h = H / 320f, w = W / 480f;
        GUI.Skin = skin;
        var whole = new Rect(0, 0, 480 * w, 320 * h);
        for (int i = 0; i < 4; i++) GUI.Box(whole, "", "blackout7");
        var text = skin["textwhite8"].Clone("gate text");
        text.FontSize = (int)(19 * h);
        GUI.Label(new Rect(45 * w, 10 * h, 390 * w, 180 * h),
            "Please get permission from a parent or guardian, as this game contains:\nOnline play\n\n To continue, what is the answer?\n 7  plus  5", text);
        // Taken by index, so it depends on the order of CustomStyles. The copy keeps the larger
        // font out of the shared style.
        var button = skin.CustomStyles[10].Clone("gate button");
        button.FontSize = (int)(20 * h);
        // Buttons 90 units wide with gaps of 40 fill the 480 unit width exactly, the last ending
        // at 390 + 90. The right answer, 12, sits in the second slot.
        float[] xs = { 0, 130 * w, 260 * w, 390 * w };
        int[] answers = { 11, 12, 14, 9 };
        for (int slot = 0; slot < 4; slot++) GUI.Button(new Rect(xs[slot], 220 * h, 90 * w, 45 * h), answers[slot].ToString(), button);
    }

    // The main menu's layout (bobbing offset m, in pixels).

    public static void Menu(GUISkin skin, float W, float H, bool choice, float m)
    {
        float h = H / 320f, w = W / 480f;
        GUI.Skin = skin;
        // This is the skin's own style, not a copy, so the sizes set below stay on it after the
        // call. Each size must be set just before the labels that use it.
        var text = skin.CustomStyles[8];
        GUI.Box(new Rect(0, H / 2 - 160 * h, 620 * h, 320 * h), "", "bg11");
        // The negative width runs the rectangle from 1240 back to 620 units, where the first panel
        // ends. A 16:9 screen is only about 569 units wide, so this one matters on wider screens.
        GUI.Box(new Rect(1240 * h, H / 2 - 160 * h, -620 * h, 320 * h), "", "bg11");
        // Each picture takes a different multiple of m, so they bob by different amounts. With m
        // at 6.75 pixels, horsePose1 moves 13.5 and the star about 5.2.
        GUI.Box(new Rect(-50 * w, 25 * h + m / 1.3f, 300 * h, 300 * h), "", "star");
        GUI.Box(new Rect(145 * w, 90 * h + 1.6f * m, 100 * h, 100 * h), "", "horsePose4");
        GUI.Box(new Rect(210 * w, 85 * h + 2 * m, 150 * h, 150 * h), "", "horsePose1");
        GUI.Box(new Rect(0, 1.1f * m, 200 * h, 200 * h), "", "horsePose3");
        GUI.Box(new Rect(W - 185 * h, 5 * h + m, 180 * h, 90 * h), "", "title");
        if (choice)
        {
            GUI.Button(new Rect(W / 2 - 45 * h, 5 * h, 15 * h, 15 * h), "", "arrowR");
            GUI.Button(new Rect(W / 2 + 30 * h, 5 * h, 15 * h, 15 * h), "", "arrowL");
            GUI.Button(new Rect(W / 2 - 30 * h, 0, 60 * h, 30 * h), "", "KOVAHorizontal");
            GUI.Button(new Rect(W - 195 * h, 180 * h, 200 * w, 50 * h), "", "blank6");
            GUI.Button(new Rect(W - 195 * h, 230 * h, 200 * w, 50 * h), "", "blank6");
            text.FontSize = (int)(30 * h);
            GameSkins.MenuLabel(new Rect(W - 185 * h, 195 * h, 180 * h, 40 * h), "ª Offline ´", text);
            GameSkins.MenuLabel(new Rect(W - 185 * h, 230 * h, 180 * h, 40 * h), " Online", text);
        }
        else
        {
            // The size is set twice in this branch: 20 units for the Start line, then 15 for the
            // smaller instruction, which is drawn last although it stands higher.
            text.FontSize = (int)(20 * h);
            GameSkins.MenuLabel(new Rect(W - 190 * h, 225 * h, 185 * h, 25 * h), "ª Start ´", text);
            GUI.Label(new Rect(W - 122.5f * h, 252.5f * h, 45 * h, 45 * h), "", "touch2Fingers");
            text.FontSize = (int)(15 * h);
            GUI.Label(new Rect(W - 190 * h, 200 * h, 185 * h, 25 * h), "Touch with two fingers to", text);
        }
    }
}
