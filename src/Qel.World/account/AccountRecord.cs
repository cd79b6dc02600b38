namespace Qel.World.account;

public enum LoginOutcome
{
    /// <summary>No answer, an empty one, or one without "|": the sign-in failed.</summary>
    Failed,
    /// <summary>2 to 23 fields: the answer changes nothing and shows nothing.</summary>
    Ignored,
    /// <summary>24 fields or more: the account record was taken.</summary>
    Taken,
}

/// <summary>The signed-in account as the client holds it, filled from the sign-in answer.</summary>
public sealed class AccountRecord
{
    public const int minimumFields = 24;

    public int accountStatus;
    public string dateLastLogin = "";
    public string onlineStatus = "";
    public int dataQEL;
    public string displayName = "";
    public string[] highlightsArray = [];
    public int accountType;
    public string accountTypeText = "";
    public int SSCounterRemote;
    public float SSRatioRemote;
    public string AvatarString = "";
    public string AvatarStringOriginal = "";
    public int voteProfile;
    public int votedProfile;
    public int voteSS;
    public int votedSS;
    public int voteHighlights;
    public int votedHighlights;
    public string friendCodeClient = "";
    public int reportsClient;
    public int profileThemeClient = 3;
    public int SSLimit;

    /// <summary>The whole record, kept until sign-out; null before sign-in.</summary>
    public List<string>? loginArray;

    /// <summary>
    /// Reads a sign-in answer into this record. The text to show on failure is returned in
    /// <paramref name="notifyText"/>; it is null otherwise.
    /// </summary>
    public LoginOutcome takeLogin(string? body, bool transferError, out string? notifyText)
    {
        notifyText = null;
        if (transferError || string.IsNullOrEmpty(body))
        {
            notifyText = AccountTexts.loginError;
            return LoginOutcome.Failed;
        }
        var fields = AccountAnswer.cut(body);
        if (fields.Length < 2)
        {
            notifyText = AccountTexts.loginErrorWithAnswer + body;
            return LoginOutcome.Failed;
        }
        if (fields.Length < minimumFields) return LoginOutcome.Ignored;

        accountStatus = AccountNumbers.intOr(fields[1], accountStatus);
        dateLastLogin = fields[2];
        onlineStatus = fields[3];
        dataQEL = AccountNumbers.intOr(fields[4], dataQEL);
        displayName = fields[5];
        highlightsArray = HighlightsList.cut(fields[6]);
        accountType = AccountNumbers.intOr(fields[7], accountType);
        accountTypeText = fields[8];
        SSCounterRemote = AccountNumbers.intOr(fields[9], SSCounterRemote);
        SSRatioRemote = AccountNumbers.floatOr(fields[10], SSRatioRemote);
        AvatarString = fields[11];
        AvatarStringOriginal = fields[11];
        voteProfile = AccountNumbers.intOr(fields[12], voteProfile);
        votedProfile = AccountNumbers.intOr(fields[13], votedProfile);
        voteSS = AccountNumbers.intOr(fields[14], voteSS);
        votedSS = AccountNumbers.intOr(fields[15], votedSS);
        voteHighlights = AccountNumbers.intOr(fields[16], voteHighlights);
        votedHighlights = AccountNumbers.intOr(fields[17], votedHighlights);
        friendCodeClient = fields[18];
        reportsClient = AccountNumbers.intOr(fields[19], reportsClient);
        profileThemeClient = AccountNumbers.clampTheme(AccountNumbers.intOr(fields[22], profileThemeClient));
        SSLimit = AccountNumbers.intOr(fields[23], SSLimit);
        loginArray = [.. fields];
        return LoginOutcome.Taken;
    }

    /// <summary>Cloud uploads left today (field 20 of the kept record), 0 when unknown.</summary>
    public int cloudUploadsLeft => keptNumber(20);

    /// <summary>Cloud downloads left today (field 21 of the kept record), 0 when unknown.</summary>
    public int cloudDownloadsLeft => keptNumber(21);

    /// <summary>Lowers a remaining-today count of the kept record by one (fields 20, 21, 23).</summary>
    public void spend(int field)
    {
        if (loginArray is null || field >= loginArray.Count) return;
        loginArray[field] = (keptNumber(field) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (field == 23) SSLimit--;
    }

    int keptNumber(int field) =>
        loginArray is not null && field < loginArray.Count ? AccountNumbers.intOr(loginArray[field], 0) : 0;
}
