using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;
using static Qel.World.Content.Avatar.AvatarArt;

namespace Qel.World.Content.Avatar;

/// <summary>The avatar's expressions, drawn as one family: almond horse eyes at (23, 31) and (41, 31) with a
/// dark iris, a highlight and a lid line; short brows that carry the mood; the mouth under the nostrils at the
/// foot of the muzzle, never between them. The eye whites take the face's colour; irises, lids, brows and
/// mouths stay dark, each dark stroke on a thin rim of the face's colour so it reads on a black head too.</summary>
static class AvatarFaces
{
    static readonly Vector2 LeftEye = V(23, 31);
    static readonly Vector2 RightEye = V(41, 31);
    const float Stroke = 1.9f;

    public static Texture2D[] All() =>
    [
        Paint("avatar face 0 happy", Happy),
        Paint("avatar face 1 wink", Wink),
        Paint("avatar face 2 sleepy", Sleepy),
        Paint("avatar face 3 surprised", Surprised),
        Paint("avatar face 4 cool", Cool),
        Paint("avatar face 5 shy", Shy),
    ];

    /// <summary>-1 for the left eye, +1 for the right: outer corners point away from the nose.</summary>
    static float Side(Vector2 eye) => eye.X < 32 ? -1 : 1;

    /// <summary>An almond eye, its outer corner a little raised, the iris turned toward the nose.</summary>
    static void OpenEye(IconCanvas c, Vector2 at, float size = 1, float look = 0.7f, float irisSize = 1)
    {
        float s = Side(at);
        var almond = SkinKit.Ellipse(at, 4.9f * size, 4.3f * size, s * -12, 28);
        c.FillPolygon(almond, Fill);
        c.Polyline(almond, 1.4f, Outline, closed: true);
        var iris = at + V(-s * look, 0.5f);
        c.FillCircle(iris, 3.0f * size * irisSize, Ink);
        c.FillCircle(iris + V(-0.9f, -1.1f) * size, 1.05f * size, Fill);
        // The upper lid with a lash flick at the outer corner.
        InkStroke(c, SkinKit.Arc(at + V(0, 1.4f * size), 5.3f * size, 200, 340, 12), 1.5f);
        InkStroke(c, [at + V(s * 4.9f * size, -2.2f * size), at + V(s * 6.6f * size, -3.6f * size)], 1.4f);
    }

    /// <summary>A dark stroke on a rim of the face's own colour.</summary>
    static void InkStroke(IconCanvas c, Vector2[] points, float width)
    {
        c.Polyline(points, width + 2, Fill);
        c.Polyline(points, width, Ink);
    }

    /// <summary>A short brow over an eye; <paramref name="lift"/> raises its inner end (worry, surprise) or
    /// lowers it (a frown) when negative.</summary>
    static void Brow(IconCanvas c, Vector2 eye, float lift = 0, float height = 8.2f)
    {
        float s = Side(eye);
        InkStroke(c, [eye + V(-s * 3.4f, -height - lift), eye + V(0, -height - 0.9f), eye + V(s * 3.6f, -height + 0.3f)], Stroke);
    }

    /// <summary>A happy closed eye: a curve bowed upward.</summary>
    static void ClosedEye(IconCanvas c, Vector2 at) => InkStroke(c, SkinKit.Arc(at + V(0, 2.6f), 4.4f, 200, 340, 12), 2.1f);

    /// <summary>A mouth under the nostrils: a curve of the given half width and depth.</summary>
    static void Mouth(IconCanvas c, float halfWidth = 4.2f, float depth = 1.6f, float dx = 0)
    {
        var left = V(32 + dx - halfWidth, 52.2f);
        var right = V(32 + dx + halfWidth, 52.2f);
        InkStroke(c, [left, V(32 + dx - halfWidth * 0.45f, 52.2f + depth), V(32 + dx + halfWidth * 0.45f, 52.2f + depth), right], Stroke);
    }

