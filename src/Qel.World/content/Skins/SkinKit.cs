using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Skins;

/// <summary>The pieces every GUI skin of the game is built from: one palette, one corner radius, one stroke
/// width. Icons are drawn on a 64-unit grid into 256-pixel textures, about twice the size a 40-unit button
/// shows at 1920 × 1080, so they stay crisp when the GUI scales up.
/// A new skin takes: <see cref="IconButton"/> (a glyph on a panel, three looks), <see cref="Mark"/> (a glyph
/// alone with a dark rim), <see cref="TextStyle"/> (white, shadowed), <see cref="PanelButton"/> (a rounded panel
/// with text), <see cref="Scaled"/> to make any style follow <c>GameSkins.Fit</c>, and <see cref="Glyph"/> with
/// <see cref="Icons"/> for the shapes.</summary>
public static partial class SkinKit
{
    /// <summary>Design grid of an icon, in units.</summary>
    public const int Grid = 64;

    /// <summary>Texture pixels per grid unit.</summary>
    public const int PixelsPerUnit = 4;

    /// <summary>The one stroke width of every glyph, in grid units.</summary>
    public const float Stroke = 5f;

    /// <summary>The dark rim around glyphs that stand on their own, so they read on sky and snow alike.</summary>
    public const float Halo = 1.8f;

    /// <summary>Corner radius of panels as a share of the reference grid's 40-unit button (7 of 40).</summary>
    public const float CornerShare = 7f / 40f;

    /// <summary>Corner radius of a panel in reference units (×hs for pixels).</summary>
    public const float PanelRadiusUnits = 7f;

    public static readonly Color Ink = Color.FromHex(0x0E1220);
    public static readonly Color PanelFill = Color.FromHex(0x121826, 0.75f);
    public static readonly Color PanelHover = Color.FromHex(0x26304A, 0.86f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextShadow = Color.Black.WithAlpha(0.7f);
    public static readonly Color DarkText = Color.FromHex(0x25304A);
    public static readonly Color Cream = Color.FromHex(0xFFF9EE);
    public static readonly Color Gold = Color.FromHex(0xFFC44D);
    public static readonly Color GoldDeep = Color.FromHex(0xE08A1E);
    public static readonly Color Leaf = Color.FromHex(0x7CD67A);

    /// <summary>The accent: rims of pointed-at buttons, pressed buttons, switched-on toggles. The game's theme
    /// colour tints everything on top of this. Read when the pictures are painted (once per run).</summary>
    public static Color Accent { get; set; } = Gold;

    public static Color AccentPressed => Color.Lerp(Accent, Ink, 0.35f).WithAlpha(0.92f);

    /// <summary>The glyph colour on a look: white on the dark panels, dark on the lit accent.</summary>
    public static Color GlyphOn(Look look) => look is Look.Active or Look.On ? Ink : Text;

    /// <summary>The three looks of a pressable piece.</summary>
    public enum Look { Normal, Hover, Active, On }

    /// <summary>A blank icon canvas.</summary>
    public static IconCanvas Canvas(int width = Grid, int height = Grid) => new(width, height, PixelsPerUnit);

    /// <summary>Draws a picture on a fresh canvas and returns it as a texture.</summary>
    public static Texture2D Paint(string name, Action<IconCanvas> draw, int width = Grid, int height = Grid)
    {
        var c = Canvas(width, height);
        draw(c);
        var t = c.ToTexture(name);
        t.Name = name;
        return t;
    }

    /// <summary>A rounded panel in one look: the fill at its own alpha with a thin lighter rim.</summary>
    public static void Panel(IconCanvas c, Rect r, float radius, Look look, bool round = false)
    {
        var (fill, rim) = LookColours(look);
        float rimWidth = look == Look.Hover ? 2.2f : 1.3f;
        // Drawn opaque, then made see-through as one piece, so the rim does not double up with the fill.
        var layer = Canvas(c.Width, c.Height);
        if (round)
        {
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float rad = MathF.Min(r.Width, r.Height) / 2;
            layer.FillCircle(centre, rad, rim.WithAlpha(1));
            layer.FillCircle(centre, rad - rimWidth, fill.WithAlpha(1));
        }
        else
        {
            layer.FillRoundedRect(r, radius, rim.WithAlpha(1));
            layer.FillRoundedRect(Inset(r, rimWidth), radius - rimWidth, fill.WithAlpha(1));
        }
        c.Composite(layer, fill.A);
    }

    /// <summary>Fill and rim colours of a look (rim fully opaque relative to the fill; it is blended in).</summary>
    public static (Color fill, Color rim) LookColours(Look look) => look switch
    {
        Look.Hover => (PanelHover, Color.Lerp(PanelHover, Accent, 0.85f)),
        Look.Active or Look.On => (Accent.WithAlpha(0.92f), Color.Lerp(Accent, Color.White, 0.55f)),
        _ => (PanelFill, Color.Lerp(PanelFill, Color.White, 0.22f)),
    };

    public static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);

