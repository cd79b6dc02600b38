/*
 * Fills a WorldCatalogues component and checks the material and texture arrays it builds: their
 * lengths, shaders, transparency and that entries differ from one another. Each test gets its own
 * filled component from Filled, and pictures are compared through a hash of their pixels. The last
 * test fills two components to see what they share.
 */
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;

namespace Qel.World.Tests.Content;

public class CatalogueTests
{
    static WorldCatalogues Filled()
    {
        var e = new Engine(1);
        var c = new GameObject(e, "catalogues").AddComponent<WorldCatalogues>();
        c.Fill();
        return c;
    }

    /// <summary>
    /// Each name is looked up by reflection as a public field of WorldCatalogues, so renaming a
    /// field there breaks the case at run time and not at compile time.
    /// </summary>
    public static TheoryData<string, int> Sizes => new()
    {
        { "skins", 38 }, { "manes", 112 }, { "shoesM", 12 }, { "paints", 36 }, { "blockColours", 18 },
        { "themeArrayGUI", 15 }, { "defaultGUI", 7 }, { "whiteGUI", 7 }, { "blackGUI", 7 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Catalogue_sizes(string field, int count)
    {
        var value = (Array)typeof(WorldCatalogues).GetField(field)!.GetValue(Filled())!;
        Assert.Equal(count, value.Length);
        foreach (var item in value) Assert.NotNull(item);
    }

    [Fact]
    public void Coats_are_opaque_textures_except_the_see_through_ghost()
    {
        var c = Filled();
        for (int i = 0; i < c.skins.Length; i++)
        {
            var m = c.skins[i];
            Assert.NotNull(m.MainTexture);
            Assert.Equal(i == Coats.GhostIndex ? ShaderKind.Transparent : ShaderKind.Diffuse, m.Shader);
            if (i != Coats.GhostIndex) Assert.All(m.MainTexture!.Pixels, p => Assert.Equal(255, p.A));
        }
        Assert.Equal(ShaderKind.Transparent, c.ghostSkinTemp!.Shader);
        // patterns, not tints: the coats' textures differ from each other
        Assert.Equal(c.skins.Length, c.skins.Select(s => Signature(s.MainTexture!)).Distinct().Count());
    }

    /// <summary>
    /// Hashes pixels in order, without the picture's size. HashCode is seeded per process, so a
    /// signature may be compared within a run but not stored as an expected value.
    /// </summary>
    static int Signature(Texture2D t)
    {
        var h = new HashCode();
        foreach (var p in t.Pixels) h.Add(p);
        return h.ToHashCode();
    }

    [Fact]
    public void Paints_are_shapes_on_a_clear_background()
    {
        var c = Filled();
        // Paint 0 is the empty one, with every pixel clear, which is why the loop starts at 1.
        Assert.All(c.paints[0].MainTexture!.Pixels, p => Assert.Equal(0, p.A));
        for (int i = 1; i < c.paints.Length; i++)
        {
            var px = c.paints[i].MainTexture!.Pixels;
            double inked = px.Count(p => p.A > 128) / (double)px.Length;
            // In a picture of 10,000 pixels, more than 300 and fewer than 8,000 must have alpha
            // above 128.
            Assert.True(inked is > 0.03 and < 0.8, $"paint {i} covers {inked:P0}");
            Assert.Contains(px, p => p.A == 0);
        }
        Assert.Equal(c.paints.Length, c.paints.Select(p => Signature(p.MainTexture!)).Distinct().Count());
    }

    [Fact]
    public void Hud_sets_hold_seven_distinct_pictures_with_see_through_corners()
    {
        var c = Filled();
        foreach (var set in new[] { c.defaultGUI, c.whiteGUI, c.blackGUI })
        {
            Assert.Equal(7, set.Select(Signature).Distinct().Count());
            Assert.All(set, t => Assert.Equal(0, t[0, 0].A));
        }
        Assert.NotEqual(Signature(c.defaultGUI[2]), Signature(c.blackGUI[2]));
    }

    [Fact]
    public void Manes_and_wrap_colours_are_all_different()
    {
        var c = Filled();
        // Two manes may share a colour as long as their textures differ, and the reverse; wrap
        // colours have to differ by colour alone.
        Assert.Equal(c.manes.Length, c.manes.Select(m => (m.Color, m.MainTexture)).Distinct().Count());
        Assert.Equal(c.blockColours.Length, c.blockColours.Select(m => m.Color).Distinct().Count());
        Assert.All(c.manes, m => Assert.Equal(ShaderKind.Transparent, m.Shader));
        Assert.All(c.blockColours, m => Assert.Equal(ShaderKind.MobileDiffuse, m.Shader));
    }

    [Fact]
    public void Each_scene_gets_its_own_materials_over_shared_textures()
    {
        var a = Filled();
        var b = Filled();
        Assert.NotSame(a.skins[3], b.skins[3]);
        Assert.Same(a.skins[3].MainTexture, b.skins[3].MainTexture);
    }
}
