/*
 * Builds the list of hair materials by pairing many colours with two shared grey textures. Build
 * adds the 16 natural colours, then 84 hue and shade combinations, then two-tone blends until
 * Count is reached. The textures are made on first use, and Hsv turns the computed hues into
 * colours. A material's place in the list becomes its name, so inserting a colour renumbers
 * everything after it.
 */
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Catalogues;

/// <summary>The 112 mane (and tail) materials: natural colours first, then every hue in light, bright,
/// deep and pastel, and a few two-tone blends. One shared strand texture gives the hair its streaks.</summary>
public static class Manes
{
    public const int Count = 112;

    static readonly uint[] Natural =
    {
        0x2A2422, 0x1C1A1A, 0x4A3020, 0x6B4226, 0x8B5A33, 0xA66A3A, 0xC89B5A, 0xE8D2A0, 0xF2E6CC,
        0xF7F5F0, 0xB8B6B2, 0x77726E, 0x9E4A2A, 0xD8B070, 0x5E3522, 0x3A2E26,
    };

    static readonly Lazy<Texture2D> Strands = new(() => TextureBuilder.FromFunction(64, 128, (u, v) =>
    {
        // Noise changes 24 times across u but only twice along v, which stretches it into long
        // thin strands.
        float streak = Noise.Value(u * 24, v * 2, 31, 24);
        float k = 0.78f + 0.3f * streak;
        return new Color(k, k, k);
    }, "mane strands"));

    static readonly Lazy<Texture2D> TwoTone = new(() => TextureBuilder.FromFunction(64, 128, (u, v) =>
    {
        float streak = Noise.Value(u * 24, v * 2, 33, 24);
        float k = 0.8f + 0.25f * streak;
        // The darkened part has slightly more blue than red and green, so it looks cool under the
        // tint.
        return v > 0.55f ? new Color(1, 1, 1) : new Color(k * 0.55f, k * 0.55f, k * 0.6f);
    }, "mane tips"));

    public static Material[] Build()
    {
        var list = new List<Material>();
        foreach (var c in Natural) list.Add(Make(Color.FromHex(c), Strands.Value));
        // 12 hues × 7 shades
        float[] sat = { 0.85f, 0.7f, 0.55f, 0.35f, 0.9f, 0.6f, 0.25f };
        float[] val = { 0.95f, 0.85f, 1f, 1f, 0.6f, 0.45f, 0.9f };
        // The shade is the outer loop, so an index is 16 + shade * 12 + hue: shade 2 with hue 3 is
        // 43.
        for (int shade = 0; shade < sat.Length; shade++)
            for (int h = 0; h < 12; h++)
                list.Add(Make(Hsv(h / 12f, sat[shade], val[shade]), Strands.Value));
        // two-tone: dark roots with bright tips
        while (list.Count < Count)
        {
            // Steps of 0.137 round the colour wheel spread the hues of neighbours; k = 100 gives
            // 13.7, which is hue 0.7.
            int k = list.Count;
            list.Add(Make(Hsv(k * 0.137f % 1f, 0.75f, 1f), TwoTone.Value));
        }
        for (int i = 0; i < list.Count; i++) list[i].Name = "mane " + i;
        return list.ToArray();
    }

    static Material Make(Color c, Texture2D tex) => new("mane", ShaderKind.Transparent) { Color = c, MainTexture = tex, DoubleSided = true };

    public static Color Hsv(float h, float s, float v)
    {
        // Any hue is wrapped into 0 to 1 and then split into six sectors: -0.25 becomes 0.75, so
        // sector 4 with f = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
