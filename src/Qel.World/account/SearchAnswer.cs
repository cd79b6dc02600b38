/*
 * Reads a friend search into a name or a notification text, never both.
 */
namespace Qel.World.account;

/// <summary>The answer of a friend-code search.</summary>
public readonly record struct SearchAnswer(bool found, string displayName, string? notifyText)
{
    public static SearchAnswer read(string? body, bool transferError)
    {
        if (transferError || string.IsNullOrEmpty(body)) return new(false, "", AccountTexts.friendSearchError);
        var f = AccountAnswer.cut(body);
        // The name is the second field, so an answer of one field counts as not found.
        return f.Length >= 2 ? new(true, f[1], null) : new(false, "", AccountTexts.friendNotFound);
    }
}
