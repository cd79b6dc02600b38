using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Skins;

/// <summary>The game's GUI skins, drawn in code: the world's (HUD, options menu, vOriv dialogue) and the main
/// menu's. Both share the custom-style order the game refers to by position: 8 "textwhite8", 10
/// "buttonRounded10" (the parental gate's answer buttons), 28 "textwhite28", 39 "textwhite39".</summary>
public static partial class GameSkins
{
    /// <summary>Number of custom styles: the game refers to positions up to 39.</summary>
    public const int CustomCount = 40;

    /// <summary>Reference height of the GUI grid: hs = screen height / 320.</summary>
    public const float ReferenceHeight = 320f;

    // Positions the game (and the parental gate) reads; the rest of the list is filled in name order.
    static readonly (int index, string name)[] Fixed =
    {
        (0, "settingsO0"), (1, "settingsX1"), (2, "quit2"), (4, "shadows4"), (5, "website5"), (6, "blank6"),
        (7, "blackout7"), (8, "textwhite8"), (9, "restart9"), (10, "buttonRounded10"), (28, "textwhite28"),
        (39, "textwhite39"),
    };

    /// <summary>The world GUI skin, sized for a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static GUISkin World(int screenHeight = 720)
    {
        var skin = Assemble("world", WorldStyles.Value.Select(SkinKit.Copy).ToList());
        Fit(skin, screenHeight);
        float hs = screenHeight / ReferenceHeight;
        skin.CustomStyles[8].FontSize = (int)(hs * 17);
        skin.CustomStyles[39].FontSize = (int)(hs * 14);
        skin.CustomStyles[28].FontSize = (int)(hs * 12);
        return skin;
    }

    // The pictures are painted once per run and shared; each skin gets its own styles, since screens change
    // their font sizes.
    static readonly Lazy<List<GUIStyle>> WorldStyles = new(() => Build(Shared().Concat(new Func<GUIStyle>[]
        {
            () => SkinKit.IconButton("settingsX1", Icons.Cross),
            () => SkinKit.IconButton("settingsO0", Icons.Gear),
            () => SkinKit.IconButton("quit2", Icons.Door),
            () => SkinKit.IconButton("restart9", Icons.Restart),
            () => SkinKit.IconButton("website5", Icons.Globe),
            () => SkinKit.IconButton("shadows4", Icons.SunShadow),
            () => SkinKit.IconButton("qualityButton", Icons.QualityBars),
            () => SkinKit.IconButton("achievements", Icons.Trophy),
            () => SkinKit.IconButton("camView0", Icons.Camera),
            () => SkinKit.IconButton("camView1", Icons.Eye),
            () => SkinKit.IconButton("pose1", Icons.PoseFigure),
            PoseOpen,
            PoseBusy,
            () => SkinKit.Mark("tick", Icons.Tick, SkinKit.Leaf),
            () => MarkWithHover("closeX", Icons.Cross),
            () => SkinKit.Mark("alphaMoon", Icons.Moon),
            () => SkinKit.Mark("alphaSun", Icons.Sun),
            () => WorldPictures.Speech("speech"),
            () => SkinKit.Mark("supporter", Icons.StarBadge),
            () => SkinKit.Mark("action1", ActionIcons.Of(1)),
            () => SkinKit.Mark("action2", ActionIcons.Of(2)),
            () => SkinKit.Mark("action3", ActionIcons.Of(3)),
            () => SkinKit.Mark("action4", ActionIcons.Of(4)),
            () => SkinKit.Mark("action5", ActionIcons.Of(5)),
            () => SkinKit.Mark("action6", ActionIcons.Of(6)),
            () => SkinKit.Mark("action7", ActionIcons.Of(7)),
            SpeechText,
        })));

