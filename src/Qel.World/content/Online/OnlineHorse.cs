using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;
using Qel.Platform.Rendering.Procedural;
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
        var rig = HorseBuilder.Build(e, HorseLook.From(catalogues), objectName);
        var root = rig.GameObject;
        // The world's camera follows the local horse; the world draws the touch controls.
        if (rig.gameObjects[HorseSlots.CameraPivot] is { } pivot) e.DestroyImmediate(pivot);
        if (root.Transform.Find("HUD")?.GameObject is { } hud) e.DestroyImmediate(hud);

        var g = new GameObject?[OnlineHorseSlots.Length];
        var r = rig.gameObjects;
        g[OnlineHorseSlots.PawSound] = r[HorseSlots.PawSound];
        g[OnlineHorseSlots.NeighSound] = Sound(e, root, "Sound Neigh", "neigh");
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
        g[OnlineHorseSlots.SleepSound] = Sound(e, root, "Sound Sleep", "sleep");
        g[OnlineHorseSlots.PlayDeadSound] = Sound(e, root, "Sound Play Dead", "play dead");

        var badges = new GameObject(e, "Badges");
        badges.Transform.SetParent(root.Transform, false);
        badges.Transform.LocalPosition = new Vector3(0, 3.35f, 0.2f);
        g[OnlineHorseSlots.ChatBubble] = Badge(e, badges, "ChatBubble", BubbleMesh.Value, P.White, new Vector3(0, 0.55f, 0));
        g[OnlineHorseSlots.DevStar] = Badge(e, badges, "DevStar", StarMesh.Value, P.Blue, new Vector3(-0.55f, 0, 0));
        var supporter = Badge(e, badges, "SupporterStar", StarMesh.Value, P.Gold, new Vector3(0.55f, 0, 0));
        g[OnlineHorseSlots.SupporterStar] = supporter;
        var crown = Badge(e, badges, "Crown", CrownMesh.Value, P.Gold, new Vector3(0, 0.25f, 0));
        g[OnlineHorseSlots.Crown] = crown;
        g[OnlineHorseSlots.CelebrationMine] = Celebration(e, root, "Celebration", P.Yellow, P.Red);
        g[OnlineHorseSlots.CelebrationOthers] = Celebration(e, root, "Celebration Others", P.Pink, P.Purple);

        // The local horse plays these from the world; the copies never do.
        foreach (int unused in new[] { HorseSlots.JumpSound, HorseSlots.GetUpSound, HorseSlots.HoofGround, HorseSlots.HoofWater,
                     HorseSlots.Push1, HorseSlots.Push2, HorseSlots.Push3, HorseSlots.BigFall, HorseSlots.SmallFall,
                     HorseSlots.Bump1, HorseSlots.Bump2, HorseSlots.Bump3 })
            if (r[unused] is { } sound) e.DestroyImmediate(sound);

        rig.character!.Enabled = false;
        rig.playerMesh!.Enabled = false;
        rig.maneMesh!.Enabled = false;

        var view = root.AddComponent<NetworkView>();
        view.Group = NetworkLevelLoad.horseGroup;
        view.Observed = root.AddComponent<NetworkPlayerTransform>();

        var horse = new PlayerScriptOnline
        {
            gameObjects = g,
            guiTextures = Array.Empty<HudImage?>(),
            animator = rig.animator,
            boneRig = rig.boneRig.Cast<Qel.Platform.Physics.Rigidbody?>().ToArray(),
            extras = rig.extras,
            masks = rig.masks,
            extrasBack = rig.extrasBack,
            trails = rig.trails,
            wrapsFL = rig.wrapsFL,
            wrapsFR = rig.wrapsFR,
            wrapsBL = rig.wrapsBL,
            wrapsBR = rig.wrapsBR,
            nameC = rig.nameC.Cast<Material?>().ToArray(),
            networkView = view,
            textMesh = r[HorseSlots.NameLabel]?.GetComponent<TextMesh>(),
            textMeshSupporter = Counter(e, supporter, P.Gold),
            textMeshKing = Counter(e, crown, P.Yellow),
        };
        foreach (var bone in rig.boneRig)
            bone.GameObject.AddComponent(new ColliderExtraOnline { playerScript = horse });
        root.AddComponent(horse);
        return root;
    }

    static GameObject Sound(Engine e, GameObject root, string name, string clip)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        go.AddComponent<AudioSource>().Clip = Sounds.Get(clip);
        return go;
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

    static TextMesh Counter(Engine e, GameObject badge, Color colour)
    {
        var go = new GameObject(e, badge.Name + " count");
        go.Transform.SetParent(badge.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.32f, 0);
        var t = go.AddComponent<TextMesh>();
        t.Text = "0";
        t.FontSize = 40;
        t.CharacterSize = 0.05f;
        t.Anchor = TextAnchor.LowerCenter;
        t.Color = colour;
        return t;
    }

    static GameObject Celebration(Engine e, GameObject root, string name, Color start, Color end)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        var p = go.AddComponent<ParticleEmitter>();
        p.Emit = false;
        p.Rate = 90;
        p.Lifetime = 1.2f;
        p.Speed = 5;
        p.Spread = 1.2f;
        p.Size = 0.25f;
        p.SizeEnd = 0.05f;
        p.Gravity = new Vector3(0, -3, 0);
        p.StartColor = start;
        p.EndColor = end.WithAlpha(0);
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
