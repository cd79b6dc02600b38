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
