/*
 * Turns the typed text into a player command, a staff command, a role-play line or plain speech,
 * tested in that order, and the first match ends the call. A muted player is stopped before any of
 * this. Lines shown here take the same receive path as network lines, while toOthers carries them
 * to the other peers. Staff commands leave through sendStaff, which reaches this player too.
 */
using System.Globalization;

namespace Qel.World;

// Sending the typed line: the player commands, or the line itself.
public partial class Chat
{
    static readonly string[] moderatorWords = { "register", "allherd", "kickafk", "resetpos", "allsupporter", "allking" };

    /// <summary>Sends <see cref="inputField"/> (already through the word filter) as a line or runs it as a command.</summary>
    public void sendChat()
    {
        setSender();
        if (staticV.potato > 0 || staticV.tempMute > 0)
        {
            local(ChatTexts.muted, tempSender);
            return;
        }

        string input = inputField ?? "";
        string name = staticV.name;
        // The whole text must match, case included: "help" shows the help text, but "help me"
        // passes on and is spoken.
        switch (input)
        {
            case "time":
                both("- Date & time for " + name + " is ª " + DateTime.Now.ToString(CultureInfo.CurrentCulture) + " -");
                return;
            case "supporter":
                both("- " + name + " has supported " + staticV.supporterAmount + " times! -");
                return;
            case "king":
                both("- " + name + " has been crowned king " + staticV.kingAmount + " times! -");
                return;
            case "herd":
                if (staticV.herd == "")
                {
                    local("- " + name + " is herdless - ", tempSender);
                    toOthers("- " + name + " is herdless -", tempSender);
                }
                else both("- " + name + " is in herd:  " + staticV.herd + " -");
                return;
            case "help":
                helpLine(ChatTexts.helpLocal, ChatTexts.helpOthers);
                return;
            case "help2":
                helpLine(mapHelpText, mapHelpText);
                return;
            case "help3":
                helpLine(kothHelp, kothHelp);
                return;
            case "clear":
                entries.Clear();
                local(ChatTexts.cleared, tempSender);
                toOthers("- " + name + " cleared their chat -", tempSender);
                return;
            case "fps":
                switchFps(name);
                return;
            case "modhelp":
                if (!isModerator) return;
                local(ChatTexts.modHelp + "\n" + staticV.beanPoints + " points remaining." + ChatTexts.modCommands, ChatSenders.notice);
                previousInput = "";
                return;
            case "clearall":
            case "ismuted":
                // The added slash makes receive treat the line as a command, which runs only where
                // the moderator right is proven. Without the role or points the word is dropped,
                // not spoken.
                if (isModerator && staticV.beanPoints > 0) both("/" + input);
                return;
        }

        // Null when this device can prove no right, so "mice 4" from an ordinary player falls
        // through and is spoken.
        if (staffCommand(input) is { } staff)
        {
            sendStaff(staff.command, staff.sender);
            return;
        }

        if (Array.IndexOf(moderatorWords, input) >= 0 || input.StartsWith("pings ", StringComparison.Ordinal))
        {
            // No slash is added, so receivers show the word as a line; from a player without the
            // role nothing is sent.
            if (isModerator) both(input);
            return;
        }

        if (input.StartsWith("rp ", StringComparison.Ordinal))
        {
            // Cuts the three characters of "rp ": "rp waves" from Ann becomes " * Ann waves * ".
            both(" * " + name + " " + input[3..] + " * ");
            return;
        }

        both(name + ChatTexts.says + input);
    }

    /// <summary>A line shown here and sent to the others with the own sender code.</summary>
    void both(string line)
    {
        // Without a connection toOthers sends nothing, so the line then appears here only.
        local(line, tempSender);
        toOthers(line, tempSender);
    }

    // Help texts are for the asker; a moderator also shows them to everybody as a notice.
    void helpLine(string localLine, string othersLine)
    {
        local(localLine, tempSender);
        if (isModerator) toOthers(othersLine, ChatSenders.notice);
    }

    void switchFps(string name)
    {
        // Read before the switch, because both messages below are chosen by the old state.
        bool wasOn = fps != null && fps.ActiveSelf;
        fps?.SetActive(!wasOn);
        local(wasOn ? "- Hiding frames per second - " : "- Showing frames per second -", tempSender);
        previousInput = "";
        toOthers(wasOn ? "- " + name + " has hidden their frames per second counter -" : "- " + name + " has turned on their frames per second counter -", tempSender);
    }
}