    /// <summary>The main-menu skin (the parental gate shown over the menu uses it too).</summary>
    public static GUISkin Menu(int screenHeight = 720)
    {
        var skin = Assemble("menu", MenuStyles.Value.Select(SkinKit.Copy).ToList());
        Fit(skin, screenHeight);
        float hs = screenHeight / ReferenceHeight;
        skin.CustomStyles[8].FontSize = (int)(hs * 38);
        skin.CustomStyles[28].FontSize = (int)(hs * 12);
        skin.CustomStyles[39].FontSize = (int)(hs * 14);
        return skin;
    }

    static readonly Lazy<List<GUIStyle>> MenuStyles = new(() => Build(Shared().Concat(new Func<GUIStyle>[]
        {
            () => MenuPictures.Background("bg11"),
            () => MenuPictures.Star("star"),
            () => MenuPictures.Horse("horsePose1", MenuPictures.Pose.Standing),
            () => MenuPictures.Horse("horsePose3", MenuPictures.Pose.Rearing),
            () => MenuPictures.Horse("horsePose4", MenuPictures.Pose.Grazing),
            () => TitleLettering.Style("title"),
            () => SkinKit.Mark("touch2Fingers", Icons.TwoFingers),
            () => SkinKit.Mark(MarkerBefore, MenuPictures.MarkerPointingRight, SkinKit.Accent),
            () => SkinKit.Mark(MarkerAfter, MenuPictures.MarkerPointingLeft, SkinKit.Accent),
            () => SkinKit.TextStyle("textwhite39", GuiTextAlign.UpperLeft),
            // A plain rounded panel behind a message on the menu's background.
            () => SkinKit.PanelButton("panel", 14, 720 / ReferenceHeight),
        })));

    /// <summary>Styles both skins have: texts, panels, the invisible button, arrows, the round button, the account tab.</summary>
    static IEnumerable<Func<GUIStyle>> Shared() =>
    [
        () => SkinKit.TextStyle("textwhite8", GuiTextAlign.MiddleCenter),
        () => SkinKit.TextStyle("textwhite28", GuiTextAlign.MiddleCenter),
        () =>
        {
            var left = SkinKit.Scaled(SkinKit.TextStyle("textwhiteL", GuiTextAlign.MiddleLeft, wrap: false), 11, SkinKit.PanelRadiusUnits);
            left.Hover.Fill = Color.White.WithAlpha(0.12f);
            left.Active.Fill = SkinKit.Accent.WithAlpha(0.25f);
            left.Clipping = TextClipping.Clip;
            return left;
        },
        () =>
        {
            var blackout = new GUIStyle("blackout7");
            blackout.Normal.Fill = SkinKit.Ink.WithAlpha(0.55f);
            return blackout;
        },
        () =>
        {
            var blank = SkinKit.Scaled(new GUIStyle("blank6") { Alignment = GuiTextAlign.MiddleCenter }, 14, SkinKit.PanelRadiusUnits);
            blank.Hover.Fill = Color.White.WithAlpha(0.1f);
            blank.Active.Fill = SkinKit.Accent.WithAlpha(0.22f);
            return blank;
        },
        () => SkinKit.PanelButton("buttonRounded10", 17, 720 / ReferenceHeight),
        () =>
        {
            var pixel = SkinKit.Scaled(new GUIStyle("guiPixel"), radiusUnits: SkinKit.PanelRadiusUnits * 0.6f);
            pixel.Normal.Fill = Color.FromHex(0x0B0F18, 0.82f);
            return pixel;
        },
        () => SkinKit.IconButton("arrowL", Icons.ChevronLeft, round: true),
        () => SkinKit.IconButton("arrowR", Icons.ChevronRight, round: true),
        () => SkinKit.IconButton("circle", _ => { }, round: true),
        () => WorldPictures.AccountTab("KOVAHorizontal"),
    ];

    /// <summary>Makes the styles side by side (each picture is independent of the others), keeping their order.</summary>
    static List<GUIStyle> Build(IEnumerable<Func<GUIStyle>> makers)
    {
        var list = new List<GUIStyle>();
        foreach (var s in makers.ToArray().AsParallel().AsOrdered().Select(make => make())) Add(list, s);
        return list;
    }

