using System.Collections;
using System.Globalization;
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Net;

namespace Qel.World;

// Staff commands carried out on this player: clearing, queries, renames, mutes, bans and promotions.
// Rows are tried in order; the first whose match and right hold decides.
public partial class Chat
{
    void runCommand(string message, int right)
    {
        bool staff = right >= ChatRights.moderatorRight;
        bool developer = right >= ChatRights.developerRight;
        string name = staticV.name;
        setSender();

        if (staff && message == "/clearall")
        {
            entries.Clear();
            local(ChatTexts.allCleared, ChatSenders.notice);
        }
        else if (staff && message == "/dresetv")
        {
            staticV.chocolate = 0f;
            staticV.readTerms = false;
            local(ChatTexts.updateAvailable, ChatSenders.notice);
        }
        else if (developer && message == "/ddevice") reply("- " + DeviceInfo.Model + " - " + name + " -", ChatSenders.reply);
        else if (developer && message == "/dstrings") reply("- " + name + " - " + staticV.herd + " -", ChatSenders.reply);
        else if (developer && message.StartsWith("/dpings ", StringComparison.Ordinal))
        {
            if (int.TryParse(message["/dpings ".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds))
                StartCoroutine(pings(seconds));
        }
        else if (developer && message == "/dmp")
        {
            if (isModerator) reply("- " + staticV.beanPoints + " - " + name + " -", ChatSenders.reply);
        }
        else if (developer && message == "/dallsupporter")
        {
            if (staticV.supporterAmount > 0) reply("- " + name + " has supported " + staticV.supporterAmount + " times! -", tempSender);
        }
        else if (developer && message == "/dallking")
        {
            if (staticV.kingAmount > 0) reply("- " + name + " has been crowned king " + staticV.kingAmount + " times! -", tempSender);
        }
        else if (developer && message == "/dallherd")
        {
            if (staticV.herd != "") reply("- " + name + " is in herd:  " + staticV.herd + " -", tempSender);
        }
        else if (developer && message == "/dip") StartCoroutine(externalAddress(name));
        else if (developer && message == "/dpn") reply("", ChatSenders.reply);
        else if (developer && message.Contains("/uid", StringComparison.Ordinal)) reply("- " + staticV.buid + " - " + name + " -", ChatSenders.reply);
        else if (staff && message == "/version")
            reply("- " + staticV.pizza.ToString(CultureInfo.InvariantCulture) + " - " + name + " -", ChatSenders.moderatorNotice);
        else if (staff && message == "/ismuted")
        {
            if (staticV.tempMute >= 1) reply("- " + name + " is temporary muted -", tempSender);
            else if (staticV.potato >= 1) reply("- " + name + " is fully muted -", tempSender);
        }
        else if (staff && has(message, "/frown ")) rename(target(message, "/frown "), herd: false);
        else if (staff && has(message, "/pasta ")) rename(target(message, "/pasta "), herd: true);
        else if (staff && has(message, "/mice "))
        {
            if (!immune && forMe(message, "/mice ")) toggleTempMute();
        }
        else if (staff && has(message, "/unmice "))
        {
            if (!immune && forMe(message, "/unmice ") && staticV.tempMute > 0)
            {
                staticV.tempMute = 0;
                notice("- Un muted " + name + " -");
                accountStatus(Sanctions.statusOk);
            }
        }
        else if (developer && has(message, "/popon "))
        {
            if (!isModerator && forMe(message, "/popon ")) promote();
        }
        else if (developer && has(message, "/popup "))
        {
            if (isModerator && forMe(message, "/popup ")) refreshPoints();
        }
        else if (developer && has(message, "/popoff "))
        {
            if (isModerator && forMe(message, "/popoff ")) demote();
            // Everyone stops taking the demoted player's commands at once, whatever its own client does.
            else if (int.TryParse(target(message, "/popoff "), NumberStyles.None, CultureInfo.InvariantCulture, out int demoted)) rights.forget(demoted);
        }
        else if (developer && has(message, "/potato "))
        {
            if (forMe(message, "/potato ") && staticV.potato == 0)
            {
                staticV.potato = sanctionCode();
                notice("- Fully muted " + name + " -");
                save();
                accountStatus(Sanctions.statusFullMute);
            }
        }
        else if (developer && has(message, "/unpotato "))
        {
            if (forMe(message, "/unpotato ") && staticV.potato > 0)
            {
                staticV.potato = 0;
                notice("- Removed full mute on " + name + " -");
                save();
                accountStatus(Sanctions.statusOk);
            }
        }
        else if (developer && has(message, "/rice "))
        {
            if (!forMe(message, "/rice ")) return;
            staticV.rabbit = sanctionCode();
            staticV.readTerms = false;
            notice("- Temporary banned " + name + " -");
            accountStatus(Sanctions.statusTempBan);
            StartCoroutine(leaveGame(500));
        }
        else if (developer && has(message, "/hamster "))
        {
            if (!forMe(message, "/hamster ")) return;
            staticV.hamster = sanctionCode();
            staticV.readTerms = false;
            notice("- Fully banned " + name + " -");
            save();
            accountStatus(Sanctions.statusFullBan);
            StartCoroutine(leaveGame(1000));
        }
    }

    /// <summary>A moderator cannot be muted by another; the right must be one this device can prove, so a
    /// moderator flag written into the store by hand gives no shelter.</summary>
    bool immune => isModerator && (ChatSettings.developerPublicKey.Length == 0 || rights.ownRight() >= ChatRights.moderatorRight);

    static bool has(string message, string command) => message.Contains(command, StringComparison.Ordinal);

    /// <summary>The message without the command text: the player number it is for.</summary>
    static string target(string message, string command) => message.Replace(command, "", StringComparison.Ordinal);

    bool forMe(string message, string command) => target(message, command) == PN;

    static int sanctionCode() => GameRandom.Range(1, 100);

    /// <summary>A line to every player including this one.</summary>
    void reply(string text, int sender) => send(RPCMode.All, text, sender);

    void notice(string text) => reply(text, ChatSenders.notice);

    /// <summary>Tells the account service this player's new standing.</summary>
    static void accountStatus(int status) => GameObject.Find("KOVA")?.SendMessage("WWWUpdateAccountStatus", status);

    /// <summary>Answers with the address the master server sees for this player (its external one, not
    /// the one on its own network), asking the master server first when it is not known yet.</summary>
    public IEnumerator externalAddress(string name)
    {
        var master = network?.MasterServer;
        if (master != null && master.ExternalEndPoint == null)
        {
            master.RequestExternalAddress();
            float until = Time.Elapsed + (float)master.AnswerTimeout;
            while (master.ExternalEndPoint == null && Time.Elapsed < until) yield return null;
        }
        reply("- " + (master?.ExternalEndPoint?.Address.ToString() ?? "") + " - " + name + " -", ChatSenders.reply);
    }

    /// <summary>After the given seconds, answers a ping query with this player's name.</summary>
    public IEnumerator pings(int seconds)
    {
        yield return new WaitForSeconds(Math.Clamp(seconds, 0, 3600));
        reply("- ping speed - " + staticV.name + " -", ChatSenders.reply);
    }

    // The ban notice goes out first: leaving at once would drop it with the connection.
    IEnumerator leaveGame(int noticeMs)
    {
        yield return new WaitForSeconds(0.5f);
        network?.Disconnect(noticeMs);
    }

    void toggleTempMute()
    {
        if (staticV.tempMute == 0)
        {
            staticV.tempMute = sanctionCode();
            staticV.readTerms = false;
            notice("- Temporary muted " + staticV.name + " -");
            accountStatus(Sanctions.statusTempMute);
        }
        else if (staticV.tempMute > 0)
        {
            staticV.tempMute = 0;
            staticV.readTerms = true;
            notice("- Un muted " + staticV.name + " -");
            accountStatus(Sanctions.statusOk);
        }
    }

    // "/frown 4|New name" renames player 4; "/pasta 4|New herd" changes its herd.
    void rename(string target, bool herd)
    {
        var parts = target.Split('|');
        if (parts.Length != 2 || parts[0] != PN) return;
        string filtered = censor?.Check(parts[1], 1) ?? parts[1];
        if (herd)
        {
            notice("- Changed " + staticV.name + "'s herd to " + filtered + " -");
            staticV.herd = filtered;
        }
        else
        {
            notice("- Changed " + staticV.name + "'s name to " + filtered + " -");
            staticV.name = filtered;
        }
        horseCall("network3DText", staticV.name, staticV.herd, staticV.showName, staticV.nameC);
        save();
    }

    void promote()
    {
        staticV.beanPoints = 10;
        staticV.feet = true;
        notice("- Promoted " + staticV.name + " to Moderator -");
        local(ChatTexts.typeModHelp, ChatSenders.moderatorNotice);
        extras?.saveMod();
        horseCall("rewardRPCFireworks", 15);
        // The developer's client records the role with this key at the account service and passes on the credential.
        announceStaffKey();
    }

    void refreshPoints()
    {
        staticV.beanPoints = 10;
        reply("- Refreshed " + staticV.name + " Moderator Action Points -", ChatSenders.moderatorNotice);
        local(ChatTexts.modPointsReset, ChatSenders.moderatorNotice);
        extras?.saveMod();
        horseCall("rewardRPCFireworks", 5);
    }

    void demote()
    {
        announceStaffKey();
        staticV.beanPoints = 0;
        staticV.feet = false;
        notice("- Moderator status removed from " + staticV.name + " -");
        extras?.saveMod();
        extras?.TakeModeratorAway();
        // The installation keeps its key (it is who it is); only the right goes.
        rights.credential = "";
        StaffIdentity.drop();
    }

    /// <summary>Runs a remote call of the local horse here and on every other peer.</summary>
    void horseCall(string call, params object[] args)
    {
        askWorld();
        if (world.horse?.GetComponent<NetworkView>() is not { } horseView) return;
        if (network != null) horseView.RPC(call, RPCMode.All, args);
    }
}
