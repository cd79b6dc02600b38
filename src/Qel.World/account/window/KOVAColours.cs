using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The account service's 21 colour presets, one table for the profile themes and the avatar layers.</summary>
public static class KOVAColours
{
    public const int maxCol = 21;

    static readonly Color[] Presets =
    [
        Color.From255(0, 0, 0),        // 1
        new(0.5f, 0.5f, 0.5f),         // 2
        Color.From255(255, 255, 255),  // 3
        Color.From255(255, 235, 4),    // 4
        Color.From255(255, 255, 192),  // 5
        Color.From255(255, 192, 0),    // 6
        Color.From255(160, 0, 0),      // 7
        Color.From255(255, 0, 0),      // 8
        Color.From255(69, 32, 0),      // 9
        Color.From255(128, 69, 0),     // 10
        Color.From255(138, 43, 226),   // 11
        Color.From255(160, 120, 255),  // 12
        Color.From255(255, 0, 255),    // 13
        Color.From255(255, 192, 255),  // 14
        Color.From255(0, 0, 128),      // 15
        Color.From255(0, 0, 255),      // 16
        Color.From255(128, 192, 255),  // 17
        Color.From255(0, 255, 255),    // 18
        Color.From255(0, 128, 0),      // 19
        Color.From255(0, 255, 0),      // 20
        Color.From255(192, 255, 192),  // 21
    ];

    /// <summary>The colour of a preset, always opaque; numbers outside 2..21 are black (1 is black itself).</summary>
    public static Color preset(int number) => number is >= 1 and <= maxCol ? Presets[number - 1] : Presets[0];

    /// <summary>The preset after this one: 1 after the last (and for anything out of range).</summary>
    public static int next(int number) => number + 1 > maxCol || number < 1 ? 1 : number + 1;

    /// <summary>The tint a themed panel is drawn with: the preset blended towards white, so that dark
    /// themes still leave icons and frames readable. Texts are never tinted.</summary>
    public static Color panelTint(Color theme) => Color.Lerp(Color.White, theme, 0.6f).WithAlpha(1);
}
