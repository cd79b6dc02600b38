using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The account service's 21 colour presets: profile themes and avatar layers.</summary>
public static class KOVAColours
{
    public const int maxCol = 21;

    static readonly Color[] Presets =
    [
        Rgb(0, 0, 0), Rgb(0, 0, 0), new Color(0.5f, 0.5f, 0.5f, 1), Rgb(255, 255, 255), Rgb(255, 235, 4), Rgb(255, 255, 192),
        Rgb(255, 192, 0), Rgb(160, 0, 0), Rgb(255, 0, 0), Rgb(69, 32, 0), Rgb(128, 69, 0), Rgb(138, 43, 226),
        Rgb(160, 120, 255), Rgb(255, 0, 255), Rgb(255, 192, 255), Rgb(0, 0, 128), Rgb(0, 0, 255), Rgb(128, 192, 255),
        Rgb(0, 255, 255), Rgb(0, 128, 0), Rgb(0, 255, 0), Rgb(192, 255, 192),
    ];

    /// <summary>The colour of a preset; numbers below 2 or above 21 are black.</summary>
    public static Color preset(int number) => number is >= 2 and <= maxCol ? Presets[number] : Presets[1];

    /// <summary>The tint a themed panel is drawn with: the preset blended towards white, so that dark
    /// themes still leave icons and frames readable. Texts are never tinted.</summary>
    public static Color panelTint(Color theme) => Color.Lerp(Color.White, theme, 0.6f).WithAlpha(1);

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
