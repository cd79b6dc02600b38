namespace Qel.World.account;

/// <summary>Another player's profile as a look-up by friend code answers it.</summary>
public sealed class ProfileRecord
{
    public const int minimumFields = 16;
    /// <summary>From this many fields on, field 16 names the profile's friend code.</summary>
    public const int fieldsWithCode = 18;
    public const float fallbackRatio = 1.4f;

    public string[] fields = [];
    public string marker = "";
    public int accountStatus;
    public string dateLastLogin = "";
    public string onlineStatus = "";
    public string displayName = "";
    public string[] highlightsArray = [];
    public string accountTypeText = "";
    public int SSCounter;
    public float SSRatio;
    public string AvatarString = "";
    public int voteProfile;
    public int voteSS;
    public int voteHighlights;
    public string themeText = "";
    public string friendCode = "";

    /// <summary>The contents are shown only when the account marker is non-empty.</summary>
    public bool showsContents => marker.Length > 0;

    /// <summary>
    /// Reads a profile answer. Returns null (show "Friend profile error.") on a failure or fewer than 16 fields.
    /// <paramref name="previousRatio"/> stands when the ratio field is empty.
    /// </summary>
    public static ProfileRecord? read(string? body, bool transferError, string askedCode, float previousRatio)
    {
        if (transferError || string.IsNullOrEmpty(body)) return null;
        var f = AccountAnswer.cut(body);
        if (f.Length < minimumFields) return null;
        var ratio = f[10].Length > 0 ? AccountNumbers.floatOr(f[10], previousRatio) : previousRatio;
        if (ratio <= 0.1f) ratio = fallbackRatio;
        return new ProfileRecord
        {
            fields = f,
            marker = f[0],
            accountStatus = AccountNumbers.intOr(f[1], 0),
            dateLastLogin = f[2],
            onlineStatus = f[3],
            displayName = f[5],
            highlightsArray = HighlightsList.cut(f[6]),
            accountTypeText = f[8],
            SSCounter = AccountNumbers.intOr(f[9], 0),
            SSRatio = ratio,
            AvatarString = f[11],
            voteProfile = AccountNumbers.intOr(f[12], 0),
            voteSS = AccountNumbers.intOr(f[13], 0),
            voteHighlights = AccountNumbers.intOr(f[14], 0),
            themeText = f[15],
            friendCode = f.Length >= fieldsWithCode ? f[16] : askedCode,
        };
    }

    /// <summary>The profile's theme: a non-empty field replaces the one shown, clamped to the presets.</summary>
    public int theme(int previous) =>
        themeText.Length > 0 ? AccountNumbers.clampTheme(AccountNumbers.intOr(themeText, previous)) : previous;
}
