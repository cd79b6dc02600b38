using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Catalogues;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using Qel.World.Content.Wearables;

namespace Qel.World.Content.Horse;

/// <summary>What a horse is dressed in when it is built, and the camera it should use.</summary>
public sealed class HorseLook
{
    public Material[] body = Array.Empty<Material>();
    public Material? mane;
    public Material? shoe;
    public Material? wrap;
    public Texture2D[] hud = Array.Empty<Texture2D>();
    /// <summary>The world's camera pivot and camera; without them the horse gets its own.</summary>
    public Transform? cameraPivot;
    public Camera? camera;

    /// <summary>Coat 1, mane 1, shoe 1 and wrap colour 1 of the catalogues, the default HUD set.</summary>
    public static HorseLook From(WorldCatalogues c) => new()
    {
        body = new[] { c.skins[1] },
        mane = c.manes[1],
        shoe = c.shoesM[1],
        wrap = c.blockColours[1],
        hud = c.defaultGUI,
    };
}

/// <summary>Builds the player's horse: a hierarchy of the 13 rig bones with shaped meshes on them, the
/// ragdoll bodies, colliders and joints, the animator, the sounds, effects and HUD images of its parts
/// table, and every wearable of its catalogues (hidden until chosen).</summary>
public static class HorseBuilder
{
    static readonly Lazy<Dictionary<string, Mesh>> PieceMeshes = new(() =>
    {
        var d = new Dictionary<string, Mesh>();
        foreach (var (bone, piece) in HorseShape.BodyPieces())
            d[bone] = Local(piece, HorseShape.RestPosition(bone)).Smooth().ToMesh("horse " + bone);
        d["mane"] = Local(HorseShape.Mane(), HorseShape.RestPosition("neckbase")).ToMesh("horse mane");
        d["tail"] = Local(HorseShape.Tail(), HorseShape.TailRoot).Smooth().ToMesh("horse tail");
        return d;
    });

    static MeshData Local(MeshData m, Vector3 origin) => new MeshData().Add(m, Matrix4x4.CreateTranslation(-origin));

    public static HorseRig Build(Engine e, HorseLook look, string name = "Horse")
    {
        var root = new GameObject(e, name) { Tag = "Player" };
        var rig = root.AddComponent<HorseRig>();

        var cc = root.AddComponent<CharacterController>();
        cc.Radius = 0.55f;
        cc.Height = 2.0f;
        cc.Center = new Vector3(0, 1.05f, 0);
        cc.StepOffset = 0.4f;
        cc.SlopeLimit = 50f;
        rig.character = cc;
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.Mass = 1.2f; // light: the get-up spring lifts the horse a couple of metres, not a storey
        rootBody.IsKinematic = true;
        rootBody.Drag = 0.3f;
        rig.rootBody = rootBody;

        BuildBones(rig, root);
        BuildBodyRenderers(rig, look);
        rig.animator = root.AddComponent<HorseAnimator>();
        var boneMap = new Dictionary<string, Transform>();
        for (int i = 0; i < rig.bones.Length; i++) boneMap[HorseShape.RigNames[i]] = rig.bones[i];
        rig.animator.Bind(boneMap, rig.tail);

        BuildSlots(rig, root, look);
        WearableBuilder.Dress(rig, look);
        return rig;
    }

    static void BuildBones(HorseRig rig, GameObject root)
    {
        var bones = new Transform[HorseShape.RigNames.Length];
        var bodies = new Rigidbody[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            string bone = HorseShape.RigNames[i];
            string parent = HorseShape.ParentOf(bone);
            var parentT = parent == "" ? root.Transform : bones[Array.IndexOf(HorseShape.RigNames, parent)];
            var go = new GameObject(root.Engine, bone);
            go.Transform.SetParent(parentT, false);
            go.Transform.LocalPosition = HorseShape.RestPosition(bone) - (parent == "" ? Vector3.Zero : HorseShape.RestPosition(parent));
            bones[i] = go.Transform;

            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = BoneMass(bone);
            body.Drag = 0.4f;
            body.AngularDrag = 2f;
            bodies[i] = body;

            var collider = AddBoneCollider(go, bone);
            // while animated only the root bone's collider is on; the others switch on when the body goes loose
            collider.Enabled = i == 0;

            var joint = go.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent == "" ? rig.rootBody : bodies[Array.IndexOf(HorseShape.RigNames, parent)];
            joint.AutoConfigureConnectedAnchor = true;
            (joint.SwingLimit, joint.LowTwistLimit, joint.HighTwistLimit) = JointLimits(bone);

            go.AddComponent<ColliderExtra>();
        }
        rig.bones = bones;
        // the root's own body comes first: it takes the throw and the spring, and carries the horse (and
        // the camera) along with the loose bones
        rig.boneRig = bodies.Prepend(rig.rootBody!).ToArray();
    }

