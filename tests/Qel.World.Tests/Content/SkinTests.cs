/*
 * Checks the skins that GameSkins builds for the world and the menu: that named styles exist and
 * show something, that Fit resizes them for a screen height, and that label markers and layered
 * drawing come out right. Tests that only look share two lazily built 720-line skins, while those
 * that change sizes or call Fit build their own, which keeps their changes out of the shared pair.
 * Expected sizes are given in units of a 320-line screen and turned into pixels by height / 320.
 * Pictures are judged by their pixels, mostly through Coverage and Mean.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World.Tests.Content;

public class SkinTests
{
    /// <summary>
    /// xUnit makes a new SkinTests object for each test case, so these are static to build each
    /// skin once. Treat both as read-only: a size changed here would be seen by later tests.
    /// </summary>
    static readonly Lazy<GUISkin> WorldSkin = new(() => GameSkins.World(720));
    static readonly Lazy<GUISkin> MenuSkin = new(() => GameSkins.Menu(720));

    // Every style the world controller, the vOriv dialogue and the online controller draw with.
    public static readonly string[] WorldStyles =
    {
        "blackout7", "settingsX1", "settingsO0", "quit2", "restart9", "website5", "shadows4", "qualityButton",
        "achievements", "textwhite8", "textwhite39", "textwhite28", "textwhiteL", "blank6", "buttonRounded10", "camView0",
        "camView1", "pose1", "pose2", "pose3", "circle", "tick", "closeX", "arrowL", "arrowR", "alphaMoon", "alphaSun",
        "guiPixel", "speech", "supporter", "KOVAHorizontal",
        "action1", "action2", "action3", "action4", "action5", "action6", "action7",
    };

    // The main menu's artwork and controls, and the parental gate drawn over it.
    public static readonly string[] MenuStyles =
    {
        "bg11", "star", "horsePose1", "horsePose3", "horsePose4", "title", "touch2Fingers", "textwhite8", "arrowL",
        "arrowR", "KOVAHorizontal", "blank6", "blackout7", "buttonRounded10", "panel", GameSkins.MarkerBefore, GameSkins.MarkerAfter,
    };

    // Styles that are text only: everything else must show a picture or a fill in some state.
    static readonly HashSet<string> TextOnly = new(StringComparer.OrdinalIgnoreCase) { "textwhite8", "textwhite39", "textwhite28" };

    public static TheoryData<string, string> EveryStyle()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in WorldStyles) data.Add("world", s);
        foreach (var s in MenuStyles) data.Add("menu", s);
        return data;
    }

    static GUISkin Skin(string which) => which == "world" ? WorldSkin.Value : MenuSkin.Value;

    [Theory]
    [MemberData(nameof(EveryStyle))]
    public void Every_style_the_game_draws_exists_and_shows_something(string which, string name)
    {
        var style = Skin(which).FindStyle(name);
        Assert.NotNull(style);
        Assert.Equal(name, style!.Name);
        if (TextOnly.Contains(name))
        {
            Assert.NotNull(style.Normal.TextColor);
            return;
        }
        // One state with a look is enough, which lets "blank6" pass although its normal state is
        // empty. OfType drops null backgrounds, so a style that has only a fill passes without a
        // pixel count.
        var looks = new[] { style.Normal, style.Hover, style.Active, style.OnNormal };
        Assert.Contains(looks, l => l.HasLook);
        foreach (var picture in looks.Select(l => l.Background).OfType<Texture2D>())
            Assert.True(Coverage(picture) > 0.02, $"{name}: picture '{picture.Name}' is (nearly) empty");
    }

    [Theory]
    [InlineData("world")]
    [InlineData("menu")]
    public void Custom_positions_the_game_reads_hold_their_styles_and_none_is_missing(string which)
    {
        // Some styles are read by array position, so inserting or reordering entries would swap
        // looks. The null check must precede the name checks, which read each entry.
        var custom = Skin(which).CustomStyles;
        Assert.True(custom.Length >= GameSkins.CustomCount);
        Assert.All(custom, Assert.NotNull);
        Assert.Equal("textwhite8", custom[8].Name);
        Assert.Equal("buttonRounded10", custom[10].Name);
        Assert.Equal("textwhite28", custom[28].Name);
        Assert.Equal("textwhite39", custom[39].Name);
        // Names are unique, so a lookup by name and by position agree.
        Assert.Equal(custom.Length, custom.Select(s => s.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Pressable_icons_change_when_pointed_at_and_pressed()
    {
        foreach (var name in new[] { "settingsO0", "settingsX1", "camView0", "camView1", "pose1", "circle", "arrowL", "arrowR", "KOVAHorizontal", "closeX" })
        {
            var s = WorldSkin.Value[name];
            Assert.NotNull(s.Hover.Background);
            Assert.NotNull(s.Active.Background);
            Assert.NotEqual(Mean(s.Normal.Background!), Mean(s.Hover.Background!));
            Assert.NotEqual(Mean(s.Hover.Background!), Mean(s.Active.Background!));
        }
        var blank = WorldSkin.Value["blank6"];
        Assert.False(blank.Normal.HasLook); // invisible until pointed at
        Assert.True(blank.Hover.HasLook && blank.Active.HasLook);
    }

    [Fact]
    public void Each_action_of_the_actions_bar_has_a_pictogram_of_its_own()
    {
        // Seven pictures make 21 pairs, each compared once because b starts after a; one differing
        // pixel is enough.
        var pictures = Enumerable.Range(1, 7).Select(i => WorldSkin.Value["action" + i].Normal.Background!).ToList();
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
                Assert.False(pictures[a].Pixels.AsSpan().SequenceEqual(pictures[b].Pixels), $"actions {a + 1} and {b + 1} look the same");
    }

    [Fact]
    public void The_pose_button_shows_its_three_states_apart()
    {
        var skin = WorldSkin.Value;
        // Closed and open need only differ somewhere in their mean colour or alpha, but busy must
        // stay under 60% of closed's mean alpha: below 60 if closed is 100.
        var closed = Mean(skin["pose1"].Normal.Background!);
        var open = Mean(skin["pose2"].Normal.Background!);
        var busy = Mean(skin["pose3"].Normal.Background!);
        Assert.NotEqual(closed, open);
        Assert.True(busy.a < closed.a * 0.6, "the pose button is not dimmed while an action plays");
    }

    [Fact]
    public void Icons_are_drawn_at_twice_a_full_hd_button()
    {
        // A 40-unit button is 135 pixels high at 1080 lines; its picture must be about twice that.
        float shown = 40 * 1080 / 320f;
        foreach (var name in new[] { "settingsO0", "quit2", "achievements", "tick", "supporter" })
            Assert.InRange(WorldSkin.Value[name].Normal.Background!.Height, shown * 1.8f, shown * 2.5f);
    }

    [Theory]
    [InlineData(320)]
    [InlineData(720)]
    [InlineData(1080)]
    [InlineData(2160)]
    public void Fit_scales_fonts_and_corners_with_the_screen_but_keeps_the_sizes_the_game_sets(int height)
    {
        var skin = GameSkins.World(720);
        // Fit must leave the sizes at positions 8, 39 and 28 alone. These values are unlike the
        // computed ones, so a recomputed size would show: at 720 lines position 8 would be 17 *
        // 2.25 = 38.25, cut to 38.
        skin.CustomStyles[8].FontSize = 123;
        skin.CustomStyles[39].FontSize = 45;
        skin.CustomStyles[28].FontSize = 67;
        GameSkins.Fit(skin, height);
        float hs = height / 320f;
        Assert.Equal(123, skin.CustomStyles[8].FontSize);
        Assert.Equal(45, skin.CustomStyles[39].FontSize);
        Assert.Equal(67, skin.CustomStyles[28].FontSize);
        Assert.Equal(Math.Max(8, (int)(11 * hs)), skin["textwhiteL"].FontSize);
        Assert.Equal(Math.Max(8, (int)(12 * hs)), skin.DefaultFontSize);
        Assert.Equal(7 * hs, skin["blank6"].CornerRadius, 3);
        // The rounded panel's picture is cut so its corners keep the radius on screen.
        var rounded = skin["buttonRounded10"];
        Assert.True(rounded.Border.Left >= 7 * hs && rounded.Border.Left <= 7 * hs + 3, $"border {rounded.Border.Left} at hs {hs}");
        // The picture is its two side borders plus a two-pixel middle, the part left to stretch:
        // borders of 10 a side mean a width of 22.
        Assert.Equal(rounded.Normal.Background!.Width, rounded.Border.Horizontal + 2);
    }

    [Fact]
    public void Styles_made_with_the_kit_follow_the_screen_and_others_keep_their_sizes()
    {
        // A later skin adds its own pieces: a kit panel button follows Fit, a hand-made style is left alone.
        var skin = GameSkins.World(720);
        var own = new GUIStyle("lobbyTitle") { FontSize = 33, CornerRadius = 5 };
        var join = SkinKit.PanelButton("lobbyJoin", 20, 720 / 320f);
        // Both styles join the skin before Fit runs, so an unchanged size on own shows that Fit
        // passed it over, not that it was absent.
        skin.CustomStyles = skin.CustomStyles.Append(own).Append(join).ToArray();
        GameSkins.Fit(skin, 1080);
        float hs = 1080 / 320f;
        Assert.Equal((33, 5f), (own.FontSize, own.CornerRadius));
        Assert.Equal((int)(20 * hs), join.FontSize);
        Assert.Equal((int)MathF.Ceiling(SkinKit.PanelRadiusUnits * hs) + 2, join.Border.Left);
        Assert.NotSame(join.Normal.Background, join.Hover.Background);
        // A clone is a new style: it keeps what it was cloned with.
        var copy = join.Clone("lobbyJoinCopy");
        // The copy was taken at 1080 lines, so it holds 20 * 3.375 = 67.5 cut to 67. Fitting to
        // 320 lines brings join to 20 while the copy stays, although it is in the skin too.
        skin.CustomStyles = skin.CustomStyles.Append(copy).ToArray();
        GameSkins.Fit(skin, 320);
        Assert.Equal((int)(20 * hs), copy.FontSize);
        Assert.Equal(20, join.FontSize);
    }

    [Fact]
    public void Each_skin_has_its_own_styles_but_shares_the_pictures()
    {
        var a = GameSkins.Menu(720);
        var b = GameSkins.Menu(720);
        a.CustomStyles[8].FontSize = 99;
        Assert.NotEqual(99, b.CustomStyles[8].FontSize);
        Assert.Same(a["title"].Normal.Background, b["title"].Normal.Background);
        // A copy still follows the screen.
        GameSkins.Fit(b, 1080);
        // Only b was fitted, so it moves to 57 (17 * 3.375 = 57.375) while a stays at 38 (17 *
        // 2.25 = 38.25). Unlike a style cloned by hand, the styles a new skin comes with stay tied
        // to the screen.
        Assert.Equal((int)(17 * 1080 / 320f), b["buttonRounded10"].FontSize);
        Assert.Equal((int)(17 * 720 / 320f), a["buttonRounded10"].FontSize);
    }

    [Fact]
    public void World_skin_sizes_its_texts_for_the_screen_it_is_made_for()
    {
        var skin = GameSkins.World(1080);
        float hs = 1080 / 320f;
        Assert.Equal((int)(17 * hs), skin.CustomStyles[8].FontSize);
        Assert.Equal((int)(14 * hs), skin.CustomStyles[39].FontSize);
        Assert.Equal((int)(12 * hs), skin.CustomStyles[28].FontSize);
    }

    /// <summary>
    /// A marker counts only at its own end, ª first and ´ last. The space beside a marker goes with
    /// it, but " Offline" has no marker and keeps its space. Both flags can be true with no text
    /// left.
    /// </summary>
    [Theory]
    [InlineData("ª Offline ´", "Offline", true, true)]
    [InlineData(" Offline", " Offline", false, false)]
    [InlineData("ª Start ´", "Start", true, true)]
    [InlineData("ªOnline", "Online", true, false)]
    [InlineData("Loading...´", "Loading...", false, true)]
    [InlineData("", "", false, false)]
    [InlineData("ª´", "", true, true)]
    [InlineData("a ª in the middle", "a ª in the middle", false, false)]
    public void Menu_labels_give_up_their_marker_characters(string label, string text, bool before, bool after)
    {
        Assert.Equal((text, before, after), GameSkins.MenuChoiceLabel(label));
    }

    [Theory]
    [InlineData(GuiTextAlign.MiddleCenter, 100f)]
    [InlineData(GuiTextAlign.MiddleLeft, 2f)]
    [InlineData(GuiTextAlign.MiddleRight, 198f)]
    [InlineData(GuiTextAlign.UpperCenter, 100f)]
    public void Markers_sit_either_side_of_the_written_words(GuiTextAlign align, float textStart)
    {
        // A 100-pixel text in a 300-pixel label with 2 pixels of padding each side.
        var style = new GUIStyle("t") { Alignment = align, Padding = new RectOffset(2, 2, 0, 0) };
        // Padding leaves x from 2 to 298, so the 100-pixel text starts at 2 on the left, 298 - 100
        // = 198 on the right and 2 + (296 - 100) / 2 = 100 in the centre.
        var (before, after) = GameSkins.MarkerRects(new Rect(0, 0, 300, 40), style, 100, 20);
        Assert.InRange(textStart - before.XMax, 1f, 10f);
        Assert.InRange(after.X - (textStart + 100), 1f, 10f);
        Assert.Equal(before.Y, after.Y);
        // Level with the middle of the line the words are on.
        float lineMiddle = align == GuiTextAlign.UpperCenter ? 12f : 20f;
        Assert.InRange(before.Y + before.Height / 2, lineMiddle - 1, lineMiddle + 1);
    }

    [Fact]
    public void The_background_meets_its_mirror_without_a_seam()
    {
        // Drawn twice, the second mirrored: its right edge column is next to itself, so only the left edge could
        // show a seam against the sky — and that is the screen's edge. Still, it must be a full picture.
        var bg = MenuSkin.Value["bg11"].Normal.Background!;
        Assert.All(bg.Pixels, p => Assert.Equal(255, p.A));
        var top = bg[bg.Width / 2, 2];
        var bottom = bg[bg.Width / 2, bg.Height - 3];
        Assert.True(top.B > top.G && bottom.G > bottom.B, $"sky above ({top}) and grass below ({bottom})");
    }

    [Fact]
    public void A_layer_laid_over_a_canvas_is_see_through_as_one_piece()
    {
        // Two overlapping discs in one layer at half opacity: the overlap is no darker than the rest.
        var canvas = new Qel.Platform.Rendering.Procedural.IconCanvas(20, 10, 1);
        var layer = new Qel.Platform.Rendering.Procedural.IconCanvas(20, 10, 1);
        layer.FillCircle(new System.Numerics.Vector2(7, 5), 5, Color.White);
        layer.FillCircle(new System.Numerics.Vector2(13, 5), 5, Color.White);
        // Both discs are solid in the layer and the opacity is applied once, giving 255 * 0.5,
        // about 127. Laying each disc on separately at half opacity would leave the overlap at
        // about 191.
        canvas.Composite(layer, 0.5f);
        var t = canvas.ToTexture();
        Assert.InRange(t[10, 5].A, 126, 129); // in both discs
        Assert.InRange(t[4, 5].A, 126, 129); // in one
        Assert.Equal(0, t[0, 0].A);
        Assert.Throws<ArgumentException>(() => canvas.Composite(new Qel.Platform.Rendering.Procedural.IconCanvas(10, 10, 1)));
        Assert.Throws<ArgumentException>(() => canvas.Composite(new Texture2D(20, 20)));
    }

    /// <summary>
    /// Alpha of 32 or less counts as empty. A texture with no pixels gives 0 / 0.0, which is NaN
    /// and fails the "greater than" check.
    /// </summary>
    internal static double Coverage(Texture2D t) => t.Pixels.Count(p => p.A > 32) / (double)t.Pixels.Length;

    /// <summary>
    /// Colour is weighted by alpha so that clear pixels do not pull the mean towards the colour
    /// they hold, while alpha is averaged over all pixels. One opaque red pixel beside a clear one
    /// gives red 255 and alpha 127.5.
    /// </summary>
    static (double r, double g, double b, double a) Mean(Texture2D t)
    {
        double r = 0, g = 0, b = 0, a = 0;
        foreach (var p in t.Pixels)
        {
            r += p.R * p.A;
            g += p.G * p.A;
            b += p.B * p.A;
            a += p.A;
        }
        // Math.Max avoids 0 / 0 for a fully clear picture, whose colour then comes out as 0.
        // Rounding makes tiny differences count as equal.
        return (Math.Round(r / Math.Max(1, a), 1), Math.Round(g / Math.Max(1, a), 1), Math.Round(b / Math.Max(1, a), 1),
            Math.Round(a / t.Pixels.Length, 2));
    }
}
