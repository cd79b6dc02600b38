using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Skins;

/// <summary>The larger pieces of the world GUI: the speech bubble and the account tab.</summary>
public static class WorldPictures
{
    /// <summary>A cream bubble with its tail at the lower left, for a 2:1 box (the text sits in its upper part).</summary>
    public static GUIStyle Speech(string name)
    {
        var t = SkinKit.Paint(name, c =>
        {
            var layer = SkinKit.Canvas(256, 128);
            var body = new Rect(4, 4, 248, 104);
            var tail = Glyph.Points(38, 100, 74, 100, 30, 124);
            // The outline, then the body over it, as one opaque piece: see-through, the vOriv's floating
            // name behind it ghosted into the text.
            layer.FillRoundedRect(SkinKit.Inset(body, -2.2f), 24, SkinKit.DarkText);
            layer.FillPolygon(tail, SkinKit.DarkText);
            layer.Polyline(tail, 4.4f, SkinKit.DarkText, closed: true);
            layer.FillRoundedRect(body, 22, SkinKit.Cream);
            layer.FillPolygon(tail, SkinKit.Cream);
            c.Composite(layer, 1f);
        }, 256, 128);
        return SkinKit.PictureStyle(name, t);
    }

    /// <summary>A tab hanging from the top edge, with the account card glyph, in the three looks.</summary>
    public static GUIStyle AccountTab(string name)
    {
        var light = new Glyph();
        Icons.AccountCard(light);
        var dark = new Glyph { Colour = SkinKit.GlyphOn(SkinKit.Look.Active) };
        Icons.AccountCard(dark);
        Texture2D State(SkinKit.Look look) => SkinKit.Paint($"{name}-{look}", c =>
        {
            // Its top corners sit above the picture, so only the lower ones show rounded.
            SkinKit.Panel(c, new Rect(4, -20, 120, 80), SkinKit.ButtonRadius, look);
            (SkinKit.GlyphOn(look) == SkinKit.Text ? light : dark).Draw(c);
        }, 128, 64);
        return SkinKit.PictureStyle(name, State(SkinKit.Look.Normal), State(SkinKit.Look.Hover), State(SkinKit.Look.Active));
    }
}
