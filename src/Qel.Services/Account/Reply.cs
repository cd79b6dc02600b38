namespace Qel.Services.Account;

/// <summary>An account answer: a text, or a refusal status with an empty body (the game's failure).</summary>
public readonly record struct Reply(int Status, string Body)
{
    public static Reply Ok(string body) => new(200, body);
    public static Reply Done => new(200, "1");
    public static Reply BadRequest => new(400, "");
    public static Reply Unknown => new(403, "");
    public static Reply Forbidden => new(403, "");
    public static Reply NotFound => new(404, "");
    public static Reply Exhausted => new(429, "");
}
