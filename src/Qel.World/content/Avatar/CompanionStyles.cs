/*
 * Supplies fallback GUI styles to a skin that lacks them. addMissing walks the Makers table, asks
 * the skin for each name, and runs the maker only when nothing is found. The small factories below
 * build the styles: flat fills, text, painted pictures and placeholders, with SkinKit doing the
 * icon buttons. Lengths and font sizes are scaled by hs, while the pictures are painted at fixed
 * canvas coordinates.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;

namespace Qel.World.Content.Avatar;

/// <summary>
/// The account window styles the rankings, screenshot and avatar pages draw with. <see cref="addMissing"/>
/// adds only the ones a skin lacks, so the account window's own looks always win.
/// </summary>
public static class CompanionStyles
{
    public static readonly Color Heart = Color.FromHex(0xFF5C7A);
    public static readonly Color Sunny = Color.FromHex(0xFFD23F);
    public static readonly Color Flame = Color.FromHex(0xFF8A2B);

    /// <summary>Adds the styles the skin does not have yet, sized for hs = screen height / 320.</summary>
    public static void addMissing(GUISkin skin, float hs)
    {
        // Missing styles are gathered first and the skin's array is replaced once, with its
        // existing styles kept in front and in order.
        var extra = new List<GUIStyle>();
        foreach (var (name, make) in Makers)
            if (skin.FindStyle(name) == null) extra.Add(make(hs));
        if (extra.Count > 0) skin.CustomStyles = [.. skin.CustomStyles, .. extra];
    }

    /// <summary>
    /// The key on the left is what addMissing looks up, and the maker repeats it as the style's own
    /// name. The two must match, or the skin would still seem to lack the style after it was added.
    /// </summary>
    static readonly (string name, Func<float, GUIStyle> make)[] Makers =
    [
        ("boxInActive", hs => Flat("boxInActive", SkinKit.PanelFill, 4 * hs)),
        ("boxActive", hs => Flat("boxActive", Color.White.WithAlpha(0.3f), 4 * hs)),
        ("bgWhite", hs => Flat("bgWhite", Color.White, 3 * hs)),
        ("blank", hs => Blank()),
        ("textMiddle", hs => Text("textMiddle", GuiTextAlign.MiddleCenter, hs)),
        ("textLeft", hs => Text("textLeft", GuiTextAlign.MiddleLeft, hs)),
        ("emojiCool", _ => Picture("emojiCool", Cool)),
        ("emojiHeart", _ => Picture("emojiHeart", c => c.FillPolygon(AvatarArt.Heart(new Vector2(32, 34), 26), Heart))),
        ("emojiLit", _ => Picture("emojiLit", Lit)),
        ("colour", _ => SkinKit.IconButton("colour", g => g.Ring(32, 32, 15))),
        ("arrowL", _ => SkinKit.IconButton("arrowL", Icons.ChevronLeft)),
        ("arrowR", _ => SkinKit.IconButton("arrowR", Icons.ChevronRight)),
        ("close", _ => SkinKit.IconButton("close", Icons.Cross)),
        ("save", _ => SkinKit.IconButton("save", Icons.Tick)),
        ("loading", _ => SkinKit.Mark("loading", Icons.Restart)),
        ("SSlocalSaved", _ => Placeholder("SSlocalSaved")),
        ("SSlocalTemp", _ => Placeholder("SSlocalTemp")),
    ];

    /// <summary>
    /// Only the normal state gets a fill and text colour here.
    /// </summary>
    static GUIStyle Flat(string name, Color fill, float radius)
    {
        var s = new GUIStyle(name) { CornerRadius = radius, Alignment = GuiTextAlign.MiddleCenter };
        s.Normal.Fill = fill;
        s.Normal.TextColor = SkinKit.Text;
        return s;
    }

    /// <summary>An invisible button that only hints where the pointer is.</summary>
    static GUIStyle Blank()
    {
        var s = new GUIStyle("blank");
        s.Hover.Fill = Color.White.WithAlpha(0.12f);
        s.Active.Fill = Color.White.WithAlpha(0.22f);
        return s;
    }

    static GUIStyle Text(string name, GuiTextAlign align, float hs)
    {
        // The size is cut to a whole number and never drops below 8: hs = 2.25 gives 20, while hs
        // = 0.5 would give 4 and is raised to 8.
        var s = SkinKit.TextStyle(name, align, Math.Max(8, (int)(9 * hs)));
        s.Padding = new RectOffset(1, 1, 0, 0);
        return s;
    }

    static GUIStyle Picture(string name, Action<IconCanvas> draw) => SkinKit.PictureStyle(name, SkinKit.Paint(name, draw));

    /// <summary>
    /// Both placeholder styles share the one texture that ScreenshotPlaceholder keeps, so writing
    /// into it would change both.
    /// </summary>
    static GUIStyle Placeholder(string name)
    {
        var s = new GUIStyle(name);
        s.Normal.Background = ScreenshotPlaceholder.picture;
        return s;
    }

    static void Cool(IconCanvas c)
    {
        // The yellow disc is 2.5 smaller in radius than the ink disc under it, which leaves an ink
        // rim.
        c.FillCircle(new Vector2(32, 32), 27, SkinKit.Ink);
        c.FillCircle(new Vector2(32, 32), 24.5f, Sunny);
        c.FillRoundedRect(new Rect(12, 22, 18, 11), 5, SkinKit.Ink);
        c.FillRoundedRect(new Rect(34, 22, 18, 11), 5, SkinKit.Ink);
        // The bridge runs from x 28 to 36, overlapping the lenses that end at 30 and begin at 34,
        // so no gap shows.
        c.Line(new Vector2(28, 25), new Vector2(36, 25), 3, SkinKit.Ink);
        c.Polyline(SkinKit.Arc(new Vector2(32, 38), 10, 25, 155, 14), 3.5f, SkinKit.Ink);
    }

    static void Lit(IconCanvas c)
    {
        Vector2[] outer = [new(32, 4), new(44, 22), new(50, 38), new(46, 52), new(32, 60), new(18, 52), new(14, 38), new(22, 26), new(27, 32)];
        // The large flame must be filled before the small one, which lies inside it.
        c.FillPolygon(outer, Flame);
        Vector2[] inner = [new(32, 28), new(39, 40), new(40, 50), new(32, 56), new(24, 50), new(25, 41)];
        c.FillPolygon(inner, Sunny);
    }
}