    /// <summary>The square a 40-unit button's panel takes on the grid.</summary>
    public static Rect ButtonArea => new(3, 3, Grid - 6, Grid - 6);

    public static float ButtonRadius => CornerShare * Grid;

    /// <summary>A style showing a picture per look; Normal must be given, the others fall back to it.</summary>
    public static GUIStyle PictureStyle(string name, Texture2D normal, Texture2D? hover = null, Texture2D? active = null,
        Texture2D? on = null)
    {
        var s = new GUIStyle(name) { Alignment = GuiTextAlign.MiddleCenter, TextShadow = TextShadow };
        s.Normal.Background = normal;
        s.Normal.TextColor = Text;
        s.Hover.Background = hover;
        s.Active.Background = active;
        s.OnNormal.Background = on;
        return s;
    }

    /// <summary>An icon button: the glyph on a rounded panel in the three looks.</summary>
    public static GUIStyle IconButton(string name, Action<Glyph> glyph, bool round = false)
    {
        var light = Glyph.Render(glyph, haloed: false);
        var dark = Glyph.Render(glyph, haloed: false, GlyphOn(Look.Active));
        // Each look is painted when first shown: most buttons are never hovered or pressed in a run.
        Texture2D State(Look look)
        {
            var picture = Texture2D.Painted(Grid * PixelsPerUnit, Grid * PixelsPerUnit, () =>
            {
                var c = Canvas();
                Panel(c, ButtonArea, ButtonRadius, look, round);
                c.Composite(GlyphOn(look) == Text ? light : dark, 1);
                return c.ToTexture().Pixels;
            }, $"{name}-{look}");
            picture.Repeat = false;
            return picture;
        }
        return PictureStyle(name, State(Look.Normal), State(Look.Hover), State(Look.Active));
    }

    /// <summary>A glyph on its own (a mark over another control), with a dark rim.</summary>
    public static GUIStyle Mark(string name, Action<Glyph> glyph, Color? colour = null)
    {
        var t = Glyph.Render(glyph, haloed: true, colour);
        t.Name = name;
        return PictureStyle(name, t);
    }

    /// <summary>A text style: white with a one-pixel shadow.</summary>
    public static GUIStyle TextStyle(string name, GuiTextAlign align, int fontSize = 0, bool wrap = true)
    {
        var s = new GUIStyle(name) { Alignment = align, WordWrap = wrap, FontSize = fontSize, TextShadow = TextShadow };
        s.Normal.TextColor = Text;
        s.Padding = new RectOffset(2, 2, 1, 1);
        return s;
    }

    /// <summary>A panel picture for nine-slice drawing at a corner radius in screen pixels (drawn 1:1 on screen, so
    /// crisp at every size): the returned border keeps the corners unstretched.</summary>
    public static (Texture2D picture, RectOffset border) NineSlicePanel(string name, float radiusPx, Look look)
    {
        radiusPx = MathF.Max(2, radiusPx);
        int edge = (int)MathF.Ceiling(radiusPx) + 2;
        int size = edge * 2 + 2;
        var c = new IconCanvas(size, size, 1);
        var (fill, rim) = LookColours(look);
        var layer = new IconCanvas(size, size, 1);
        var r = new Rect(0, 0, size, size);
        layer.FillRoundedRect(r, radiusPx, rim.WithAlpha(1));
        layer.FillRoundedRect(Inset(r, 1.5f), radiusPx - 1.5f, fill.WithAlpha(1));
        c.Composite(layer, fill.A);
        return (c.ToTexture(name), new RectOffset(edge, edge, edge, edge));
    }

    /// <summary>Points around an ellipse, turned by an angle in degrees (for polygons and closed strokes).</summary>
    public static Vector2[] Ellipse(Vector2 centre, float rx, float ry, float angleDegrees = 0, int points = 40)
    {
        float a = angleDegrees * MathF.PI / 180;
        float ca = MathF.Cos(a), sa = MathF.Sin(a);
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float t = i * MathF.Tau / points;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            p[i] = centre + new Vector2(x * ca - y * sa, x * sa + y * ca);
        }
        return p;
    }

    /// <summary>Points along a circular arc, angles in degrees clockwise from +X (Y is down).</summary>
    public static Vector2[] Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, int points = 24)
    {
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float t = (fromDegrees + (toDegrees - fromDegrees) * i / (points - 1)) * MathF.PI / 180;
            p[i] = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        return p;
    }

    /// <summary>A whole picture made see-through by a factor (a dimmed button).</summary>
    public static Texture2D Faded(Texture2D t, float alpha, string name)
    {
        var f = new Texture2D(t.Width, t.Height, name) { Repeat = false };
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var p = t.Pixels[i];
            f.Pixels[i] = p with { A = (byte)MathF.Round(p.A * alpha) };
        }
        return f;
    }
}
