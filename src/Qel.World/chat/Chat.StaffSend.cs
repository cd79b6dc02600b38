using System.Globalization;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

// Staff commands typed into the chat. The word filter takes every slash (and the bar of a rename), so a
// moderator or developer types the command word without them: "mice 4", "frown 4 New Name", "popon 4",
// "uid". They go out as the command with the sender code of the right this device can prove; without a
// proven right the words are an ordinary line, since nobody would act on them.
public partial class Chat
{
    static readonly string[] staffExact = { "version", "dresetv" };
    static readonly string[] staffTargeted = { "mice", "unmice" };
    static readonly string[] staffRenames = { "frown", "pasta" };
    static readonly string[] developerExact = { "ddevice", "dstrings", "dmp", "dallsupporter", "dallking", "dallherd", "dip", "dpn", "uid" };
    static readonly string[] developerTargeted = { "popon", "popup", "popoff", "potato", "unpotato", "rice", "hamster", "dpings" };

    /// <summary>Seconds a moderator's mute waits for the muted player's notice before it counts as having had no effect.</summary>
    public const float muteEffectSeconds = 10f;

    readonly Dictionary<string, float> _pendingMutes = new();
    readonly Dictionary<string, bool> _pendingRoles = new();

    /// <summary>The command a typed line stands for and the code it goes with, or null when it is none this
    /// device can prove the right for.</summary>
    public (string command, int sender)? staffCommand(string input)
    {
        int right = rights.ownRight();
        if (right == ChatRights.noRight) return null;
        var words = input.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return null;
        string word = words[0];
        bool number = words.Length >= 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out _);
        int code = right >= ChatRights.developerRight ? ChatSenders.developer : ChatSenders.moderator;
        string? command = null;
        if (words.Length == 1 && Array.IndexOf(staffExact, word) >= 0) command = "/" + word;
        else if (words.Length == 2 && number && Array.IndexOf(staffTargeted, word) >= 0) command = "/" + word + " " + words[1];
        else if (words.Length == 3 && number && Array.IndexOf(staffRenames, word) >= 0) command = "/" + word + " " + words[1] + "|" + words[2];
        else if (right >= ChatRights.developerRight)
        {
            if (words.Length == 1 && Array.IndexOf(developerExact, word) >= 0) command = "/" + word;
            else if (words.Length == 2 && number && Array.IndexOf(developerTargeted, word) >= 0) command = "/" + word + " " + words[1];
        }
        return command == null ? null : (command, code);
    }

    /// <summary>Sends a staff command to every player, this one included, and remembers what it waits for.</summary>
    void sendStaff(string command, int sender)
    {
        expectEffect(command);
        send(RPCMode.All, command, sender);
    }

    void expectEffect(string command)
    {
        var parts = command.Split(' ');
        if (parts.Length != 2) return;
        switch (parts[0])
        {
            case "/mice":
                _pendingMutes[parts[1]] = Time.Elapsed + muteEffectSeconds;
                break;
            case "/popon":
                _pendingRoles[parts[1]] = true;
                break;
            case "/popoff":
                _pendingRoles[parts[1]] = false;
                break;
        }
    }

    /// <summary>A line arrived: a muted player's notice spends the moderator's point for that mute, and a
    /// promoted or demoted player's key is passed on to the account service.</summary>
    void watchEffects(string text, int sender, string pn, int senderId)
    {
        if (sender == ChatSenders.notice && _pendingMutes.TryGetValue(pn, out float until)
            && (text.StartsWith("- Temporary muted ", StringComparison.Ordinal) || text.StartsWith("- Un muted ", StringComparison.Ordinal)))
        {
            _pendingMutes.Remove(pn);
            if (Time.Elapsed <= until && isModerator) spendPoint();
        }
        if (sender == ChatSenders.reply && _pendingRoles.TryGetValue(pn, out bool promoted) && StaffKeyReply.read(text) is { } key
            && StaffCredential.checkProof(key.holderKey, rights.nonce, senderId, key.proof))
        {
            _pendingRoles.Remove(pn);
            GameObject.Find("KOVA")?.SendMessage("recordStaffRole",
                new StaffRoleChange(key.friendCode, promoted ? ChatRights.moderatorRight : ChatRights.noRight, key.holderKey, grant));
        }
    }

    void spendPoint()
    {
        staticV.beanPoints = Math.Max(0, staticV.beanPoints - 1);
        local(ChatTexts.pointsRemaining + staticV.beanPoints, tempSender);
        extras?.saveMod();
    }

    /// <summary>The account service answered a recorded promotion with a credential: the promoted player
    /// takes it at once (it checks the credential is for its own key).</summary>
    void grant(string credential)
    {
        if (!StaffCredential.verify(credential, ChatSettings.developerPublicKey, out _, out _)) return;
        if (connected) view?.RPC(nameof(chatStaffGrant), RPCMode.Others, credential);
    }

    /// <summary>What this player says when promoted or demoted: its key, its friend code, and a proof for this
    /// game that it holds the key, so a developer's client can record the role at the account service.</summary>
    void announceStaffKey()
    {
        var key = rights.ownKey();
        int id = localId;
        string proof = rights.nonce.Length > 0 ? StaffCredential.prove(key, rights.nonce, id) : "";
        reply(StaffKeyReply.write(StaffCredential.publicKeyText(key), staticV.kovaFriendCode, proof, staticV.name), ChatSenders.reply);
    }
}

/// <summary>A role a developer gave or took in a game, for the account service to record.</summary>
public sealed record StaffRoleChange(string friendCode, int role, string holderKey, Action<string> answered);

/// <summary>The reply line "- staffkey KEY FRIENDCODE PROOF - name -".</summary>
public static class StaffKeyReply
{
    const string head = "- staffkey ";

    public static string write(string holderKey, string friendCode, string proof, string name) =>
        head + holderKey + " " + (friendCode.Length > 0 ? friendCode : "0") + " " + (proof.Length > 0 ? proof : "0") + " - " + name + " -";

    public static (string holderKey, string friendCode, string proof)? read(string text)
    {
        if (!text.StartsWith(head, StringComparison.Ordinal)) return null;
        var parts = text[head.Length..].Split(' ');
        if (parts.Length < 3 || !StaffKeys.isPublicKey(parts[0]) || parts[1].Length is 0 or > 12 || !parts[1].All(char.IsAsciiDigit)) return null;
        return (parts[0], parts[1], parts[2]);
    }
}
