using Qel.Platform.Core;

namespace Qel.World;

// What the chat window asks of the world: who is playing, what is open, and the horse held still while typing.
public partial class BrainOnline
{
    /// <summary>Answers the chat's question, asked every GUI pass, about the world it draws over.</summary>
    public void chatWorld(ChatWorld world)
    {
        world.answered = true;
        world.horse = playerScript?.GameObject;
        world.horseAtVoriv = playerScript is { npc.Length: > 0 };
        world.optionsOpen = showOptions;
        world.mapNo = mapNo;
        world.themeColour = themeColour;
        world.players.Clear();
        foreach (var horse in playersArray)
        {
            if (horse?.GetComponent<PlayerScriptOnline>() is not { } p) continue;
            world.players.Add(new ChatPlayer
            {
                PN = p.PN,
                horsename = p.horsename,
                kovaFriendCode = p.kovaFriendCode,
                kovaProfileString = p.kovaProfileString,
                horse = horse,
            });
        }
    }

    /// <summary>The chat opened (1) or closed (0): the options and any shop close, the horse stands
    /// still while the player types and its hooves fall silent.</summary>
    public void chatWindow(int open)
    {
        showOptions = false;
        if (playerScript is { } horse)
        {
            horse.npc = "";
            horse.canControl = open == 0;
            horse.inChat = open;
        }
        MuteHooves();
    }

    /// <summary>A tapped chat line picks that player's horse for the account window's profile.</summary>
    public void chatSelectHorse(GameObject horse) => playerScriptKOVA = horse.GetComponent<PlayerScriptOnline>();
}
