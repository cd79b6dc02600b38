using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The front end's own skin until the real artwork arrives: every style the menu names, with
/// pictures painted in code. Its custom styles keep the positions the menu relies on (style 8 is the
/// text style "textwhite8").</summary>
public static partial class MenuSkin
{
    public const int textStyleIndex = 8;

    /// <summary>The custom styles by position; the names are what the screens ask for.</summary>
    public static readonly string[] styleNames =
    [
        "star", "horsePose1", "horsePose3", "horsePose4", "title", "touch2Fingers",
        "blank6", "blackout7", "textwhite8", "KOVAHorizontal", "buttonRounded10", "bg11", "arrowR", "arrowL", "panel",
    ];

    // Pictures are painted once per process and shared: they never change after painting.
    static readonly Lazy<Dictionary<string, Texture2D>> Pictures = new(Paint);

    static Dictionary<string, Texture2D> Paint()
    {
        (string Name, Func<Texture2D> Paint)[] painters =
        [
            ("bg11", Background),
            ("star", StarPicture),
            ("horsePose1", () => HorsePicture("horsePose1", Pose.Standing, Color.FromHex(0xB5652E), Color.FromHex(0x5A2E17))),
            ("horsePose3", () => HorsePicture("horsePose3", Pose.Galloping, Color.FromHex(0xF2EEE6), Color.FromHex(0xB9B0A4))),
            ("horsePose4", () => HorsePicture("horsePose4", Pose.Rearing, Color.FromHex(0x5C3B2A), Color.FromHex(0x1F1612))),
            ("title", Title),
            ("touch2Fingers", TwoFingers),
            ("arrowR", () => Arrow("arrowR", true)),
            ("arrowL", () => Arrow("arrowL", false)),
            ("KOVAHorizontal", AccountBadge),
        ];
        // Each picture is painted on its own canvas, so they are painted side by side.
        var pictures = new Texture2D[painters.Length];
        Parallel.For(0, painters.Length, i => pictures[i] = painters[i].Paint());
        var byName = new Dictionary<string, Texture2D>();
        for (int i = 0; i < painters.Length; i++) byName[painters[i].Name] = pictures[i];
        return byName;
    }

    /// <summary>A fresh skin (styles are per skin: screens change their font sizes).</summary>
    public static GUISkin Create()
    {
        var skin = GUISkin.CreateDefault();
        skin.Name = "menu";
        var pictures = Pictures.Value;
        var styles = new GUIStyle[styleNames.Length];
        for (int i = 0; i < styles.Length; i++)
        {
            var name = styleNames[i];
            var style = new GUIStyle(name);
            if (pictures.TryGetValue(name, out var picture)) style.Normal.Background = picture;
            styles[i] = style;
        }
        var text = styles[textStyleIndex];
        text.Normal.TextColor = Color.White;
        text.Alignment = GuiTextAlign.MiddleCenter;
        // A strong shadow: the text stands on a pale sky.
        text.TextShadow = Outline.WithAlpha(0.9f);
        text.WordWrap = true;

        Find(styles, "blackout7").Normal.Fill = new Color(0, 0, 0, 0.3f);

        var panel = Find(styles, "panel");
        panel.Normal.Fill = new Color(0.08f, 0.09f, 0.12f, 0.75f);
        panel.CornerRadius = 14;

        var button = Find(styles, "buttonRounded10");
        button.Normal.Fill = new Color(0.22f, 0.25f, 0.32f, 0.85f);
        button.Hover.Fill = new Color(0.32f, 0.36f, 0.45f, 0.9f);
        button.Active.Fill = new Color(0.15f, 0.17f, 0.22f, 0.95f);
        button.Normal.TextColor = Color.White;
        button.CornerRadius = 10;
        button.Alignment = GuiTextAlign.MiddleCenter;
        button.TextShadow = new Color(0, 0, 0, 0.6f);

        skin.CustomStyles = styles;
        return skin;
    }

    static GUIStyle Find(GUIStyle[] styles, string name) => styles[Array.IndexOf(styleNames, name)];
}
