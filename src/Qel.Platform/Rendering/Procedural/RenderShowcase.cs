/*
 * Builds a fixed sample scene in an engine and hands back the pieces a caller may want to change
 * or inspect. Build does the work from top to bottom: camera and sun first, then the terrain, the
 * single objects, the label, the particles and the HUD badge, and last an optional scatter of
 * extra objects. Height is both the terrain's shape and the ground level that the objects standing
 * on it are placed from, so the two stay in step when it changes. Ground colours the terrain, and
 * Add creates the mesh objects.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Rendering.Procedural;

/// <summary>A small sunny meadow that exercises every kind of drawing: terrain, lit, toon, unlit and
/// see-through surfaces, a paint overlay, a label, particles and a HUD picture. Used by the render
/// checks and the frame benchmark; handy as a sample.</summary>
public static class RenderShowcase
{
    /// <summary>
    /// Every field is required, so a new one must also be set where Build returns. The crate, the
    /// lamp and the scattered objects are not reachable from here.
    /// </summary>
    public sealed class Parts
    {
        public required Camera Camera;
        public required Light Sun;
        public required MeshRenderer Terrain;
        public required MeshRenderer Water;
        public required MeshRenderer Toon;
        public required MeshRenderer Barrel;
        public required TextMesh Label;
        public required ParticleEmitter Sparks;
        public required HudImage Badge;
    }

    /// <summary>
    /// The noise lies in 0..1, so the first term runs from -3.6 to 4.4. Beyond z = 20 a ramp adds
    /// 0.3 per unit: at z = 40 it lifts the ground by 6.
    /// </summary>
    public static float Height(float x, float z) =>
        (Noise.Fractal(x * 0.04f + 10, z * 0.04f + 10, 4, 3) - 0.45f) * 8f + MathF.Max(0, z - 20) * 0.3f;

    /// <summary>
    /// The tests run in order, so a steep slope (a unit normal more than about 37 degrees from
    /// vertical) is grey at any height. The pale colour above 6 needs Height's ramp, since noise
    /// alone stops at 4.4; it can first appear past z = 25.3.
    /// </summary>
    static Color Ground(float x, float z, float y, Vector3 n)
    {
        if (n.Y < 0.8f) return Color.FromHex(0x9A9488);
        if (y < 0.4f) return Color.FromHex(0xE9D8A6);
        if (y > 6f) return Color.FromHex(0xF4F6F8);
        return Color.Lerp(Color.FromHex(0x7CC46A), Color.FromHex(0x5AA04E), Noise.Fractal(x * 0.1f, z * 0.1f, 2, 9));
    }

    static MeshRenderer Add(Engine engine, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The seed drives only the barrel's coat and the scatter; the terrain uses its own constant
    /// seeds. An extraObjects of zero or less adds nothing.
    /// </summary>
    public static Parts Build(Engine engine, int extraObjects = 0, int seed = 1)
    {
        var camGo = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 6, -16);
        camGo.Transform.LookAt(new Vector3(0, 1.5f, 4));
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 400;

        var sunGo = new GameObject(engine, "Sun");
        sunGo.Transform.Rotation = MathUtil.Euler(45, -35, 0);
        var sun = sunGo.AddComponent<Light>();

        var terrain = Add(engine, "Terrain", MeshBuilder.Terrain(Height, 160, 160, 120, Ground, new Vector2(-80, -60)),
            new Material("ground"), Vector3.Zero);

        var coat = TextureBuilder.Spots(128, 128, Color.FromHex(0xA0612F), Color.FromHex(0xF0E4D0), 18, 0.04f, 0.09f, seed);
        var barrel = Add(engine, "Barrel", MeshBuilder.Capsule(0.6f, 2.4f), new Material("coat") { MainTexture = coat },
            new Vector3(-3, Height(-3, 2) + 1.2f, 2));
        barrel.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        // A paint pattern with see-through gaps lying over the coat.
        var paint = TextureBuilder.Stripes(64, 64, Color.Clear, Color.FromHex(0x3050C0, 0.85f), 6, 45, 0.35f);
        // Element 0 is the coat material Add assigned, kept so that the stripes are a second
        // layer. With a duty of 0.35, about 65% of that layer is clear.
        barrel.Materials = [barrel.Materials[0], new Material("paint") { MainTexture = paint }];

        Add(engine, "Crate", MeshBuilder.FlatShaded(MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f))),
            new Material("crate") { Color = Color.FromHex(0xC08850) }, new Vector3(3.5f, Height(3.5f, 6) + 0.75f, 6));
        var toon = Add(engine, "Toon", MeshBuilder.Sphere(1f, 32, 20), new Material("toon", ShaderKind.Toon) { Color = Color.FromHex(0xF08CB4) },
            new Vector3(0.5f, Height(0.5f, 4) + 1.1f, 4));
        Add(engine, "Lamp", MeshBuilder.Sphere(0.35f), new Material("glow", ShaderKind.Unlit) { Color = Color.FromHex(0xFFE070) },
            new Vector3(-1.2f, Height(-1.2f, 0) + 2.8f, 0));
        var water = Add(engine, "Water", MeshBuilder.Plane(14, 10, 4),
            new Material("water", ShaderKind.Transparent) { Color = Color.FromHex(0x4FA3D9, 0.7f) }, new Vector3(-5, Height(-5, 3) + 0.4f, 3));

        var labelGo = new GameObject(engine, "Label");
        labelGo.Transform.Position = toon.Transform.Position + new Vector3(0, 2f, 0);
        // The target is the camera's position mirrored through the label, so the label looks away
        // from the camera. This is worked out once, after both positions are set.
        labelGo.Transform.LookAt(labelGo.Transform.Position + (labelGo.Transform.Position - camGo.Transform.Position));
        var label = labelGo.AddComponent<TextMesh>();
        label.Text = "Stardust";
        label.FontSize = 48;
        label.CharacterSize = 0.1f;
        label.Color = Color.White;

        var sparksGo = new GameObject(engine, "Sparks");
        sparksGo.Transform.Position = new Vector3(2.5f, Height(2.5f, 1) + 0.3f, 1);
        var sparks = sparksGo.AddComponent<ParticleEmitter>();
        sparks.Rate = 60;
        sparks.Speed = 2.5f;
        sparks.Size = 0.35f;
        sparks.StartColor = Color.FromHex(0xFFD040);
        sparks.EndColor = Color.FromHex(0xFF4020, 0);
        sparks.Gravity = new Vector3(0, -1.5f, 0);
        sparks.Additive = true;

        var icon = new IconCanvas(48, 48);
        icon.FillRoundedRect(new Rect(0, 0, 48, 48), 10, Color.FromHex(0x202838, 0.8f));
        icon.Circle(new Vector2(24, 24), 13, 3, Color.White);
        icon.Polyline([new Vector2(16, 25), new Vector2(22, 31), new Vector2(33, 18)], 4, Color.FromHex(0x70E070));
        var badgeGo = new GameObject(engine, "Badge");
        var badge = badgeGo.AddComponent<HudImage>();
        badge.Texture = icon.ToTexture("tick");
        badge.PixelInset = new Rect(16, 16, 64, 64);

        // Each object takes three numbers in turn: x (-35 to 35), z (-5 to 55) and its turn. A
        // higher count therefore keeps the earlier objects in place, while another draw inside the
        // loop would shift those that follow.
        var rng = new Random(seed);
        var shared = MeshBuilder.Sphere(0.5f, 16, 10);
        var box = MeshBuilder.Box(Vector3.One);
        var palette = new[] { Color.FromHex(0xE06050), Color.FromHex(0x50A0E0), Color.FromHex(0xF0C040), Color.FromHex(0x70C060) };
        for (int i = 0; i < extraObjects; i++)
        {
            float x = rng.NextSingle() * 70 - 35, z = rng.NextSingle() * 60 - 5;
            // Each object gets its own material, though the two meshes are shared. Shape
            // alternates and the palette has four colours, so spheres take entries 0 and 2, boxes
            // 1 and 3.
            var m = new Material("thing") { Color = palette[i % palette.Length] };
            var r = Add(engine, "Thing" + i, i % 2 == 0 ? shared : box, m, new Vector3(x, Height(x, z) + 0.5f, z));
            r.Transform.Rotation = MathUtil.Euler(0, rng.NextSingle() * 360, 0);
        }

        return new Parts
        {
            Camera = cam, Sun = sun, Terrain = terrain, Water = water, Toon = toon, Barrel = barrel, Label = label,
            Sparks = sparks, Badge = badge,
        };
    }
}
