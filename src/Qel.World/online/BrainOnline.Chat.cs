using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

// The world's side of the chat: the player number it shows, whether it is open, and the game's notices.
public partial class BrainOnline
{
    /// <summary>The chat's object, whose network view carries "ApplyGlobalChatText" to every peer.</summary>
    public GameObject? chatObject;
    public IChatWindow? chat;

    string _pn = "loading";

    /// <summary>The local player number as the chat shows it.</summary>
    public string chatPN
    {
        get => chat?.PN ?? _pn;
        set
        {
            _pn = value;
            if (chat != null) chat.PN = value;
        }
    }

    public bool chatOpen => chat?.showChat ?? false;

    string ChatColour => chat?.chatC is { Length: > 0 } c ? c : staticV.chatC is { Length: > 0 } s ? s : "white";

    /// <summary>A line only this player sees.</summary>
    public void ChatLocal(string message, int sender) => chat?.ApplyGlobalChatText(message, sender, ChatColour, chatPN);

    /// <summary>A line every other player sees.</summary>
    public void ChatToOthers(string message, int sender)
    {
        if (chatObject?.GetComponent<NetworkView>() is not { ViewId: not 0 } view) return;
        if (Engine.GetModule<NetworkModule>() is not { PeerType: NetworkPeerType.Server or NetworkPeerType.Client }) return;
        view.RPC("ApplyGlobalChatText", RPCMode.Others, message, sender, ChatColour, chatPN);
    }

    public void ChatToAll(string message, int sender)
    {
        ChatLocal(message, sender);
        ChatToOthers(message, sender);
    }
}
