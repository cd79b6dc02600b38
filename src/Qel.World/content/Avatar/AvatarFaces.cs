using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;
using static Qel.World.Content.Avatar.AvatarArt;

namespace Qel.World.Content.Avatar;

/// <summary>The avatar's expressions: eyes at (24, 32) and (40, 32) and a mouth under the muzzle. The eye whites
/// take the face's colour; pupils and mouths stay dark.</summary>
static class AvatarFaces
{
    static readonly Vector2 LeftEye = V(24, 31);
    static readonly Vector2 RightEye = V(40, 31);

    public static Texture2D[] All() =>
    [
        Paint("avatar face 0 happy", Happy),
        Paint("avatar face 1 wink", Wink),
        Paint("avatar face 2 sleepy", Sleepy),
        Paint("avatar face 3 surprised", Surprised),
        Paint("avatar face 4 cool", Cool),
        Paint("avatar face 5 shy", Shy),
    ];

    static void OpenEye(IconCanvas c, Vector2 at, float size = 1, float lookX = 0.6f)
    {
        c.FillCircle(at, 5.2f * size, Outline);
        c.FillCircle(at, 4.1f * size, Fill);
        c.FillCircle(at + V(lookX, 0.5f), 2.7f * size, Ink);
        c.FillCircle(at + V(lookX - 1.1f, -0.8f), 1.0f * size, Fill);
    }

    /// <summary>A dark stroke on a rim of the face's own colour, so it still reads on a black head.</summary>
    static void InkStroke(IconCanvas c, Vector2[] points, float width)
    {
        c.Polyline(points, width + 2.2f, Fill);
        c.Polyline(points, width, Ink);
    }

    /// <summary>A closed, smiling eye: an arch.</summary>
    static void ClosedEye(IconCanvas c, Vector2 at) => InkStroke(c, SkinKit.Arc(at + V(0, 2), 4, 200, 340, 12), 2.2f);

    static void Smile(IconCanvas c, float width = 6) => InkStroke(c, SkinKit.Arc(V(32, 49), width, 25, 155, 14), 2);

    static void Happy(IconCanvas c)
    {
        OpenEye(c, LeftEye);
        OpenEye(c, RightEye);
        Smile(c);
    }

    static void Wink(IconCanvas c)
    {
        ClosedEye(c, LeftEye);
        OpenEye(c, RightEye);
        Smile(c, 7);
        c.FillCircle(V(36.5f, 56), 2.2f, Deep);
    }

    static void Sleepy(IconCanvas c)
    {
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            c.FillCircle(eye, 5.2f, Outline);
            c.FillCircle(eye, 4.1f, Fill);
            c.FillCircle(eye + V(0.4f, 1.8f), 2.4f, Ink);
            // The heavy lid over the top half.
            c.FillPolygon(SkinKit.Arc(eye, 5.2f, 180, 360, 14), Deep);
            c.Line(eye + V(-5, 0.2f), eye + V(5, 0.2f), 1.6f, Outline);
        }
        c.FillCircle(V(32, 54), 2.9f, Fill);
        c.FillCircle(V(32, 54), 1.8f, Ink);
        c.Polyline([V(48, 10), V(54, 10), V(48, 16), V(54, 16)], 1.8f, Outline);
    }

    static void Surprised(IconCanvas c)
    {
        OpenEye(c, LeftEye, 1.2f, 0);
        OpenEye(c, RightEye, 1.2f, 0);
        c.FillCircle(V(32, 55), 4.3f, Fill);
        c.FillCircle(V(32, 55), 3.2f, Ink);
        c.FillCircle(V(32, 55.6f), 1.6f, Deep);
    }

    static void Cool(IconCanvas c)
    {
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            c.FillRoundedRect(new Qel.Platform.Core.Rect(eye.X - 7, eye.Y - 4.5f, 14, 9), 3.5f, Ink);
            c.Line(eye + V(-4, -2), eye + V(-1, -2), 1.4f, Fill);
        }
        c.Line(V(31, 29), V(33, 29), 2, Ink);
        c.Line(LeftEye + V(-7, -2), V(12, 27), 2, Ink);
        c.Line(RightEye + V(7, -2), V(52, 27), 2, Ink);
        InkStroke(c, SkinKit.Arc(V(34, 50), 5, 30, 120, 10), 2);
    }

    static void Shy(IconCanvas c)
    {
        ClosedEye(c, LeftEye);
        ClosedEye(c, RightEye);
        c.FillCircle(V(17, 38), 3.6f, Shade);
        c.FillCircle(V(47, 38), 3.6f, Shade);
        Smile(c, 4);
    }
}
