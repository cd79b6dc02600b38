/*
 * Paints the six hair pictures of the avatar, one texture per drawing method. All passes each
 * method to Paint, and the method fills in the canvas it is given. Shapes go down back to front,
 * so outlined locks come first and Strands draws its lines over them. The order of the array
 * matters: AvatarSkins names each style after its index, so moving an entry changes which hair a
 * number shows.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;
using static Qel.World.Content.Avatar.AvatarArt;

namespace Qel.World.Content.Avatar;

/// <summary>Forelocks and manes over the brow, between the ears; strands drawn in the hair's darker shade.</summary>
static class AvatarHairs
{
    /// <summary>
    /// Paints new textures on each call; AvatarSkins holds the result in a Lazy, so they are shared
    /// from there.
    /// </summary>
    public static Texture2D[] All() =>
    [
        Paint("avatar hair 0 tuft", Tuft),
        Paint("avatar hair 1 swoop", Swoop),
        Paint("avatar hair 2 spiky", Spiky),
        Paint("avatar hair 3 curly", Curly),
        Paint("avatar hair 4 bow", Bow),
        Paint("avatar hair 5 long", Long),
    ];

    static void Strands(IconCanvas c, params (float x0, float y0, float x1, float y1)[] lines)
    {
        foreach (var (x0, y0, x1, y1) in lines) c.Line(V(x0, y0), V(x1, y1), 1.3f, Deep);
    }

    static void Tuft(IconCanvas c)
    {
        Outlined(c, [V(25, 17), V(29, 11), V(35, 10), V(39, 15), V(38, 21), V(35, 26), V(33, 22), V(31, 27), V(28, 22), V(26, 24)], Fill);
        Strands(c, (31, 13, 31, 23), (35, 13, 34.5f, 21), (28, 15, 28, 20));
    }

    static void Swoop(IconCanvas c)
    {
        Outlined(c, [V(22, 18), V(28, 11), V(38, 10), V(44, 15), V(44, 20), V(36, 20), V(26, 27), V(17, 31), V(19, 24)], Fill);
        Strands(c, (40, 14, 28, 22), (35, 13, 23, 24), (30, 13, 21, 23));
    }

    static void Spiky(IconCanvas c)
    {
        Outlined(c, [V(23, 22), V(24, 10), V(28, 16), V(31, 4), V(34, 15), V(39, 8), V(39, 17), V(43, 13), V(41, 22), V(32, 24)], Fill);
        Strands(c, (31, 9, 31.5f, 20), (26, 14, 28, 20), (38, 12, 36, 20));
    }

    static void Curly(IconCanvas c)
    {
        (float x, float y, float r)[] curls = [(25, 20, 4.5f), (30, 15, 5), (36, 15, 5), (40, 20, 4.5f), (33, 21, 4.5f), (27, 25, 3.5f), (38, 25, 3.5f)];
        // All the outline discs go down before any fill. In a single pass, the dark rim of a later
        // curl would cut across the fill of its neighbour.
        foreach (var (x, y, r) in curls) c.FillCircle(V(x, y), r + 1.2f, Outline);
        foreach (var (x, y, r) in curls)
        {
            c.FillCircle(V(x, y), r, Fill);
            c.Polyline(SkinKit.Arc(V(x, y), r * 0.5f, 0, 270, 10), 1.2f, Deep);
        }
    }

    static void Bow(IconCanvas c)
    {
        // The bow sits on a complete tuft, so a change to Tuft changes this picture too.
        Tuft(c);
        Outlined(c, [V(40, 14), V(48, 8), V(50, 17)], Fill);
        Outlined(c, [V(40, 14), V(32, 8), V(31, 18)], Fill);
        c.FillCircle(V(40, 13.5f), 3.2f, Outline);
        c.FillCircle(V(40, 13.5f), 2.2f, Shade);
    }

    static void Long(IconCanvas c)
    {
        // Mirrors one side lock about x = 32: s = -1 starts it at x 24, s = 1 at x 40.
        foreach (int s in new[] { -1, 1 })
            Outlined(c, [V(32 + s * 8, 14), V(32 + s * 17, 20), V(32 + s * 21, 38), V(32 + s * 19, 56), V(32 + s * 15, 44), V(32 + s * 14, 26)], Fill);
        // The crown comes after the side locks so that it covers their upper ends.
        Outlined(c, [V(22, 19), V(28, 11), V(37, 10), V(43, 17), V(40, 25), V(36, 21), V(32, 26), V(28, 21), V(24, 25)], Fill);
        Strands(c, (32, 13, 32, 22), (14, 26, 13, 48), (50, 26, 51, 48), (17, 24, 17, 40), (47, 24, 47, 40));
    }
}
