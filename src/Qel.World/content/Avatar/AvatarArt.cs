using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;

namespace Qel.World.Content.Avatar;

/// <summary>
/// The shared pen of the avatar pictures. Each layer is painted in white and greys on the 64-unit grid and
/// tinted by its colour preset when drawn, so light parts take the colour, shading stays a darker shade of it
/// and the near-black details (pupils, mouths, nostrils) stay dark in every colour.
/// </summary>
static class AvatarArt
{
    public static readonly Color Fill = Color.White;
    public static readonly Color Shade = new(0.8f, 0.8f, 0.8f);
    public static readonly Color Deep = new(0.62f, 0.62f, 0.62f);
    public static readonly Color Outline = new(0.32f, 0.32f, 0.32f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    public const float OutlineWidth = 2.4f;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A picture of the avatar's parts, painted when first shown: the editor's pictures wait until it opens.</summary>
    public static Texture2D Paint(string name, Action<IconCanvas> draw)
    {
        const int side = SkinKit.Grid * SkinKit.PixelsPerUnit;
        var picture = Texture2D.Painted(side, side, () => SkinKit.Paint(name, draw).Pixels, name);
        picture.Repeat = false;
        return picture;
    }

    /// <summary>A filled shape with the outline drawn around it.</summary>
    public static void Outlined(IconCanvas c, IReadOnlyList<Vector2> shape, Color fill)
    {
        c.FillPolygon(shape, fill);
        c.Polyline(shape, OutlineWidth, Outline, closed: true);
    }

    public static void OutlinedEllipse(IconCanvas c, Vector2 centre, float rx, float ry, Color fill, float angle = 0) =>
        Outlined(c, SkinKit.Ellipse(centre, rx, ry, angle), fill);

    /// <summary>A pointed ear from its base centre toward its tip.</summary>
    public static Vector2[] Ear(Vector2 baseCentre, Vector2 tip, float halfWidth)
    {
        var along = Vector2.Normalize(tip - baseCentre);
        var side = new Vector2(-along.Y, along.X) * halfWidth;
        var mid = baseCentre + (tip - baseCentre) * 0.55f;
        return [baseCentre - side, mid - side * 0.9f, tip, mid + side * 0.9f, baseCentre + side];
    }

    /// <summary>A five-pointed star.</summary>
    public static Vector2[] Star(Vector2 centre, float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    /// <summary>A heart, point down.</summary>
    public static Vector2[] Heart(Vector2 centre, float size, int points = 36)
    {
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float t = i * MathF.Tau / points;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[i] = centre + new Vector2(x, -y) * (size / 32);
        }
        return p;
    }

    public static Rect Whole => new(1, 1, 62, 62);
}
