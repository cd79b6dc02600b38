using System.Text;

namespace Qel.World;

/// <summary>The light scrambling of stored numbers: each decimal digit becomes a two-letter code.</summary>
public static class DigitCodes
{
    /// <summary>The codes of <paramref name="value"/>'s decimal text (no sign; a negative value writes "0").</summary>
    public static string encode(int value, string[] table)
    {
        var digits = Math.Max(0, value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length * 2);
        foreach (char d in digits) sb.Append(table[d - '0']);
        return sb.ToString();
    }

    /// <summary>Reads a scrambled number; a number too big for an int reads as int.MaxValue. False when the
    /// text is not a whole sequence of codes of the table (an edited or broken value).</summary>
    public static bool tryDecode(string text, string[] table, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length % 2 != 0) return false;
        long number = 0;
        for (int i = 0; i < text.Length; i += 2)
        {
            int digit = Array.IndexOf(table, text.Substring(i, 2));
            if (digit < 0) return false;
            number = Math.Min(number * 10 + digit, int.MaxValue);
        }
        value = (int)number;
        return true;
    }

    /// <summary>True when no code of the table appears across the join of two adjacent codes, so a
    /// scrambled text reads back one way only.</summary>
    public static bool joinsAreClean(string[] table)
    {
        foreach (var left in table)
            foreach (var right in table)
                if (Array.IndexOf(table, string.Concat(left.AsSpan(1), right.AsSpan(0, 1))) >= 0) return false;
        return true;
    }
}
