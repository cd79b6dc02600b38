using System.Globalization;

namespace Qel.World;

/// <summary>The two texts with which a horse announces its whole look: the identity string (name and herd)
/// and the style string of 22 fields joined with "|".</summary>
public static class PlayerSetupRecord
{
    public const int FieldCount = 22;

    /// <summary>Style fields up to here must all be present for a record to count.</summary>
    public const int RequiredFields = 13;

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The identity string of the local player.</summary>
    public static string identity() => staticV.name + "|" + staticV.herd;

    /// <summary>The style string of the local player, with its horse's chat, crown and number state.</summary>
    public static string style(int supporterStatus, int inChat, int isKing, string pn) => string.Join("|",
        I(staticV.skin), I(staticV.mane), I(staticV.hats), I(staticV.showName), I(staticV.nameC), I(staticV.shoes),
        I(staticV.trail), I(staticV.extraBack), I(staticV.size), I(supporterStatus), I(staticV.masks), I(staticV.wrapS),
        I(staticV.wrapC), I(inChat), I(staticV.skinC), I(staticV.painted), I(staticV.paintedC),
        staticV.paintedA.ToString(CultureInfo.InvariantCulture), I(staticV.kingAmount), I(isKing), pn, staticV.kovaFriendCode);

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
