using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.World;

/// <summary>The ground of each kind of area in its own colour, so that from a hill or the far camera the
/// map reads as its places (a snowfield at the ice caves, cobbles in the city, dark moss round the graves, a
/// sand track at the jumps) and not as one meadow. The ground is never culled, so this reads from anywhere.</summary>
public static class AreaGround
{
    /// <summary>The kind's ground colour and how far it covers the grass at the area's heart (0..1).</summary>
    public static (Color colour, float strength) Of(AreaKind kind) => kind switch
    {
        AreaKind.IceCaves => (Color.Lerp(Palette.Snow, Palette.Ice, 0.35f), 0.92f),
        AreaKind.City => (Color.FromHex(0xCBBFA8), 0.85f),
        AreaKind.Castle => (Color.FromHex(0xA9A392), 0.75f),
        AreaKind.Stonehenge => (Color.FromHex(0xC9D38C), 0.6f),
        AreaKind.Forest => (Color.FromHex(0x3F7436), 0.8f),
        AreaKind.Campsite => (Color.FromHex(0x9E7C55), 0.65f),
        AreaKind.Graveyard => (Color.FromHex(0x4B5A3E), 0.8f),
        AreaKind.Ruins => (Color.FromHex(0xC4AE7C), 0.65f),
        AreaKind.Hurdles => (Color.FromHex(0xD8BE8C), 0.7f),
        AreaKind.Picnic => (Color.FromHex(0xA9DA6C), 0.55f),
        AreaKind.Mountains => (Palette.Rock, 0.5f),
        AreaKind.Beach or AreaKind.BoatYard => (Palette.Sand, 0.85f),
        _ => (Color.FromHex(0x6CC05A), 0.45f),
    };

    /// <summary>The ground colour at a point with the areas laid over it: full at the area's heart,
    /// fading out past its edge along a noisy line, so no area is a painted disc.</summary>
    public static Color Over(MapDefinition map, Color ground, float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var area in map.Areas)
        {
            float d = Vector2.Distance(p, area.Centre) / area.Radius;
            if (d >= 1.3f) continue;
            float ragged = 0.16f * (Noise.Fbm(x * 0.08f, z * 0.08f, 2, map.Seed + 31) - 0.5f);
            float w = Smooth((1.15f + ragged - d) / 0.35f);
            if (w <= 0) continue;
            var (colour, strength) = Of(area.Kind);
            ground = Color.Lerp(ground, colour, w * strength);
        }
        return ground;
    }

    static float Smooth(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);
}
