using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>Fits a HUD picture laid out for a 640-pixel-high screen: moved away from the notch on its own
/// side (right of it when laid out from the left, left of it from the right), then scaled.</summary>
public static class HudFit
{
    public static float HeightScale => Screen.Height / 640f;

    public static void Fit(HudImage image, float notchMargin, float heightScale)
    {
        var r = image.PixelInset;
        float x = r.X >= 0 ? r.X + notchMargin : r.X - notchMargin;
        image.PixelInset = new Rect(x * heightScale, r.Y * heightScale, r.Width * heightScale, r.Height * heightScale);
    }
}
