using System.Globalization;

namespace Qel.World.account;

/// <summary>Number fields of the service's records: an empty or unreadable field keeps what the client had.</summary>
public static class AccountNumbers
{
    public static int intOr(string? text, int previous) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : previous;

    public static float floatOr(string? text, float previous) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : previous;

    /// <summary>Profile themes are colour presets 1..21; anything else shows preset 3.</summary>
    public static int clampTheme(int theme) => theme is < 1 or > 21 ? 3 : theme;
}
