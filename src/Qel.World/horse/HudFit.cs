using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>Fits a HUD picture laid out for a 960 × 640 screen: hung on the screen from its own edge, and
/// at run time moved away from the notch on its side (right of it when laid out from the left, left of
/// it from the right), then scaled.</summary>
public static class HudFit
{
    /// <summary>The width the HUD is laid out for; pictures past its middle hang from the right edge.</summary>
    public const float LayoutWidth = 960f;

    public static float HeightScale => Screen.Height / 640f;

    /// <summary>Puts a picture on the screen rather than on whatever held it: its object position is read as
    /// a fraction of the screen, so one past the layout's middle is placed from the right edge.</summary>
    public static void OnScreen(HudImage image)
    {
        image.Transform.SetParent(null, false);
        var inset = image.PixelInset;
        bool fromRight = inset.X >= LayoutWidth / 2;
        image.Transform.Position = new Vector3(fromRight ? 1 : 0, 0, 0);
        image.PixelInset = inset with { X = fromRight ? inset.X - LayoutWidth : inset.X };
    }

    public static void Fit(HudImage image, float notchMargin, float heightScale)
    {
        var r = image.PixelInset;
        float x = r.X >= 0 ? r.X + notchMargin : r.X - notchMargin;
        image.PixelInset = new Rect(x * heightScale, r.Y * heightScale, r.Width * heightScale, r.Height * heightScale);
    }
}
