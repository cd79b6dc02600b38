/*
 * Checks the draw commands that GUI calls leave behind, not pixels: fills, pictures and texts each
 * have their own command type. A test adds a draw function to a GuiRig, steps a frame, then reads
 * the commands of one type in drawing order. Styles decide what is emitted, so they are built with
 * just the parts a test is about.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.Platform.Tests.Gui;

public class GuiDrawingTests
{
    /// <summary>
    /// Twice as wide as it is high; the fitting test depends on this 2:1 shape.
    /// </summary>
    static readonly Texture2D Picture = new(8, 4, "pic");

    [Fact]
    public void Gui_color_multiplies_into_fills_pictures_and_texts()
    {
        var rig = new GuiRig();
        var filled = new GUIStyle("f") { Normal = { Fill = new Color(0.5f, 1, 1, 1), TextColor = new Color(1, 1, 0.5f) } };
        var pictured = new GUIStyle("p") { Normal = { Background = Picture } };
        var tint = new Color(1, 0.5f, 0.25f, 0.5f);
        rig.Add(() =>
        {
            GUI.Color = tint;
            GUI.Box(new Rect(0, 0, 10, 10), "t", filled);
            GUI.Box(new Rect(0, 0, 10, 10), "", pictured);
            GUI.Color = Color.White;
            GUI.Box(new Rect(0, 0, 10, 10), "", pictured);
        });
        rig.Step();
        // Channels multiply one by one, alpha included: (0.5, 1, 1, 1) times (1, 0.5, 0.25, 0.5).
        // Single also shows that the boxes with a picture and no fill emit no rectangle.
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.5f), rig.Commands<GuiRectCommand>().Single().Color);
        // The text colour (1, 1, 0.5) has full alpha, so blue becomes 0.5 × 0.25 = 0.125 and alpha
        // is the tint's 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.125f, 0.5f), rig.Commands<GuiTextCommand>().Single().Color);
        // The second picture is untinted, as the colour applies to later calls and not to the
        // frame as a whole.
        Assert.Equal([tint, Color.White], rig.Commands<GuiTextureCommand>().Select(t => t.Tint));
    }

    [Fact]
    public void A_negative_width_mirrors_the_picture()
    {
        var rig = new GuiRig();
        var pictured = new GUIStyle("p") { Normal = { Background = Picture } };
        rig.Add(() =>
        {
            GUI.Box(new Rect(200, 0, -100, 50), "", pictured);
            GUI.DrawTexture(new Rect(100, 0, -100, 100), Picture, ScaleMode.ScaleToFit);
        });
        rig.Step();
        var t = rig.Commands<GuiTextureCommand>().ToList();
        // The sign is passed on to the command, where it marks the mirroring; the area covered
        // runs left from x 200 to 100.
        Assert.Equal(new Rect(200, 0, -100, 50), t[0].Rect);
        // Fitted 2:1 into the square, centred, then mirrored.
        Assert.Equal(new Rect(100, 25, -100, 50), t[1].Rect);
    }

    [Fact]
    public void A_style_without_picture_or_fill_draws_only_its_text_at_the_skin_font_size()
    {
        var rig = new GuiRig();
        var skin = new GUISkin { DefaultFontSize = 17, CustomStyles = [new GUIStyle("plain"), new GUIStyle("big") { FontSize = 30 }] };
        rig.Add(() =>
        {
            GUI.Skin = skin;
            GUI.Label(new Rect(0, 0, 50, 20), "a", "plain");
            GUI.Label(new Rect(0, 0, 50, 20), "b", GUI.Skin.CustomStyles[1]);
            // An unknown name still draws, with a plain look and the skin's font size, so a
            // misspelt style does not lose the text.
            GUI.Label(new Rect(0, 0, 50, 20), "c", "no such style");
        });
        rig.Step();
        Assert.Empty(rig.Commands<GuiRectCommand>());
        Assert.Empty(rig.Commands<GuiTextureCommand>());
        // A style with no font size of its own takes the skin's 17, while "big" keeps its 30.
        Assert.Equal([("a", 17), ("b", 30), ("c", 17)], rig.Commands<GuiTextCommand>().Select(t => (t.Text, t.FontSize)));
        // Lookup by name ignores case.
        Assert.Same(skin.CustomStyles[1], skin["BIG"]);
        // FindStyle reports a missing style as null, unlike the label call, which falls back.
        Assert.Null(skin.FindStyle("no such style"));
    }

    [Fact]
    public void A_bordered_picture_is_drawn_in_nine_parts_that_cover_the_rect()
    {
        var rig = new GuiRig();
        // Borders of 4 cut the 12 by 12 picture into a grid of 4 by 4 cells.
        var style = new GUIStyle("nine") { Normal = { Background = new Texture2D(12, 12) }, Border = new RectOffset(4, 4, 4, 4) };
        rig.Add(() => GUI.Box(new Rect(10, 10, 100, 40), "", style));
        rig.Step();
        var parts = rig.Commands<GuiTextureCommand>().ToList();
        Assert.Equal(9, parts.Count);
        // Equal areas rule out gaps or overlaps that change the total: corners 64, edges 992 and
        // centre 92 × 32 = 2944 make 4000.
        Assert.Equal(100 * 40, parts.Sum(p => p.Rect.Width * p.Rect.Height), 3);
        // Corners keep their border size; the stretching is left to the edges and the centre.
        Assert.Equal(new Rect(10, 10, 4, 4), parts[0].Rect);
    }

    [Fact]
    public void Hover_shows_the_hover_look_of_the_control_under_the_pointer()
    {
        var rig = new GuiRig();
        var style = new GUIStyle("b") { Normal = { Fill = Color.Black }, Hover = { Fill = Color.Red } };
        rig.Add(() =>
        {
            GUI.Button(new Rect(0, 0, 50, 50), "", style);
            GUI.Button(new Rect(100, 0, 50, 50), "", style);
        });
        rig.Move(25, 25);
        // A further frame with the pointer at rest, so the check reads a settled hover state.
        rig.Step();
        // Both buttons share one style object, so the hover look has to be chosen per control and
        // not stored in the style.
        Assert.Equal([Color.Red, Color.Black], rig.Commands<GuiRectCommand>().Select(r => r.Color));
    }
}
