using System.Runtime.CompilerServices;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.World.Content.Skins;

namespace Qel.World;

public abstract partial class WorldController
{
    // The small key numbers use a copy of the skin's white text style, so the skin's own size is untouched.
    static readonly ConditionalWeakTable<GUISkin, GUIStyle> KeyNumberStyles = new();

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
