using System.Text;

namespace Qel.Services.Account;

/// <summary>Clean-up of texts players send that end up inside the service's flat records.</summary>
public static class TextRules
{
    const string Separators = "|~/,";

    /// <summary>A display name without record separators or control characters, cut to the length cap.</summary>
    public static string DisplayName(string name, int maxLength)
    {
        var clean = new StringBuilder(Math.Min(name.Length, maxLength));
        foreach (var ch in name)
        {
            if (char.IsControl(ch) || Separators.Contains(ch)) continue;
            clean.Append(ch);
        }
        var text = clean.ToString().Trim();
        if (text.Length <= maxLength) return text;
        var cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut].TrimEnd();
    }

    /// <summary>A highlights line keeps its line breaks but loses the list and record separators.</summary>
    public static string Highlights(string text) => new(text.Where(ch => ch != '|' && ch != '~').ToArray());

    public static bool IsFriendCode(string text) => text.Length is > 0 and <= 12 && text.All(char.IsAsciiDigit);

    /// <summary>Four "picture,colour~" pieces of small decimal numbers.</summary>
    public static bool IsAvatar(string text)
    {
        if (text.Length > 64 || !text.EndsWith('~')) return false;
        var pieces = text[..^1].Split('~');
        return pieces.Length == 4 && pieces.All(p =>
        {
            var parts = p.Split(',');
            return parts.Length == 2 && parts.All(n => n.Length is > 0 and <= 3 && n.All(char.IsAsciiDigit));
        });
    }

    /// <summary>
    /// A friend list the service will store: at most ten entries after the empty first one, each of two
    /// to four parts with a friend code first. Returns the normalised text, or null when refused. A text whose
    /// first entry is not empty is refused too: dropping that entry would lose a friend while answering success.
    /// </summary>
    public static string? FriendList(string text)
    {
        if (text.Length == 0) return "";
        var entries = text.Split('|');
        if (entries[0].Length > 0 || entries.Length - 1 > 10) return null;
        var clean = new StringBuilder();
        for (var i = 1; i < entries.Length; i++)
        {
            var parts = entries[i].Split(',');
            if (parts.Length is < 2 or > 4 || !IsFriendCode(parts[0]) || parts.Any(p => p.Any(char.IsControl))) return null;
            clean.Append('|').Append(entries[i]);
        }
        return clean.ToString();
    }
}
