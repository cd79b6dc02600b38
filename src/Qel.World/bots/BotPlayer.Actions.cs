using System.Numerics;
using Qel.Platform.Net;

namespace Qel.World.Bots;

// What a bot does in the game, each by the input a player would give.
public sealed partial class BotPlayer
{
    /// <summary>Friendly lines a bot says; each goes through the word filter like a player's.</summary>
    static readonly string[] Lines = { "hello everyone", "who wants to race", "nice coat", "lets go to the lake", "gallop with me", "i like your mane" };

    void DoSomething()
    {
        int roll = _random.Next(100);
        if (roll < 22) Move(0.45f, "walk");
        else if (roll < 42) Move(1f, "gallop");
        else if (roll < 52) Jump();
        else if (roll < 60) Ragdoll();
        else if (roll < 68) Pose();
        else if (roll < 73) LookAround();
        else if (roll < 85 && _options.Shop) VisitShop();
        else if (roll < 96 && _options.Chat) Say();
        else if (_options.Rejoin && _peer.Entry != BotEntry.Host) Leave();
        else Move(0.45f, "walk");
    }

    void Move(float speed, string name)
    {
        Count(name);
        Engine.Input.OverrideAxis("Vertical", speed);
        Engine.Input.OverrideAxis("Horizontal", (float)(_random.NextDouble() - 0.5) * 0.6f);
        After(1.5 + _random.NextDouble() * 2.5, ReleaseSticks);
    }

    void ReleaseSticks()
    {
        Engine.Input.OverrideAxis("Vertical", null);
        Engine.Input.OverrideAxis("Horizontal", null);
        Engine.Input.OverrideAxis("RightH", null);
    }

    void Jump()
    {
        Count("jump");
        Engine.Input.OverrideAxis("Vertical", 1f);
        Engine.Input.PulseButton("A");
        After(1.2, ReleaseSticks);
    }

    void Ragdoll()
    {
        Count("ragdoll");
        Engine.Input.PulseButton("R1");
        // Lying for a moment, then up again with the same button.
        After(2.5, () => Engine.Input.PulseButton("R1"));
        After(4.5, () => { });
    }

    void Pose()
    {
        Count("pose");
        _peer.Brain?.doAction(_random.Next(1, 8));
        After(3.2, () => { });
    }

    void LookAround()
    {
        Count("camera");
        Engine.Input.OverrideAxis("RightH", _random.Next(2) == 0 ? -1f : 1f);
        After(0.6, ReleaseSticks);
    }

    /// <summary>Steps into a shop (the bot does not walk there: it appears by the shop's keeper), tries a
    /// few items and closes the shop, which tells everybody its new look.</summary>
    void VisitShop()
    {
        if (_peer.Horse is not { character: { } character } horse || horse.ragdolling != 0) return;
        string shop = LookShops[_random.Next(LookShops.Length)];
        if (Engine.FindIncludingInactive("NPC " + shop) is not { } volume) return;
        Count("shop");
        character.Enabled = false;
        horse.Transform.Position = volume.Transform.Position;
        character.Enabled = true;
        LastTeleportAt = Network.Time;
        int tries = _random.Next(1, 4);
        After(0.6, () =>
        {
            if (_peer.Horse is not { } h || h.npc != shop || _peer.Brain is not { } brain) return;
            for (int i = 0; i < tries; i++) brain.cycle("r");
            brain.closeShop();
            LookChanges++;
        });
        After(1.2, () => { });
    }

    void Say()
    {
        if (_peer.Chat is not { } chat) return;
        Count("chat");
        string line = $"{Lines[_random.Next(Lines.Length)]} {Words(++_chatCount)}";
        // The chat button, the typed line, the send button, then the close button.
        Engine.Input.PulseButton("X");
        After(0.3, () =>
        {
            if (!chat.showChat) return;
            chat.inputField = line;
            Engine.Input.PulseButton("A");
        });
        After(0.8, () =>
        {
            // The chat empties its field once the line has gone out.
            if (chat.inputField.Length == 0) SentChat.Add(line);
            else Count("chat not sent");
            if (chat.showChat) Engine.Input.PulseButton("X");
        });
        After(1.2, () => { });
    }

    /// <summary>A count as words, so every line differs and the filter has nothing to cut.</summary>
    static string Words(int n)
    {
        string[] digits = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };
        return string.Join(" ", n.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => digits[c - '0']));
    }

    void Leave()
    {
        if (_peer.Brain is not { } brain || _leaving) return;
        Count("leave");
        _leaving = true;
        brain.quit();
    }
}
