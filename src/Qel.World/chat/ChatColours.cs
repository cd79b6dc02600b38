namespace Qel.World;

/// <summary>The twelve chat colours, chosen by <c>staticV.chatCInt</c>; each name is also a chat style.</summary>
public static class ChatColours
{
    public static readonly string[] names =
    {
        "white", "black", "green", "blue", "aqua", "grey", "hotpink", "pink", "purple", "red", "orange", "yellow",
    };

    /// <summary>The last colour index; the colour button wraps from here to 0.</summary>
    public const int last = 11;

    /// <summary>The colour for an index; null for a negative index (the colour stays as it is).</summary>
    public static string? forIndex(int index) => index < 0 ? null : names[Math.Min(index, last)];

    /// <summary>True for a name the chat has a style for; a line in any other colour is drawn in white.</summary>
    public static bool isKnown(string colour) => Array.IndexOf(names, colour) >= 0;
}
