namespace Qel.World;

/// <summary>The chat window as the online world uses it. The chat component on the world's chat object
/// ("-Chat", with the chat's network view) implements it; without one the world plays on without chat lines.</summary>
public interface IChatWindow
{
    /// <summary>The local player's number as text ("loading" until the level is ready).</summary>
    string PN { get; set; }

    /// <summary>The chat window is open (the horse cannot be steered meanwhile).</summary>
    bool showChat { get; }

    /// <summary>The local player's chat colour name.</summary>
    string chatC { get; }

    /// <summary>Shows a line in this player's chat, or runs the command it carries.</summary>
    void ApplyGlobalChatText(string message, int sender, string colour, string pn);

    /// <summary>Whether the player holds a staff right this peer has verified (a chat without the staff
    /// check proves nobody's).</summary>
    bool holdsRight(int playerId, bool isLocal, int right) => false;
}