    static void Happy(IconCanvas c)
    {
        OpenEye(c, LeftEye);
        OpenEye(c, RightEye);
        Brow(c, LeftEye);
        Brow(c, RightEye);
        Mouth(c);
    }

    static void Wink(IconCanvas c)
    {
        ClosedEye(c, LeftEye);
        OpenEye(c, RightEye);
        Brow(c, LeftEye, -0.6f, 7.4f);
        Brow(c, RightEye, 0.8f);
        Mouth(c, 4.6f, 2);
        // The tip of the tongue at the corner of the grin.
        c.FillCircle(V(34.6f, 54.6f), 1.6f, Deep);
    }

    static void Sleepy(IconCanvas c)
    {
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            var almond = SkinKit.Ellipse(eye, 4.9f, 4.3f, Side(eye) * -12, 28);
            c.FillPolygon(almond, Fill);
            c.Polyline(almond, 1.4f, Outline, closed: true);
            c.FillCircle(eye + V(-Side(eye) * 0.5f, 1.9f), 2.6f, Ink);
            // The heavy lid down over the top half, its edge a soft dark line.
            c.FillPolygon(SkinKit.Arc(eye + V(0, 0.4f), 5.1f, 180, 360, 14), Deep);
            InkStroke(c, [eye + V(-5, 0.5f), eye + V(5, 0.5f)], 1.5f);
        }
        Mouth(c, 3, 0.4f);
        // Three little z's drifting up.
        foreach (var (x, y, size) in new[] { (46f, 15f, 3f), (51f, 10f, 3.6f), (56.5f, 4.5f, 4.2f) })
            InkStroke(c, [V(x, y), V(x + size, y), V(x, y + size), V(x + size, y + size)], 1.3f);
    }

    static void Surprised(IconCanvas c)
    {
        OpenEye(c, LeftEye, 1.15f, 0, 0.8f);
        OpenEye(c, RightEye, 1.15f, 0, 0.8f);
        Brow(c, LeftEye, 1.6f, 10);
        Brow(c, RightEye, 1.6f, 10);
        c.FillCircle(V(32, 54), 3.3f, Fill);
        c.FillCircle(V(32, 54), 2.4f, Ink);
        c.FillCircle(V(32, 54.6f), 1.1f, Deep);
    }

    static void Cool(IconCanvas c)
    {
        // Shades: two rounded lenses on one bar, a glint on each, the arms running back to the ears.
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            var lens = new Qel.Platform.Core.Rect(eye.X - 7, eye.Y - 4.2f, 14, 8.6f);
            c.FillRoundedRect(SkinKit.Inset(lens, -1), 4.3f, Fill);
            c.FillRoundedRect(lens, 3.6f, Ink);
            c.Line(eye + V(-4.2f, -1.6f), eye + V(-1.6f, -1.6f), 1.3f, Shade);
        }
        InkStroke(c, [V(30, 28.5f), V(34, 28.5f)], 1.8f);
        InkStroke(c, [LeftEye + V(-7, -2.2f), V(11, 26.5f)], 1.6f);
        InkStroke(c, [RightEye + V(7, -2.2f), V(53, 26.5f)], 1.6f);
        // A sideways smirk.
        InkStroke(c, [V(28.5f, 52.6f), V(32.5f, 53.4f), V(36.5f, 51.2f)], Stroke);
    }

    static void Shy(IconCanvas c)
    {
        // Eyes cast down under worried brows, a blush on the cheeks, a small smile.
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            InkStroke(c, SkinKit.Arc(eye + V(0, -1.2f), 4.2f, 20, 160, 12), 2);
            InkStroke(c, [eye + V(Side(eye) * 3.8f, 2.6f), eye + V(Side(eye) * 5.4f, 3.8f)], 1.3f);
            Brow(c, eye, 1.4f, 7.6f);
        }
        c.FillCircle(V(16.5f, 39), 3.4f, Shade);
        c.FillCircle(V(47.5f, 39), 3.4f, Shade);
        Mouth(c, 2.6f, 1.1f);
    }
}
