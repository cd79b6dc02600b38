using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>What the chat needs to know of the online world, asked every GUI pass by sending
/// "chatWorld" with one of these to "-BrainOnline" and to "KOVA"; the world controller fills in the world,
/// the account client its window. When the controller does not answer, <see cref="answered"/> stays false
/// and the chat draws as if the world had no objection.</summary>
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

    /// <summary>Set by the account client while its window shows a friend's profile or has a menu open.</summary>
    public bool accountWindowBusy;

    /// <summary>The account client's account status (1 signed in and in good standing; 0 when it does not answer).</summary>
    public int accountStatus;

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
        accountWindowBusy = false;
        accountStatus = 0;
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
    /// <summary>The profile the world keeps for this horse (empty until fetched once).</summary>
    public string kovaProfileString = "";
    /// <summary>The horse object: becomes the controller's selected profile horse when its line is tapped.</summary>
    public GameObject? horse;
}