    static float BoneMass(string bone) => bone switch
    {
        "PlayerHolder" or "spinebeginning" or "spinemid" => 3f,
        "neckbase" => 1.2f,
        "neckend" => 1f,
        _ when bone.Contains("upper") => 0.6f,
        _ => 0.4f,
    };

    /// <summary>Limits that let the horse fold like a falling horse: a stiff spine, a loose neck,
    /// legs that swing fore and aft far more than sideways.</summary>
    static (float swing, float lowTwist, float highTwist) JointLimits(string bone) => bone switch
    {
        "PlayerHolder" => (5f, -5f, 5f),
        "spinebeginning" or "spinemid" => (12f, -8f, 8f),
        "neckbase" => (35f, -20f, 20f),
        "neckend" => (45f, -25f, 25f),
        _ when bone.Contains("upper") => (40f, -10f, 10f),
        _ => (70f, -5f, 5f),
    };

    static Collider AddBoneCollider(GameObject go, string bone)
    {
        switch (bone)
        {
            case "PlayerHolder":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.38f;
                s.Center = new Vector3(0, 0.02f, -0.03f);
                return s;
            }
            case "spinebeginning":
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.34f;
                c.Height = 1.1f;
                c.Direction = 2;
                c.Center = new Vector3(0, 0, 0.05f);
                return c;
            }
            case "spinemid":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.36f;
                s.Center = new Vector3(0, 0.03f, 0.06f);
                return s;
            }
            case "neckbase":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.2f;
                s.Center = (HorseShape.RestPosition("neckend") - HorseShape.RestPosition("neckbase")) * 0.5f;
                return s;
            }
            case "neckend":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.17f;
                s.Center = Vector3.Normalize(new Vector3(0, -0.72f, 0.69f)) * 0.25f;
                return s;
            }
            default:
            {
                bool upper = bone.Contains("upper");
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = upper ? 0.1f : 0.07f;
                c.Height = upper ? 0.55f : 0.56f;
                c.Direction = 1;
                c.Center = new Vector3(0, upper ? -0.25f : -0.27f, 0);
                return c;
            }
        }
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
            r.Materials = (Material[])mats.Clone();
            return r;
        }
        var bodyMats = look.body.Length > 0 ? look.body : new[] { new Material("coat") };
        var body = Part("Body", rig.Bone("spinebeginning")!, meshes["spinebeginning"], bodyMats);
        rig.playerMesh = body;
        for (int i = 0; i < HorseShape.RigNames.Length; i++)
        {
            string bone = HorseShape.RigNames[i];
            if (bone == "spinebeginning") continue;
            var part = Part(bone == "neckend" ? "Head" : bone + " skin", rig.bones[i], meshes[bone], bodyMats);
            part.GameObject.AddComponent<MaterialFollower>().source = body;
            if (bone == "neckend") rig.head = part.Transform;
        }

        var maneMat = look.mane ?? new Material("mane", ShaderKind.Transparent) { DoubleSided = true };
        rig.maneMesh = Part("Mane", rig.Bone("neckbase")!, meshes["mane"], new[] { maneMat });
        rig.maneMesh.CastShadows = false;

        var tail = new GameObject(e, "tail");
        tail.Transform.SetParent(rig.Bone("PlayerHolder"), false);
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
        var g = rig.gameObjects;

        // camera: the world's pivot and camera when given, else a pivot of the horse's own
        if (look.cameraPivot != null && look.camera != null)
        {
            g[HorseSlots.CameraPivot] = look.cameraPivot.GameObject;
            g[HorseSlots.Camera] = look.camera.GameObject;
        }
        else
        {
            var (pivot, cam) = CameraRig.Build(e, root.Transform);
            g[HorseSlots.CameraPivot] = pivot.GameObject;
            g[HorseSlots.Camera] = cam.GameObject;
        }

        g[HorseSlots.PawSound] = Sound(e, root, "Sound Paw", "paw");
        g[HorseSlots.JumpSound] = Sound(e, root, "Sound Jump", "jump");
        g[HorseSlots.GetUpSound] = Sound(e, root, "Sound Get Up", "get up");
        g[HorseSlots.HoofGround] = Sound(e, root, "Sound Hooves", "hoof ground", loop: true);
        g[HorseSlots.HoofWater] = Sound(e, root, "Sound Hooves Water", "hoof water", loop: true);
        g[HorseSlots.Splash] = Splash(e, root);
        for (int i = 0; i < 3; i++)
        {
            g[HorseSlots.Push1 + i] = Sound(e, root, "Sound Push " + (i + 1), "push " + (i + 1));
            g[HorseSlots.Bump1 + i] = Sound(e, root, "Sound Bump " + (i + 1), "bump " + (i + 1));
        }
        g[HorseSlots.BigFall] = Sound(e, root, "Sound Big Fall", "fall big");
        g[HorseSlots.SmallFall] = Sound(e, root, "Sound Small Fall", "fall small");
        g[HorseSlots.KickSound] = Sound(e, root, "Sound Kick", "kick");
        g[HorseSlots.Fire] = Fire(e, root);

        string[] hoofBones = { "legforelower_L", "legforelower_R", "leghindlower_L", "leghindlower_R" };
        var shoeMesh = ShoeMesh.Value;
        for (int i = 0; i < 4; i++)
        {
            var leg = rig.Bone(hoofBones[i])!;
            var shoe = new GameObject(e, "Shoe " + hoofBones[i]);
            shoe.Transform.SetParent(leg, false);
            shoe.Transform.LocalPosition = new Vector3(0, -HorseShape.RestPosition(hoofBones[i]).Y, 0.01f);
            var r = shoe.AddComponent<MeshRenderer>();
            r.Mesh = shoeMesh;
            r.Materials = new[] { look.shoe ?? new Material("shoe") };
            shoe.SetActive(false);
            g[HorseSlots.ShoeFL + i] = shoe;
        }

        var label = new GameObject(e, "NameLabel");
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 2.75f, 0.2f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "a horse";
        text.FontSize = 48;
        text.CharacterSize = 0.07f;
        text.Anchor = TextAnchor.LowerCenter;
        text.RendererEnabled = false;
        g[HorseSlots.NameLabel] = label;
        var shadow = new GameObject(e, "NameLabelShadow");
        shadow.Transform.SetParent(label.Transform, false);
        shadow.Transform.LocalPosition = new Vector3(0.025f, -0.025f, -0.02f);
        var shadowText = shadow.AddComponent<TextMesh>();
        shadowText.Text = text.Text;
        shadowText.FontSize = 48;
        shadowText.CharacterSize = 0.07f;
        shadowText.Anchor = TextAnchor.LowerCenter;
        shadowText.Color = new Color(0, 0, 0, 0.5f);
        shadowText.RendererEnabled = false;
        g[HorseSlots.NameLabelShadow] = shadow;

        var headPoint = new GameObject(e, "HeadPoint");
        headPoint.Transform.SetParent(rig.Bone("neckend"), false);
        headPoint.Transform.LocalPosition = new Vector3(0, 0.16f, 0.12f);
        g[HorseSlots.HeadPoint] = headPoint;

        BuildHud(rig, root, look);
    }

    static readonly Lazy<Mesh> ShoeMesh = new(() =>
    {
        float r = HorseShape.HoofRadius;
        var m = Shapes.Lathe(new[] { new Vector2(r * 1.02f, 0.075f), new Vector2(r * 1.2f, 0.07f), new Vector2(r * 1.24f, 0.01f), new Vector2(r * 1.1f, 0), new Vector2(r * 0.96f, 0.005f) }, 14);
        m.Add(Shapes.Torus(r * 1.16f, 0.012f, 14, 4), new Vector3(0, 0.012f, 0));
        return m.ToMesh("horse shoe");
    });

    static GameObject Sound(Engine e, GameObject parent, string name, string clip, bool loop = false)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var a = go.AddComponent<AudioSource>();
        a.Clip = Sounds.Get(clip);
        a.Loop = loop;
        if (loop)
        {
            // the hoof loops run all the time; the controller sets their volume and pitch
            a.Volume = 0f;
            a.Play();
        }
        return go;
    }

    static GameObject Splash(Engine e, GameObject root)
    {
        var go = new GameObject(e, "Splash");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.1f, 0.2f);
        var p = go.AddComponent<ParticleEmitter>();
        p.Emit = false;
        p.Rate = 40;
        p.Lifetime = 0.6f;
        p.Speed = 2.5f;
        p.Spread = 0.7f;
        p.Size = 0.12f;
        p.SizeEnd = 0.04f;
        p.Gravity = new Vector3(0, -9.8f, 0);
        p.BoxSize = new Vector3(0.6f, 0.05f, 1.4f);
        p.StartColor = Color.FromHex(0xE8F4FF, 0.9f);
        p.EndColor = Color.FromHex(0x9FD0F0, 0f);
        return go;
    }

    static GameObject Fire(Engine e, GameObject root)
    {
        var go = new GameObject(e, "Fire");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.1f, -0.1f);
        var (flames, _) = Flames.Add(go, rate: 60, lifetime: 0.8f, speed: 1.4f, spread: 0.25f, size: 0.35f,
            box: new Vector3(0.7f, 0.5f, 1.6f), rise: 1.5f, volume: 0.6f);
        flames.Emit = false;
        return go;
    }

    /// <summary>The touch controls' images, in pixels of a 960 × 640 screen measured from the bottom-left
    /// (the HUD fitter scales them to the real screen).</summary>
    public static readonly Rect[] HudInsets =
    {
        new(40, 40, 200, 200),   // move stick
        new(720, 40, 200, 200),  // camera stick
        new(800, 270, 120, 120), // jump pad
        new(670, 270, 120, 120), // ragdoll pad
        new(680, 400, 80, 80),   // ×1
        new(680, 400, 80, 80),   // ×2
        new(680, 400, 80, 80),   // ×3
    };

    static void BuildHud(HorseRig rig, GameObject root, HorseLook look)
    {
        var e = root.Engine;
        var hud = new GameObject(e, "HUD");
        hud.Transform.SetParent(root.Transform, false);
        string[] names = { "MoveStick", "CameraStick", "JumpPad", "RagdollPad", "Times1", "Times2", "Times3" };
        var textures = look.hud.Length >= HorseSlots.GuiLength ? look.hud : HudTextures.Set(HudTextures.Look.Default);
        for (int i = 0; i < HorseSlots.GuiLength; i++)
        {
            var go = new GameObject(e, names[i]);
            go.Transform.SetParent(hud.Transform, false);
            var img = go.AddComponent<HudImage>();
            img.Texture = textures[i];
            img.PixelInset = HudInsets[i];
            img.Color = Color.White.WithAlpha(i < 4 ? 0.2f : 0f);
            img.Depth = i < 4 ? 0 : 1;
            rig.guiTextures[i] = img;
        }
    }
}

/// <summary>The orbit camera: a pivot with the camera 2.5 up and 4 back, looking down 25°.</summary>
public static class CameraRig
{
    public static (Transform pivot, Camera camera) Build(Engine e, Transform? parent)
    {
        var pivot = new GameObject(e, "CameraPivot");
        if (parent != null) pivot.Transform.SetParent(parent, false);
        pivot.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var camGo = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(pivot.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 2.5f, -4f);
        camGo.Transform.LocalRotation = MathUtil.Euler(25, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 260f;
        return (pivot.Transform, cam);
    }
}
