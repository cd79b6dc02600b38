/*
 * Records a horse into a Glyph as shapes in paint order; pixels appear only when
 * MenuPictures.Horse draws that glyph. Build turns the pose into point mappings and passes all
 * coordinates through them: B for the trunk and tail, N for the neck and head, G for feet that
 * stay on the ground. The leg helpers take such a mapping, so one leg routine serves near and far
 * legs. Later shapes cover earlier ones, so the order of calls in Build decides what lies in
 * front.
 */
using System.Numerics;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Skins;

/// <summary>A horse seen from the side, facing right, on a 128-unit grid, built from ellipses and strokes. The
/// front of the body turns about the hind legs to rear, the neck turns about the shoulder to graze.</summary>
static class HorseShapes
{
    static readonly Color Mane = Color.FromHex(0x4A2C1C), Hoof = Color.FromHex(0x33241C);
    static readonly Color Muzzle = Color.FromHex(0xA8683A), FarLeg = Color.FromHex(0xAE6D3C);
    const float Leg = 7.5f;

    /// <summary>
    /// Returns a rotation about pivot with its sine and cosine worked out once. Y points down, so
    /// positive degrees turn clockwise on screen and negative ones lift what lies to the right:
    /// with pivot (46, 84) and -32 degrees, (84, 64) goes to about (67.6, 46.9).
    /// </summary>
    static Func<Vector2, Vector2> Turn(Vector2 pivot, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return p =>
        {
            var d = p - pivot;
            return pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        };
    }

    static Vector2[] Map(Func<Vector2, Vector2> f, params Vector2[] p) => p.Select(f).ToArray();
    static Vector2 P(float x, float y) => new(x, y);

    public static void Build(Glyph g, MenuPictures.Pose pose)
    {
        Func<Vector2, Vector2> id = p => p;
        var body = pose == MenuPictures.Pose.Rearing ? Turn(P(46, 84), -32) : id;
        var neckTurn = pose switch
        {
            MenuPictures.Pose.Grazing => Turn(P(82, 58), 62),
            MenuPictures.Pose.Rearing => Turn(P(82, 58), -8),
            _ => id,
        };
        // The neck turns first because its pivot (82, 58) is given on the unturned body; in the
        // other order the neck would come away from the shoulder when rearing.
        Vector2 Neck(Vector2 p) => body(neckTurn(p));
        // Rearing lifts the ear tip to about y = 2.6, where the 5.5-unit white rim would leave the
        // canvas; moving everything by 8 brings it to about 10.6.
        var shift = pose == MenuPictures.Pose.Rearing ? P(8, 8) : pose == MenuPictures.Pose.Grazing ? P(-4, 0) : P(0, 0);
        Vector2 B(Vector2 p) => body(p) + shift;
        Vector2 N(Vector2 p) => Neck(p) + shift;
        Vector2 G(Vector2 p) => p + shift;

        // Far legs first, a shade darker, so the near ones overlap them.
        HindLeg(g, G, P(50, 72), P(55, 86), P(51, 100), FarLeg);
        if (pose == MenuPictures.Pose.Rearing) FrontLegTucked(g, B, P(78, 72), FarLeg, 10);
        else FrontLeg(g, G, body, P(78, 72), P(79, 100), FarLeg);

        // Tail.
        g.Path(Map(B, P(36, 58), P(27, 64), P(23, 77), P(25, 92)), width: 9, colour: Mane);

        // Body: barrel, rump, chest.
        g.Shape(Map(B, SkinKit.Ellipse(P(62, 65), 27, 14.5f)));
        g.Shape(Map(B, SkinKit.Ellipse(P(41, 63), 14, 14)));
        g.Shape(Map(B, SkinKit.Ellipse(P(84, 64), 13, 12.5f)));

        // Neck, head, ear, eye, mane.
        g.Shape(Map(N, P(74, 60), P(93, 66), P(103, 38), P(89, 27)));
        g.Shape(Map(N, SkinKit.Ellipse(P(101, 35), 13, 8, 38)));
        g.Shape(Map(N, SkinKit.Ellipse(P(108, 43), 7, 6.5f)), Muzzle);
        g.Shape(Map(N, P(88, 26), P(91, 13), P(97, 25)));
        g.Path(Map(N, P(89.5f, 24), P(85, 33), P(80.5f, 42), P(76, 51), P(70, 57)), width: 7, colour: Mane);
        g.Path(Map(N, P(93, 26), P(97, 30)), width: 5, colour: Mane);
        // Only the eye's centre is mapped. The highlight is then offset on the canvas, so it stays
        // at the upper left in every pose.
        var eye = N(P(99.5f, 31));
        g.Disc(eye.X, eye.Y, 2.4f, Hoof);
        g.Disc(eye.X - 0.7f, eye.Y - 0.8f, 0.8f, Color.White);

        // Near legs.
        HindLeg(g, G, P(40, 72), P(45, 86), P(40, 100), null);
        if (pose == MenuPictures.Pose.Rearing) FrontLegTucked(g, B, P(86, 72), null, -6);
        else if (pose == MenuPictures.Pose.Grazing) FrontLeg(g, G, body, P(86, 72), P(93, 100), null);
        else FrontLeg(g, G, body, P(86, 72), P(87, 100), null);
    }

    static void HindLeg(Glyph g, Func<Vector2, Vector2> at, Vector2 hip, Vector2 hock, Vector2 foot, Color? colour)
    {
        g.Path(Map(at, hip, hock, foot), width: Leg, colour: colour);
        Hooved(g, at(foot));
    }

    /// <summary>
    /// The top follows the body while the foot only takes the shift, so the hoof stays planted.
    /// </summary>
    static void FrontLeg(Glyph g, Func<Vector2, Vector2> at, Func<Vector2, Vector2> body, Vector2 top, Vector2 foot, Color? colour)
    {
        var t = at(body(top));
        var f = at(foot);
        g.Line(t.X, t.Y, f.X, f.Y, Leg, colour);
        Hooved(g, f);
    }

    // A front leg folded at the knee, as when rearing; swing moves the lower leg forward or back.
    static void FrontLegTucked(Glyph g, Func<Vector2, Vector2> at, Vector2 top, Color? colour, float swing)
    {
        // Knee and foot are placed before mapping, so the folded leg turns with the body. From
        // (78, 72) with swing 10 the knee is (84, 85) and the foot (79, 97).
        var knee = top + new Vector2(6, 13);
        var foot = knee + new Vector2(-8 + swing * 0.3f, 12);
        var pts = Map(at, top, knee, foot);
        g.Path(pts, width: Leg, colour: colour);
        // A disc looks the same at any angle, whereas the block in Hooved cannot turn with the
        // leg.
        g.Disc(pts[2].X, pts[2].Y, 4.2f, Hoof);
    }

    /// <summary>
    /// The block is centred on the foot point, so a foot at y = 100 has its sole at 103.
    /// </summary>
    static void Hooved(Glyph g, Vector2 foot) => g.Block(foot.X - 4.5f, foot.Y - 3, 9, 6, 2, Hoof);
}
