using System.Numerics;
using Qel.Platform.Gui;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>DejaVu Sans loaded at each pixel size asked for (crisp at every size), with the Latin
/// letters the game writes; raylib's own font when the file is missing.</summary>
sealed class FontCache : IDisposable
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static readonly int[] Codepoints = BuildCodepoints();
    readonly Dictionary<(int size, bool bold), (RL.Font font, bool own)> _fonts = new();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 (ª, ´, accents) and Latin Extended-A
        foreach (var c in "•–—‘’“”„…€™←→↑↓★☆✓✔×") list.Add(c);
        return list.ToArray();
    }

    /// <summary>The font beside the program (the player packages carry it in "fonts"), else the system's.</summary>
    public static string FontFile(bool bold)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", Path.GetFileName(bold ? BoldPath : RegularPath));
        return File.Exists(shipped) ? shipped : bold ? BoldPath : RegularPath;
    }

    public static int ClampSize(int size) => Math.Clamp(size, 4, 256);

    public RL.Font Get(int size, bool bold = false)
    {
        size = ClampSize(size);
        if (_fonts.TryGetValue((size, bold), out var f)) return f.font;
        var path = FontFile(bold);
        RL.Font font = default;
        bool own = false;
        if (File.Exists(path))
        {
            font = RL.Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            own = RL.Raylib.IsFontValid(font);
            if (own) RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        }
        if (!own) font = RL.Raylib.GetFontDefault();
        _fonts[(size, bold)] = (font, own);
        return font;
    }

    /// <summary>Gap between glyphs: none for the TrueType font, raylib's usual for its own.</summary>
    public float Spacing(int size, bool bold = false)
    {
        size = ClampSize(size);
        return _fonts.TryGetValue((size, bold), out var f) && f.own ? 0f : size / 10f;
    }

    public float Width(string text, int size, bool bold = false)
    {
        if (text.Length == 0) return 0;
        var font = Get(size, bold);
        return RL.Raylib.MeasureTextEx(font, text, ClampSize(size), Spacing(size, bold)).X;
    }

    public void Dispose()
    {
        foreach (var (font, own) in _fonts.Values)
            if (own) RL.Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}

/// <summary>Measures text with the font the renderer draws it in (needs the window open).</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontCache _fonts;

    internal RaylibTextMeasurer(FontCache fonts) => _fonts = fonts;

    public Vector2 Measure(string text, int fontSize)
    {
        var lines = text.Replace("\r", "").Split('\n');
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, _fonts.Width(l, fontSize));
        return new Vector2(w, lines.Length * TextLayout.LineHeight(fontSize));
    }
}
