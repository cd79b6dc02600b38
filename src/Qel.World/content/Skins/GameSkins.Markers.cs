using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Skins;

public static partial class GameSkins
{
    /// <summary>The menu's selection markers as the menu writes them: before and after the chosen word.</summary>
    public const char MarkBefore = 'ª', MarkAfter = '´';

    /// <summary>Menu-skin styles of the pictures drawn in place of the marker characters.</summary>
    public const string MarkerBefore = "markerBefore", MarkerAfter = "markerAfter";

    /// <summary>Adds the two selection-marker styles to a skin that lacks them (a cheap pair of pictures).</summary>
    public static GUISkin WithMarkers(GUISkin skin)
    {
        if (skin.FindStyle(MarkerBefore) != null) return skin;
        skin.CustomStyles = skin.CustomStyles.Concat(new[]
        {
            SkinKit.Mark(MarkerBefore, MenuPictures.MarkerPointingRight, SkinKit.Accent),
            SkinKit.Mark(MarkerAfter, MenuPictures.MarkerPointingLeft, SkinKit.Accent),
        }).ToArray();
        return skin;
    }

    /// <summary>Splits a menu label into its words and whether it carries the markers before and after. The
    /// screen font draws "ª" and "´" as tiny accents, so the menu draws them as pictures instead.</summary>
    public static (string text, bool before, bool after) MenuChoiceLabel(string label)
    {
        label ??= "";
        var t = label.Trim();
        bool before = t.Length > 0 && t[0] == MarkBefore;
        bool after = t.Length > 0 && t[^1] == MarkAfter;
        if (!before && !after) return (label, false, false);
        if (before) t = t[1..];
        if (after && t.Length > 0) t = t[..^1];
        return (t.Trim(), before, after);
    }

    /// <summary>A menu label: the text as a label in <paramref name="style"/>, and the markers, if it carries them,
    /// as pictures left and right of the written words (sized by the style's font, found in the current skin).</summary>
    public static void MenuLabel(Rect position, string label, GUIStyle style)
    {
        var (text, before, after) = MenuChoiceLabel(label);
        GUI.Label(position, text, style);
        if (!before && !after) return;
        var skin = GUI.Skin;
        var (left, right) = MarkerRects(position, style, style.CalcSize(new GUIContent(text)).X - style.Padding.Horizontal,
            style.ResolveFontSize(skin));
        if (before && skin.FindStyle(MarkerBefore) is { } b) GUI.Label(left, "", b);
        if (after && skin.FindStyle(MarkerAfter) is { } a) GUI.Label(right, "", a);
    }

    /// <summary>Where the two markers go beside a text of a measured width, for the style's alignment.</summary>
    public static (Rect before, Rect after) MarkerRects(Rect position, GUIStyle style, float textWidth, int fontSize)
    {
        var inner = style.Padding.Remove(position);
        float size = fontSize * 0.75f, gap = fontSize * 0.3f;
        var (ax, ay) = TextLayout.AlignFactors(style.Alignment);
        float x0 = inner.X + (inner.Width - textWidth) * ax;
        float lineH = TextLayout.LineHeight(fontSize);
        float y = inner.Y + (inner.Height - lineH) * ay + (lineH - size) / 2;
        return (new Rect(x0 - gap - size, y, size, size), new Rect(x0 + textWidth + gap, y, size, size));
    }
}
