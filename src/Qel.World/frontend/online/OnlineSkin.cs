using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World;

/// <summary>The skin of the entry gate and the lobby: the menu's skin (meadow, horses, arrows, white text)
/// with the pieces only these screens use: a dark speech bubble that white text reads on, the quit, host,
/// filter and retry buttons, the developer's badge and the host-list row.</summary>
public static class OnlineSkin
{
    // Painted once per process: the pictures never change after painting.
    static readonly Lazy<GUIStyle[]> Extra = new(Paint);

    public static GUISkin Create()
    {
        var skin = GameSkins.WithMarkers(MenuSkin.Create());
        skin.Name = "online";
        skin.CustomStyles = skin.CustomStyles.Concat(Extra.Value.Select(s => s.Clone())).ToArray();
        return skin;
    }

    static GUIStyle[] Paint() =>
    [
        Speech(),
        SkinKit.IconButton("quit2", Icons.Door),
        SkinKit.IconButton("restart9", Icons.Restart),
        SkinKit.IconButton("host", Broadcast),
        SkinKit.IconButton("filterOff", Funnel),
        FilterOn(),
        SkinKit.Mark("symbolD", Icons.StarBadge),
        Row(),
    ];

    /// <summary>A dark rounded bubble with its tail at the lower left; mirrored, the tail is at the lower right.</summary>
    static GUIStyle Speech()
    {
        var t = SkinKit.Paint("speech", c =>
        {
            var layer = SkinKit.Canvas(256, 128);
            var body = new Rect(4, 4, 248, 100);
            var tail = Glyph.Points(40, 98, 78, 98, 28, 124);
            var rim = Color.Lerp(SkinKit.PanelFill, Color.White, 0.3f).WithAlpha(1);
            layer.FillRoundedRect(SkinKit.Inset(body, -1.5f), 22, rim);
            layer.FillPolygon(tail, rim);
            layer.Polyline(tail, 3f, rim, closed: true);
            layer.FillRoundedRect(body, 21, SkinKit.PanelFill.WithAlpha(1));
            layer.FillPolygon(Glyph.Points(42, 96, 76, 96, 31, 119), SkinKit.PanelFill.WithAlpha(1));
            c.Composite(layer, 0.86f);
        }, 256, 128);
        return SkinKit.PictureStyle("speech", t);
    }

    /// <summary>Hosting: a tower sending out waves.</summary>
    static void Broadcast(Glyph g)
    {
        g.Disc(32, 30, 4.5f);
        g.Line(32, 34, 24, 50).Line(32, 34, 40, 50).Line(26, 45, 38, 45, 4);
        g.Path(SkinKit.Arc(new(32, 30), 11, 200, 340, 12), width: 4);
        g.Path(SkinKit.Arc(new(32, 30), 18, 205, 335, 14), width: 4);
    }

    /// <summary>The connection filter: a funnel.</summary>
    static void Funnel(Glyph g)
    {
        g.Path([new(16, 18), new(48, 18), new(36, 33), new(36, 47), new(28, 43), new(28, 33)], closed: true, width: 4.5f);
    }

    /// <summary>The filter switched on: the funnel lit in the accent.</summary>
    static GUIStyle FilterOn()
    {
        var dark = Glyph.Render(Funnel, haloed: false, SkinKit.GlyphOn(SkinKit.Look.On));
        var on = SkinKit.Paint("filterOn-on", c =>
        {
            SkinKit.Panel(c, SkinKit.ButtonArea, SkinKit.ButtonRadius, SkinKit.Look.On);
            c.Composite(dark, 1);
        });
        var hover = SkinKit.Paint("filterOn-hover", c =>
        {
            SkinKit.Panel(c, SkinKit.ButtonArea, SkinKit.ButtonRadius, SkinKit.Look.Active);
            c.Composite(dark, 1);
        });
        return SkinKit.PictureStyle("filterOn", on, hover, on);
    }

    /// <summary>A host row: a faint dark card that lights when pointed at, so the white text reads on the sky.</summary>
    static GUIStyle Row()
    {
        var row = new GUIStyle("blankH") { CornerRadius = 10 };
        row.Normal.Fill = SkinKit.Ink.WithAlpha(0.38f);
        row.Hover.Fill = SkinKit.PanelHover;
        row.Active.Fill = SkinKit.Accent.WithAlpha(0.45f);
        return row;
    }
}
