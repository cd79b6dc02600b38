namespace Qel.World.account;

/// <summary>One ranked player: name, votes per category, total, friend code and screenshot counter.</summary>
public sealed record RankingsRow(string[] parts)
{
    public const int partCount = 7;

    public bool complete => parts.Length >= partCount;
    public string displayName => part(0);
    public string profileVotes => part(1);
    public string screenshotVotes => part(2);
    public string highlightsVotes => part(3);
    public string totalVotes => part(4);
    public string friendCode => part(5);
    /// <summary>Empty when the player has no screenshot.</summary>
    public string screenshotCounter => part(6);

    string part(int i) => i < parts.Length ? parts[i] : "";

    /// <summary>The ranked rows in rank order (row 0 of the answer is not a player); null on a failure.</summary>
    public static List<RankingsRow>? readAll(string? body, bool transferError)
    {
        if (transferError || string.IsNullOrEmpty(body)) return null;
        var rows = AccountAnswer.cut(body);
        var list = new List<RankingsRow>(Math.Max(0, rows.Length - 1));
        for (var i = 1; i < rows.Length; i++) list.Add(new RankingsRow(rows[i].Split('/')));
        return list;
    }

    /// <summary>Writes the row back with "/" between its parts.</summary>
    public string write() => string.Join('/', parts);
}
