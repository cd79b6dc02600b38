using System.Runtime.CompilerServices;
using Qel.Platform.Gui;

namespace Qel.World.Content.Skins;

public static partial class SkinKit
{
    /// <summary>How a style follows the screen, in reference units (×hs = pixels): its font, its corner radius, and
    /// whether its looks are rounded panel pictures that are redrawn for the new radius.</summary>
    sealed record Sizing(float FontUnits, float RadiusUnits, bool Panel);

    static readonly ConditionalWeakTable<GUIStyle, Sizing> Sizings = new();

    /// <summary>Marks a style to follow the screen height in <see cref="Rescale"/> (a clone does not inherit it).</summary>
    public static GUIStyle Scaled(GUIStyle style, float fontUnits = 0, float radiusUnits = 0, bool panel = false)
    {
        Sizings.AddOrUpdate(style, new Sizing(fontUnits, radiusUnits, panel));
        return style;
    }

    public static bool IsScaled(GUIStyle style) => Sizings.TryGetValue(style, out _);

    /// <summary>A copy of a style that shares its pictures and keeps how it follows the screen.</summary>
    public static GUIStyle Copy(GUIStyle style)
    {
        var c = style.Clone();
        if (Sizings.TryGetValue(style, out var sizing)) Sizings.AddOrUpdate(c, sizing);
        return c;
    }

    /// <summary>Sizes a marked style for hs = screen height / 320; unmarked styles are left alone.</summary>
    public static void Rescale(GUIStyle style, float hs)
    {
        if (!Sizings.TryGetValue(style, out var sizing)) return;
        if (sizing.FontUnits > 0) style.FontSize = Math.Max(8, (int)(sizing.FontUnits * hs));
        float radius = sizing.RadiusUnits * hs;
        if (!sizing.Panel)
        {
            if (sizing.RadiusUnits > 0) style.CornerRadius = radius;
            return;
        }
        var (normal, border) = NineSlicePanel(style.Name, radius, Look.Normal);
        style.Normal.Background = normal;
        style.Hover.Background = NineSlicePanel(style.Name + "-hover", radius, Look.Hover).picture;
        style.Active.Background = NineSlicePanel(style.Name + "-active", radius, Look.Active).picture;
        style.Border = border;
        int pad = (int)(4 * hs);
        style.Padding = new RectOffset(pad, pad, pad / 2, pad / 2);
    }

    /// <summary>A rounded panel with centred white text, lighter with an accent rim when pointed at, lit when
    /// pressed; its corners keep <see cref="PanelRadiusUnits"/> at every screen size.</summary>
    public static GUIStyle PanelButton(string name, float fontUnits, float hs)
    {
        var s = Scaled(TextStyle(name, GuiTextAlign.MiddleCenter), fontUnits, PanelRadiusUnits, panel: true);
        Rescale(s, hs);
        return s;
    }
}
