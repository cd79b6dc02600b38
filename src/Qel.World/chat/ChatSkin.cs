using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World;

/// <summary>The chat's GUI skin: the world skin with a style per chat colour (custom styles 0 to 11) and
/// the notice style "dev" (12) first, so the chat's font size reaches exactly the line styles, then the
/// chat's buttons and badges.</summary>
public static class ChatSkin
{
    static readonly (string name, uint rgb)[] colours =
    {
        ("white", 0xFFFFFF), ("black", 0x161616), ("green", 0x6BE36B), ("blue", 0x6AA8FF), ("aqua", 0x4FE6E6),
        ("grey", 0xB8BCC4), ("hotpink", 0xFF5FB4), ("pink", 0xFFB9D8), ("purple", 0xC596FF), ("red", 0xFF6262),
        ("orange", 0xFFA64A), ("yellow", 0xFFE45C),
    };

    public static GUISkin Build(int screenHeight)
    {
        var world = GameSkins.World(screenHeight);
        float hs = screenHeight / GameSkins.ReferenceHeight;
        var custom = new List<GUIStyle>();
        foreach (var (name, rgb) in colours) custom.Add(LineStyle(name, Color.FromHex(rgb), hs));
        custom.Add(NoticeStyle(hs));
        custom.Add(SkinKit.IconButton("chat", Bubble));
        custom.Add(SkinKit.IconButton("close", Icons.Cross));
        // A plain panel: the "ABC" and "123" drawn over it in the current colour are its picture.
        custom.Add(SkinKit.IconButton("colour", _ => { }));
        custom.Add(SkinKit.Mark("symbolS", Icons.StarBadge));
        custom.Add(SkinKit.Mark("symbolM", Shield));
        custom.Add(SkinKit.Mark("symbolD", Diamond));
        custom.Add(SkinKit.Mark("KOVAPlain", Person));
        // The world's own styles follow ("guiPixel", "blackout7", "arrowR" ...).
        foreach (var s in world.CustomStyles)
            if (!custom.Any(c => string.Equals(c.Name, s.Name, StringComparison.OrdinalIgnoreCase))) custom.Add(s);
        world.CustomStyles = custom.ToArray();
        world.Name = "chat";
        world.Window = WindowStyle(hs);
        world.TextField = FieldStyle(hs);
        return world;
    }

    // A line is a flat button in its colour: it lights faintly when pointed at, since tapping it selects the speaker.
    static GUIStyle LineStyle(string name, Color colour, float hs)
    {
        var s = SkinKit.TextStyle(name, GuiTextAlign.MiddleLeft, (int)(15 * hs));
        s.Normal.TextColor = colour;
        s.Hover.TextColor = colour;
        s.Active.TextColor = colour;
        s.Focused.TextColor = colour;
        s.Hover.Fill = Color.White.WithAlpha(0.08f);
        s.Active.Fill = SkinKit.Accent.WithAlpha(0.2f);
        s.CornerRadius = 4 * hs;
        s.Padding = new RectOffset((int)(4 * hs), (int)(4 * hs), (int)(2 * hs), (int)(2 * hs));
        s.Clipping = TextClipping.Clip;
        // Dark text would vanish on the dark window: it sits on a pale pill with a light shadow.
        if (colour.R + colour.G + colour.B < 0.6f)
        {
            s.Normal.Fill = SkinKit.Cream.WithAlpha(0.78f);
            s.Hover.Fill = SkinKit.Cream.WithAlpha(0.9f);
            s.TextShadow = Color.White.WithAlpha(0.3f);
        }
        return s;
    }

    // Game notices read as quieter, right-aligned gold italics-free text.
    static GUIStyle NoticeStyle(float hs)
    {
        var s = SkinKit.TextStyle("dev", GuiTextAlign.MiddleRight, (int)(15 * hs));
        s.Normal.TextColor = Color.Lerp(SkinKit.Gold, SkinKit.Cream, 0.35f);
        s.Padding = new RectOffset((int)(4 * hs), (int)(6 * hs), (int)(2 * hs), (int)(2 * hs));
        return s;
    }

    static GUIStyle WindowStyle(float hs)
    {
        var s = new GUIStyle("chatWindow") { CornerRadius = 8 * hs };
        s.Normal.Fill = SkinKit.Ink.WithAlpha(0.62f);
        s.OnNormal.Fill = SkinKit.Ink.WithAlpha(0.62f);
        s.Padding = new RectOffset((int)(8 * hs), (int)(8 * hs), (int)(6 * hs), (int)(6 * hs));
        return s;
    }

    static GUIStyle FieldStyle(float hs)
    {
        var s = SkinKit.TextStyle("textfield", GuiTextAlign.MiddleLeft, (int)(22 * hs), wrap: false);
        s.Normal.Fill = Color.FromHex(0x0B0F18, 0.85f);
        s.Hover.Fill = Color.FromHex(0x18203A, 0.9f);
        s.Focused.Fill = Color.FromHex(0x18203A, 0.95f);
        s.CornerRadius = 8 * hs;
        s.Padding = new RectOffset((int)(10 * hs), (int)(10 * hs), (int)(4 * hs), (int)(4 * hs));
        s.Clipping = TextClipping.Clip;
        return s;
    }

    static void Bubble(Glyph g)
    {
        g.Path(Glyph.Points(18, 18, 46, 18, 50, 22, 50, 36, 46, 40, 30, 40, 22, 48, 23, 40, 18, 40, 14, 36, 14, 22), closed: true);
        g.Disc(24, 29, 2.2f).Disc(32, 29, 2.2f).Disc(40, 29, 2.2f);
    }

    static void Shield(Glyph g) =>
        g.Shape(Glyph.Points(32, 14, 48, 20, 46, 36, 32, 50, 18, 36, 16, 20), Color.FromHex(0x6AA8FF))
            .Path(Glyph.Points(25, 32, 30, 38, 40, 26));

    static void Diamond(Glyph g) =>
        g.Shape(Glyph.Points(32, 14, 48, 32, 32, 50, 16, 32), Color.FromHex(0xC596FF)).Disc(32, 32, 4, SkinKit.Cream);

    static void Person(Glyph g)
    {
        g.Ring(32, 24, 7);
        g.Path(SkinKit.Arc(new System.Numerics.Vector2(32, 48), 13, 200, 340, 16));
    }
}
