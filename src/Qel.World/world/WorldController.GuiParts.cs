using System.Runtime.CompilerServices;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.World.Content.Skins;

namespace Qel.World;

public abstract partial class WorldController
{
    // The small key numbers and captions use copies of the skin's white text style, so the skin's own
    // size is untouched.
    static readonly ConditionalWeakTable<GUISkin, GUIStyle> KeyNumberStyles = new();
    static readonly ConditionalWeakTable<GUISkin, GUIStyle> CaptionStyles = new();

    /// <summary>What the first and the second row of a shop's arrows change; none for the shops whose own
    /// box or field already says it (mods, names) or that sell nothing.</summary>
    public static (string? items, string? colours) ArrowRowNames(string npc) => npc switch
    {
        "chestnut" => ("Coat", "Coat colour"),
        "mia" => ("Paint", "Paint colour"),
        "willow" => ("Leg wraps", "Wrap colour"),
        "sandy" => ("Shoes", null),
        "charlie" => ("Hat", null),
        "maddy" => ("Mask", null),
        "oreo" => ("Back extra", null),
        "toffee" => ("Tail trail", null),
        "mac" => ("Mane", null),
        "peanut" => ("Size", null),
        "misty" => ("Theme", null),
        _ => (null, null),
    };

    static readonly ConditionalWeakTable<GUISkin, GUIStyle> RowCaptionStyles = new();

    /// <summary>Labels the shop's arrow rows beside their left arrows: the item row at 200, the colour row
    /// at 160 (grid units), after the remove button when it stands in the item row.</summary>
    protected void ArrowRowCaptions(string npc, float hs, float notch, bool removeShown)
    {
        var (items, colours) = ArrowRowNames(npc);
        var text = GUI.Skin.FindStyle("textwhite8") ?? GUI.Skin.Label;
        var style = RowCaptionStyles.GetValue(GUI.Skin, _ =>
        {
            var s = SkinKit.Copy(text);
            s.Alignment = GuiTextAlign.MiddleLeft;
            s.WordWrap = false;
            s.CornerRadius = 6;
            s.Normal.Fill = SkinKit.Ink.WithAlpha(0.55f);
            s.Padding = new RectOffset { Left = 8, Right = 8 };
            return s;
        });
        style.FontSize = Math.Max(8, (int)(11 * hs));
        if (items != null)
            GUI.Label(new Rect(notch + (removeShown ? 94 : 44) * hs, 208 * hs, 100 * hs, 24 * hs), items, style);
        if (colours != null)
            GUI.Label(new Rect(notch + 44 * hs, 168 * hs, 100 * hs, 24 * hs), colours, style);
    }

    /// <summary>A short caption centred under an icon button, so an icon-only menu says what each does.</summary>
    protected static void CaptionUnder(Rect icon, string caption)
    {
        if (GUI.Skin.FindStyle("textwhite8") is not { } text) return;
        var style = CaptionStyles.GetValue(GUI.Skin, _ =>
        {
            var s = SkinKit.Copy(text);
            s.Alignment = GuiTextAlign.UpperCenter;
            s.WordWrap = false;
            return s;
        });
        style.FontSize = Math.Max(8, (int)(icon.Height * 0.24f));
        float width = icon.Width * 1.55f;
        // Kept on the screen: the icons of the right-hand column touch its edge.
        float x = Math.Clamp(icon.X + (icon.Width - width) / 2, 0, Math.Max(0, Screen.Width - width));
        GUI.Label(new Rect(x, icon.YMax + icon.Height * 0.02f, width, icon.Height * 0.7f), caption, style);
    }

    /// <summary>The face of one square of the actions bar: the action's pictogram, with its key number
    /// small in the lower right corner so the keyboard shortcut stays readable.</summary>
    protected static void ActionSquareFace(Rect square, int key)
    {
        float inset = square.Width * 0.14f;
        GUI.Label(new Rect(square.X + inset, square.Y + inset * 0.6f, square.Width - 2 * inset, square.Height - 2 * inset), "", "action" + key);
        if (GUI.Skin.FindStyle("textwhite8") is not { } text) return;
        var style = KeyNumberStyles.GetValue(GUI.Skin, _ => SkinKit.Copy(text));
        style.FontSize = Math.Max(8, (int)(square.Height * 0.3f));
        var corner = new Rect(square.X + square.Width * 0.58f, square.Y + square.Height * 0.58f, square.Width * 0.4f, square.Height * 0.4f);
        GUI.Label(corner, key.ToString(System.Globalization.CultureInfo.InvariantCulture), style);
    }
}
