using Qel.Platform.Gui;

namespace Qel.World.Content.Skins;

public static partial class GameSkins
{
    // Font sizes in reference units (×hs) of the styles the game does not size itself.
    static readonly (string name, float size)[] FontUnits =
    {
        ("textwhiteL", 11), ("buttonRounded10", 17), ("blank6", 14),
    };

    /// <summary>Scales the skin to a screen height: fonts, corner radii and the rounded panel's picture follow
    /// hs = height / 320. Custom styles 8, 28 and 39 keep their sizes; the game sets those itself.</summary>
    public static void Fit(GUISkin skin, int screenHeight)
    {
        float hs = Math.Max(1, screenHeight) / ReferenceHeight;
        int font = Math.Max(8, (int)(hs * 12));
        skin.DefaultFontSize = font;
        foreach (var s in new[] { skin.Box, skin.Button, skin.Label, skin.TextField, skin.Toggle, skin.Window })
            s.FontSize = font;
        float radius = SkinKit.PanelRadiusUnits * hs;
        foreach (var s in new[] { skin.Box, skin.Button, skin.Toggle, skin.Window, skin.TextField }) s.CornerRadius = radius * 0.7f;
        skin.ScrollbarSize = MathF.Round(6 * hs);

        for (int i = 0; i < skin.CustomStyles.Length; i++)
        {
            var s = skin.CustomStyles[i];
            if (i is 8 or 28 or 39) continue;
            foreach (var (name, size) in FontUnits)
                if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) s.FontSize = Math.Max(8, (int)(hs * size));
            if (s.Name.StartsWith("label", StringComparison.Ordinal)) s.FontSize = font;
        }

        foreach (var name in new[] { "blank6", "textwhiteL", "guiPixel" })
            if (skin.FindStyle(name) is { } s) s.CornerRadius = name == "guiPixel" ? radius * 0.6f : radius;

        if (skin.FindStyle("buttonRounded10") is { } rounded)
        {
            var (normal, border) = SkinKit.NineSlicePanel("buttonRounded10", radius, SkinKit.Look.Normal);
            rounded.Normal.Background = normal;
            rounded.Hover.Background = SkinKit.NineSlicePanel("buttonRounded10-hover", radius, SkinKit.Look.Hover).picture;
            rounded.Active.Background = SkinKit.NineSlicePanel("buttonRounded10-active", radius, SkinKit.Look.Active).picture;
            rounded.Border = border;
            int pad = (int)(4 * hs);
            rounded.Padding = new RectOffset(pad, pad, pad / 2, pad / 2);
        }
    }
}
