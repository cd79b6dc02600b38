/*
 * Turns the wearable catalogues into scene objects attached to a horse's bones. Dress is the entry
 * point: it takes the shared meshes from a lazily filled cache, creates a placed slot for hats,
 * masks, back extras and trails, and fills each with one inactive object per item, while wraps
 * hang directly on the leg bones. The resulting arrays are stored on the rig, where an index
 * selects the item. TrailWave, added to the real trails, swings them each frame, and the Place
 * properties give the same slots as matrices for use without a rig.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Horse;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Wearables;

/// <summary>Hangs every wearable on the horse, each its own hidden child object: hats and masks on the
/// head, back extras on the back, trails on the tail, wraps on the four lower legs. Element 0 of every
/// list is an empty "none" object.</summary>
public static class WearableBuilder
{
    /// <summary>
    /// Points down and forward along the face. It has to stay above FaceNormal, MaskOffset and
    /// MaskTurn, because static fields initialise in textual order and those would otherwise read a
    /// zero vector.
    /// </summary>
    public static readonly Vector3 HeadDir = Vector3.Normalize(new Vector3(0, -0.72f, 0.69f));

    sealed class Meshes
    {
        public Mesh?[] hats = Array.Empty<Mesh?>();
        public Mesh?[] masks = Array.Empty<Mesh?>();
        public Mesh?[] back = Array.Empty<Mesh?>();
        public Mesh?[] trails = Array.Empty<Mesh?>();
        public Mesh?[] wrapsFore = Array.Empty<Mesh?>();
        public Mesh?[] wrapsHind = Array.Empty<Mesh?>();
    }

    /// <summary>
    /// Keeps positions intact: a null entry stays null, so an item's index is the same in
    /// catalogue, mesh array and scene.
    /// </summary>
    static Mesh?[] ToMeshes(MeshData?[] items, string kind) => items.Select((m, i) => m?.ToMesh($"{kind} {i}")).ToArray();

    // the shapes are the same for every horse; the scene only makes the objects
    static readonly Lazy<Meshes> Cache = new(() => new Meshes
    {
        hats = ToMeshes(Hats.Build(), "hat"),
        masks = ToMeshes(Masks.Build(), "mask"),
        back = ToMeshes(BackExtras.Build(), "back extra"),
        trails = ToMeshes(Trails.Build(), "trail"),
        wrapsFore = ToMeshes(Wraps.Build(0.07f, 0.56f), "wrap fore"),
        wrapsHind = ToMeshes(Wraps.Build(0.075f, 0.58f), "wrap hind"),
    });

    /// <summary>One material for all vertex-coloured wearables of a horse.</summary>
    public static Material WearableMaterial() => new("wearables", ShaderKind.Diffuse) { DoubleSided = true };

    // where each slot sits, in the horse's own space at rest (the vOriv statues use these too)
    public static readonly Vector3 HatOffset = new(0, 0.125f, -0.02f);
    public static readonly Quaternion HatTilt = MathUtil.Euler(-8, 0, 0);
    /// <summary>
    /// Swapping Y and Z and negating one turns HeadDir by a right angle in the side plane, giving
    /// the direction out of the face, up and forward.
    /// </summary>
    public static readonly Vector3 FaceNormal = Vector3.Normalize(new Vector3(0, HeadDir.Z, -HeadDir.Y));
    /// <summary>
    /// Moves 0.19 down the face, 0.12 out from it and 0.03 up, which comes to about (0, -0.024,
    /// 0.218) from the neck-end joint.
    /// </summary>
    public static readonly Vector3 MaskOffset = HeadDir * 0.19f + FaceNormal * 0.12f + new Vector3(0, 0.03f, 0);
    /// <summary>
    /// Maps the mask's X across the head and its Y up the face, against HeadDir. The cross product
    /// of those two axes is FaceNormal, so the mask's Z points outward.
    /// </summary>
    public static readonly Quaternion MaskTurn = Quaternion.CreateFromRotationMatrix(HorseShape.Basis(Vector3.UnitX, -HeadDir, Vector3.Zero));
    public static readonly Vector3 BackOffset = new(0, 0.36f, 0.08f);
    public static readonly Vector3 TrailOffset = new(0, -0.08f, -0.06f);

    /// <summary>
    /// Adds the offset to the joint's rest position, whereas Dress applies it inside the bone. The
    /// two agree only where the bone has no turn or scale at rest.
    /// </summary>
    public static Matrix4x4 HatPlace => MeshData.Place(HorseShape.RestPosition("neckend") + HatOffset, HatTilt);
    public static Matrix4x4 MaskPlace => MeshData.Place(HorseShape.RestPosition("neckend") + MaskOffset, MaskTurn);
    public static Matrix4x4 BackPlace => MeshData.Place(HorseShape.RestPosition("spinebeginning") + BackOffset);
    public static Matrix4x4 TrailPlace => MeshData.Place(HorseShape.TailRoot + TrailOffset);

    public static void Dress(HorseRig rig, HorseLook look)
    {
        var e = rig.GameObject.Engine;
        // The first horse dressed builds all the meshes and later ones share them, so changing a
        // mesh in place would show on every horse. Materials are made per call instead.
        var m = Cache.Value;
        var mat = WearableMaterial();
        // The rig's bones and its tail must already exist at this point; the ! only silences the
        // compiler and checks nothing.
        var head = rig.Bone("neckend")!;

        var hatSlot = Slot(e, "Hats", head, HatOffset, HatTilt);
        // The hats go into rig.extras, while the back extras go into rig.extrasBack.
        rig.extras = Items(e, hatSlot, m.hats, "Hat", mat);

        var maskSlot = Slot(e, "Masks", head, MaskOffset, MaskTurn);
        rig.masks = Items(e, maskSlot, m.masks, "Mask", mat);

        var backSlot = Slot(e, "BackExtras", rig.Bone("spinebeginning")!, BackOffset, Quaternion.Identity);
        rig.extrasBack = Items(e, backSlot, m.back, "Back", mat);

        var trailSlot = Slot(e, "Trails", rig.tail!, TrailOffset, Quaternion.Identity);
        rig.trails = Items(e, trailSlot, m.trails, "Trail", mat);
        // Skips the empty object at index 0, which has no mesh to wave.
        foreach (var t in rig.trails)
            if (t != null && t.Name != "None") t.AddComponent<TrailWave>();

        // All four legs share this one material, so recolouring it changes every wrap together.
        var wrapMat = look.wrap ?? new Material("wrap", ShaderKind.MobileDiffuse);
        rig.wrapsFL = Items(e, rig.Bone("legforelower_L")!, m.wrapsFore, "Wrap FL", wrapMat);
        rig.wrapsFR = Items(e, rig.Bone("legforelower_R")!, m.wrapsFore, "Wrap FR", wrapMat);
        rig.wrapsBL = Items(e, rig.Bone("leghindlower_L")!, m.wrapsHind, "Wrap BL", wrapMat);
        rig.wrapsBR = Items(e, rig.Bone("leghindlower_R")!, m.wrapsHind, "Wrap BR", wrapMat);

        rig.nameC = NameMaterials();
    }

    static Transform Slot(Engine e, string name, Transform parent, Vector3 pos, Quaternion rot)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = rot;
        return go.Transform;
    }

    /// <summary>
    /// Creates an object for every index, even where the mesh is null, so callers can select by
    /// number without gaps. All start inactive, so nothing shows until one is switched on.
    /// </summary>
    static GameObject?[] Items(Engine e, Transform parent, Mesh?[] meshes, string kind, Material mat)
    {
        var result = new GameObject?[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            var go = new GameObject(e, i == 0 ? "None" : $"{kind} {i}");
            go.Transform.SetParent(parent, false);
            if (meshes[i] is { } mesh)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = new[] { mat };
                r.CastShadows = false;
            }
            go.SetActive(false);
            result[i] = go;
        }
        return result;
    }

    /// <summary>
    /// Equals the number of rows in NameMaterials, but nothing enforces it, so change both
    /// together.
    /// </summary>
    public const int NameMaterialCount = 11;

    /// <summary>The floating-name looks: the label takes the material's colour (and texture, if any).</summary>
    public static Material[] NameMaterials()
    {
        var list = new (string name, Color c)[]
        {
            ("white", Palette.White), ("black", Palette.Black), ("red", Palette.Red), ("gold", Palette.Gold),
            ("pink", Palette.Pink), ("blue", Palette.Blue), ("green", Palette.Green), ("purple", Palette.Purple),
            ("orange", Palette.Orange), ("sky", Color.FromHex(0x8FD3FF)), ("silver", Palette.Silver),
        };
        return list.Select(l => new Material("name " + l.name, ShaderKind.Unlit) { Color = l.c }).ToArray();
    }
}

/// <summary>Makes a tail trail float and wave gently behind the horse.</summary>
public sealed class TrailWave : Component
{
    float _t;
    Quaternion _rest;

    /// <summary>
    /// Remembers the starting rotation so that each frame's sway is measured from it and does not
    /// accumulate.
    /// </summary>
    protected override void Awake() => _rest = Transform.LocalRotation;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // Pitch swings between -16 and -4 degrees, yaw by 12 and roll by 5 either way. Their
        // periods of about 3.7, 5.7 and 2.7 seconds differ, so the motion does not look like a
        // short loop. The sway is the right-hand factor, so it acts in the trail's own axes.
        Transform.LocalRotation = _rest * MathUtil.Euler(MathF.Sin(_t * 1.7f) * 6 - 10, MathF.Sin(_t * 1.1f) * 12, MathF.Sin(_t * 2.3f) * 5);
    }
}
