/*
 * Fills the world controller's look lists from code, so their looks need no asset files listed
 * here. Fill() replaces the nine arrays and the ghost material in one pass; until it runs the
 * arrays are empty and the ghost material is null. Coats, manes, paints and HUD pictures come from
 * their own builders, while shoes, wrap colours and themes come from the tables below. A look is
 * known by its position in its array, so reordering a table changes what a stored index means.
 */
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Catalogues;

/// <summary>The world controller's look catalogues, held on the world controller's object for the
/// controller to read: coats, manes, shoes, paints, wrap colours, theme colours and the HUD sets.</summary>
public sealed class WorldCatalogues : Component
{
    public Material[] skins = Array.Empty<Material>();
    public Material[] manes = Array.Empty<Material>();
    public Material[] shoesM = Array.Empty<Material>();
    public Material[] paints = Array.Empty<Material>();
    public Material[] blockColours = Array.Empty<Material>();
    public Color[] themeArrayGUI = Array.Empty<Color>();
    public Texture2D[] defaultGUI = Array.Empty<Texture2D>();
    public Texture2D[] whiteGUI = Array.Empty<Texture2D>();
    public Texture2D[] blackGUI = Array.Empty<Texture2D>();
    public Material? ghostSkinTemp;

    /// <summary>Fills every catalogue with fresh materials (the game changes their tints and shaders,
    /// so each scene gets its own) over textures shared for the run.</summary>
    public void Fill()
    {
        // Index i is both the array slot and the number handed to Coats.Material, so the two
        // orders stay equal; the paints below follow the same rule.
        skins = new Material[Coats.Count];
        for (int i = 0; i < skins.Length; i++) skins[i] = Coats.Material(i);
        ghostSkinTemp = Coats.GhostOverlay();
        manes = Manes.Build();
        shoesM = Shoes();
        paints = new Material[Paints.Count];
        for (int i = 0; i < paints.Length; i++) paints[i] = Paints.Material(i);
        blockColours = WrapColours();
        themeArrayGUI = Themes();
        defaultGUI = HudTextures.Set(HudTextures.Look.Default);
        whiteGUI = HudTextures.Set(HudTextures.Look.White);
        blackGUI = HudTextures.Set(HudTextures.Look.Black);
    }

    /// <summary>
    /// These three counts are written by hand and equal the row counts of the tables in Shoes,
    /// WrapColours and Themes. Adding or removing a row means changing its constant too.
    /// </summary>
    public const int ShoeCount = 12;
    public const int WrapColourCount = 18;
    public const int ThemeCount = 15;

    static Material[] Shoes()
    {
        var list = new (string name, uint rgb, uint emission)[]
        {
            ("none", 0xFFFFFF, 0), ("steel", 0xC9CDD4, 0x202428), ("gold", 0xE8BE48, 0x3A2A00), ("bronze", 0xC0804A, 0x201008),
            ("iron", 0x4A4D55, 0), ("ruby", 0xD8343C, 0x300000), ("sapphire", 0x2F6FD8, 0x000830), ("emerald", 0x2FB060, 0x002810),
            ("bubblegum", 0xF08DB4, 0x200810), ("amethyst", 0x8C5BD1, 0x100820), ("onyx", 0x1E1E24, 0), ("glow", 0xF7F5C8, 0x605A20),
        };
        var shine = Shine.Value;
        return list.Select(s => new Material("shoe " + s.name, ShaderKind.Diffuse)
        {
            Color = Color.FromHex(s.rgb),
            Emission = Color.FromHex(s.emission),
            MainTexture = shine,
        }).ToArray();
    }

    // a soft vertical sheen so the shoes read as metal
    static readonly Lazy<Texture2D> Shine = new(() => TextureBuilder.FromFunction(32, 64, (u, v) =>
    {
        // The eighth power narrows the sine to thin bright bands and makes its negative halves
        // positive, giving four bands across u. The sum runs from 0.65 (0.75 - 0.1) to 1.2 (0.75 +
        // 0.35 + 0.1).
        float k = 0.75f + 0.35f * MathF.Pow(MathF.Sin(u * MathF.PI * 4), 8) + 0.1f * MathF.Sin(v * 9);
        return new Color(k, k, k);
    }, "shoe sheen"));

    static Material[] WrapColours()
    {
        uint[] rgb =
        {
            0xFFFFFF, 0xF7F5F0, 0xE0473C, 0xF08C2E, 0xF5C842, 0x58B85C, 0x35B5A8, 0x3D7FD6, 0x2B3F73,
            0x8C5BD1, 0xF08DB4, 0x26242A, 0x8D8F96, 0x7B4F2E, 0xF3E3C0, 0xE2B33C, 0x9BD84A, 0x7A1F2E,
        };
        var quilt = Quilt.Value;
        return rgb.Select((c, i) => new Material("wrap " + i, ShaderKind.MobileDiffuse) { Color = Color.FromHex(c), MainTexture = quilt }).ToArray();
    }

    // padded stitching on the wraps
    static readonly Lazy<Texture2D> Quilt = new(() => TextureBuilder.FromFunction(64, 64, (u, v) =>
    {
        // Distance to the nearest of two crossing sets of diagonals. The + 4 keeps the second
        // value positive, because % keeps the sign of its left side: -0.3 % 1 - 0.5 has size 0.8
        // and would lose that stitch. At u = v = 0.0625 the first term is 0, so the pixel is
        // darkened to 0.82.
        float line = MathF.Min(MathF.Abs(((u + v) * 4) % 1 - 0.5f), MathF.Abs(((u - v + 4) * 4) % 1 - 0.5f));
        float k = line < 0.04f ? 0.82f : 1f;
        return new Color(k, k, k);
    }, "wrap quilt"));

    static Color[] Themes()
    {
        uint[] rgb =
        {
            0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0x3D7FD6, 0xE0473C, 0x58B85C, 0xF5C842,
            0x8C5BD1, 0xF08DB4, 0xF08C2E, 0x26242A, 0x35B5A8, 0x7B4F2E, 0x9BD84A,
        };
        return rgb.Select(c => Color.FromHex(c)).ToArray();
    }
}
