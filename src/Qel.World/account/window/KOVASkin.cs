/*
 * Builds the account window's GUISkin in code and keeps the pictures behind it. Create takes the
 * pictured styles from a set painted once per run and makes the others through Plain, with corners
 * scaled by hs. Text sizes are a separate step: SetFontSizes applies them to a finished skin. Spin
 * and ShowPlaceholder later swap the background of named styles in the skin they are given.
 * FittedLabel works on the current GUI.Skin and draws with smaller clones from a shared, locked
 * cache, which SetFontSizes empties.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World;

/// <summary>The account window's skin, drawn in code with the game's icon kit: dark rounded panels, white
/// text, and every named style the window's pages ask for.</summary>
public static class KOVASkin
{
    /// <summary>Custom styles by position; those at 0, 1, 2, 6, 7, 8, 9 and 23 carry the window's text size.</summary>
    public static readonly string[] styleNames =
    [
        "textMiddle", "textLeft", "textRight", "fader", "blank", "bgWhite", "boxInActive", "boxActive", "menuBackground",
        "textButton", "close", "help", "accept", "save", "search", "add", "warning", "new", "arrowU", "arrowD", "arrowL",
        "arrowR", "colour", "nameButton", "camera", "news", "logout", "cloudUpload", "cloudDownload", "refreshReady",
        "refreshCooldown", "loading", "profile", "friends", "rankings", "settings", "emojiCool", "emojiHeart", "emojiLit",
        "iconQEL", "iconDRAV", "iconPIM", "iconLUSK", "iconNEBO", "iconYARF", "SSlocalSaved", "SSlocalTemp",
        "SSlocalSavedFriend", "codeField",
    ];

    /// <summary>
    /// Positions in styleNames, so inserting or moving a name there means renumbering here. For
    /// example 9 is "textButton" and 23 is "nameButton".
    /// </summary>
    static readonly int[] textSized = [0, 1, 2, 6, 7, 8, 9, 23];

    /// <summary>Text size of the window in reference units, and the friend names' smaller one.</summary>
    public const float textUnits = 9f;
    /// <summary>
    /// Applied to "nameButton" after the general size, which that style also receives through
    /// textSized.
    /// </summary>
    public const float nameUnits = 7f;

    /// <summary>
    /// Pictures in one full turn of the loading ring: 360 / 12 puts them 30 degrees apart. Spin
    /// uses the same number as its steps per second.
    /// </summary>
    const int spinnerFrames = 12;

    /// <summary>
    /// Painted on first use and then shared by later skins. Nothing in these pictures depends on
    /// hs, so a change of scale does not repaint them.
    /// </summary>
    static readonly Lazy<Dictionary<string, GUIStyle>> Pictured = new(PaintStyles);
    static readonly Lazy<Texture2D[]> SpinnerPictures = new(() =>
        Enumerable.Range(0, spinnerFrames).Select(i => Glyph.Render(KOVAIcons.Spinner(i * 360f / spinnerFrames), haloed: true)).ToArray());
    static readonly Lazy<Texture2D> PlaceholderPicture = new(PaintPlaceholder);
    /// <summary>
    /// Clones made by sized, keyed by the style they came from and the font size. Reads and writes
    /// take the lock on the dictionary itself.
    /// </summary>
    static readonly Dictionary<(GUIStyle, int), GUIStyle> Fitted = new();

    public static GUISkin Create(float hs)
    {
        var skin = GUISkin.CreateDefault();
        skin.Name = "kova";
        skin.Window = Panel("window", Color.FromHex(0x141B2B), 10 * hs);
        skin.Window.Padding = new RectOffset();
        // The first call waits here until all the pictured styles are painted; later calls get the
        // finished dictionary.
        var pictured = Pictured.Value;
        var styles = new GUIStyle[styleNames.Length];
        for (int i = 0; i < styles.Length; i++)
        {
            var name = styleNames[i];
            // A painted style is copied because the skin's styles are changed afterwards (font
            // size, background), and the cached one serves other skins too. Names without a
            // picture are built for this scale by Plain.
            styles[i] = pictured.TryGetValue(name, out var painted) ? SkinKit.Copy(painted) : Plain(name, hs);
        }
        skin.CustomStyles = styles;
        // Has to follow the assignment of CustomStyles, since the style is looked up through the
        // skin. "loading" was painted without a picture and gets its first frame here, so the ring
        // shows before Spin runs.
        skin.FindStyle("loading")!.Normal.Background = SpinnerPictures.Value[0];
        ShowPlaceholder(skin, Placeholder(), "SSlocalSaved", "SSlocalTemp", "SSlocalSavedFriend");
        return skin;
    }

    /// <summary>The text size of the skin's label, button, box and text-field styles and of its text-carrying
    /// custom styles: 9 units.</summary>
    public static void SetFontSizes(GUISkin skin, float hs)
    {
        // The cast drops the fraction and 8 is the floor: hs = 2 gives 18, while hs = 0.5 gives 4
        // and is raised to 8.
        int size = Math.Max(8, (int)(textUnits * hs));
        skin.Label.FontSize = skin.Button.FontSize = skin.Box.FontSize = skin.TextField.FontSize = size;
        foreach (var i in textSized)
            if (i < skin.CustomStyles.Length) skin.CustomStyles[i].FontSize = size;
        // Must come after the loop, which has just given "nameButton" (position 23) the larger
        // size. With hs = 2 it goes from 18 to 14.
        if (skin.FindStyle("nameButton") is { } names) names.FontSize = Math.Max(8, (int)(nameUnits * hs));
        if (skin.FindStyle("codeField") is { } code) code.FontSize = size;
        // The cached clones belong to styles as they were before this change; emptying the cache
        // also lets go of the styles of a replaced skin.
        lock (Fitted) Fitted.Clear();
    }

    /// <summary>
    /// Makes the styles that have no picture of their own. The scale only goes into corner radii,
    /// so a skin made for one hs keeps those corners until Create runs again.
    /// </summary>
    static GUIStyle Plain(string name, float hs)
    {
        switch (name)
        {
            case "textMiddle": return SkinKit.TextStyle(name, GuiTextAlign.MiddleCenter);
            case "textLeft": return SkinKit.TextStyle(name, GuiTextAlign.MiddleLeft);
            case "textRight": return SkinKit.TextStyle(name, GuiTextAlign.MiddleRight);
            // Rounded like the window, so the dimmed window keeps its corners.
            case "fader": return Panel(name, Color.Black.WithAlpha(0.45f), 10 * hs);
            case "bgWhite": return Panel(name, Color.White, 2 * hs);
            case "boxInActive":
            {
                var s = Panel(name, Color.FromHex(0x2A3550, 0.6f), 5 * hs);
                s.Hover.Fill = Color.FromHex(0x3A4870, 0.8f);
                s.Active.Fill = SkinKit.AccentPressed;
                s.Normal.TextColor = Color.White;
                s.Alignment = GuiTextAlign.MiddleCenter;
                s.TextShadow = SkinKit.TextShadow;
                return s;
            }
            case "boxActive": return Panel(name, SkinKit.Gold.WithAlpha(0.38f), 5 * hs);
            case "menuBackground": return Panel(name, Color.FromHex(0x0E1220, 0.82f), 8 * hs);
            case "textButton":
            {
                // Alpha 0 leaves the button's panel invisible until the pointer is over it or it
                // is pressed; only the text shows at rest.
                var s = Panel(name, Color.FromHex(0x2A3550, 0.0f), 5 * hs);
                s.Hover.Fill = Color.FromHex(0x3A4870, 0.7f);
                s.Active.Fill = SkinKit.AccentPressed;
                s.Normal.TextColor = Color.White;
                s.Hover.TextColor = SkinKit.Gold;
                s.Alignment = GuiTextAlign.MiddleCenter;
                s.TextShadow = SkinKit.TextShadow;
                return s;
            }
            case "nameButton":
            {
                // No wrapping together with clipping keeps a long name on one line and cuts it at
                // the edge, so it cannot run into its neighbours.
                var s = SkinKit.TextStyle(name, GuiTextAlign.MiddleLeft, wrap: false);
                s.Hover.TextColor = SkinKit.Gold;
                s.Clipping = TextClipping.Clip;
                return s;
            }
            case "codeField":
            {
                var s = Panel(name, Color.FromHex(0x05070C, 0.7f), 5 * hs);
                s.Focused.Fill = Color.FromHex(0x0B0F18, 0.9f);
                s.Normal.TextColor = Color.White;
                s.Alignment = GuiTextAlign.MiddleCenter;
                s.Clipping = TextClipping.Clip;
                return s;
            }
            // Reached by "blank" and the three "SSlocal" styles. They start without fill or
            // picture; Create then gives the "SSlocal" ones the placeholder.
            default: return new GUIStyle(name);
        }
    }

    static GUIStyle Panel(string name, Color fill, float radius)
    {
        // Wrapping is on for every panel style, so long text grows in height, which is what
        // FittedLabel measures.
        var s = new GUIStyle(name) { CornerRadius = radius, WordWrap = true };
        s.Normal.Fill = fill;
        return s;
    }

    static Dictionary<string, GUIStyle> PaintStyles()
    {
        (string Name, Func<GUIStyle> Paint)[] painters =
        [
            ("close", () => Hovering("close", Icons.Cross)),
            ("help", () => Hovering("help", KOVAIcons.Question)),
            ("accept", () => Hovering("accept", Icons.Tick, SkinKit.Leaf)),
            ("save", () => Hovering("save", KOVAIcons.Save)),
            ("search", () => Hovering("search", KOVAIcons.Search)),
            ("add", () => Hovering("add", KOVAIcons.Plus)),
            ("warning", () => Hovering("warning", KOVAIcons.Warning)),
            ("new", () => Hovering("new", KOVAIcons.NewPicture)),
            ("arrowU", () => Hovering("arrowU", KOVAIcons.Up)),
            ("arrowD", () => Hovering("arrowD", KOVAIcons.Down)),
            ("arrowL", () => Hovering("arrowL", Icons.ChevronLeft)),
            ("arrowR", () => Hovering("arrowR", Icons.ChevronRight)),
            ("colour", () => Hovering("colour", KOVAIcons.Palette)),
            ("camera", () => Hovering("camera", Icons.Camera)),
            ("news", () => Hovering("news", KOVAIcons.News)),
            ("logout", () => Hovering("logout", Icons.Door)),
            ("cloudUpload", () => Hovering("cloudUpload", KOVAIcons.CloudUp)),
            ("cloudDownload", () => Hovering("cloudDownload", KOVAIcons.CloudDown)),
            ("refreshReady", () => SkinKit.Mark("refreshReady", Icons.Restart)),
            ("refreshCooldown", () => SkinKit.Mark("refreshCooldown", Icons.Restart, Color.FromHex(0x7D8596))),
            ("profile", () => SkinKit.Mark("profile", KOVAIcons.Person)),
            ("friends", () => SkinKit.Mark("friends", KOVAIcons.People)),
            ("rankings", () => SkinKit.Mark("rankings", Icons.Trophy)),
            ("settings", () => SkinKit.Mark("settings", Icons.Gear)),
            ("emojiCool", () => SkinKit.Mark("emojiCool", KOVAIcons.Cool)),
            ("emojiHeart", () => SkinKit.Mark("emojiHeart", KOVAIcons.HeartShape)),
            ("emojiLit", () => SkinKit.Mark("emojiLit", KOVAIcons.Fire)),
            ("loading", () => new GUIStyle("loading")),
        ];
        string[] games = ["iconQEL", "iconDRAV", "iconPIM", "iconLUSK", "iconNEBO", "iconYARF"];
        // The position in games is the badge number handed to GameBadge, so the order of the names
        // decides which badge each one gets.
        painters = [.. painters, .. games.Select((game, i) =>
            (game, (Func<GUIStyle>)(() => SkinKit.PictureStyle(game, Glyph.Render(KOVAIcons.GameBadge(i), haloed: false)))))];
        // Every style paints on canvases of its own: the window's first frame waits for all of them.
        var painted = new GUIStyle[painters.Length];
        // Each painter writes only its own slot, so the array needs no lock, and the call returns
        // when all are done. The dictionary is filled afterwards on one thread because it does not
        // allow concurrent writes. A new painter must not rely on another's result or change
        // shared state.
        Parallel.For(0, painters.Length, i => painted[i] = painters[i].Paint());
        var styles = new Dictionary<string, GUIStyle>();
        for (int i = 0; i < painters.Length; i++) styles[painters[i].Name] = painted[i];
        // The close button of a notice carries the text "X"; the cross is its picture.
        styles["close"].Normal.TextColor = Color.Clear;
        return styles;
    }

    /// <summary>
    /// Gives a button three pictures of the same glyph: normal, hover and pressed. The colour
    /// argument affects only the normal one; hover and pressed keep the kit's accent and deep gold.
    /// </summary>
    static GUIStyle Hovering(string name, Action<Glyph> glyph, Color? colour = null)
    {
        var s = SkinKit.Mark(name, glyph, colour);
        s.Hover.Background = Glyph.Render(glyph, haloed: true, SkinKit.Accent);
        s.Active.Background = Glyph.Render(glyph, haloed: true, SkinKit.GoldDeep);
        return s;
    }

    /// <summary>The picture shown where no screenshot is loaded yet.</summary>
    public static Texture2D Placeholder() => PlaceholderPicture.Value;

    static Texture2D PaintPlaceholder()
    {
        var c = SkinKit.Canvas();
        // The grey tile covers the whole grid, so it has to be filled before the camera is drawn
        // over it.
        c.FillRoundedRect(new Rect(0, 0, SkinKit.Grid, SkinKit.Grid), 3, Color.FromHex(0x3A4458));
        var camera = new Glyph { Colour = Color.FromHex(0x8C96AA) };
        Icons.Camera(camera);
        camera.Draw(c);
        return c.ToTexture("SSplaceholder");
    }

    /// <summary>Gives picture styles the placeholder as background.</summary>
    public static void ShowPlaceholder(GUISkin? skin, Texture2D picture, params string[] names)
    {
        // A missing skin, like a name the skin does not have, is passed over without an error.
        if (skin == null) return;
        foreach (var name in names)
            if (skin.FindStyle(name) is { } s) s.Normal.Background = picture;
    }

    /// <summary>Turns the loading ring a step with the clock.</summary>
    public static void Spin(GUISkin skin, double seconds)
    {
        if (skin.FindStyle("loading") is not { } s) return;
        var frames = SpinnerPictures.Value;
        // One turn takes a second: at 1.5 s, 1.5 * 12 = 18, and 18 % 12 = 6, half a turn. Max
        // keeps a negative time from giving a negative index.
        s.Normal.Background = frames[(int)(Math.Max(0, seconds) * spinnerFrames) % spinnerFrames];
    }

    /// <summary>A label whose text shrinks, down to two thirds of its size, until it fits the rectangle.</summary>
    public static void FittedLabel(Rect position, string text, string styleName)
    {
        var style = GUI.Skin.GetStyle(styleName);
        // Two thirds in whole numbers, but not below 8: size 18 may shrink to 12, size 9 only to
        // 8, and size 8 or less does not shrink at all.
        int size = style.ResolveFontSize(GUI.Skin), smallest = Math.Max(8, size * 2 / 3);
        var content = new GUIContent(text);
        var use = style;
        // Goes down one size at a time and compares only the height the text needs at this width.
        // Text still too tall at the smallest size is drawn at that size anyway.
        while (size > smallest && use.CalcHeight(content, position.Width) > position.Height)
        {
            size--;
            use = sized(style, size);
        }
        GUI.Label(position, content, use);
    }

    /// <summary>
    /// Returns a clone with the wanted size, so the skin's own style, which other controls draw
    /// with, keeps its size. Later frames reuse the clone instead of making one per draw.
    /// </summary>
    static GUIStyle sized(GUIStyle style, int size)
    {
        lock (Fitted)
        {
            if (!Fitted.TryGetValue((style, size), out var s)) Fitted[(style, size)] = s = style.Clone();
            s.FontSize = size;
            return s;
        }
    }
}
