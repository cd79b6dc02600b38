using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Skins;

/// <summary>A glyph as a list of shapes on the 64-unit grid, all strokes at <see cref="SkinKit.Stroke"/>
/// unless told otherwise. Recorded first so it can be drawn twice: once widened in the dark rim, then itself.</summary>
public sealed class Glyph
{
    readonly List<Action<IconCanvas, float, Color?>> _shapes = new();

    /// <summary>The colour of shapes given none.</summary>
    public Color Colour { get; set; } = SkinKit.Text;

    static Vector2 V(float x, float y) => new(x, y);

    public Glyph Line(float x0, float y0, float x1, float y1, float width = SkinKit.Stroke, Color? colour = null)
    {
        _shapes.Add((c, grow, rim) => c.Line(V(x0, y0), V(x1, y1), width + 2 * grow, rim ?? colour ?? Colour));
        return this;
    }

    public Glyph Path(IReadOnlyList<Vector2> points, bool closed = false, float width = SkinKit.Stroke, Color? colour = null)
    {
        var copy = points.ToArray();
        _shapes.Add((c, grow, rim) => c.Polyline(copy, width + 2 * grow, rim ?? colour ?? Colour, closed));
        return this;
    }

    public Glyph Path(params float[] xy) => Path(Points(xy));

    public Glyph Ring(float x, float y, float radius, float width = SkinKit.Stroke, Color? colour = null)
    {
        _shapes.Add((c, grow, rim) => c.Circle(V(x, y), radius, width + 2 * grow, rim ?? colour ?? Colour));
        return this;
    }

    public Glyph Disc(float x, float y, float radius, Color? colour = null)
    {
        _shapes.Add((c, grow, rim) => c.FillCircle(V(x, y), radius + grow, rim ?? colour ?? Colour));
        return this;
    }

    public Glyph Shape(IReadOnlyList<Vector2> polygon, Color? colour = null)
    {
        var copy = polygon.ToArray();
        _shapes.Add((c, grow, rim) =>
        {
            var col = rim ?? colour ?? Colour;
            c.FillPolygon(copy, col);
            if (grow > 0) c.Polyline(copy, 2 * grow, col, closed: true);
        });
        return this;
    }

    public Glyph Shape(params float[] xy) => Shape(Points(xy));

    public Glyph Block(float x, float y, float w, float h, float radius, Color? colour = null)
    {
        _shapes.Add((c, grow, rim) => c.FillRoundedRect(new Rect(x - grow, y - grow, w + 2 * grow, h + 2 * grow), radius + grow,
            rim ?? colour ?? Colour));
        return this;
    }

    public static Vector2[] Points(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>Draws only the rim: every shape widened by <paramref name="rimWidth"/> in one colour.</summary>
    public void DrawRim(IconCanvas canvas, float rimWidth, Color colour, float opacity = 1)
    {
        var rim = new IconCanvas(canvas.Width, canvas.Height, canvas.Scale);
        foreach (var s in _shapes) s(rim, rimWidth, colour.WithAlpha(1));
        canvas.Composite(rim, colour.A * opacity);
    }

    /// <summary>Draws the shapes onto a canvas: the rim first (when <paramref name="rimWidth"/> is above 0), then the shapes.</summary>
    public void Draw(IconCanvas canvas, float rimWidth = 0, Color? rimColour = null)
    {
        if (rimWidth > 0) DrawRim(canvas, rimWidth, rimColour ?? SkinKit.Ink, 0.85f);
        foreach (var s in _shapes) s(canvas, 0, null);
    }

    /// <summary>A glyph drawn alone on a 64-unit canvas, optionally with the dark rim. The shapes are taken
    /// now; the picture is painted when first shown (skins hold many glyphs for windows not open yet).</summary>
    public static Texture2D Render(Action<Glyph> build, bool haloed, Color? colour = null)
    {
        var g = new Glyph();
        if (colour is { } c) g.Colour = c;
        build(g);
        const int side = SkinKit.Grid * SkinKit.PixelsPerUnit;
        var picture = Texture2D.Painted(side, side, () =>
        {
            var canvas = SkinKit.Canvas();
            g.Draw(canvas, haloed ? SkinKit.Halo : 0);
            return canvas.ToTexture("glyph").Pixels;
        }, "glyph");
        picture.Repeat = false;
        return picture;
    }
}
