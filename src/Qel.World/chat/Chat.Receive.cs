using Qel.Platform.Net;

namespace Qel.World;

// Receiving a line: store it for display, or run a staff command after checking who truly sent it.
public partial class Chat
{
    /// <summary>A line from this client itself: its own lines, local notices, and lines of other components.</summary>
    public void ApplyGlobalChatText(string message, int sender, string colour, string pn) =>
        receive(message, sender, colour, pn, fromSelf: true, senderId: localId);

    /// <summary>A line from the network. The number shown is the peer that truly sent it, and a command
    /// runs only when that peer has proven the right its sender code names.</summary>
    [RemoteCall]
    public void ApplyGlobalChatText(string message, int sender, string colour, string pn, NetworkMessageInfo info)
    {
        bool fromSelf = network == null || info.Sender == network.LocalPlayer;
        receive(message, sender, colour, fromSelf ? pn : info.Sender.ToString(), fromSelf, info.Sender.Id);
    }

    int localId => network?.LocalPlayer.Id ?? 0;

    void receive(string? message, int sender, string? colour, string? pn, bool fromSelf, int senderId)
    {
        message ??= "";
        if (message.Length > maxLineChars) message = message[..maxLineChars];
        colour = colour != null && ChatColours.isKnown(colour) ? colour : "white";
        pn = (pn ?? "").Length > 12 ? pn![..12] : pn ?? "";
        int right = ChatSenders.claimedRight(sender);
        bool proven = rights.holds(senderId, fromSelf, right);

        if (right != ChatRights.noRight && message.StartsWith('/'))
        {
            if (proven) runCommand(message, right);
            return;
        }

        // A moderator's badge is a claim of right too: another peer's unproven one is shown as an ordinary line.
        if (sender == ChatSenders.moderator && !proven && !fromSelf) sender = ChatSenders.player;
        watchEffects(message, sender, pn, senderId);

        var entry = new ChatEntry(pn + " : ", message, sender, colour);
        // Replies to developer queries are read by developers only.
        if (sender == ChatSenders.reply && rights.ownRight() < ChatRights.developerRight) return;
        if (sender == ChatSenders.moderatorNotice && !isModerator) return;
        entries.Add(entry);
        int keep = isModerator ? 50 : 25;
        while (entries.Count > keep) entries.RemoveAt(0);
        scrollPosition.Y = 100000;
    }
}
