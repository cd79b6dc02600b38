using Qel.Platform.Gui;

namespace Qel.World.Content.Skins;

public static partial class GameSkins
{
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
            SkinKit.Rescale(s, hs);
        }
    }
}
