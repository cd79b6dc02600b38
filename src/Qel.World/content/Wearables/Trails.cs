/*
 * Turns a table of looks into one mesh per trail, each merging one to three ribbons from
 * Parts.Ribbon. Build leaves entry 0 null and reads row i - 1 for trail i, so table order fixes
 * the trail numbers.
 */
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using static Qel.World.Content.Wearables.Parts;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Wearables;

/// <summary>Tail trails: 15 floating ribbons (index 0 is "none") that wave behind the tail, in the trail
/// slot's space (origin at the tail root, -Z backward).</summary>
public static class Trails
{
    /// <summary>
    /// Must stay one more than the number of rows in looks: a higher value makes Build index past
    /// the table, and a lower one drops the last rows.
    /// </summary>
    public const int Count = 16;

    public static MeshData?[] Build()
    {
        var looks = new (Color[] colours, float waves, float twist, int ribbons)[]
        {
            (P.Rainbow, 1.5f, 0.5f, 1),
            (new[] { P.Red, P.Orange, P.Yellow }, 2f, 1f, 2),
            (new[] { P.White, P.Ice, P.Blue }, 1.2f, 0.3f, 1),
            (new[] { P.Pink, P.White }, 1.8f, 2f, 2),
            (new[] { P.Gold, P.Yellow, P.White }, 1f, 0.6f, 1),
            (new[] { P.Purple, P.Pink }, 2.2f, 1.2f, 3),
            (new[] { P.Green, P.Teal }, 1.4f, 0.4f, 2),
            (new[] { P.Black, P.Purple }, 1.6f, 1.6f, 1),
            (new[] { P.Blue, P.Teal, P.Green }, 2.5f, 0.8f, 1),
            (new[] { P.Red, P.White, P.Blue }, 1.3f, 0.2f, 3),
            (new[] { P.Silver, P.White }, 1f, 3f, 1),
            (new[] { P.Orange, P.Pink }, 2f, 0.7f, 2),
            (new[] { P.Yellow, P.Green }, 1.7f, 1.5f, 1),
            (new[] { P.Navy, P.Blue, P.White }, 2.8f, 0.5f, 2),
            (P.Rainbow, 3f, 2.5f, 3),
        };
        var items = new MeshData?[Count];
        for (int i = 1; i < Count; i++)
        {
            var (colours, waves, twist, ribbons) = looks[i - 1];
            var m = new MeshData();
            // Spreads the ribbons evenly about the centre. With three, they sit at x = -0.08, 0
            // and 0.08, fan out by -12, 0 and 12 degrees, and shorten from 1.4 to 1.2 and 1.0.
            for (int r = 0; r < ribbons; r++)
                m.Add(Ribbon(colours, 1.4f - r * 0.2f, 0.16f - r * 0.03f, waves + r * 0.4f, twist + r), new System.Numerics.Vector3((r - (ribbons - 1) / 2f) * 0.08f, -0.05f * r, 0), Shapes.Rot(0, (r - (ribbons - 1) / 2f) * 12, 0));
            items[i] = m;
        }
        return items;
    }
}
