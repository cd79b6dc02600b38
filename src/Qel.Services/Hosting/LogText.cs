using System.Globalization;
using System.Text;

namespace Qel.Services.Hosting;

/// <summary>Makes outside text safe for a log line: no text from a player may start a line of its own.</summary>
public static class LogText
{
    /// <summary>Control characters (and the Unicode line and paragraph separators) as \n, \r, \t or \uXXXX.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Any(NeedsEscape)) return text;
        var b = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!NeedsEscape(c)) b.Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    /// <summary>A player's text in quotes, its own quotes and backslashes escaped, then as <see cref="Escape"/>.</summary>
    public static string Quote(string? text) =>
        "\"" + Escape((text ?? "").Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)) + "\"";

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
