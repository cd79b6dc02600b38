using System.Text;

namespace Qel.World;

/// <summary>The fixed text rewrites of the word filter. Each pair is a plain replace-all, applied in order.</summary>
public static class CensorRules
{
    static (string from, string to)[] Removed(params string[] texts) => texts.Select(t => (t, "")).ToArray();

    static readonly (string, string)[] Capitals =
        Enumerable.Range('A', 26).Select(c => (((char)c).ToString(), ((char)(c + 32)).ToString())).ToArray();

    static readonly (string, string)[] Runs =
    {
        ("```", "`"), ("!!!", "!"), ("((", "("), ("))", ")"), ("##", "#"), ("%%", "%"), ("???", "?"),
        ("@@", "@"), ("``", "`"), ("**", "*"), ("$$", "$"), ("www", "w"), ("mmm", "m"), ("aaa", "a"),
        ("eee", "e"), ("iii", "i"), ("ooo", "o"), ("uuu", "u"), ("yyy", "y"), ("   ", " "), ("...", "."),
        ("___", "_"), ("---", "-"), ("???", "?"), ("===", "="),
    };

    static readonly (string, string)[] Symbols = Removed(
        "/", "\\", "<", ">", "[", "]", "{", "}", "•", "|", "卐", "卍",
        "\u0007", "\u0008", "\u000C", "\u000A", "\u000D", "\u0009",
        ".dat", ".xml", ".so", ".exe", ".bak", ".dll");

    static readonly (string, string)[] Folds =
    {
        ("ª", "a"), ("º", "o"), ("å", "a"), ("ç", "c"), ("©", "c"), ("¢", "c"), ("®", "r"), ("¥", "y"),
        ("†", "t"), ("ƒ", "f"), ("ß", "b"), ("d\u0308", "d"),
        ("à", "a"), ("á", "a"), ("â", "a"), ("ã", "a"), ("ä", "a"), ("ā", "a"),
        ("è", "e"), ("é", "e"), ("ê", "e"), ("ë", "e"), ("ē", "e"), ("ė", "e"), ("ę", "e"), ("є", "e"),
        ("ì", "i"), ("í", "i"), ("î", "i"), ("ï", "i"), ("ī", "i"),
        ("ò", "o"), ("ó", "o"), ("ô", "o"), ("õ", "o"), ("ö", "o"), ("ō", "o"),
        ("ù", "u"), ("ú", "u"), ("û", "u"), ("ü", "u"), ("ū", "u"),
        ("ý", "y"), ("ÿ", "y"), ("ȳ", "y"), ("p\u0308", "p"), ("v\u0308", "v"),
    };

    // The matching copy: look-alike digits and symbols become letters, punctuation goes.
    static readonly (string, string)[][] CopySteps =
    {
        new[] { ("0", "o"), ("1", "i"), ("3", "e"), ("8", "b"), ("5", "s") },
        Removed("-", "/", ":", ";", "(", ")"),
        new[] { ("£", "e"), ("&", "a"), ("@", "a") },
        Removed(".", ",", "?"),
        new[] { ("!", "i") },
        Removed("'", "#", "%", "^", "*", "+", "=", "_", "~"),
        new[] { ("€", "e"), ("$", "s"), ("Î", "i"), ("¡", "i") },
        Removed("¿"),
    };

    /// <summary>Removed from a name before each reserved-name check.</summary>
    public static readonly string[] NameSymbols = { ".", ",", "/", "'", ";" };

    /// <summary>Lowercases, shortens runs, removes symbols and file endings, folds accents and drops every
    /// character outside the basic plane (emoji included).</summary>
    public static string Simplify(string text)
    {
        text = Apply(text, Capitals);
        text = Apply(text, Runs);
        text = Apply(text, Symbols);
        text = Apply(text, Folds);
        return DropSurrogates(text);
    }

    /// <summary>The further normalised copy of a simplified text that the lists are matched against.</summary>
    public static string MatchingCopy(string simplified)
    {
        foreach (var step in CopySteps) simplified = Apply(simplified, step);
        return simplified;
    }

    /// <summary>Split spellings of the staff titles: "dev" with "elo" or "per", "adm" with "inist" or
    /// "rator", "mod" with "era" or "tor", and a pet name of the staff ("chew" with "beef", "hay" or "reef").</summary>
    public static bool PosesAsStaff(string copy)
    {
        bool Has(string s) => copy.Contains(s, StringComparison.Ordinal);
        return (Has("chew") && (Has("beef") || Has("hay") || Has("reef")))
            || (Has("dev") && (Has("elo") || Has("per")))
            || (Has("adm") && (Has("inist") || Has("rator")))
            || (Has("mod") && (Has("era") || Has("tor")));
    }

    public static string RemoveAll(string text, string[] symbols)
    {
        foreach (var s in symbols) text = text.Replace(s, "", StringComparison.Ordinal);
        return text;
    }

    static string Apply(string text, (string from, string to)[] pairs)
    {
        foreach (var (from, to) in pairs) text = text.Replace(from, to, StringComparison.Ordinal);
        return text;
    }

    static string DropSurrogates(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsSurrogate(c)) sb.Append(c);
        return sb.ToString();
    }
}
