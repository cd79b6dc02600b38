using Qel.Platform.Rendering;

namespace Qel.World;

public abstract partial class WorldController
{
    // Colour numbers 1 to 23 are fixed tints; anything else, 0 and 24 included, is white (no tint).
    static readonly Color[] Tints =
    {
        Color.White,
        new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0), new(1, 0, 0.5f), new(1, 0, 1), new(1, 0.5f, 0.5f),
        new(1, 0.5f, 1), new(1, 1, 0.5f), new(0, 1, 0), new(0, 1, 0.5f), new(0, 1, 1), new(0.5f, 1, 0),
        new(0.5f, 1, 0.5f), new(0, 0, 1), new(0, 0.5f, 1), new(0, 1, 1), new(0.5f, 0, 1), new(0.5f, 0.5f, 1),
        new(0.69f, 0.58f, 0.2f), new(0.5f, 0.25f, 0), new(0.25f, 0.125f, 0), new(0.5f, 0.5f, 0.5f), new(0, 0, 0),
    };

    /// <summary>The horse colour of a colour number, with the given alpha capped at 1.</summary>
    public static Color presetColours(int colour, float alpha)
    {
        var tint = colour >= 1 && colour < Tints.Length ? Tints[colour] : Color.White;
        return tint.WithAlpha(Math.Min(alpha, 1f));
    }
}
