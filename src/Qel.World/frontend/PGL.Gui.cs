using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

// The gate's drawing with the immediate-mode GUI: GUI.Skin, GUI.Box(Rect, string, GUIStyle),
// GUI.Label(Rect, string, GUIStyle), GUI.Button(Rect, string, GUIStyle) -> bool, and a skin whose
// custom styles 8 ("textwhite8") and 10 ("buttonRounded10") carry a settable fontSize.
public partial class PGL
{
    /// <summary>The gate's skin: custom style 8 is "textwhite8", 10 the answer buttons' style.</summary>
    public GUISkin? skin;

    partial void StartGui()
    {
        if (skin != null && skin.CustomStyles.Length > 10) skin.CustomStyles[10].FontSize = (int)(20 * heightScale);
    }

    protected override void OnGUI()
    {
        UpdateScales();
        float w = widthScale, h = heightScale, n = notchMargin;
        if (skin != null) GUI.Skin = skin;

        // Four boxes darken whatever the gate stands in front of.
        var whole = new Rect(0, 0, 480 * w, 320 * h);
        for (int i = 0; i < 4; i++) GUI.Box(whole, "", GUI.Skin.GetStyle("blackout7"));
        var text = GUI.Skin.GetStyle("textwhite8");
        text.FontSize = (int)(19 * h);

        var replyArea = new Rect(45 * w, 220 * h, 390 * w, 45 * h);
        if (reply == replyWrong) GUI.Label(replyArea, reply + " (please wait " + timeOut + "s)", text);
        else if (reply == replyCorrect) GUI.Label(replyArea, replyCorrect, text);

        GUI.Label(new Rect(45 * w, 10 * h, 390 * w, 180 * h),
            "Please get permission from a parent or guardian, as this game contains:\n" + unlocks +
            "\n\n To continue, what is the answer?\n " + sum1 + "  plus  " + sum2, text);

        if (reply.Length != 0) return;
        var button = GUI.Skin.GetStyle("buttonRounded10");
        float[] xs = { n, 130 * w, 260 * w, 390 * w - n };
        for (int slot = 1; slot <= 4; slot++)
        {
            // A click counts only while the debounce allows; TakeAnswer checks it.
            if (GUI.Button(new Rect(xs[slot - 1], 220 * h, 90 * w, 45 * h), Offered(slot).ToString(), button))
                TakeAnswer(slot);
        }
    }
}
