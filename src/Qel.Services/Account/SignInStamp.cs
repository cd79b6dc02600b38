namespace Qel.Services.Account;

/// <summary>
/// What a sign-in writes on its account: when, from which game, the name and installation key it carries
/// (an empty one keeps the stored one), the highlights the game sent (null when it had nothing new for a
/// game that keeps them) and the keyed hashes of the ids it was made from.
/// </summary>
readonly record struct SignInStamp(DateTimeOffset Now, int Game, string Name, string HolderKey, string? Highlights, (byte[]? device, byte[]? platform) Seen)
{
    public const string Assignments = "last_online = $now, last_game = $g, display_name = CASE WHEN $n = '' THEN display_name ELSE $n END, " +
        "holder_key = CASE WHEN $hk = '' THEN holder_key ELSE $hk END";

    public (string, object?)[] Values => [("$now", AccountStore.Stamp(Now)), ("$g", Game), ("$n", Name), ("$hk", HolderKey)];

    public string SeenAt => Now.ToString("O");

    /// <param name="name">The display name already cleaned and cut ("" keeps the stored one).</param>
    public static SignInStamp Of(AccountFields f, string name, (byte[]?, byte[]?) seen, DateTimeOffset now)
    {
        var holderKey = f["StaffKeyClient"];
        if (!Storage.StaffKey.IsHolderKey(holderKey)) holderKey = "";
        return new SignInStamp(now, f.Game, name, holderKey, f.HighlightsToStore, seen);
    }
}
