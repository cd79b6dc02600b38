using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>What the chat needs to know of the online world, asked every GUI pass by sending
/// "chatWorld" with one of these to "-BrainOnline"; the controller fills it in. When nobody answers,
/// <see cref="answered"/> stays false and the chat draws as if the world had no objection.</summary>
public sealed class ChatWorld
{
    public bool answered;

    /// <summary>The local player's horse (its NetworkView carries the horse's remote calls); null before it spawns.</summary>
    public GameObject? horse;

    /// <summary>The horse stands at a vOriv, so a shop dialogue is showing.</summary>
    public bool horseAtVoriv;

    public bool optionsOpen;

    /// <summary>The map number 1..5 (map 1 has its own help text, map 2 is King of the Hill).</summary>
    public int mapNo = 1;

    public Color themeColour = Color.White;

    /// <summary>The horses of every player in the game, for naming the sender of a tapped line.</summary>
    public List<ChatPlayer> players = new();

    public void clear()
    {
        answered = false;
        horse = null;
        horseAtVoriv = false;
        optionsOpen = false;
        mapNo = 1;
        themeColour = Color.White;
        players.Clear();
    }
}

/// <summary>One player's horse as the chat sees it.</summary>
public sealed class ChatPlayer
{
    public string PN = "";
    public string horsename = "";
    /// <summary>The account friend code; empty when the player has none.</summary>
    public string kovaFriendCode = "";
    /// <summary>The horse object: becomes the controller's selected profile horse when its line is tapped.</summary>
    public GameObject? horse;
}
