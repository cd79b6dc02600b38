using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

// The entry gate's drawing in the 480 × 320 reference grid: h the height scale, n the notch margin, W and
// H the screen in pixels. A horse on the meadow says the text in its bubble; back on the left, next on the right.
public partial class VCIPTerms
{
    protected override void OnGUI()
    {
        if (skin != null) GUI.Skin = skin;
        UpdateScales();
        SetTextSize(22);
        if (pgl != null && pgl.IsActiveAndEnabled) return;

        float h = heightScale, n = notchMargin;
        float W = Engine.Screen.Width, H = Engine.Screen.Height;
        GUI.Box(new Rect(0, H / 2 - 160 * h, 620 * h, 320 * h), "", "bg11");
        GUI.Box(new Rect(1240 * h, H / 2 - 160 * h, -620 * h, 320 * h), "", "bg11");
        GUI.Label(new Rect(W - 280 * h - n, 150 * h, 150 * h, 150 * h), "", "horsePose1");
        GUI.Label(new Rect(W - n, 0, -400 * h, 200 * h), "", "speech");
        // The text centred on the mirrored bubble's body (W − 400 h to W).
        GUI.Label(new Rect(W - 380 * h - n, 5 * h, 360 * h, 150 * h), header, "textwhite8");

        if (waited && GUI.Button(new Rect(5 * h + n, 175 * h, 60 * h, 60 * h), "", "arrowL")) back();
        if (waited && next != NextStep.none)
        {
            var style = next == NextStep.retry ? "restart9" : "arrowR";
            if (GUI.Button(new Rect(W - 65 * h - n, 185 * h, 60 * h, 60 * h), "", style)) pressNext();
        }
        DrawServicesField(h, n, H);
    }
}
