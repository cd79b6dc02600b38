/*
 * Assembles a horse from generated meshes and hands it back as a HorseRig. Build keeps to an
 * order: the ragdoll step comes before anything that reads the bones, the body renderers create
 * the tail, the animator then records bones and tail at rest, and the slots and wearables follow.
 * The body, mane, tail and shoe meshes are built once per run and shared between horses, while
 * game objects and renderers are new for each. CameraRig at the end makes the orbit camera for a
 * horse that is not given one.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using Qel.World.Content.Wearables;
using Qel.World.Content.World;

namespace Qel.World.Content.Horse;

/// <summary>Builds the player's horse, offline and online alike: a hierarchy of the 13 rig bones with
/// shaped meshes on them, the ragdoll (<see cref="HorseRagdoll"/>), the animator, the sounds, effects
/// and HUD images of its parts table, and every wearable of its catalogues (hidden until chosen). The
/// networked horse leaves out the camera, touch controls and action sounds (<see cref="HorseLook.carriesControls"/>)
/// and adds its network parts on top.</summary>
public static class HorseBuilder
{
    /// <summary>
    /// Built when the first horse asks for it, then shared, so changing one of these meshes would
    /// change it on every horse. Keys are bone names plus "mane" and "tail".
    /// </summary>
    static readonly Lazy<Dictionary<string, Mesh>> PieceMeshes = new(() =>
    {
        var d = new Dictionary<string, Mesh>();
        // BuildBodyRenderers looks up a mesh for each name in RigNames, so a bone without a piece
        // here would make that lookup throw.
        foreach (var (bone, piece) in HorseShape.BodyPieces())
            d[bone] = Local(piece, HorseShape.RestPosition(bone)).Smooth().ToMesh("horse " + bone);
        d["mane"] = Local(HorseShape.Mane(), HorseShape.RestPosition("neckbase")).ToMesh("horse mane");
        d["tail"] = Local(HorseShape.Tail(), HorseShape.TailRoot).Smooth().ToMesh("horse tail");
        return d;
    });

    /// <summary>
    /// Shapes are modelled in whole-horse coordinates; this moves the bone's rest point to the
    /// origin so the mesh can sit on the bone with no offset. With the bone at height 1.2, a point
    /// at 1.5 ends up at 0.3.
    /// </summary>
    static MeshData Local(MeshData m, Vector3 origin) => new MeshData().Add(m, Matrix4x4.CreateTranslation(-origin));

    public static HorseRig Build(Engine e, HorseLook look, string name = "Horse")
    {
        var root = new GameObject(e, name) { Tag = "Player" };
        var rig = root.AddComponent<HorseRig>();

        HorseRagdoll.Build(rig);
        BuildBodyRenderers(rig, look);
        rig.animator = root.AddComponent<HorseAnimator>();
        var boneMap = new Dictionary<string, Transform>();
        // bones[i] and RigNames[i] describe the same bone; the two lists must keep one order.
        for (int i = 0; i < rig.bones.Length; i++) boneMap[HorseShape.RigNames[i]] = rig.bones[i];
        // Comes after BuildBodyRenderers, which sets rig.tail, and before any pose is written,
        // because Bind takes the current rotations as rest.
        rig.animator.Bind(boneMap, rig.tail);

        BuildSlots(rig, root, look);
        WearableBuilder.Dress(rig, look);
        return rig;
    }

    static void BuildBodyRenderers(HorseRig rig, HorseLook look)
    {
        var e = rig.GameObject.Engine;
        var meshes = PieceMeshes.Value;
        MeshRenderer Part(string objName, Transform parent, Mesh mesh, Material[] mats)
        {
            var go = new GameObject(e, objName);
            go.Transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // The copy is shallow: each renderer has its own array, so swapping a slot stays
            // local, but the materials inside are shared and a changed tint shows on every part
            // that uses them.
            r.Materials = (Material[])mats.Clone();
            return r;
        }
        // A look without body materials gets a single plain coat, shared by the whole body.
        var bodyMats = look.body.Length > 0 ? look.body : new[] { new Material("coat") };
        var body = Part("Body", rig.Bone("spinebeginning")!, meshes["spinebeginning"], bodyMats);
        rig.playerMesh = body;
        for (int i = 0; i < HorseShape.RigNames.Length; i++)
        {
            string bone = HorseShape.RigNames[i];
            // This bone already carries "Body", the renderer kept as playerMesh, which the other
            // skin parts name as their material source.
            if (bone == "spinebeginning") continue;
            var part = Part(bone == "neckend" ? "Head" : bone + " skin", rig.bones[i], meshes[bone], bodyMats);
            part.GameObject.AddComponent<MaterialFollower>().source = body;
            if (bone == "neckend") rig.head = part.Transform;
        }

        // Mane and tail use this one material. The fallback is double-sided so that thin hair
        // shows from behind too.
        var maneMat = look.mane ?? new Material("mane", ShaderKind.Transparent) { DoubleSided = true };
        rig.maneMesh = Part("Mane", rig.Bone("neckbase")!, meshes["mane"], new[] { maneMat });
        rig.maneMesh.CastShadows = false;

        var tail = new GameObject(e, "tail");
        tail.Transform.SetParent(rig.Bone("PlayerHolder"), false);
        // Both points are in whole-horse coordinates, so their difference is the tail root as seen
        // from its parent bone.
        tail.Transform.LocalPosition = HorseShape.TailRoot - HorseShape.RestPosition("PlayerHolder");
        var tailRenderer = tail.AddComponent<MeshRenderer>();
        tailRenderer.Mesh = meshes["tail"];
        tailRenderer.Materials = new[] { maneMat };
        tail.AddComponent<MaterialFollower>().source = rig.maneMesh;
        rig.tail = tail.Transform;
    }

    static void BuildSlots(HorseRig rig, GameObject root, HorseLook look)
    {
        var e = root.Engine;
        // Parts are found by slot number, not by name. Without carriesControls the camera, jump,
        // get up, hoof, push, bump and fall slots are not set here, so code reading them has to
        // allow for that.
        var g = rig.gameObjects;
        var at = root.Transform;
        var soundAt = new Vector3(0, 1.2f, 0);
        GameObject Sound(string name, string clip, bool loop = false) => HorseParts.Sound(e, at, name, clip, soundAt, loop);

        if (look.carriesControls) BuildCamera(rig, look);
        g[HorseSlots.PawSound] = Sound("Sound Paw", "paw");
        if (look.carriesControls)
        {
            g[HorseSlots.JumpSound] = Sound("Sound Jump", "jump");
            g[HorseSlots.GetUpSound] = Sound("Sound Get Up", "get up");
            g[HorseSlots.HoofGround] = Sound("Sound Hooves", "hoof ground", loop: true);
            g[HorseSlots.HoofWater] = Sound("Sound Hooves Water", "hoof water", loop: true);
        }
        g[HorseSlots.Splash] = Splash(e, root);
        if (look.carriesControls)
        {
            for (int i = 0; i < 3; i++)
            {
                // Relies on the three push slots, and likewise the bump slots, being consecutive;
                // slots count from 0 but names from 1, so i = 0 takes "push 1".
                g[HorseSlots.Push1 + i] = Sound("Sound Push " + (i + 1), "push " + (i + 1));
                g[HorseSlots.Bump1 + i] = Sound("Sound Bump " + (i + 1), "bump " + (i + 1));
            }
            g[HorseSlots.BigFall] = Sound("Sound Big Fall", "fall big");
            g[HorseSlots.SmallFall] = Sound("Sound Small Fall", "fall small");
        }
        g[HorseSlots.KickSound] = Sound("Sound Kick", "kick");
        g[HorseSlots.Fire] = Fire(e, root);

        // The order FL, FR, HL, HR must match the four consecutive slots that start at ShoeFL.
        string[] hoofBones = { "legforelower_L", "legforelower_R", "leghindlower_L", "leghindlower_R" };
        var shoeMesh = ShoeMesh.Value;
        for (int i = 0; i < 4; i++)
        {
            var leg = rig.Bone(hoofBones[i])!;
            var shoe = new GameObject(e, "Shoe " + hoofBones[i]);
            shoe.Transform.SetParent(leg, false);
            // Cancels the bone's rest height so the shoe lands at ground level: for a bone 0.5 up,
            // the local height is -0.5.
            shoe.Transform.LocalPosition = new Vector3(0, -HorseShape.RestPosition(hoofBones[i]).Y, 0.01f);
            var r = shoe.AddComponent<MeshRenderer>();
            r.Mesh = shoeMesh;
            // A given shoe material is shared by the four shoes; without one, each shoe gets its
            // own plain material.
            r.Materials = new[] { look.shoe ?? new Material("shoe") };
            shoe.SetActive(false);
            g[HorseSlots.ShoeFL + i] = shoe;
        }

        var text = HorseParts.Text(e, at, "NameLabel", new Vector3(0, 2.75f, 0.2f), "a horse", 48, 0.07f, Color.White);
        // Hides the label by its renderer and leaves its object active; the shadow below is hidden
        // separately, so showing the name means switching on both.
        text.RendererEnabled = false;
        // Another player's horse, or the shop camera, can bring the name right up to the lens.
        text.GameObject.AddComponent<LabelSizeCap>();
        g[HorseSlots.NameLabel] = text.GameObject;
        // The shadow is a child of the label and moves with it, but it takes the text once, here.
        // A later change of name has to be set on both.
        var shadowText = HorseParts.Text(e, text.Transform, "NameLabelShadow", new Vector3(0.025f, -0.025f, -0.02f), text.Text, 48, 0.07f, new Color(0, 0, 0, 0.5f));
        shadowText.RendererEnabled = false;
        g[HorseSlots.NameLabelShadow] = shadowText.GameObject;

        var headPoint = new GameObject(e, "HeadPoint");
        headPoint.Transform.SetParent(rig.Bone("neckend"), false);
        headPoint.Transform.LocalPosition = new Vector3(0, 0.16f, 0.12f);
        g[HorseSlots.HeadPoint] = headPoint;

        if (look.carriesControls)
        {
            var hud = new GameObject(e, "HUD");
            hud.Transform.SetParent(at, false);
            rig.guiTextures = HorseHud.Build(e, look.hud, hud.Transform, controlAlpha: 0.2f);
        }
    }

    /// <summary>The world's pivot and camera when given, else a pivot of the horse's own.</summary>
    static void BuildCamera(HorseRig rig, HorseLook look)
    {
        var g = rig.gameObjects;
        // Both the pivot and the camera must be given; with just one of them the horse builds its
        // own pair. The world's pair is only recorded in the slots, and its parent is left as it
        // is.
        if (look.cameraPivot != null && look.camera != null)
        {
            g[HorseSlots.CameraPivot] = look.cameraPivot.GameObject;
            g[HorseSlots.Camera] = look.camera.GameObject;
            return;
        }
        var (pivot, cam) = CameraRig.Build(rig.GameObject.Engine, rig.Transform);
        g[HorseSlots.CameraPivot] = pivot.GameObject;
        g[HorseSlots.Camera] = cam.GameObject;
    }

    static readonly Lazy<Mesh> ShoeMesh = new(() =>
    {
        // The profile is scaled from the hoof radius so that the shoe follows a change of hoof
        // size. For r = 0.1 it starts at 0.102, just outside the hoof, widens to 0.124 near the
        // ground and turns in to 0.096 underneath. The ring has the same 14 sides as the profile.
        float r = HorseShape.HoofRadius;
        var m = Shapes.Lathe(new[] { new Vector2(r * 1.02f, 0.075f), new Vector2(r * 1.2f, 0.07f), new Vector2(r * 1.24f, 0.01f), new Vector2(r * 1.1f, 0), new Vector2(r * 0.96f, 0.005f) }, 14);
        m.Add(Shapes.Torus(r * 1.16f, 0.012f, 14, 4), new Vector3(0, 0.012f, 0));
        return m.ToMesh("horse shoe");
    });

    static GameObject Splash(Engine e, GameObject root)
    {
        var go = new GameObject(e, "Splash");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.1f, 0.2f);
        // 40 drops a second living 0.6 s means about 24 in the air at once; they shrink and fade
        // to clear, so they don't pop out of sight.
        var p = HorseParts.Emitter(go, new HorseParts.Burst(Rate: 40, Lifetime: 0.6f, Speed: 2.5f, Spread: 0.7f, Size: 0.12f, SizeEnd: 0.04f, Fall: 9.8f),
            Color.FromHex(0xE8F4FF, 0.9f), Color.FromHex(0x9FD0F0, 0f));
        p.BoxSize = new Vector3(0.6f, 0.05f, 1.4f);
        return go;
    }

    static GameObject Fire(Engine e, GameObject root)
    {
        var go = new GameObject(e, "Fire");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.1f, -0.1f);
        var (flames, _) = Flames.Add(go, rate: 60, lifetime: 0.8f, speed: 1.4f, spread: 0.25f, size: 0.35f,
            box: new Vector3(0.7f, 0.5f, 1.6f), rise: 1.5f, volume: 0.6f);
        // The fire object stays active but gives off no flames until Emit is switched on.
        flames.Emit = false;
        return go;
    }
}

/// <summary>The orbit camera: a pivot with the camera 2.5 up and 4 back, looking down 25°.</summary>
public static class CameraRig
{
    /// <summary>
    /// The pivot sits 1.2 above its parent, so turning it swings the camera around the horse's body
    /// and not its feet. Without a parent it stands free at that height.
    /// </summary>
    public static (Transform pivot, Camera camera) Build(Engine e, Transform? parent)
    {
        var pivot = new GameObject(e, "CameraPivot");
        if (parent != null) pivot.Transform.SetParent(parent, false);
        pivot.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var camGo = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(pivot.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 2.5f, -4f);
        // From 2.5 up, a 25 degree slope drops about 1.87 over the 4 units back to the pivot, so
        // the view centre passes roughly 0.63 above it.
        camGo.Transform.LocalRotation = MathUtil.Euler(25, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 260f;
        return (pivot.Transform, cam);
    }
}
