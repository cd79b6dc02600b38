/*
 * Drives the shop dialogue through a WorldFixture and checks what each press leaves in staticV, in
 * the brain's fields and on the horse's materials. A test sets the starting look in staticV, opens
 * a shop with AtVoriv, then calls cycle, cycle2, Remove or closeNPC directly, with no input or
 * frames in between. The theme and size tests skip the dialogue and call setTheme or setSize.
 * staticV is shared by the whole process, so the tests sit in one collection, which xUnit does not
 * run in parallel with itself.
 */
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.World;

[Collection("staticV")]
public class ShopTests
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so the defaults return before
    /// every case and no row inherits the look of the last.
    /// </summary>
    public ShopTests() => staticVDefaults.Reset();

    /// <summary>
    /// The list runs from 1 to 7 and skips 0: right from 7 gives 1, left from 1 gives 7, and 3
    /// simply moves to 4.
    /// </summary>
    [Theory]
    [InlineData(3, "r", 4)]
    [InlineData(7, "r", 1)]
    [InlineData(1, "l", 7)]
    public void SandysShoesWrapOverTheList(int shoes, string arrow, int expected)
    {
        staticV.shoes = shoes;
        var w = new WorldFixture();
        w.AtVoriv("sandy");
        w.Brain.cycle(arrow);
        Assert.Equal(expected, staticV.shoes);
        Assert.True(w.Horse.gameObjects[20]!.ActiveSelf);
    }

    [Theory]
    [InlineData("sandy", "r")]
    [InlineData("charlie", "r")]
    [InlineData("maddy", "l")]
    [InlineData("oreo", "r")]
    [InlineData("toffee", "l")]
    [InlineData("willow", "r")]
    public void AfterARemovalTheNextArrowGreetsAgainAndPicksTheLastItem(string voriv, string arrow)
    {
        // Every kind of item is worn, so ItemIsOn holds whichever shop the row opens.
        staticV.shoes = 2; staticV.hats = 2; staticV.masks = 2; staticV.extraBack = 2; staticV.trail = 2;
        staticV.wrapS = 1; staticV.wrapC = 1;
        var w = new WorldFixture();
        w.AtVoriv(voriv);
        // Read before Remove, which replaces the text; the next arrow must bring this same
        // greeting back.
        var greeting = w.Brain.npcText;
        Assert.True(w.Brain.ItemIsOn());
        w.Brain.Remove();
        Assert.Contains("Neighhh!", w.Brain.npcText);
        Assert.False(w.Brain.ItemIsOn());
        w.Brain.cycle(arrow);
        Assert.Equal(greeting, w.Brain.npcText);
        // The selection lands on the end of the shop's list whichever way the arrow points: "r" at
        // sandy gives 7, "l" at maddy gives 3.
        int last = voriv switch
        {
            "sandy" => 7, "charlie" => 4, "maddy" or "oreo" or "toffee" => 3, _ => 2,
        };
        Assert.Equal(last, w.Brain.selected);
    }

    /// <summary>
    /// The arrow after a reset restores the greeting but takes no size step, so size stays 0. The
    /// first box collider is 4 wide while the shop is open and must return to 2.5 on closing.
    /// </summary>
    [Fact]
    public void AfterASizeResetTheArrowOnlyGreetsAgain()
    {
        staticV.size = 4;
        var w = new WorldFixture();
        w.AtVoriv("peanut");
        w.Brain.Remove();
        Assert.Equal("Reset your horse size. Neighhh!", w.Brain.npcText);
        w.Brain.cycle("r");
        Assert.Equal(0, staticV.size);
        Assert.StartsWith("Squeak", w.Brain.npcText);
        Assert.Equal(4f, w.Brain.boxcolliders[0]!.Size.X);
        w.Brain.closeNPC();
        Assert.Equal(2.5f, w.Brain.boxcolliders[0]!.Size.X);
    }

    /// <summary>
    /// A leftover selected2 does not carry into the first right arrow: from 5 it gives 2, not 6.
    /// The coat's material must take the same colour that presetColours returns for the stored
    /// number.
    /// </summary>
    [Theory]
    [InlineData(5, "r", 2)]
    [InlineData(1, "l", 23)]
    public void ChestnutsFirstTintOfAnUntintedCoat(int selected2, string arrow, int expected)
    {
        var w = new WorldFixture();
        w.AtVoriv("chestnut");
        staticV.skinC = 0;
        w.Brain.selected2 = selected2;
        w.Brain.cycle2(arrow);
        Assert.Equal(expected, staticV.skinC);
        Assert.Equal(WorldController.presetColours(expected, 1f), w.Body.Materials[0].Color);
    }

    /// <summary>
    /// The unpainted body has a single material; the first press adds the paint as a second one
    /// above the coat's slot.
    /// </summary>
    [Fact]
    public void MiasFirstColourArrowPaintsTheHorse()
    {
        var w = new WorldFixture();
        w.AtVoriv("mia");
        Assert.Single(w.Body.Materials);
        w.Brain.cycle2("r");
        Assert.Equal(1, staticV.painted);
        Assert.Equal(2, w.Body.Materials.Length);
        Assert.Equal("paint1", w.Body.Materials[1].Name);
    }

    /// <summary>
    /// Alpha must come out as 1 although 1.7 is passed in. Colours 0 and 24 are both white, and 11
    /// and 16 are the same cyan. The fractions are exact in binary, so plain equality works.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(24, 1f, 1f, 1f)]
    [InlineData(11, 0f, 1f, 1f)]
    [InlineData(16, 0f, 1f, 1f)]
    [InlineData(21, 0.25f, 0.125f, 0f)]
    public void ColourTable(int colour, float r, float g, float b)
    {
        var c = WorldController.presetColours(colour, 1.7f);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Coat 37 is the last, so right wraps to 1, and tint 4 drops to 0 with the change of coat.
    /// </summary>
    [Fact]
    public void ChestnutsArrowChangesTheCoatAndClearsTheTint()
    {
        staticV.skin = 37;
        staticV.skinC = 4;
        var w = new WorldFixture();
        w.AtVoriv("chestnut");
        w.Brain.cycle("r");
        Assert.Equal((1, 0), (staticV.skin, staticV.skinC));
        Assert.Equal("skin1", w.Body.Materials[0].Name);
        Assert.NotSame(w.Brain.skins[1], w.Body.Materials[0]); // the horse wears a copy
    }

    [Fact]
    public void GhostCoatIsSeeThroughWithItsOverlay()
    {
        staticV.skin = 34;
        var w = new WorldFixture();
        w.AtVoriv("chestnut");
        w.Brain.cycle("r");
        Assert.Equal(35, staticV.skin);
        // The coat itself turns 0.4 opaque, while the overlay in the second slot is the brain's
        // own instance, not a copy.
        Assert.Equal(0.4f, w.Body.Materials[0].Color.A);
        Assert.Same(w.Brain.ghostSkinTemp, w.Body.Materials[1]);
    }

    [Theory]
    [InlineData(1, 0.69f, true)]
    [InlineData(4, 1f, true)]
    [InlineData(7, 1f, false)]
    public void ThemeTintsTheGui(int theme, float alpha, bool white)
    {
        // The theme is set after the fixture exists, so setTheme has to apply it.
        var w = new WorldFixture();
        staticV.theme = theme;
        w.Brain.setTheme();
        Assert.Equal(alpha, w.Brain.themeColour.A);
        Assert.Equal(white, w.Brain.themeColour.R == 1f && w.Brain.themeColour.G == 1f && w.Brain.themeColour.B == 1f);
        Assert.Equal(w.Brain.themeArrayGUI[theme].R, w.Horse.guiTextures[0]!.Color.R);
    }

    [Fact]
    public void FoalsVorivHasNoArrowsAndMistyKeepsTheHud()
    {
        var w = new WorldFixture();
        w.AtVoriv("timmy");
        // Taken after the shop opens, so only the arrow's effect is measured.
        int before = staticV.skin;
        w.Brain.cycle("r");
        Assert.Equal(before, staticV.skin);
        Assert.Equal(0f, w.Horse.guiTextures[0]!.Color.A);
        w.AtVoriv("misty");
        w.Brain.closeNPC();
        Assert.Equal(0.2f, w.Horse.guiTextures[0]!.Color.A);
        Assert.Equal("", w.Horse.npc);
    }

    [Fact]
    public void SizeTableScalesAndLifts()
    {
        var w = new WorldFixture();
        var root = w.Brain.gameObjects[1]!.Transform;
        root.Position = new System.Numerics.Vector3(0, -2f, 0);
        staticV.size = 3;
        w.Brain.setSize();
        Assert.Equal(new System.Numerics.Vector3(0.4f, 0.4f, 0.4f), root.LocalScale);
        // Size 3 raises the root by 0.8, from -2 to -1.2, compared to four decimals because of
        // float rounding.
        Assert.Equal(-1.2f, root.Position.Y, 4);
    }
}
