/*
 * Builds the mesh for each selectable mask from a handful of parameterised shape methods. Build is
 * the entry point: it keeps a list of delegates in mask order and runs them one by one, so a
 * design is a shape method plus its colours. The shape methods assemble plates, balls, horns and
 * stars from Parts with primitives from Shapes, chaining Add because it hands back the mesh it was
 * called on. Flat pieces meant to hug the face go through Plate with Curve as the bend radius,
 * while small features sit at fixed offsets. Nothing is cached here.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using static Qel.World.Content.Wearables.Parts;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Wearables;

/// <summary>The mask catalogue: 62 masks (index 0 is "none"), made in the mask slot's space: origin on
/// the front of the face at eye level, X across the face, Y up the face, Z out of it. The face is
/// about 0.28 across and curves back to the eyes at the sides.</summary>
public static class Masks
{
    public const int Count = 63;
    /// <summary>
    /// Bend radius handed to Plate. A smaller value pulls the sides back harder: an outline
    /// reaching 0.16 to each side turns 0.16 / 0.14 = 1.14 radians, about 65 degrees, by its edge.
    /// </summary>
    const float Curve = 0.14f;

    public static MeshData Domino(Color c) => Plate(DominoOutline(), 0.012f, c, Curve);

    /// <summary>
    /// Traces the top edge left to right and then the bottom edge right to left, so the 34 points
    /// form one loop that does not cross itself. Running the second pass forwards as well would
    /// fold the shape over.
    /// </summary>
    static Vector2[] DominoOutline()
    {
        var o = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            float x = -0.16f + 0.32f * t;
            // Two full cosine waves across the width: the edge stands at 0.065 at both ends and in
            // the middle (t = 0, 0.5, 1) and dips to 0.025 at t = 0.25 and 0.75.
            o.Add(new Vector2(x, 0.045f + 0.02f * MathF.Cos(t * MathF.Tau * 2)));
        }
        for (int i = 16; i >= 0; i--)
        {
            float t = i / 16f;
            float x = -0.16f + 0.32f * t;
            // The absolute value turns one sine wave into two equal bulges, lowest at -0.055 under
            // each eye, with a notch back up to -0.04 at the nose, where t = 0.5.
            o.Add(new Vector2(x, -0.04f - 0.015f * MathF.Abs(MathF.Sin(t * MathF.PI * 2))));
        }
        return o.ToArray();
    }

    /// <summary>
    /// Builds the rim and lens of a side at the origin and only then moves and turns both with the
    /// same values, so they stay aligned. A shape number other than 1, 2 or 3 gives round frames.
    /// </summary>
    static MeshData Glasses(Color frame, Color lens, int shape, float size = 0.05f)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            var at = new Vector3(sx * 0.085f, 0.01f, -0.02f);
            // Turns each side 35 degrees outward to follow the face as it curves back.
            var turn = Shapes.Rot(0, sx * 35, 0);
            MeshData rim, glass;
            switch (shape)
            {
                case 1: // square
                    rim = Plate(Square(size * 1.1f, size * 0.85f), 0.012f, frame);
                    // The lens plate is slightly thicker than the rim plate (0.014 against 0.012),
                    // so their faces do not all lie in the same planes and flicker. The star case
                    // does the same.
                    glass = Plate(Square(size * 0.9f, size * 0.65f), 0.014f, lens);
                    break;
                case 2: // star
                    rim = Plate(Shapes.StarOutline(5, size * 1.3f, size * 0.65f), 0.012f, frame);
                    glass = Plate(Shapes.StarOutline(5, size * 1.05f, size * 0.5f), 0.014f, lens);
                    break;
                case 3: // heart
                    rim = Heart(frame, Vector3.Zero, size * 1.2f);
                    // Heart takes its depth from its size, so this smaller lens is thinner than
                    // its rim. The 0.004 shift forward brings its face out past the rim instead.
                    glass = Heart(lens, new Vector3(0, 0, 0.004f), size * 0.95f);
                    break;
                default: // round
                    // A torus lies flat round the Y axis, so it needs a quarter turn about X to
                    // face out of the mask.
                    rim = new MeshData().Add(Shapes.Torus(size, 0.008f, 18, 5, frame), Vector3.Zero, Shapes.Rot(90, 0, 0));
                    glass = Plate(Ellipse(size, size), 0.006f, lens);
                    break;
            }
            m.Add(rim, at, turn).Add(glass, at, turn);
        }
        m.Add(Shapes.Box(new Vector3(0.06f, 0.01f, 0.01f), frame), new Vector3(0, 0.02f, 0.005f));
        return m;
    }

    static Vector2[] Square(float hx, float hy) => new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };

    /// <summary>
    /// One ring over the +X eye only. Horn grows along +Y, so the 170 degree turn makes the thin
    /// cord hang down, leaning slightly toward the middle.
    /// </summary>
    static MeshData Monocle(Color frame) => new MeshData().Add(Shapes.Torus(0.045f, 0.007f, 18, 5, frame), new Vector3(0.085f, 0.01f, -0.015f), Shapes.Rot(90, 35, 0)).Add(Horn(0.003f, 0.18f, frame, new Vector3(0.1f, -0.03f, -0.02f), Shapes.Rot(0, 0, 170)));

    static MeshData Skull()
    {
        var m = Plate(Ellipse(0.16f, 0.13f, 24, 0, 0.02f), 0.014f, P.White, Curve);
        // The sockets are offset through the ellipse's own centre, not by moving the finished
        // plate, so Plate bends them at their true place on the curve and they follow the skull
        // behind them. Extra thickness and the 0.002 shift keep the black in front of the white.
        foreach (float sx in new[] { -1f, 1f }) m.Add(Plate(Ellipse(0.04f, 0.035f, 14, sx * 0.07f, 0.02f), 0.02f, P.Black, Curve), new Vector3(0, 0, 0.002f));
        m.Add(Plate(new[] { new Vector2(0, -0.03f), new Vector2(0.02f, -0.06f), new Vector2(-0.02f, -0.06f) }, 0.02f, P.Black, Curve), new Vector3(0, 0, 0.002f));
        for (int i = -2; i <= 2; i++) m.Add(Shapes.Box(new Vector3(0.02f, 0.03f, 0.01f), P.Cream), new Vector3(i * 0.025f, -0.1f, 0.0f));
        return m;
    }

    static MeshData Hero(Color c, Color emblem)
    {
        var m = Domino(c);
        m.Add(Horn(0.02f, 0.08f, c, new Vector3(-0.09f, 0.05f, -0.01f), Shapes.Rot(0, 0, 20)));
        m.Add(Horn(0.02f, 0.08f, c, new Vector3(0.09f, 0.05f, -0.01f), Shapes.Rot(0, 0, -20)));
        return m.Add(Star(emblem, new Vector3(0, 0.07f, 0.01f), 0.025f));
    }

    static MeshData Nose(Color c) => Ball(0.045f, c, new Vector3(0, -0.2f, 0.02f));

    static MeshData Moustache(Color c)
    {
        var m = new MeshData();
        // The 100 degree turn points each half outward and a little down. The bend has the
        // opposite sign to sx, which after that turn lifts the tips, so they end about 0.012 above
        // their roots.
        foreach (float sx in new[] { -1f, 1f }) m.Add(Horn(0.02f, 0.1f, c, new Vector3(sx * 0.01f, -0.24f, 0.02f), Shapes.Rot(0, 0, -sx * 100), -sx * 0.03f));
        return m;
    }

    static MeshData Beard(Color c) => new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.08f, 0.12f, 0.05f), 12, 8, c), new Vector3(0, -0.36f, -0.02f)).Add(Moustache(c));

    static MeshData Goggles(Color strap, Color lens)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            var at = new Vector3(sx * 0.085f, 0.01f, -0.01f);
            m.Add(Shapes.Cylinder(0.05f, 0.045f, 0.035f, 14, P.Silver), at, Shapes.Rot(90, sx * 35, 0));
            // The lens is pushed 0.035 along the direction its own side faces, not straight along
            // Z, so it stays centred on the turned cylinder.
            m.Add(Plate(Ellipse(0.042f, 0.042f), 0.01f, lens), at + Vector3.Transform(new Vector3(0, 0, 0.035f), Shapes.Rot(0, sx * 35, 0)), Shapes.Rot(0, sx * 35, 0));
        }
        // At a half width of 0.2 the strap bends about 82 degrees each way, nearly edge-on at its
        // ends, so it appears to run on round the head.
        return m.Add(Plate(Square(0.2f, 0.015f), 0.008f, strap, Curve), new Vector3(0, 0.01f, -0.02f));
    }

    static MeshData Bandana(Color c, Color dots)
    {
        var m = Plate(new[] { new Vector2(-0.16f, 0), new Vector2(0.16f, 0), new Vector2(0, -0.2f) }, 0.01f, c, Curve);
        for (int i = 0; i < 4; i++) m.Add(Ball(0.01f, dots, new Vector3((i - 1.5f) * 0.04f, -0.04f - 0.02f * (i % 2), 0.008f)));
        // Cloth and dots are put together with the top edge at y = 0, then lowered as one piece by
        // 0.2 to cover the lower face.
        return new MeshData().Add(m, new Vector3(0, -0.2f, 0));
    }

    static MeshData Butterfly(Color a, Color b)
    {
        var m = new MeshData();
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Plate(Ellipse(0.08f, 0.06f, 16, sx * 0.08f, 0.03f), 0.01f, a, Curve));
            m.Add(Plate(Ellipse(0.05f, 0.04f, 12, sx * 0.06f, -0.04f), 0.012f, b, Curve));
        }
        return m;
    }

    static MeshData Masquerade(Color c, Color feather)
    {
        var m = Domino(c);
        m.Add(Horn(0.015f, 0.2f, feather, new Vector3(0.13f, 0.04f, -0.03f), Shapes.Rot(0, 0, -25), 0.05f));
        m.Add(Horn(0.012f, 0.16f, P.Gold, new Vector3(0.14f, 0.03f, -0.03f), Shapes.Rot(0, 0, -45), 0.04f));
        return m;
    }

    static MeshData Whiskers(Color c)
    {
        var m = Ball(0.025f, P.Pink, new Vector3(0, -0.2f, 0.03f));
        foreach (float sx in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
                m.Add(Horn(0.004f, 0.12f, c, new Vector3(sx * 0.03f, -0.21f + i * 0.015f, 0.02f), Shapes.Rot(0, 0, -sx * (80 + i * 10))));
        return m;
    }

    static MeshData Snout(Color c) => new MeshData().Add(Shapes.Cylinder(0.06f, 0.055f, 0.04f, 14, c), new Vector3(0, -0.22f, 0.0f), Shapes.Rot(90, 0, 0)).Add(Ball(0.012f, P.Black, new Vector3(-0.02f, -0.22f, 0.045f))).Add(Ball(0.012f, P.Black, new Vector3(0.02f, -0.22f, 0.045f)));

    static MeshData Blush() => new MeshData().Add(Plate(Ellipse(0.035f, 0.02f), 0.006f, P.Pink, Curve), new Vector3(-0.11f, -0.06f, 0)).Add(Plate(Ellipse(0.035f, 0.02f), 0.006f, P.Pink, Curve), new Vector3(0.11f, -0.06f, 0));

    static MeshData Medical(Color c) => Plate(RoundedBox(0.12f, 0.07f), 0.012f, c, Curve).Add(Plate(Square(0.2f, 0.006f), 0.006f, P.White, Curve), new Vector3(0, 0.05f, -0.005f));


    /// <summary>
    /// Gives a superellipse, a box with soft corners, from 24 evenly spaced angles. At 45 degrees
    /// the square root of 0.707 is 0.84, so the corner reaches 84% of both half sizes, where a
    /// plain ellipse would reach 71%.
    /// </summary>
    static Vector2[] RoundedBox(float hx, float hy)
    {
        var o = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // The root is taken of the absolute value and the sign put back afterwards, because a
            // fractional power of a negative number is NaN.
            o.Add(new Vector2(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.5f) * hx, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.5f) * hy));
        }
        return o.ToArray();
    }

    static MeshData Visor(Color c) => Plate(RoundedBox(0.17f, 0.04f), 0.01f, c, Curve);

    static MeshData Stars(Color c) => new MeshData().Add(Star(c, new Vector3(-0.1f, 0.06f, 0), 0.03f)).Add(Star(c, new Vector3(0.1f, -0.04f, 0), 0.025f)).Add(Star(c, new Vector3(0.02f, 0.08f, 0), 0.02f));

    static MeshData Teeth() => new MeshData().Add(Horn(0.012f, 0.05f, P.White, new Vector3(-0.03f, -0.27f, 0.03f), Shapes.Rot(0, 0, 180))).Add(Horn(0.012f, 0.05f, P.White, new Vector3(0.03f, -0.27f, 0.03f), Shapes.Rot(0, 0, 180)));

    /// <summary>
    /// Both tinted panes are bent about their own middle and then shifted sideways, unlike the
    /// skull's sockets, so each keeps the same symmetric curve.
    /// </summary>
    static MeshData ThreeD() => new MeshData().Add(Plate(Square(0.17f, 0.045f), 0.008f, P.White, Curve)).Add(Plate(Square(0.05f, 0.03f), 0.01f, P.Red, Curve), new Vector3(-0.085f, 0, 0.002f)).Add(Plate(Square(0.05f, 0.03f), 0.01f, P.Teal, Curve), new Vector3(0.085f, 0, 0.002f));

    /// <summary>Builds every mask; entry 0 is null (no mask).</summary>
    public static MeshData?[] Build()
    {
        var dark = P.Black.WithAlpha(1) * new Color(0.6f, 0.6f, 0.7f);
        // Position decides the mask number: entry 0 becomes mask 1 and Skull, at entry 22, becomes
        // mask 23. Inserting or removing an entry renumbers every mask after it, so append new
        // designs and raise Count with them.
        var list = new List<Func<MeshData>>
        {
            () => Domino(P.Black), () => Domino(P.Red), () => Domino(P.Purple), () => Domino(P.Gold),
            () => Glasses(P.Black, P.Silver, 0), () => Glasses(P.Brown, P.Cream, 0), () => Glasses(P.Gold, P.Silver, 0),
            () => Glasses(P.Black, P.Silver, 1), () => Glasses(P.Red, P.White, 1), () => Glasses(P.Blue, P.Silver, 1),
            () => Glasses(P.Black, dark, 1), () => Glasses(P.White, dark, 0), () => Glasses(P.Gold, dark, 1), () => Glasses(P.Pink, dark, 0),
            () => Glasses(P.Yellow, P.Orange, 2), () => Glasses(P.Pink, P.Purple, 2), () => Glasses(P.Blue, P.Teal, 2),
            () => Glasses(P.Red, P.Pink, 3), () => Glasses(P.Pink, P.White, 3), () => Glasses(P.Purple, P.Pink, 3),
            () => Monocle(P.Gold), () => Monocle(P.Silver),
            Skull,
            () => Hero(P.Red, P.Yellow), () => Hero(P.Blue, P.Red), () => Hero(P.Green, P.White), () => Hero(P.Black, P.Gold),
            () => Nose(P.Red), () => Nose(P.Pink), () => Nose(P.Black),
            () => Moustache(P.Black), () => Moustache(P.Brown), () => Moustache(P.White),
            () => Beard(P.Brown), () => Beard(P.White), () => Beard(P.Orange),
            () => Goggles(P.Brown, P.Teal), () => Goggles(P.Black, P.Orange), () => Goggles(P.Blue, P.Silver),
            () => Bandana(P.Red, P.White), () => Bandana(P.Blue, P.White), () => Bandana(P.Black, P.Red),
            () => Butterfly(P.Pink, P.Purple), () => Butterfly(P.Orange, P.Yellow), () => Butterfly(P.Teal, P.Blue),
            () => Masquerade(P.Gold, P.Purple), () => Masquerade(P.Silver, P.Blue), () => Masquerade(P.Black, P.Red),
            () => Whiskers(P.Black), () => Whiskers(P.White),
            () => Snout(P.Pink), () => Snout(P.Brown),
            Blush,
            () => Medical(P.Teal), () => Medical(P.White),
            () => Visor(P.Teal.WithAlpha(1)), () => Visor(P.Orange),
            () => Stars(P.Gold), () => Stars(P.Pink),
            Teeth, ThreeD, () => Glasses(P.Green, P.Yellow, 2),
        };
        var masks = new MeshData?[Count];
        // The 62 entries fill masks 1 to 62 exactly, so the remainder does not wrap at present.
        // With a larger Count the designs would repeat from the first, and entries beyond Count -
        // 1 would not be reached.
        for (int i = 1; i < Count; i++) masks[i] = list[(i - 1) % list.Count]();
        return masks;
    }
}
