/*
 * Each picture method creates a MenuCanvas, merges shapes into coverage masks, paints the masks
 * from back to front and returns a named texture. Those names are the style names that OnGUI draws
 * with. Borders come from painting a mask grown by a few pixels first and the same shapes ungrown
 * over it, so the paint order must be kept. HorseShapes and Word only compute geometry;
 * HorsePicture and Title colour it.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using static Qel.World.MenuCanvas;

namespace Qel.World;

// The stand-in artwork of the menu, painted in code: a meadow under a soft sky, the star behind the
// horses, three horse pictures, the chunky title and the small icons.
public static partial class MenuSkin
{
    static readonly Color Outline = Color.FromHex(0x2B2238);

    static Texture2D Background()
    {
        // 496 × 256 has the same proportions as the 620 × 320 boxes it is drawn into, so the
        // picture is not stretched.
        var c = new MenuCanvas(496, 256);
        var zenith = Color.FromHex(0x6FB4F0);
        var horizon = Color.FromHex(0xCFE8F7);
        c.PaintAll((x, y) => Color.Lerp(zenith, horizon, y / 180f));
        // A warm glow low on the right, where the title and the choices sit.
        var sun = new Vector2(400, 120);
        // The glow's alpha falls in a straight line from 0.3 at the centre to 0 at 170 pixels; at
        // 85 pixels it is 0.15. Max stops it going negative further out.
        c.PaintAll((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), sun);
            return Color.FromHex(0xFFE9A8).WithAlpha(MathF.Max(0, 1 - d / 170f) * 0.3f);
        });
        foreach (var (cx, cy, s) in new[] { (70f, 50f, 1f), (230f, 34f, 0.8f), (360f, 62f, 0.7f) })
        {
            // The three puffs share one mask, so where they overlap the translucent white is laid
            // on once and no seams show.
            var cloud = c.Mask(new[]
            {
                Ellipse(new Vector2(cx, cy), 34 * s, 13 * s), Circle(new Vector2(cx - 14 * s, cy - 8 * s), 14 * s),
                Circle(new Vector2(cx + 10 * s, cy - 11 * s), 17 * s),
            });
            c.Paint(cloud, (x, y) => Color.Lerp(Color.White, Color.FromHex(0xE4EEF8), (y - cy + 20 * s) / (34 * s)).WithAlpha(0.9f));
        }
        // The farther, higher hill is painted first so that the nearer one covers its foot.
        Hill(c, 168, 16, 0.021f, 0.3f, Color.FromHex(0x8FCF7C), Color.FromHex(0x6DB65E));
        Hill(c, 196, 14, 0.013f, 2.1f, Color.FromHex(0x7CC46A), Color.FromHex(0x5AA04E));
        return c.ToTexture("bg11");
    }

    /// <summary>
    /// Fills everything below a wavy ridge. The second, faster sine breaks up the regular wave, and
    /// the ridge stays within 1.4 × amplitude of baseY: 168 ± 22.4 for the first hill.
    /// </summary>
    static void Hill(MenuCanvas c, float baseY, float amplitude, float frequency, float phase, Color top, Color bottom)
    {
        var mask = c.NewMask();
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float ridge = baseY + amplitude * MathF.Sin(x * frequency + phase) + amplitude * 0.4f * MathF.Sin(x * frequency * 2.7f);
                // Coverage rises over about one row, which softens the edge: with the ridge at
                // 170.2, row 169 gives 0, row 170 gives 0.3 and row 171 gives 1.
                mask[y * c.Width + x] = Math.Clamp(y + 0.5f - ridge, 0f, 1f);
            }
        // The gradient starts at baseY - amplitude and ends at the canvas bottom: rows 152 to 256
        // for the first hill.
        c.Paint(mask, (x, y) => Color.Lerp(top, bottom, (y - baseY + amplitude) / (c.Height - baseY + amplitude)));
    }

    static Texture2D StarPicture()
    {
        var c = new MenuCanvas(256, 256);
        var centre = new Vector2(128, 134);
        c.PaintAll((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), centre);
            // Squaring makes the halo fade quickly: alpha is 0.6 at the centre, 0.15 at 64 pixels
            // and 0 from 128 pixels on.
            return Color.FromHex(0xFFF2B0).WithAlpha(MathF.Pow(MathF.Max(0, 1 - d / 128f), 2) * 0.6f);
        });
        var star = Star(centre, 104, 48, 5);
        c.Paint(c.Mask(new[] { star }, 5), Color.FromHex(0xE89B2A));
        c.Paint(c.Mask(new[] { star }), (x, y) => Color.Lerp(Color.FromHex(0xFFE680), Color.FromHex(0xFFC23D), (y - 30) / 200f));
        // A smaller, faint star shifted up and to the left serves as a highlight.
        c.Paint(c.Mask(new[] { Star(centre + new Vector2(-6, -8), 70, 32, 5) }), Color.White.WithAlpha(0.18f));
        return c.ToTexture("star");
    }

    /// <summary>A horse seen from the side, facing right, in one of three poses.</summary>
    enum Pose { Standing, Galloping, Rearing }

    static Texture2D HorsePicture(string name, Pose pose, Color coat, Color hair)
    {
        const int size = 256;
        var c = new MenuCanvas(size, size);
        var shapes = HorseShapes(pose, size);
        var all = shapes.Coat.Concat(shapes.Hair).Concat(shapes.Hooves).ToArray();
        // Coat, hair and hooves go into one grown mask, so the outline follows the whole
        // silhouette and draws no lines between the parts.
        c.Paint(c.Mask(all, 4), Outline);
        var shade = Color.Lerp(coat, Color.Black, 0.25f);
        // The coat runs from 15% lighter at row 60 to 25% darker at row 210.
        c.Paint(c.Mask(shapes.Coat), (x, y) => Color.Lerp(Color.Lerp(coat, Color.White, 0.15f), shade, (y - 60) / 150f));
        c.Paint(c.Mask(shapes.Hair), hair);
        c.Paint(c.Mask(shapes.Hooves), Color.FromHex(0x3A3030));
        c.Paint(c.Mask(new[] { Circle(shapes.Eye, 4.5f) }), Outline);
        c.Paint(c.Mask(new[] { Circle(shapes.Eye + new Vector2(-1.3f, -1.5f), 1.4f) }), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>
    /// The parts are already posed and in pixels; they are kept in separate groups because each
    /// group gets its own colour.
    /// </summary>
    sealed record HorseParts(Shape[] Coat, Shape[] Hair, Shape[] Hooves, Vector2 Eye);

    static HorseParts HorseShapes(Pose pose, float s)
    {
        // Laid out in a unit square, y down; the body tilts back when rearing.
        float tilt = pose == Pose.Rearing ? -0.5f : 0f;
        // A rearing horse stands taller than it is long: it is drawn smaller and lower to fit the picture.
        float fit = pose == Pose.Rearing ? 0.82f : 1f;
        var drop = new Vector2(0, pose == Pose.Rearing ? 0.05f : 0f);
        var hip = new Vector2(0.33f, 0.52f);
        var middle = new Vector2(0.5f, 0.45f);
        // Maps a unit-square point to pixels: turn about the hip, shrink about the middle, drop,
        // then scale by s. With y down, the negative tilt lifts whatever lies in front of the hip.
        // Standing at s = 256, (0.5, 0.5) becomes (128, 128).
        Vector2 P(float x, float y)
        {
            var v = new Vector2(x, y) - hip;
            float cos = MathF.Cos(tilt), sin = MathF.Sin(tilt);
            var turned = hip + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
            return ((turned - middle) * fit + middle + drop) * s;
        }
        // Lengths need the same fit as positions, or a rearing horse would get limbs too thick for
        // its size: S(0.1) is 25.6 pixels standing and about 21 rearing.
        float S(float r) => r * s * fit;

        // The pieces overlap on purpose; a mask keeps the highest coverage, so they merge into one
        // body.
        var coat = new List<Shape>
        {
            Capsule(P(0.34f, 0.5f), P(0.62f, 0.49f), S(0.105f), S(0.11f)),
            Circle(P(0.31f, 0.48f), S(0.1f)),
            Circle(P(0.65f, 0.47f), S(0.1f)),
            Capsule(P(0.66f, 0.44f), P(0.76f, 0.24f), S(0.075f), S(0.05f)),
            Capsule(P(0.76f, 0.22f), P(0.88f, 0.33f), S(0.05f), S(0.04f)),
            Polygon(P(0.735f, 0.19f), P(0.755f, 0.1f), P(0.78f, 0.19f)),
        };
        var hooves = new List<Shape>();
        // Adds one leg to coat and its hoof to hooves. The top is already in pixels, and both
        // angles are measured from straight down, so lower does not build on upper. At angle 0 the
        // knee lies 0.17 × 256, about 43.5 pixels, below the top.
        void Leg(Vector2 top, float upper, float lower)
        {
            var knee = top + new Vector2(MathF.Sin(upper), MathF.Cos(upper)) * S(0.17f);
            var foot = knee + new Vector2(MathF.Sin(lower), MathF.Cos(lower)) * S(0.16f);
            coat.Add(Capsule(top, knee, S(0.04f), S(0.028f)));
            coat.Add(Capsule(knee, foot, S(0.026f), S(0.022f)));
            // The hoof continues the lower leg by a fixed length; foot and knee are always apart,
            // so normalising never divides by zero.
            var dir = Vector2.Normalize(foot - knee);
            hooves.Add(Capsule(foot, foot + dir * S(0.035f), S(0.027f)));
        }
        // Angles from straight down, positive forward (to the right).
        var (front1, front2, hind1, hind2) = pose switch
        {
            Pose.Galloping => ((0.9f, 0.2f), (0.5f, -0.5f), (-0.7f, -0.2f), (0.3f, -0.3f)),
            Pose.Rearing => ((1.4f, -0.3f), (1.1f, -0.8f), (0.35f, 0.45f), (0.55f, 0.5f)),
            _ => ((0.05f, 0f), (-0.08f, 0f), (-0.05f, 0.05f), (0.1f, -0.05f)),
        };
        // P places the leg tops, while tilt is added to the angles separately: rearing turns 1.4
        // into 0.9, and in the other poses tilt is 0.
        Leg(P(0.62f, 0.55f), front1.Item1 + tilt, front1.Item2 + tilt);
        Leg(P(0.66f, 0.55f), front2.Item1 + tilt, front2.Item2 + tilt);
        Leg(P(0.3f, 0.55f), hind1.Item1 + tilt, hind1.Item2 + tilt);
        Leg(P(0.35f, 0.56f), hind2.Item1 + tilt, hind2.Item2 + tilt);

        float tailLift = pose == Pose.Galloping ? -0.12f : 0f;
        var hair = new List<Shape>
        {
            Capsule(P(0.22f, 0.44f), P(0.13f, 0.6f + tailLift), S(0.035f), S(0.05f)),
            Capsule(P(0.13f, 0.6f + tailLift), P(0.12f, 0.75f + tailLift), S(0.05f), S(0.02f)),
        };
        // Five tufts make the mane, evenly spaced up the neck with both ends included (t = 0 to
        // 1), each sweeping back and down.
        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            var a = Vector2.Lerp(new Vector2(0.64f, 0.38f), new Vector2(0.74f, 0.17f), t);
            hair.Add(Capsule(P(a.X, a.Y), P(a.X - 0.05f, a.Y + 0.05f), S(0.03f), S(0.015f)));
        }
        return new HorseParts(coat.ToArray(), hair.ToArray(), hooves.ToArray(), P(0.79f, 0.23f));
    }

    // The title's letters on a 5 × 7 grid, drawn as overlapping round blobs so the strokes look hand-made.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
    };

    /// <summary>
    /// Yields the blobs of a word whose top left corner is (x, y). Letters must be in Glyphs, or
    /// the lookup throws. Each letter is 5 cells wide plus a gap of 1: "QEL" at 16 pixels is 17
    /// cells, or 272 pixels.
    /// </summary>
    static IEnumerable<Shape> Word(string word, float x, float y, float cell)
    {
        float r = cell * 0.62f;
        foreach (char ch in word)
        {
            var rows = Glyphs[ch];
            // Cells outside the grid count as empty, so the neighbour tests need no edge checks.
            bool On(int row, int col) => row >= 0 && row < rows.Length && col >= 0 && col < rows[row].Length && rows[row][col] == '#';
            Vector2 At(int row, int col) => new(x + (col + 0.5f) * cell, y + (row + 0.5f) * cell);
            for (int row = 0; row < rows.Length; row++)
                for (int col = 0; col < rows[row].Length; col++)
                {
                    if (!On(row, col)) continue;
                    yield return Circle(At(row, col), r);
                    // Neighbours join into strokes; a diagonal joins only where no straight path does.
                    if (On(row, col + 1)) yield return Capsule(At(row, col), At(row, col + 1), r);
                    // Looking only right and down joins each pair of neighbours once.
                    if (On(row + 1, col)) yield return Capsule(At(row, col), At(row + 1, col), r);
                    if (On(row + 1, col + 1) && !On(row, col + 1) && !On(row + 1, col))
                        yield return Capsule(At(row, col), At(row + 1, col + 1), r * 0.85f);
                    if (On(row + 1, col - 1) && !On(row, col - 1) && !On(row + 1, col))
                        yield return Capsule(At(row, col), At(row + 1, col - 1), r * 0.85f);
                }
            x += cell * 6;
        }
    }

    static Texture2D Title()
    {
        var c = new MenuCanvas(512, 256);
        // The arrays matter: Word is lazy, and each list is read for the shadow, the outline and
        // the fill. Both words are centred on x = 256, as 120 + 272 / 2 and 82 + 348 / 2 show.
        var qel = Word("QEL", 120, 14, 16).ToArray();
        var world = Word("WORLD", 82, 150, 12).ToArray();
        // Moving a shape means sampling its distance at the point shifted back. The box has to
        // move along, since Add visits no pixels beyond it and would cut the shadow off.
        var shadow = qel.Concat(world).Select(s => s with
        {
            Distance = p => s.Distance(p - new Vector2(6, 7)), X0 = s.X0 + 6, Y0 = s.Y0 + 7, X1 = s.X1 + 6, Y1 = s.Y1 + 7,
        });
        c.Paint(c.Mask(shadow, 7), Color.Black.WithAlpha(0.3f));
        c.Paint(c.Mask(qel.Concat(world), 7), Outline);
        // 112 is the height of the letters, 7 rows of 16 pixels, so the gradient spans them
        // exactly; WORLD's 84 is 7 × 12.
        c.Paint(c.Mask(qel), (x, y) => Color.Lerp(Color.FromHex(0xFFE066), Color.FromHex(0xFF8A3D), (y - 14) / 112f));
        c.Paint(c.Mask(world), (x, y) => Color.Lerp(Color.White, Color.FromHex(0x9FD4FF), (y - 150) / 84f));
        return c.ToTexture("title");
    }

    static Texture2D TwoFingers()
    {
        var c = new MenuCanvas(128, 128);
        // A hand with two fingers up and the others folded, and touch ripples round the fingertips.
        var hand = new[]
        {
            Capsule(new Vector2(52, 32), new Vector2(54, 84), 10), Capsule(new Vector2(76, 28), new Vector2(74, 84), 10),
            RoundRect(40, 70, 58, 50, 16), Capsule(new Vector2(90, 78), new Vector2(92, 96), 9),
            Capsule(new Vector2(44, 100), new Vector2(28, 82), 9),
        };
        var ripples = new[] { Ring(new Vector2(52, 28), 15, 4), Ring(new Vector2(76, 24), 15, 4) };
        // The ripples go down before the hand, so the fingers cover the part of each ring that
        // crosses them.
        c.Paint(c.Mask(ripples, 2), Outline.WithAlpha(0.8f));
        c.Paint(c.Mask(ripples), Color.FromHex(0xFFD54A));
        c.Paint(c.Mask(hand, 4), Outline);
        c.Paint(c.Mask(hand), (x, y) => Color.Lerp(Color.White, Color.FromHex(0xDCE3EE), (y - 20) / 100f));
        return c.ToTexture("touch2Fingers");
    }

    static Texture2D Arrow(string name, bool right)
    {
        var c = new MenuCanvas(64, 64);
        var tip = right ? new Vector2(52, 32) : new Vector2(12, 32);
        // The left arrow mirrors the right one about x = 32: 52 becomes 12 and 18 becomes 46.
        // Polygon accepts either winding, so the corner order can stay.
        float back = right ? 18 : 46;
        var arrow = Polygon(tip, new Vector2(back, 12), new Vector2(back, 52));
        c.Paint(c.Mask(new[] { arrow }, 4), Outline);
        c.Paint(c.Mask(new[] { arrow }), Color.White);
        return c.ToTexture(name);
    }

    static Texture2D AccountBadge()
    {
        var c = new MenuCanvas(128, 64);
        c.Paint(c.Mask(new[] { RoundRect(2, 2, 124, 60, 26) }), Color.FromHex(0x141722).WithAlpha(0.75f));
        var person = new[] { Circle(new Vector2(64, 24), 10), Capsule(new Vector2(52, 50), new Vector2(76, 50), 11) };
        c.Paint(c.Mask(person), Color.White);
        return c.ToTexture("KOVAHorizontal");
    }
}
