/*
 * Draws the menu's pictures in code and gathers them with its sounds on one object.
 * MenuArtBuilder.Build is the way in: it adds a MenuArt component, copies in the textures, fetches
 * the clips and starts the music; readers then ask the component by name or slot. The textures are
 * computed on the first Build and shared by later ones. Star, horses and title are distance
 * functions that Paint.Cover turns into coverage, painted from back to front.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Catalogues;
using Qel.Platform.Rendering.Procedural;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.Menu;

/// <summary>The main menu's artwork and sounds, for the menu controller and its skin: the background
/// "bg11", the bobbing "star", three horse pictures, the title, and [0] the scene-change sound,
/// [1] the start-up sound, [2] the music.</summary>
public sealed class MenuArt : Component
{
    public GameObject?[] gameObjects = new GameObject?[3];
    public Dictionary<string, Texture2D> textures = new();
    public AudioClip? click;

    /// <summary>
    /// Throws KeyNotFoundException for a name that Build did not copy in from Art.
    /// </summary>
    public Texture2D Texture(string style) => textures[style];
}

public static class MenuArtBuilder
{
    /// <summary>
    /// Repeats the keys of Art by hand, so a new picture has to be added to both.
    /// </summary>
    public static readonly string[] Styles = { "bg11", "star", "horsePose1", "horsePose3", "horsePose4", "title" };

    /// <summary>
    /// Nothing is drawn until Build first reads Value; after that the same texture objects go to
    /// each MenuArt, so altering one shows in all.
    /// </summary>
    static readonly Lazy<Dictionary<string, Texture2D>> Art = new(() => new Dictionary<string, Texture2D>
    {
        ["bg11"] = Background(),
        ["star"] = StarBurst(),
        ["horsePose1"] = HorsePicture("horsePose1", 0),
        ["horsePose3"] = HorsePicture("horsePose3", 1),
        ["horsePose4"] = HorsePicture("horsePose4", 2),
        ["title"] = Title(),
    });

    /// <summary>Makes the menu's art object ("MenuArt") with its three sound objects.</summary>
    public static MenuArt Build(Engine e)
    {
        var go = new GameObject(e, "MenuArt");
        var art = go.AddComponent<MenuArt>();
        foreach (var (k, t) in Art.Value) art.textures[k] = t;
        art.click = Sounds.Get("click");
        string[] names = { "SceneChangeSound", "StartUpSound", "MenuMusic" };
        string[] clips = { "scene change", "start up", "menu music" };
        // The index ties together name, clip and slot in gameObjects; 2 is the music, which alone
        // loops and starts here.
        for (int i = 0; i < 3; i++)
        {
            var s = new GameObject(e, names[i]);
            s.Transform.SetParent(go.Transform, false);
            var a = s.AddComponent<AudioSource>();
            a.Clip = Sounds.Get(clips[i]);
            a.Loop = i == 2;
            if (i == 2)
            {
                a.Volume = 0.01f; // the menu fades it up
                a.Play();
            }
            art.gameObjects[i] = s;
        }
        return art;
    }

    /// <summary>A soft sky over rolling hills; drawn twice side by side, the second mirrored.</summary>
    static Texture2D Background() => TextureBuilder.FromFunction(512, 256, (u, v) =>
    {
        var sky = Color.Lerp(P.SkyZenith, P.SkyHorizon, MathF.Pow(v, 0.8f));
        // Hill lines are heights in v, which grows downward. The waves don't meet at u = 0 and u =
        // 1; drawing the second copy mirrored hides that.
        float hill1 = 0.62f + 0.06f * MathF.Sin(u * 5.5f + 1) + 0.03f * MathF.Sin(u * 13);
        float hill2 = 0.74f + 0.05f * MathF.Sin(u * 4 + 3) + 0.02f * MathF.Sin(u * 17 + 1);
        var c = sky;
        // a few soft clouds
        float cloud = Noise.Fbm(u * 6, v * 10, 4, 3);
        // Noise above 0.58 shows as cloud and thins to nothing at v = 0.5, so no edge appears
        // there: noise 0.68 at v = 0.25 gives 0.4 * 0.5 = 0.2 white.
        if (v < 0.5f) c = Color.Lerp(c, P.White, Math.Clamp((cloud - 0.58f) * 4, 0, 0.8f) * (1 - v * 2));
        c = Color.Lerp(c, Color.Lerp(P.GrassLight, P.GrassDark, 0.3f) * 0.95f, Paint.Cover(hill1 - v, 0.006f));
        c = Color.Lerp(c, P.GrassDark, Paint.Cover(hill2 - v, 0.006f));
        return c.WithAlpha(1);
    }, "bg11");

    static Texture2D StarBurst() => TextureBuilder.FromFunction(256, 256, (u, v) =>
    {
        var p = new Vector2(u, v);
        var c = new Vector2(0.5f, 0.5f);
        float a = MathF.Atan2(v - 0.5f, u - 0.5f);
        float rays = 0.5f + 0.5f * MathF.Cos(a * 12);
        float d = Vector2.Distance(p, c);
        // Reaches 0 about 0.476 from the centre, just inside the border at 0.5, so the glow isn't
        // cut off square.
        float glow = Math.Clamp(1 - d * 2.1f, 0, 1);
        var col = Color.FromHex(0xFFF3B0).WithAlpha(glow * (0.35f + 0.45f * rays));
        col = Paint.Over(col, Color.FromHex(0xFFE27A), Paint.Cover(Paint.Star(p, c, 0.3f, 0.15f, 5), 1f / 128));
        return col;
    }, "star");

    /// <summary>A horse silhouette with a soft outline in one of three poses (standing, rearing, galloping).</summary>
    static Texture2D HorsePicture(string name, int pose)
    {
        var coat = pose switch { 0 => P.Chestnut, 1 => P.White, _ => P.BlackCoat };
        var mane = pose switch { 0 => P.Cream, 1 => P.Pink, _ => P.Grey };
        return TextureBuilder.FromFunction(256, 256, (u, v) =>
        {
            var p = new Vector2(u, v);
            float d = HorseSdf(p, pose, out bool isMane);
            var c = Paint.Over(Color.Clear, Color.White, Paint.Cover(d - 0.018f, 1f / 128)); // outline
            // The same distance without the 0.018 margin, so the white laid down first stays
            // visible as a rim.
            c = Paint.Over(c, isMane ? mane : coat, Paint.Cover(d, 1f / 128));
            return c;
        }, name);
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r) => Paint.Segment(p, a, b, r * 2);

    static float HorseSdf(Vector2 p, int pose, out bool isMane)
    {
        // picture space: x right, y down; the horse faces right
        float tilt = pose == 1 ? -0.45f : 0;
        var c = new Vector2(0.5f, 0.5f);
        // Turns a point about the picture's centre. Rearing uses -0.45 radians, which lifts the
        // front because y grows downward: the muzzle at (0.84, 0.34) moves to about (0.74, 0.21).
        Vector2 T(float x, float y)
        {
            var q = new Vector2(x, y) - c;
            return c + new Vector2(q.X * MathF.Cos(tilt) - q.Y * MathF.Sin(tilt), q.X * MathF.Sin(tilt) + q.Y * MathF.Cos(tilt));
        }
        float body = Capsule(p, T(0.32f, 0.5f), T(0.62f, 0.48f), 0.11f);
        float neck = Capsule(p, T(0.62f, 0.45f), T(0.72f, 0.28f), 0.06f);
        float head = Capsule(p, T(0.72f, 0.26f), T(0.84f, 0.34f), 0.045f);
        float ear = Capsule(p, T(0.71f, 0.22f), T(0.7f, 0.17f), 0.015f);
        float d = MathF.Min(MathF.Min(body, neck), MathF.Min(head, ear));
        (float fx, float fy, float hx, float hy) = pose switch
        {
            1 => (0.1f, -0.12f, 0f, 0f),
            2 => (0.12f, -0.03f, -0.1f, -0.02f),
            _ => (0f, 0f, 0f, 0f),
        };
        // Draws front and hind legs in pairs 0.035 apart. The pose offsets move just the lower
        // ends, so the legs swing from fixed tops.
        foreach (float off in new[] { 0f, 0.035f })
        {
            d = MathF.Min(d, Capsule(p, T(0.6f - off, 0.55f), T(0.6f - off + fx, 0.84f + fy), 0.025f));
            d = MathF.Min(d, Capsule(p, T(0.34f + off, 0.55f), T(0.34f + off + hx, 0.84f + hy), 0.028f));
        }
        float maneD = Capsule(p, T(0.6f, 0.38f), T(0.69f, 0.22f), 0.03f);
        float tail = Capsule(p, T(0.22f, 0.45f), T(0.16f, 0.7f), 0.03f);
        float hair = MathF.Min(maneD, tail);
        // Has to be decided before the two distances merge, since the minimum no longer tells
        // which part was nearer; a tie goes to the coat.
        isMane = hair < d;
        return MathF.Min(d, hair);
    }

    /// <summary>"QEL World" in chunky rounded strokes with a dark outline.</summary>
    static Texture2D Title() => TextureBuilder.FromFunction(512, 256, (u, v) =>
    {
        var p = new Vector2(u * 2, v); // two units wide, one high
        float d = TitleSdf(p);
        var c = Paint.Over(Color.Clear, Color.FromHex(0x2B3F73), Paint.Cover(d - 0.035f, 1f / 200));
        // Yellow turns to orange between about v = 0.14 and 0.86, close to the height of the
        // lettering.
        var fill = Color.Lerp(P.Yellow, P.Orange, v * 1.4f - 0.2f);
        c = Paint.Over(c, fill, Paint.Cover(d, 1f / 200));
        return c;
    }, "title");

    static float TitleSdf(Vector2 p)
    {
        const float w = 0.07f;
        // Larger than any distance within the picture, so the first stroke replaces it.
        float d = 9;
        void L(float x0, float y0, float x1, float y1) => d = MathF.Min(d, Paint.Segment(p, new(x0, y0), new(x1, y1), w));
        void O(float cx, float cy, float r) => d = MathF.Min(d, Paint.Ring(p, new(cx, cy), r, w));
        // Q
        O(0.3f, 0.3f, 0.16f); L(0.36f, 0.37f, 0.46f, 0.48f);
        // E
        L(0.6f, 0.14f, 0.6f, 0.46f); L(0.6f, 0.14f, 0.78f, 0.14f); L(0.6f, 0.3f, 0.74f, 0.3f); L(0.6f, 0.46f, 0.78f, 0.46f);
        // L
        L(0.92f, 0.14f, 0.92f, 0.46f); L(0.92f, 0.46f, 1.1f, 0.46f);
        // World
        L(0.3f, 0.6f, 0.38f, 0.88f); L(0.38f, 0.88f, 0.46f, 0.68f); L(0.46f, 0.68f, 0.54f, 0.88f); L(0.54f, 0.88f, 0.62f, 0.6f);
        O(0.78f, 0.76f, 0.11f);
        // The r is a stem plus an arch: taking the larger distance intersects the ring with the
        // area above y = 0.76 and right of x = 0.97, which leaves its upper half.
        L(0.97f, 0.66f, 0.97f, 0.88f); d = MathF.Min(d, MathF.Max(MathF.Max(Paint.Ring(p, new(1.07f, 0.76f), 0.1f, w), p.Y - 0.76f), 0.97f - p.X));
        L(1.2f, 0.56f, 1.2f, 0.88f);
        L(1.46f, 0.56f, 1.46f, 0.88f); O(1.38f, 0.78f, 0.09f);
        return d;
    }
}
