/*
 * Paints the heads and shoulders that the avatar is built on. Each animal method stacks shared
 * pieces from back to front: shoulders, ears, then the head and its muzzle, with its own markings
 * between or after. The order matters, because later shapes cover the raw lower edges of earlier
 * ones. The pieces are laid out around the centre line x = 32.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;
using static Qel.World.Content.Avatar.AvatarArt;

namespace Qel.World.Content.Avatar;

/// <summary>
/// The avatar's head and shoulders, seen from the front: a foal, a horse, a pony, a donkey and a unicorn.
/// Every head keeps its eyes near (24, 32) and (40, 32) and its muzzle round (32, 47), where the faces sit.
/// </summary>
static class AvatarBodies
{
    public static Texture2D[] All() =>
    [
        Paint("avatar body 0 foal", Foal),
        Paint("avatar body 1 horse", Horse),
        Paint("avatar body 2 pony", Pony),
        Paint("avatar body 3 donkey", Donkey),
        Paint("avatar body 4 unicorn", Unicorn),
    ];

    /// <summary>
    /// The lower corners sit at y 66, under the 64-unit grid, so the closing outline falls outside
    /// the picture and the body seems to run on.
    /// </summary>
    static void Shoulders(IconCanvas c, float width = 22) =>
        Outlined(c, [V(32 - width, 66), V(32 - width * 0.82f, 56), V(32 - 10, 50), V(32 + 10, 50), V(32 + width * 0.82f, 56), V(32 + width, 66)], Shade);

    /// <summary>
    /// Mirrors one ear to both sides; for the horse the right one goes from (42, 22) to a tip at
    /// (46, 7). Bases lie at y 22, inside the head, so ears must be painted before it. The inner
    /// ear is narrower and its tip 3 lower, which leaves a light rim.
    /// </summary>
    static void Ears(IconCanvas c, float spread, float height, float width, float tilt = 5)
    {
        foreach (int s in new[] { -1, 1 })
        {
            var baseCentre = V(32 + s * spread, 22);
            var tip = V(32 + s * (spread + tilt), 22 - height);
            Outlined(c, Ear(baseCentre, tip, width), Fill);
            c.FillPolygon(Ear(baseCentre + V(0, -1.5f), tip + V(-s * 0.6f, 3), width * 0.45f), Deep);
        }
    }

    /// <summary>A long head: wide at the brow, a little narrower at the cheeks, a round muzzle below.</summary>
    static void LongHead(IconCanvas c, float browHalf, float cheekHalf, float muzzleRx, float muzzleRy)
    {
        // Points run round the head from the left brow. The flat bottom edge at y 45 is 1 unit
        // narrower than the muzzle on each side, so the muzzle painted next hides it.
        Vector2[] head =
        [
            V(32 - browHalf, 24), V(32 - browHalf + 2, 17), V(32, 14), V(32 + browHalf - 2, 17), V(32 + browHalf, 24),
            V(32 + cheekHalf, 38), V(32 + muzzleRx - 1, 45), V(32 - muzzleRx + 1, 45), V(32 - cheekHalf, 38),
        ];
        Outlined(c, head, Fill);
        Muzzle(c, muzzleRx, muzzleRy);
    }

    /// <summary>
    /// Nostrils sit at 0.42 of the half width, so they spread with the muzzle: 5.04 from the centre
    /// for a half width of 12.
    /// </summary>
    static void Muzzle(IconCanvas c, float rx, float ry)
    {
        OutlinedEllipse(c, V(32, 47), rx, ry, Shade);
        c.FillCircle(V(32 - rx * 0.42f, 47.5f), 1.6f, Ink);
        c.FillCircle(V(32 + rx * 0.42f, 47.5f), 1.6f, Ink);
    }

    static void Foal(IconCanvas c)
    {
        Shoulders(c, 18);
        Ears(c, 10, 12, 4.5f, 4);
        OutlinedEllipse(c, V(32, 32), 17, 16, Fill);
        Muzzle(c, 10, 7.5f);
    }

    static void Horse(IconCanvas c)
    {
        Shoulders(c);
        Ears(c, 10, 15, 4, 4);
        // The blaze needs the finished head beneath it. It ends at y 40, past the muzzle's top at
        // 38.5, and shares the muzzle's tone, so the two run together.
        LongHead(c, 15, 13, 12, 8.5f);
        // The blaze down the face.
        c.FillPolygon([V(30, 17), V(34, 17), V(33.5f, 40), V(30.5f, 40)], Shade);
    }

    static void Pony(IconCanvas c)
    {
        Shoulders(c, 20);
        Ears(c, 12, 9, 4.5f, 3);
        OutlinedEllipse(c, V(32, 33), 19, 15, Fill);
        c.FillCircle(V(19, 39), 4, Shade);
        c.FillCircle(V(45, 39), 4, Shade);
        Muzzle(c, 11, 7.5f);
    }

    static void Donkey(IconCanvas c)
    {
        Shoulders(c);
        Ears(c, 9, 21, 5, 8);
        LongHead(c, 14, 12, 12.5f, 9);
        // The pale patch of radius 8 covers the nostrils that LongHead has just drawn, so they are
        // painted again on top.
        c.FillCircle(V(32, 47), 8, Color.Lerp(Shade, Fill, 0.6f));
        c.FillCircle(V(32 - 5.2f, 47.5f), 1.6f, Ink);
        c.FillCircle(V(32 + 5.2f, 47.5f), 1.6f, Ink);
    }

    static void Unicorn(IconCanvas c)
    {
        Shoulders(c);
        Ears(c, 11, 13, 4, 5);
        // The horn comes before the head, whose brow then covers the horn's base line at y 17.
        Outlined(c, [V(29, 17), V(32, -1), V(35, 17)], Shade);
        foreach (float y in new[] { 5f, 9.5f, 14f }) c.Line(V(32 - (17 - y) * 0.17f, y + 1), V(32 + (17 - y) * 0.17f, y - 1), 1.2f, Deep);
        LongHead(c, 15, 13, 12, 8.5f);
    }
}
