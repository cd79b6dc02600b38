namespace Qel.World.account;

/// <summary>The common judgement of a form-post answer: failed or not, and the text it shows.</summary>
public readonly record struct AnswerVerdict(bool failed, string? notifyText);

public static class AccountAnswer
{
    /// <summary>
    /// A transfer error or an empty body is a failure and shows the operation's failure text;
    /// otherwise the success text, if any. Ignored answers never fail and show nothing.
    /// </summary>
    public static AnswerVerdict judge(AccountOperation operation, string? body, bool transferError)
    {
        if (operation.answer == AnswerKind.Ignored) return new(false, null);
        if (transferError || string.IsNullOrEmpty(body)) return new(true, operation.failureText);
        return new(false, operation.successText);
    }

    /// <summary>The body cut at every "|".</summary>
    public static string[] cut(string body) => body.Split('|');
}
