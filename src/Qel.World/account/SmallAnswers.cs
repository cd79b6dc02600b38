namespace Qel.World.account;

/// <summary>The random-profile answer: the whole body is one friend code.</summary>
public readonly record struct RandomProfileAnswer(string? friendCode, string notifyText)
{
    public static RandomProfileAnswer read(string? body, bool transferError) =>
        transferError || string.IsNullOrEmpty(body)
            ? new(null, AccountTexts.randomProfileError)
            : new(body, AccountTexts.randomProfileFound);
}

/// <summary>The cloud download answer cut at "|"; a save is offered only with 3 or more fields.</summary>
public readonly record struct CloudDownloadAnswer(string[]? downloadedDataArray, string? notifyText)
{
    public const int minimumFields = 3;

    public bool offersSave => downloadedDataArray is { Length: >= minimumFields };

    public static CloudDownloadAnswer read(string? body, bool transferError) =>
        transferError || string.IsNullOrEmpty(body)
            ? new(null, AccountTexts.downloadError)
            : new(AccountAnswer.cut(body), null);
}

/// <summary>The account service's version check: protocol version, base address and news.</summary>
public sealed record VersionCheckAnswer(float serverVersion, string? serverURL, string? serverNews)
{
    public const int minimumPieces = 4;

    /// <summary>Null on a failure (no answer, empty, fewer than 4 pieces).</summary>
    public static VersionCheckAnswer? read(string? body, bool transferError)
    {
        if (transferError || string.IsNullOrEmpty(body)) return null;
        var p = AccountAnswer.cut(body);
        if (p.Length < minimumPieces) return null;
        return new VersionCheckAnswer(AccountNumbers.floatOr(p[1], 0f), p[2].Length > 0 ? p[2] : null, p[3].Length > 0 ? p[3] : null);
    }
}
