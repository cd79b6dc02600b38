namespace Qel.World.account;

/// <summary>One friend: code, name and, when known, the screenshot counter seen last and the theme.</summary>
public sealed record FriendEntry(string friendCode, string displayName, string? screenshotCounter = null, string? theme = null)
{
    public string write()
    {
        var text = friendCode + "," + displayName;
        if (screenshotCounter is not null) text += "," + screenshotCounter;
        if (theme is not null) text += "," + theme;
        return text;
    }
}

/// <summary>The friend list string: "|" before each entry, "," between the parts of an entry, "" for no friends.</summary>
public static class FriendList
{
    public const int maxFriends = 10;

    /// <summary>The friends of a list text; a text without "|" holds none.</summary>
    public static List<FriendEntry> read(string text)
    {
        var entries = text.Split('|');
        var list = new List<FriendEntry>(entries.Length);
        for (var i = 1; i < entries.Length; i++)
        {
            var p = entries[i].Split(',');
            list.Add(new FriendEntry(p[0], p.Length > 1 ? p[1] : "", p.Length > 2 ? p[2] : null, p.Length > 3 ? p[3] : null));
        }
        return list;
    }

    public static string write(IEnumerable<FriendEntry> friends)
    {
        var text = "";
        foreach (var friend in friends) text += "|" + friend.write();
        return text;
    }
}
