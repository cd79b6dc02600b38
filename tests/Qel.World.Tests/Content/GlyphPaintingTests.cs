/*
 * Checks that glyphs, icon buttons and avatar pictures come back without pixels and are painted
 * when their pixels are first read. Each test asserts HasPixels is false, then draws the same
 * shapes directly and compares the result pixel for pixel. The order matters, because reading
 * Pixels does the painting and would spoil a later HasPixels check.
 */
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;

namespace Qel.World.Tests.Content;

/// <summary>Glyph pictures are painted when first shown, not when the skin is made: the picture must be
/// the one the glyph's shapes make, whenever it is painted.</summary>
public class GlyphPaintingTests
{
    static void Tick(Glyph g) => g.Path(14, 34, 27, 46, 50, 18);

    static void Badge(Glyph g) => g.Disc(32, 32, 20).Ring(32, 32, 26, colour: SkinKit.Accent).Block(22, 28, 20, 8, 3, SkinKit.Ink);

    /// <summary>
    /// The cases are named by text, which the test maps to a build method: "tick" gives Tick and
    /// anything else gives Badge.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases() => new()
    {
        { "tick", true, false },
        { "tick", false, true },
        { "badge", true, true },
        { "badge", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AGlyphIsPaintedWhenFirstNeededAsItsShapesDrawIt(string which, bool haloed, bool coloured)
    {
        Action<Glyph> build = which == "tick" ? Tick : Badge;
        Color? colour = coloured ? SkinKit.GoldDeep : null;
        var picture = Glyph.Render(build, haloed, colour);
        Assert.False(picture.HasPixels, "painted before anything needed it");
        Assert.False(picture.Repeat);
        // Size is known before painting, so layout can use it without forcing the pixels to be
        // made.
        Assert.Equal((SkinKit.Grid * SkinKit.PixelsPerUnit, SkinKit.Grid * SkinKit.PixelsPerUnit), (picture.Width, picture.Height));

        var g = new Glyph();
        // Without a colour the glyph keeps its own default, as Render must do when it is passed
        // null.
        if (colour is { } c) g.Colour = c;
        build(g);
        var canvas = SkinKit.Canvas();
        g.Draw(canvas, haloed ? SkinKit.Halo : 0);
        var expected = canvas.ToTexture().Pixels;

        Assert.Equal(expected, picture.Pixels);
        // Guards against the equality above passing on two blank pictures.
        Assert.Contains(picture.Pixels, p => p.A > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIconButtonsLooksArePaintedWhenFirstShownAsTheyWereDrawnBefore(bool round)
    {
        var style = SkinKit.IconButton("tickButton", Tick, round);
        var looks = new[] { (SkinKit.Look.Normal, style.Normal.Background), (SkinKit.Look.Hover, style.Hover.Background), (SkinKit.Look.Active, style.Active.Background) };
        // All three looks are checked before the loop, since the loop reads their pixels.
        Assert.All(looks, l => Assert.False(l.Item2!.HasPixels, $"{l.Item1} painted before it was shown"));

        foreach (var (look, picture) in looks)
        {
            // Two versions of the glyph are prepared, one in the default colour and one in the
            // colour used on the Active look. The drawing below picks between them by whether the
            // look's glyph colour is the plain text colour.
            var light = Glyph.Render(Tick, haloed: false);
            var dark = Glyph.Render(Tick, haloed: false, SkinKit.GlyphOn(SkinKit.Look.Active));
            var drawn = SkinKit.Paint($"tickButton-{look}", c =>
            {
                SkinKit.Panel(c, SkinKit.ButtonArea, SkinKit.ButtonRadius, look, round);
                c.Composite(SkinKit.GlyphOn(look) == SkinKit.Text ? light : dark, 1);
            });
            Assert.Equal($"tickButton-{look}", picture!.Name);
            Assert.Equal(drawn.Pixels, picture.Pixels);
            Assert.False(picture.Repeat);
        }
    }

    [Fact]
    public void AvatarPicturesArePaintedWhenFirstShownAsTheyWereDrawnBefore()
    {
        // One drawing method serves both the deferred and the direct painting, so any difference
        // in pixels comes from how they are painted.
        static void Draw(IconCanvas c)
        {
            Qel.World.Content.Avatar.AvatarArt.OutlinedEllipse(c, new System.Numerics.Vector2(32, 30), 20, 14, Qel.World.Content.Avatar.AvatarArt.Shade, 15);
            c.FillCircle(new System.Numerics.Vector2(24, 26), 4, Qel.World.Content.Avatar.AvatarArt.Ink);
        }
        var picture = Qel.World.Content.Avatar.AvatarArt.Paint("avatar test", Draw);
        Assert.False(picture.HasPixels, "painted before it was shown");
        Assert.Equal("avatar test", picture.Name);
        Assert.Equal(SkinKit.Paint("avatar test", Draw).Pixels, picture.Pixels);
    }
}
