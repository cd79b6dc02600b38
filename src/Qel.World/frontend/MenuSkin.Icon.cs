/*
 * GameIcon paints the icon from back to front on one canvas: sky, hill, star, then horse. It takes
 * the pose from HorseShapes and shrinks and shifts every part before masking, so a change to the
 * galloping pose changes the icon too.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using static Qel.World.MenuCanvas;

namespace Qel.World;

// The game's icon, painted like the menu: a rounded tile of sky and meadow, the gold star, and the
// galloping chestnut in front. The packages carry it as a PNG; the window shows it too.
public static partial class MenuSkin
{
    public const int iconSize = 256;

    public static Texture2D GameIcon()
    {
        var c = new MenuCanvas(iconSize, iconSize);
        // Kept for reuse: it shapes the sky and also clips the hill.
        var tile = c.Mask(new[] { RoundRect(6, 6, 244, 244, 52) });
        var zenith = Color.FromHex(0x6FB4F0);
        var horizon = Color.FromHex(0xCFE8F7);
        c.Paint(tile, (x, y) => Color.Lerp(zenith, horizon, y / 190f));
        var hill = c.NewMask();
        for (int y = 0; y < iconSize; y++)
            for (int x = 0; x < iconSize; x++)
            {
                float ridge = 178 + 10 * MathF.Sin(x * 0.025f + 0.4f);
                // Taking the smaller coverage keeps the hill inside the tile's rounded corners.
                hill[y * iconSize + x] = MathF.Min(tile[y * iconSize + x], Math.Clamp(y + 0.5f - ridge, 0f, 1f));
            }
        c.Paint(hill, (x, y) => Color.Lerp(Color.FromHex(0x8FCF7C), Color.FromHex(0x5AA04E), (y - 170) / 80f));
        var centre = new Vector2(128, 112);
        c.Paint(c.Mask(new[] { Star(centre, 92, 42, 5) }, 4), Color.FromHex(0xE89B2A));
        c.Paint(c.Mask(new[] { Star(centre, 92, 42, 5) }), (x, y) => Color.Lerp(Color.FromHex(0xFFE680), Color.FromHex(0xFFC23D), (y - 20) / 190f));

        // The menu's galloping horse, a little smaller, standing on the meadow.
        var parts = HorseShapes(Pose.Galloping, iconSize);
        const float scale = 0.86f;
        var offset = new Vector2(16, 26);
        // Scales and moves a shape by sampling the original at the inverse position. Multiplying
        // the distance by scale turns it back into real pixels; without that the 4-pixel outline
        // and the soft edges would shrink to 0.86 of their width.
        Shape Place(Shape s) => new(p => s.Distance((p - offset) / scale) * scale,
            s.X0 * scale + offset.X, s.Y0 * scale + offset.Y, s.X1 * scale + offset.X, s.Y1 * scale + offset.Y);
        var coat = parts.Coat.Select(Place).ToArray();
        var hair = parts.Hair.Select(Place).ToArray();
        var hooves = parts.Hooves.Select(Place).ToArray();
        var chestnut = Color.FromHex(0xB8733E);
        c.Paint(c.Mask(coat.Concat(hair).Concat(hooves), 4), Outline);
        c.Paint(c.Mask(coat), (x, y) => Color.Lerp(Color.Lerp(chestnut, Color.White, 0.15f), Color.Lerp(chestnut, Color.Black, 0.25f), (y - 60) / 150f));
        c.Paint(c.Mask(hair), Color.FromHex(0x5A2E1A));
        c.Paint(c.Mask(hooves), Color.FromHex(0x3A3030));
        // The eye is a point, not a Shape, so it gets the same scale and offset by hand.
        var eye = parts.Eye * scale + offset;
        c.Paint(c.Mask(new[] { Circle(eye, 4f) }), Outline);
        return c.ToTexture("qelworld-icon");
    }
}
