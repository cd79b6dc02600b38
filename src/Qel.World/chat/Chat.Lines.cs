using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World;

// The window's line list, and naming the sender of a tapped line.
public partial class Chat
{
    /// <summary>The window's content: every stored line, oldest first, scrolled to the newest.</summary>
    void lineList(int id)
    {
        GUI.Color = world.themeColour;
        scrollPosition = GUILayout.BeginScrollView(scrollPosition);
        foreach (var entry in entries.ToArray())
        {
            tempPN = isModerator ? entry.pn : "";
            GUI.Color = Color.White;
            row(entry);
            GUILayout.Space(1);
        }
        GUILayout.EndScrollView();
    }

    void row(ChatEntry entry)
    {
        float width(float k) => Math.Max(10, W - k * hs - 50 - 2 * n);
        float icon = 18 * hs;
        switch (entry.sender)
        {
            case ChatSenders.player or ChatSenders.developer:
                lineButton(entry, width(45));
                break;
            case ChatSenders.supporter when isModerator:
                lineButton(entry, width(45));
                break;
            case ChatSenders.supporter:
                GUILayout.BeginHorizontal();
                GUILayout.Label("", "symbolS", GUILayout.Width(icon), GUILayout.Height(icon));
                lineButton(entry, width(65));
                GUILayout.EndHorizontal();
                break;
            case ChatSenders.moderator:
                GUILayout.BeginHorizontal();
                GUILayout.Label("", "symbolM", GUILayout.Width(icon), GUILayout.Height(icon));
                lineButton(entry, width(65));
                GUILayout.EndHorizontal();
                break;
            case ChatSenders.notice or ChatSenders.reply:
            case ChatSenders.moderatorNotice when isModerator:
                GUILayout.BeginHorizontal();
                GUILayout.FlexibleSpace();
                GUILayout.Label(tempPN + entry.text, "dev", GUILayout.MaxWidth(width(45)));
                GUILayout.EndHorizontal();
                break;
            case ChatSenders.developerNotice:
                GUILayout.BeginHorizontal();
                GUILayout.FlexibleSpace();
                GUILayout.Label(entry.text, "dev", GUILayout.MaxWidth(width(65)));
                GUILayout.Label("", "symbolD", GUILayout.Width(icon), GUILayout.Height(icon));
                GUILayout.EndHorizontal();
                break;
        }
    }

    void lineButton(ChatEntry entry, float width)
    {
        if (!GUILayout.Button(tempPN + Shown(entry.text), entry.colour, GUILayout.MaxWidth(width)) || !waited) return;
        click();
        Wait();
        FindPlayersDetails(entry.pn.Replace(" : ", "", StringComparison.Ordinal), entry.colour);
    }

    /// <summary>A line as the screen shows it: the screen font draws the "ª" of "name ª text" as a tiny
    /// accent, so it is shown as a colon. The line itself, as sent and kept, is unchanged.</summary>
    static string Shown(string text) => text.Replace(ChatTexts.says, ": ", StringComparison.Ordinal);

    /// <summary>Selects the sender of a tapped line: its horse's name, and its friend code for the profile button.</summary>
    public void FindPlayersDetails(string sPN, string sColour)
    {
        selectedChatColour = sColour == "" ? "white" : sColour;
        selectedChatPN = sPN;
        selectedChatName = sPN;
        selectedChatFC = "";
        askWorld();
        foreach (var p in world.players)
        {
            if (p.PN != sPN) continue;
            if (p.horsename is not ("" or "  " or "a horse")) selectedChatName = p.horsename;
            if (p.kovaFriendCode != "")
            {
                selectedChatFC = p.kovaFriendCode;
                var kova = GameObject.Find("KOVA");
                kova?.SendMessage("chatSelectFriend", selectedChatFC);
                brain?.SendMessage("chatSelectHorse", p.horse);
            }
            else selectedChatFC = "";
        }
    }
}
