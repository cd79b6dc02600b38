/*
 * Builds the named blue horses that stand on a map, each as a root object with its meshes, name
 * label, voice trigger and spare collider under it. Build is the way in: it takes the shared
 * statue meshes, asks Accessory for the mesh that belongs to the name, and returns the four
 * objects the world builder goes on to use. Meshes stay in static caches for the life of the
 * process, while materials come from the caller, so one set can serve a whole world. The name
 * picks the accessory, the voice clip and the label text.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Horse;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using Qel.World.Content.Wearables;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.World;

/// <summary>A built vOriv horse and the parts the world controller keeps.</summary>
public sealed record VorivParts(GameObject Horse, GameObject Volume, GameObject ExtraCollider, GameObject Label);

/// <summary>The blue vOriv horses: the horse model standing still in a clear blue coat, each with one
/// accessory that says its trade, a floating name label, a trigger volume "NPC " + name with its own
/// voice, a kinematic body and an extra collider for the push-vOriv mod.</summary>
public static class Vorivs
{
    /// <summary>
    /// Made on first use and then shared by all the horses, so a change to either mesh would show
    /// on every one of them. Only the body is smoothed.
    /// </summary>
    static readonly Lazy<(Mesh body, Mesh mane)> Statue = new(() =>
    {
        var (body, mane) = HorseShape.Statue();
        return (body.Smooth().ToMesh("vOriv body"), mane.ToMesh("vOriv mane"));
    });

    /// <summary>
    /// Touched only under its own lock, in Accessory. A name without an accessory is kept too, as a
    /// Lazy whose value is null, so it is not tried again.
    /// </summary>
    static readonly Dictionary<string, Lazy<Mesh?>> AccessoryCache = new();

    /// <summary>
    /// Make one instance per world and pass it to each Build call: the horses then share these
    /// materials, and a change to Coat reaches them all.
    /// </summary>
    public sealed class Materials
    {
        public readonly Material Coat = new("vOriv coat", ShaderKind.Diffuse) { Color = P.VorivBlue };
        public readonly Material Mane = new("vOriv mane", ShaderKind.Diffuse) { Color = Color.FromHex(0x1F4E9A), DoubleSided = true };
        public readonly Material Accessory = WearableBuilder.WearableMaterial();
        public readonly Material Glow = new("vOriv glow", ShaderKind.Transparent) { Color = Color.FromHex(0xCFE6FF, 0.3f), Emission = Color.FromHex(0x5078A0) };
    }

    /// <summary>
    /// Children are placed in horse space and take on the root's scale, so a foal at 0.5 carries
    /// its label 1.375 up instead of 2.75. The name must not be empty, since its first letter is
    /// read for the label, and scale must not be zero, since the text sizes are divided by it.
    /// </summary>
    public static VorivParts Build(WorldKit k, Materials mats, string name, Vector3 at, float yaw, float scale = 1f)
    {
        var e = k.Engine;
        var root = new GameObject(e, "vOriv " + name);
        root.Transform.SetParent(k.Root.Transform, false);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        root.Transform.LocalScale = new Vector3(scale);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The mass has no effect while the body is kinematic; it counts once something clears that
        // flag.
        body.Mass = 8f;
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.8f, 1.7f, 2.2f);
        // With this centre the box runs from 0.15 to 1.85 in height and from -1.0 to 1.2 along z,
        // before the root's scale.
        solid.Center = new Vector3(0, 1.0f, 0.1f);

        var (bodyMesh, maneMesh) = Statue.Value;
        Renderer(e, root, "Body", bodyMesh, mats.Coat);
        Renderer(e, root, "Mane", maneMesh, mats.Mane);
        if (Accessory(name) is { } acc) Renderer(e, root, "Accessory", acc, mats.Accessory);
        if (name == "misty")
        {
            var glow = Renderer(e, root, "Ghostly glow", bodyMesh, mats.Glow);
            // Scaling works from the horse's origin at its feet, so it also lifts the copy. The
            // offset below takes that back: a point 1.0 high goes to 1.06 and then down to 1.01,
            // which keeps the shell close around the body.
            glow.Transform.LocalScale = new Vector3(1.12f, 1.06f, 1.06f);
            glow.Transform.LocalPosition = new Vector3(0, -0.05f, -0.03f);
            glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        var volume = new GameObject(e, "NPC " + name);
        volume.Transform.SetParent(root.Transform, false);
        volume.Transform.LocalPosition = new Vector3(0, 1.5f, 2.2f);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred 1.5 up and 2.2 ahead, the trigger spans 0 to 3 in height and 0.95 to 3.45 along
        // z, so it overlaps the end of the solid box and reaches well past it.
        trigger.Size = new Vector3(2.5f, 3f, 2.5f);
        var voice = volume.AddComponent<AudioSource>();
        voice.Clip = Sounds.Voice(name);

        var extra = new GameObject(e, "npcCollider " + name);
        extra.Transform.SetParent(root.Transform, false);
        var extraBox = extra.AddComponent<BoxCollider>();
        extraBox.Size = new Vector3(1f, 2f, 2.6f);
        // Larger than the solid box on all sides: 0.1 to 2.1 in height and -1.2 to 1.4 along z. It
        // starts switched off, so until someone activates it only the solid box counts.
        extraBox.Center = new Vector3(0, 1.1f, 0.1f);
        extra.SetActive(false);

        var label = new GameObject(e, "Label " + name);
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 2.75f, 0.2f);
        var text = label.AddComponent<TextMesh>();
        // Only the first letter changes, so "misty" is shown as "Misty". The object names keep the
        // name as given.
        text.Text = char.ToUpperInvariant(name[0]) + name[1..];
        text.FontSize = 48;
        // about 0.4 m a line: readable across a meadow
        text.CharacterSize = LabelCharacterSize / scale;
        text.Anchor = TextAnchor.LowerCenter;
        text.Color = Color.White;
        // a soft dark copy just behind keeps the white name readable against the sky and snow
        var shadow = new GameObject(e, "Label shadow " + name);
        shadow.Transform.SetParent(label.Transform, false);
        // Divided by the scale for the same reason as the character size: the root's scale
        // multiplies it again, so the shadow keeps the same distance from the text on small
        // horses.
        shadow.Transform.LocalPosition = new Vector3(0.03f, -0.03f, -0.02f) / scale;
        var shadowText = shadow.AddComponent<TextMesh>();
        // Text, font size, character size and anchor are copied once, here. Code that changes the
        // label later must change the shadow as well, or the two drift apart.
        shadowText.Text = text.Text;
        shadowText.FontSize = text.FontSize;
        shadowText.CharacterSize = text.CharacterSize;
        shadowText.Anchor = text.Anchor;
        shadowText.Color = new Color(0, 0, 0, 0.45f);
        // the shadow is its child, so it shrinks with it
        label.AddComponent<LabelSizeCap>();
        return new VorivParts(root, volume, extra, label);
    }

    /// <summary>
    /// The size at scale 1. Build divides it by the horse's scale, so a foal at 0.5 gets 0.17,
    /// which the root's scale brings back to 0.085.
    /// </summary>
    public const float LabelCharacterSize = 0.085f;

    /// <summary>
    /// Hangs one mesh under the parent without an offset of its own, and returns the object so that
    /// the caller can still move or scale it, as the glow does.
    /// </summary>
    static GameObject Renderer(Engine e, GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = new[] { mat };
        return go;
    }

    static Mesh? Accessory(string name)
    {
        Lazy<Mesh?> lazy;
        lock (AccessoryCache)
        {
            // Only the Lazy is made under the lock. The mesh is built at lazy.Value, after the
            // lock is released, so a slow build does not hold up other names, and two callers with
            // the same name still share one build.
            if (!AccessoryCache.TryGetValue(name, out lazy!)) AccessoryCache[name] = lazy = new Lazy<Mesh?>(() => MakeAccessory(name)?.ToMesh("accessory " + name));
        }
        return lazy.Value;
    }

    /// <summary>The one thing each vOriv wears, in horse space.</summary>
    static MeshData? MakeAccessory(string name)
    {
        // Matrices apply from left to right: first the part's own turn, then the place on the
        // horse, then an offset along the horse's axes. Swapping the factors would turn or shift
        // the part about the wrong point.
        var m = new MeshData();
        switch (name)
        {
            case "chestnut": // a paint brush across the back
                // The three offsets follow from the lengths: 0.35 - 0.7 = -0.35 places the metal
                // band, and -0.35 - 0.18 = -0.53 places the tip. If one length changes, the parts
                // after it must move too.
                m.Add(Shapes.Cylinder(0.03f, 0.03f, 0.7f, 8, P.Wood), Matrix4x4.CreateFromQuaternion(Shapes.Rot(0, 0, 90)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0.35f, 0.05f, 0));
                m.Add(Shapes.Cylinder(0.05f, 0.035f, 0.18f, 8, P.Silver), Matrix4x4.CreateFromQuaternion(Shapes.Rot(0, 0, 90)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(-0.35f, 0.05f, 0));
                m.Add(Shapes.Cone(0.07f, 0.22f, 8, P.Red), Matrix4x4.CreateFromQuaternion(Shapes.Rot(0, 0, 90)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(-0.53f, 0.05f, 0));
                break;
            case "mia": // a painter's beret and a palette on the back
                m.Add(Hats.Beret(P.Red), WearableBuilder.HatPlace);
                var palette = Parts.Plate(Parts.Ellipse(0.22f, 0.16f), 0.02f, P.Cream);
                // Five dabs 1.2 radians apart, on an ellipse that lies inside the plate's edge.
                // Rainbow must hold at least five colours.
                for (int i = 0; i < 5; i++) palette.Add(Parts.Ball(0.03f, P.Rainbow[i], new Vector3(MathF.Cos(i * 1.2f) * 0.13f, MathF.Sin(i * 1.2f) * 0.09f, 0.015f)));
                m.Add(palette, Matrix4x4.CreateFromQuaternion(Shapes.Rot(-90, 0, 0)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0, 0.03f, 0));
                break;
            case "toffee": // a ribbon trail
                m.Add(Parts.Ribbon(P.Rainbow, 1.3f, 0.15f, 1.5f, 0.6f), WearableBuilder.TrailPlace);
                break;
            case "sandy": // a horseshoe sign on the back
                m.Add(Shapes.Box(new Vector3(0.5f, 0.4f, 0.04f), P.Wood), WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0, 0.3f, 0));
                var shoe = Shapes.Torus(0.12f, 0.025f, 14, 5, P.Gold);
                // Pulls all points beyond z = -0.09 back to that line, which gives the ring one
                // flat side. The ring stays closed.
                for (int i = shoe.Positions.Count - 1; i >= 0; i--)
                    if (shoe.Positions[i].Z < -0.09f) shoe.Positions[i] = new Vector3(shoe.Positions[i].X, shoe.Positions[i].Y, -0.09f);
                // The last offset, 0.035, is more than half the board's thickness of 0.04, so the
                // shoe stands out in front of the wood.
                m.Add(shoe, Matrix4x4.CreateFromQuaternion(Shapes.Rot(-90, 0, 0)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0, 0.3f, 0.035f));
                break;
            case "willow": // leg wraps on all four legs
                foreach (var leg in new[] { "legforelower_L", "legforelower_R", "leghindlower_L", "leghindlower_R" })
                {
                    // A wrap is built for each leg and set at that bone's rest position. Slot 3 of
                    // the result must be filled, as the code does not check it for null.
                    var wrap = Wraps.Build(0.072f, 0.57f)[3]!.Tint(P.Purple);
                    m.Add(wrap, HorseShape.RestPosition(leg));
                }
                break;
            case "timmy": m.Add(Hats.Cap(P.Green, P.Yellow), WearableBuilder.HatPlace); break;
            case "filly": m.Add(Hats.BowHat(P.Pink), WearableBuilder.HatPlace); break;
            case "foal": m.Add(Hats.FlowerCrown(P.Green, P.Yellow, P.White), WearableBuilder.HatPlace); break;
            case "charlie": m.Add(Hats.TopHat(P.Black, P.Red), WearableBuilder.HatPlace); break;
            case "maddy": m.Add(Masks.Domino(P.Purple), WearableBuilder.MaskPlace); break;
            case "oreo": m.Add(BackExtras.Wings(0, P.White, P.Black), WearableBuilder.BackPlace); break;
            case "mac": m.Add(Hats.Cowboy(P.Cream, P.Red), WearableBuilder.HatPlace); break;
            case "bonnie": // a gear standing on the back
                m.Add(Shapes.Extrude(GearOutline(0.26f, 0.2f, 10), 0.06f, P.Silver), Matrix4x4.CreateFromQuaternion(Shapes.Rot(0, 90, 0)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0, 0.3f, 0));
                // The hub is 0.08 long and the gear 0.06 thick, so the hub shows beyond the gear's
                // face.
                m.Add(Shapes.Cylinder(0.07f, 0.07f, 0.08f, 10, P.Gold), Matrix4x4.CreateFromQuaternion(Shapes.Rot(0, 0, 90)) * WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0.04f, 0.3f, 0));
                break;
            case "daisy": m.Add(Hats.FlowerCrown(P.Green, P.White, P.Yellow), WearableBuilder.HatPlace); break;
            case "harvey": m.Add(Hats.Crown(P.Gold, P.Red), WearableBuilder.HatPlace); break;
            case "misty": m.Add(Hats.Halo(P.White), WearableBuilder.HatPlace); break;
            case "peanut": // a ruler along the back
                m.Add(Shapes.Box(new Vector3(0.12f, 0.02f, 0.9f), P.Yellow), WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0, 0.02f, 0));
                // Nine marks from -0.4 to 0.4, long ones at even steps and short ones at odd
                // steps. They are a little thicker and higher than the ruler, so they stand out of
                // its surface instead of flickering with it.
                for (int i = 0; i < 9; i++) m.Add(Shapes.Box(new Vector3(i % 2 == 0 ? 0.06f : 0.035f, 0.025f, 0.012f), P.Black), WearableBuilder.BackPlace * Matrix4x4.CreateTranslation(0.03f, 0.022f, -0.4f + i * 0.1f));
                break;
            // Names are matched exactly, lower case included. Null goes into the cache through
            // Accessory, and Build then adds no accessory object.
            default: return null;
        }
        return m;
    }

    /// <summary>
    /// Gives four points per tooth, evenly spaced round the circle, without repeating the first at
    /// the end. Ten teeth make 40 points, 9 degrees apart.
    /// </summary>
    static Vector2[] GearOutline(float outer, float inner, int teeth)
    {
        var o = new List<Vector2>();
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.Tau / (teeth * 4);
            // Of each four points, the first two lie on the tip and the next two in the gap: for i
            // = 0 to 3 the radii are outer, outer, inner, inner. The step from one radius to the
            // other makes the sloping flank.
            float r = (i % 4) < 2 ? outer : inner;
            o.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return o.ToArray();
    }
}
