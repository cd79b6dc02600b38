namespace Qel.World;

// The chat as the online world sees it: the player number it shows, whether it is open, its colour.
public partial class Chat : IChatWindow
{
    string IChatWindow.PN
    {
        get => PN;
        set => PN = value;
    }

    bool IChatWindow.showChat => showChat;

    string IChatWindow.chatC => chatC;
}
