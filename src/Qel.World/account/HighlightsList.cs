namespace Qel.World.account;

/// <summary>The "~"-separated highlights of a profile: entry n (1..6) belongs to the game beside icon n.</summary>
public static class HighlightsList
{
    public static readonly string[] icons = ["iconQEL", "iconDRAV", "iconPIM", "iconLUSK", "iconNEBO", "iconYARF"];

    public static string[] cut(string field) => field.Split('~');

    /// <summary>The line of game n (1..6), or null when the list has no such entry.</summary>
    public static string? entry(string[] list, int game) => game >= 1 && game < list.Length ? list[game] : null;
}