    static GUIStyle SpeechText()
    {
        var speechText = SkinKit.TextStyle("textwhite39", GuiTextAlign.UpperLeft);
        speechText.Normal.TextColor = SkinKit.DarkText;
        speechText.TextShadow = null; // a shadow under dark text on the pale bubble only blurs it
        return speechText;
    }

    static void Add(List<GUIStyle> list, GUIStyle style)
    {
        list.RemoveAll(s => string.Equals(s.Name, style.Name, StringComparison.OrdinalIgnoreCase));
        list.Add(style);
    }

    static GUIStyle PoseOpen()
    {
        var open = SkinKit.IconButton("pose2", Icons.PoseFigure);
        // The bar is open: the button stays lit in the accent.
        var on = SkinKit.Paint("pose2-on", c =>
        {
            SkinKit.Panel(c, SkinKit.ButtonArea, SkinKit.ButtonRadius, SkinKit.Look.On);
            c.Composite(Glyph.Render(Icons.PoseFigure, haloed: false, SkinKit.GlyphOn(SkinKit.Look.On)), 1);
        });
        open.Normal.Background = on;
        open.Hover.Background = on;
        return open;
    }

    static GUIStyle PoseBusy()
    {
        // An action is playing: the button is dimmed and shows no change when pointed at.
        var dim = SkinKit.Faded(SkinKit.IconButton("pose3", Icons.PoseFigure).Normal.Background!, 0.45f, "pose3");
        return SkinKit.PictureStyle("pose3", dim, dim, dim);
    }

    static GUIStyle MarkWithHover(string name, Action<Glyph> glyph)
    {
        var s = SkinKit.Mark(name, glyph);
        s.Hover.Background = Glyph.Render(glyph, haloed: true, SkinKit.Accent);
        s.Active.Background = Glyph.Render(glyph, haloed: true, SkinKit.GoldDeep);
        return s;
    }

    /// <summary>Builds the skin: standard styles in the game's look and the custom list with the fixed positions
    /// filled first, every other position taken by the remaining styles in name order, then plain labels.</summary>
    static GUISkin Assemble(string name, List<GUIStyle> styles)
    {
        var skin = GUISkin.CreateDefault();
        skin.Name = name;
        StyleStandard(skin);
        var slots = new GUIStyle?[Math.Max(CustomCount, styles.Count + Fixed.Length)];
        var byName = styles.ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var (index, n) in Fixed)
            if (byName.Remove(n, out var s)) slots[index] = s;
        var rest = new Queue<GUIStyle>(byName.Values.OrderBy(s => s.Name, StringComparer.Ordinal));
        for (int i = 0; i < slots.Length; i++)
            slots[i] ??= rest.Count > 0 ? rest.Dequeue() : SkinKit.Scaled(SkinKit.TextStyle("label" + i, GuiTextAlign.MiddleLeft), 12);
        var all = slots.Select(s => s!).ToList();
        while (rest.Count > 0) all.Add(rest.Dequeue());
        skin.CustomStyles = all.ToArray();
        return skin;
    }

    static void StyleStandard(GUISkin skin)
    {
        skin.Box.Normal.Fill = SkinKit.PanelFill;
        skin.Window.Normal.Fill = SkinKit.PanelFill;
        skin.Button.Normal.Fill = SkinKit.PanelFill;
        skin.Button.Hover.Fill = SkinKit.PanelHover;
        skin.Button.Active.Fill = SkinKit.AccentPressed;
        skin.Toggle.Normal.Fill = SkinKit.PanelFill;
        skin.Toggle.Hover.Fill = SkinKit.PanelHover;
        skin.Toggle.OnNormal.Fill = SkinKit.Accent.WithAlpha(0.9f);
        skin.Label.TextShadow = SkinKit.TextShadow;
    }
}
