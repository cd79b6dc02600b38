/*
 * Builds the marks that float over a networked horse, hidden until other code activates them. Add
 * creates a holder above the horse, has Badge and Celebration make the objects, and stores each in
 * the caller's table under its OnlineHorseSlots index, so the table must be long enough for those
 * indices. The two counters are not put in the table, only returned. Meshes are built on first use
 * and shared between horses.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Audio;
using Qel.World.Content.Horse;
using Qel.World.Content.Kit;
using P = Qel.World.Content.Palette;

namespace Qel.World;

/// <summary>What other players see over a networked horse: the chat bubble, the developer and supporter
/// stars, the crown with their counters, and the celebration effects.</summary>
public static class OnlineHorseBadges
{
    /// <summary>Puts the badges and celebrations on the horse and into its parts table; gives back the
    /// supporter star's and the crown's counters.</summary>
    public static (TextMesh supporterCount, TextMesh kingCount) Add(GameObject root, GameObject?[] g)
    {
        var e = root.Engine;
        var badges = new GameObject(e, "Badges");
        badges.Transform.SetParent(root.Transform, false);
        // Badge offsets count from this point: the stars sit 3.35 above the root's origin, the
        // bubble 3.35 + 0.55 = 3.9.
        badges.Transform.LocalPosition = new Vector3(0, 3.35f, 0.2f);
        g[OnlineHorseSlots.ChatBubble] = Badge(e, badges, "ChatBubble", BubbleMesh.Value, P.White, new Vector3(0, 0.55f, 0));
        g[OnlineHorseSlots.DevStar] = Badge(e, badges, "DevStar", StarMesh.Value, P.Blue, new Vector3(-0.55f, 0, 0));
        var supporter = Badge(e, badges, "SupporterStar", StarMesh.Value, P.Gold, new Vector3(0.55f, 0, 0));
        g[OnlineHorseSlots.SupporterStar] = supporter;
        var crown = Badge(e, badges, "Crown", CrownMesh.Value, P.Gold, new Vector3(0, 0.25f, 0));
        g[OnlineHorseSlots.Crown] = crown;
        // Celebrations hang from the root, not from the badge holder, so moving the holder leaves
        // them in place.
        g[OnlineHorseSlots.CelebrationMine] = Celebration(e, root, "Celebration", P.Yellow, P.Red);
        g[OnlineHorseSlots.CelebrationOthers] = Celebration(e, root, "Celebration Others", P.Pink, P.Purple);
        return (Counter(e, supporter, P.Gold), Counter(e, crown, P.Yellow));
    }

    static GameObject Badge(Engine e, GameObject parent, string name, Mesh mesh, Color colour, Vector3 at)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The mesh is shared but the material is new for each badge, so recolouring one horse's
        // badge leaves the others alone. Unlit keeps the colour readable on dimly lit maps.
        r.Materials = new[] { new Material(name, ShaderKind.Unlit) { Color = colour } };
        r.CastShadows = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The text is a child of its badge, so it moves with it; it reads "0" until the caller writes
    /// to the returned TextMesh.
    /// </summary>
    static TextMesh Counter(Engine e, GameObject badge, Color colour) =>
        HorseParts.Text(e, badge.Transform, badge.Name + " count", new Vector3(0, 0.32f, 0), "0", 40, 0.05f, colour);

    static GameObject Celebration(Engine e, GameObject root, string name, Color start, Color end)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        // At 90 particles a second living 1.2 s, about 108 are in the air at once; the zero end
        // alpha fades them out instead of letting them pop.
        var p = HorseParts.Emitter(go, new HorseParts.Burst(Rate: 90, Lifetime: 1.2f, Speed: 5, Spread: 1.2f, Size: 0.25f, SizeEnd: 0.05f, Fall: 3),
            start, end.WithAlpha(0));
        p.Additive = true;
        go.AddComponent<AudioSource>().Clip = Sounds.Get("fanfare");
        go.SetActive(false);
        return go;
    }

    static readonly Lazy<Mesh> StarMesh = new(() =>
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones notches, 36 degrees apart from straight up: i = 0
            // gives (0, 0.22), i = 1 about (-0.053, 0.073).
            float rr = i % 2 == 0 ? 0.22f : 0.09f;
            outline.Add(new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr));
        }
        return Shapes.Extrude(outline, 0.05f).ToMesh("badge star");
    });

    /// <summary>
    /// The half turn about X flips the cone, so the bubble's tail points the opposite way to the
    /// crown's spikes.
    /// </summary>
    static readonly Lazy<Mesh> BubbleMesh = new(() =>
        new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.32f, 0.22f, 0.06f))).Add(Shapes.Cone(0.08f, 0.16f), new Vector3(-0.12f, -0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)).ToMesh("badge bubble"));

    static readonly Lazy<Mesh> CrownMesh = new(() =>
    {
        var m = Shapes.Cylinder(0.22f, 0.24f, 0.14f, 16);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            // Spikes stand 72 degrees apart on the band's 0.22 radius. The result of Add is
            // dropped, so the loop relies on Add changing m itself.
            m.Add(Shapes.Cone(0.06f, 0.16f, 8), new Vector3(MathF.Cos(a) * 0.22f, 0.07f, MathF.Sin(a) * 0.22f));
        }
        return m.ToMesh("badge crown");
    });
}
