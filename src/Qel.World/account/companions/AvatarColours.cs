/*
 * Maps preset numbers, counted from 1, to colours. A number outside the table gives preset 1, so 0
 * and 22 are both black, and stepping on from 21 returns to 1.
 */
using Qel.Platform.Rendering;

namespace Qel.World.account.companions;

/// <summary>The account service's 21 colour presets: avatar layers and profile themes.</summary>
public static class AvatarColours
{
    /// <summary>
    /// Must equal the length of Presets: the range check in the look-up relies on it, and a larger
    /// value would index past the end.
    /// </summary>
    public const int maxCol = 21;

    /// <summary>
    /// The position is the preset's number less one, so 4 reads index 3. Avatar texts and themes
    /// store these numbers, so reordering would recolour them.
    /// </summary>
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

    /// <summary>The colour of a preset, always opaque; outside 2..21 it is black.</summary>
    public static Color of(int colour) => colour is >= 1 and <= maxCol ? Presets[colour - 1] : Presets[0];

    /// <summary>The next preset: 1 after the last.</summary>
    public static int next(int colour) => colour + 1 > maxCol || colour < 1 ? 1 : colour + 1;
}
