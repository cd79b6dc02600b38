using Qel.Platform.Gui;

namespace Qel.Platform.Rendering;

/// <summary>Line breaking and placement shared by the GUI text and 3D labels, so what the GUI measures
/// is what the renderer draws.</summary>
public static class TextLayout
{
    /// <summary>Height of one line for a font size.</summary>
    public static float LineHeight(int fontSize) => fontSize * 1.2f;

    /// <summary>Splits text into lines at newlines and, when <paramref name="maxWidth"/> is positive, at
    /// spaces so no line is wider than that (a single word longer than the width keeps its own line).</summary>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || width(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                string candidate = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && width(candidate) > maxWidth)
                {
                    lines.Add(current);
                    current = w;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The size text takes when drawn wrapped to <paramref name="wrapWidth"/> (0: no wrapping), as the
    /// renderer lays it out.</summary>
    public static System.Numerics.Vector2 MeasureWrapped(ITextMeasurer measurer, string text, int fontSize, float wrapWidth)
    {
        var lines = Lines(text, wrapWidth, s => measurer.Measure(s, fontSize).X);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, measurer.Measure(l, fontSize).X);
        return new System.Numerics.Vector2(w, lines.Count * LineHeight(fontSize));
    }

    /// <summary>0, 0.5 or 1: where an alignment puts text across (x) and down (y) its box.</summary>
    public static (float X, float Y) AlignFactors(GuiTextAlign align) => align switch
    {
        GuiTextAlign.UpperLeft => (0, 0),
        GuiTextAlign.UpperCenter => (0.5f, 0),
        GuiTextAlign.UpperRight => (1, 0),
        GuiTextAlign.MiddleLeft => (0, 0.5f),
        GuiTextAlign.MiddleCenter => (0.5f, 0.5f),
        GuiTextAlign.MiddleRight => (1, 0.5f),
        GuiTextAlign.LowerLeft => (0, 1),
        GuiTextAlign.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };

    public static (float X, float Y) AlignFactors(TextAnchor anchor) => AlignFactors((GuiTextAlign)(int)anchor);
}
