using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;
using Qel.World.Content.Kit;
using P = Qel.World.Content.Palette;

namespace Qel.World;

/// <summary>The networked horse template: the horse rig without a camera or HUD of its own (the world has
/// those), with the badges other players see over it (chat bubble, developer and supporter stars, crown),
/// its celebration effects, the action sounds heard on other peers, its network view in the horses' group
/// and its position stream. It starts hidden and without a solid body until its look arrives.</summary>
public static class OnlineHorse
{
    public const string templateName = "-PlayerHolderOnline";
    public const string objectName = "-PlayerHolderOnline(Clone)";

    /// <summary>Every player creates its own horse over the network.</summary>
    public static void Register(Engine e) => e.Templates.Register(templateName, Build, playerOwned: true);

    public static GameObject Build(Engine e)
    {
        var catalogues = e.FindObjectOfType<WorldCatalogues>();
        if (catalogues == null)
        {
            catalogues = new GameObject(e, "Horse catalogues").AddComponent<WorldCatalogues>();
            catalogues.Fill();
        }
        // The world's camera follows the local horse, the world draws the touch controls and plays the
        // local horse's action sounds; the copies never play them.
        var look = HorseLook.From(catalogues);
        look.carriesControls = false;
        var rig = HorseBuilder.Build(e, look, objectName);
        var root = rig.GameObject;
        var at = root.Transform;

        var g = new GameObject?[OnlineHorseSlots.Length];
        var r = rig.gameObjects;
        var soundAt = new Vector3(0, 1.2f, 0);
        g[OnlineHorseSlots.PawSound] = r[HorseSlots.PawSound];
        g[OnlineHorseSlots.NeighSound] = HorseParts.Sound(e, at, "Sound Neigh", "neigh", soundAt);
        g[OnlineHorseSlots.KickSound] = r[HorseSlots.KickSound];
        g[OnlineHorseSlots.Splash] = r[HorseSlots.Splash];
        g[OnlineHorseSlots.ModelRoot] = root;
        g[OnlineHorseSlots.HeadPoint] = r[HorseSlots.HeadPoint];
        for (int i = 0; i < 4; i++) g[OnlineHorseSlots.ShoeFL + i] = r[HorseSlots.ShoeFL + i];
        g[OnlineHorseSlots.Name] = r[HorseSlots.NameLabel];
        g[OnlineHorseSlots.Mane] = rig.maneMesh?.GameObject;
        g[OnlineHorseSlots.Body] = rig.playerMesh?.GameObject;
        g[OnlineHorseSlots.Fire] = r[HorseSlots.Fire];
        g[OnlineHorseSlots.NameShadow] = r[HorseSlots.NameLabelShadow];
        g[OnlineHorseSlots.SleepSound] = HorseParts.Sound(e, at, "Sound Sleep", "sleep", soundAt);
        g[OnlineHorseSlots.PlayDeadSound] = HorseParts.Sound(e, at, "Sound Play Dead", "play dead", soundAt);

        var badges = new GameObject(e, "Badges");
        badges.Transform.SetParent(at, false);
        badges.Transform.LocalPosition = new Vector3(0, 3.35f, 0.2f);
        g[OnlineHorseSlots.ChatBubble] = Badge(e, badges, "ChatBubble", BubbleMesh.Value, P.White, new Vector3(0, 0.55f, 0));
        g[OnlineHorseSlots.DevStar] = Badge(e, badges, "DevStar", StarMesh.Value, P.Blue, new Vector3(-0.55f, 0, 0));
        var supporter = Badge(e, badges, "SupporterStar", StarMesh.Value, P.Gold, new Vector3(0.55f, 0, 0));
        g[OnlineHorseSlots.SupporterStar] = supporter;
        var crown = Badge(e, badges, "Crown", CrownMesh.Value, P.Gold, new Vector3(0, 0.25f, 0));
        g[OnlineHorseSlots.Crown] = crown;
        g[OnlineHorseSlots.CelebrationMine] = Celebration(e, root, "Celebration", P.Yellow, P.Red);
        g[OnlineHorseSlots.CelebrationOthers] = Celebration(e, root, "Celebration Others", P.Pink, P.Purple);

        // hidden, and without a solid body, until its look arrives
        rig.character!.Enabled = false;
        rig.playerMesh!.Enabled = false;
        rig.maneMesh!.Enabled = false;

        var view = root.AddComponent<NetworkView>();
        view.Group = NetworkLevelLoad.horseGroup;
        view.Observed = root.AddComponent<NetworkPlayerTransform>();

        var horse = HorseWiring.Controller(new PlayerScriptOnline
        {
            networkView = view,
            textMesh = r[HorseSlots.NameLabel]?.GetComponent<TextMesh>(),
            textMeshSupporter = Counter(e, supporter, P.Gold),
            textMeshKing = Counter(e, crown, P.Yellow),
        }, rig, g, Array.Empty<HudImage?>());
        foreach (var bone in rig.boneRig)
            bone.GameObject.AddComponent(new ColliderExtraOnline { playerScript = horse });
        root.AddComponent(horse);
        return root;
    }

    static GameObject Badge(Engine e, GameObject parent, string name, Mesh mesh, Color colour, Vector3 at)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = new[] { new Material(name, ShaderKind.Unlit) { Color = colour } };
        r.CastShadows = false;
        go.SetActive(false);
        return go;
    }

    static TextMesh Counter(Engine e, GameObject badge, Color colour) =>
        HorseParts.Text(e, badge.Transform, badge.Name + " count", new Vector3(0, 0.32f, 0), "0", 40, 0.05f, colour);

    static GameObject Celebration(Engine e, GameObject root, string name, Color start, Color end)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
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
            float rr = i % 2 == 0 ? 0.22f : 0.09f;
            outline.Add(new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr));
        }
        return Shapes.Extrude(outline, 0.05f).ToMesh("badge star");
    });

    static readonly Lazy<Mesh> BubbleMesh = new(() =>
        new MeshData().Add(Shapes.Ellipsoid(new Vector3(0.32f, 0.22f, 0.06f))).Add(Shapes.Cone(0.08f, 0.16f), new Vector3(-0.12f, -0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)).ToMesh("badge bubble"));

    static readonly Lazy<Mesh> CrownMesh = new(() =>
    {
        var m = Shapes.Cylinder(0.22f, 0.24f, 0.14f, 16);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            m.Add(Shapes.Cone(0.06f, 0.16f, 8), new Vector3(MathF.Cos(a) * 0.22f, 0.07f, MathF.Sin(a) * 0.22f));
        }
        return m.ToMesh("badge crown");
    });
}
