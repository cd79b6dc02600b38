namespace Qel.World;

/// <summary>One stored chat line: who sent it, what it says, what kind of sender, and the colour (which is
/// also the name of the chat style the line is drawn in).</summary>
public sealed class ChatEntry
{
    public ChatEntry(string pn, string text, int sender, string colour)
    {
        this.pn = pn;
        this.text = text;
        this.sender = sender;
        this.colour = colour;
    }

    /// <summary>The sender's player number followed by " : ".</summary>
    public string pn;
    public string text;
    public int sender;
    public string colour;
}

/// <summary>Sender codes carried by every chat line.</summary>
public static class ChatSenders
{
    /// <summary>Reply to a developer query; never stored.</summary>
    public const int reply = 0;
    public const int player = 1;
    /// <summary>A notice from the game: help texts, announcements.</summary>
    public const int notice = 2;
    public const int moderator = 3;
    public const int developer = 4;
    public const int developerNotice = 5;
    /// <summary>A notice only moderators see.</summary>
    public const int moderatorNotice = 6;
    public const int supporter = 7;

    /// <summary>The right a code claims: 1 moderator, 2 developer, 0 none.</summary>
    public static int claimedRight(int sender) => sender switch
    {
        moderator => ChatRights.moderatorRight,
        developer or developerNotice => ChatRights.developerRight,
        _ => ChatRights.noRight,
    };
}
