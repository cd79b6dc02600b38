/*
 * Joins several chats over a network in one process and checks what a line or staff command from
 * one peer does to the others. A command counts by the right that the receiving chat holds for the
 * true sender, learnt from a credential and a proof, and not by the sender badge in the message.
 * Tests of staff therefore wait on rightOf before they send a command. Where something must not
 * happen, a later ordinary line from the same peer serves as a marker: once it is in, what that
 * peer sent before has been handled.
 */
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Chat;

/// <summary>
/// The tests write to staticV and to the static PlayerPrefs, so they must not run beside other
/// tests that do.
/// </summary>
[Collection("staticV")]
public sealed class ChatNetworkTests
{
    [Fact]
    public void ATypedLineReachesTheOthersFilteredAndInTheSendersColour()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var one = net.Join(host, "one");
        var two = net.Join(host, "two");
        staticV.chatCInt = 3;
        one.Do(() =>
        {
            one.Chat.changeColour();
            one.Chat.showChat = true;
            one.Chat.inputField = "HeLLo Friends!!!";
        });
        // The button press takes the line through the chat's own input handling, where the filter
        // sits; a direct Send would not test that.
        one.Engine.Input.PulseButton("A");

        // The filter lowercases the text and cuts the run of three exclamation marks to one, while
        // the name before it keeps its capital.
        string line = "Star ª hello friends!";
        Assert.True(net.StepUntil(() => host.Has(line) && two.Has(line)), "the line did not reach everybody");
        foreach (var p in new[] { host, two, one })
        {
            var entry = p.Chat.entries.Single(e => e.text == line);
            // The first peer to join has number 1, shown as "1 : ". The sender's own copy is
            // checked too, so all three windows must agree on number, badge and colour.
            Assert.Equal(("1 : ", ChatSenders.player, "blue"), (entry.pn, entry.sender, entry.colour));
        }
        Assert.Equal("", one.Chat.inputField);
    }

    [Fact]
    public void ALineShowsTheNumberOfThePeerThatTrulySentIt()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var one = net.Join(host, "one");
        var two = net.Join(host, "two");
        // The line claims number 0, the host's, but the receiver takes the number from the
        // connection and shows 1.
        one.Send("Star ª i am the host", ChatSenders.player, pn: "0");
        Assert.True(net.StepUntil(() => two.Has("Star ª i am the host")));
        Assert.Equal("1 : ", two.Chat.entries.Single(e => e.text == "Star ª i am the host").pn);
    }

    [Fact]
    public void AForgedModeratorCommandIsIgnoredAndItsBadgeDropped()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var forger = net.Join(host, "forger");
        var victim = net.Join(host, "victim");
        // This peer joined without a credential, so the badges it puts on its messages have
        // nothing behind them.
        forger.Send("/mice " + victim.PN, ChatSenders.moderator);
        forger.Send("/clearall", ChatSenders.developer);
        forger.Send("Star ª trust me", ChatSenders.moderator);
        // The ordinary line went out after the forgeries: once it is in, they have been handled.
        Assert.True(net.StepUntil(() => victim.Has("Star ª trust me")));

        Assert.Equal(0, staticV.tempMute);
        Assert.DoesNotContain(victim.Chat.entries, e => e.text.StartsWith('/') || e.text.Contains("muted"));
        // The text itself is let through; the moderator badge is lowered to that of a player.
        Assert.Equal(ChatSenders.player, victim.Chat.entries.Single(e => e.text == "Star ª trust me").sender);
    }

    [Fact]
    public void AProvenModeratorMutesAPlayerAndTheSameCommandUnmutesThem()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        var player = net.Join(host, "player");
        // Rights are kept by each peer for itself, so the wait is on the player who is to be
        // muted: until it knows the right, it would ignore the command.
        Assert.True(net.StepUntil(() => player.Chat.rights.rightOf(mod.Net.LocalPlayer.Id) == ChatRights.moderatorRight));
        // Set to true so that the mute's change to false can be seen.
        staticV.readTerms = true;

        mod.Send("/mice " + player.PN, ChatSenders.moderator);
        Assert.True(net.StepUntil(() => host.Has("- Temporary muted Star -")), "no mute notice");
        // A range, because the test asks for a mute that is in force, not for its exact length.
        Assert.InRange(staticV.tempMute, 1, 99);
        Assert.False(staticV.readTerms);
        Assert.Equal(ChatSenders.notice, host.Chat.entries.Single(e => e.text == "- Temporary muted Star -").sender);

        // The command is a switch: sent again to a muted player, it brings tempMute back to 0 and
        // readTerms back to true.
        mod.Send("/mice " + player.PN, ChatSenders.moderator);
        Assert.True(net.StepUntil(() => host.Has("- Un muted Star -")), "no unmute notice");
        Assert.Equal(0, staticV.tempMute);
        Assert.True(staticV.readTerms);
    }

    [Fact]
    public void AModeratorCannotRunDeveloperCommandsNorReplayAnotherPlayersProof()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        var thief = net.Join(host, "thief");
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(mod.Net.LocalPlayer.Id) == ChatRights.moderatorRight));

        // The thief shows the moderator's credential with a proof it made for the moderator's number.
        var proof = StaffCredential.prove(mod.Chat.rights.holderKey!, host.Chat.rights.nonce, mod.Net.LocalPlayer.Id);
        // The proof is made from the key, the host's nonce and a player number. This one holds the
        // moderator's number but arrives from the thief, so it must not give the thief a right.
        thief.Do(() => thief.Chat.GetComponent<NetworkView>()!.RPC("chatStaffProof", RPCMode.Others, mod.Chat.rights.credential, proof));
        // The full mute and the promotion need the developer right, which a proven moderator
        // lacks.
        mod.Send("/potato " + thief.PN, ChatSenders.moderator);
        mod.Send("/popon " + thief.PN, ChatSenders.moderator);
        thief.Send("Star ª thief done", ChatSenders.player);
        mod.Send("Star ª mod done", ChatSenders.player);
        // Two markers are needed, as order holds only within one sender's messages: the thief's
        // line covers its proof at the host, the moderator's line covers its commands at their
        // target.
        Assert.True(net.StepUntil(() => host.Has("Star ª thief done") && thief.Has("Star ª mod done")), "the markers did not arrive");

        Assert.Equal(ChatRights.noRight, host.Chat.rights.rightOf(thief.Net.LocalPlayer.Id));
        Assert.Equal(0, staticV.potato);
        Assert.False(staticV.feet);
    }

    [Fact]
    public void ADeveloperRenamesFullyMutesAndPromotesOnePlayer()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var dev = net.Join(host, "dev", ChatRights.developerRight);
        var player = net.Join(host, "player");
        Assert.True(net.StepUntil(() => player.Chat.rights.rightOf(dev.Net.LocalPlayer.Id) == ChatRights.developerRight));

        // The part after the bar is the new name, and it passes the name filter: "Sir Admin"
        // contains "admin" and becomes "imposter". The notice still gives the old name.
        dev.Send("/frown " + player.PN + "|Sir Admin", ChatSenders.developer);
        Assert.True(net.StepUntil(() => host.Has("- Changed Star's name to imposter -")), "no rename notice");
        Assert.Equal("imposter", staticV.name);
        // The new name must also be saved, or it would be lost at the next start. The saved key is
        // looked up by its field name.
        Assert.Equal("imposter", PlayerPrefs.GetString(SaveKeys.plain.First(k => k.field == "name").key));

        // A second bar makes the command malformed, so it must change nothing. The full mute sent
        // after it shows when it has been handled, and its notice still says "imposter".
        dev.Send("/frown " + player.PN + "|a|b", ChatSenders.developer);
        dev.Send("/potato " + player.PN, ChatSenders.developer);
        Assert.True(net.StepUntil(() => host.Has("- Fully muted imposter -")), "no full mute notice");
        Assert.Equal("imposter", staticV.name);
        Assert.InRange(staticV.potato, 1, 99);
        Assert.Equal(staticV.potato, PlayerPrefs.GetInt(SaveKeys.plain.First(k => k.field == "potato").key));

        // The developer's notice badge carries a command as well as the plain developer badge
        // does.
        dev.Send("/popon " + player.PN, ChatSenders.developerNotice);
        Assert.True(net.StepUntil(() => host.Has("- Promoted imposter to Moderator -")), "no promotion notice");
        Assert.True(staticV.feet);
        Assert.Equal(10, staticV.beanPoints);
        // A promotion sets the flag, gives 10 points and saves a marker in the preferences.
        Assert.Equal(SaveKeys.modMarkerValue, PlayerPrefs.GetString(SaveKeys.modMarkerKey));
        Assert.Contains(player.Chat.entries, e => e.text == ChatTexts.typeModHelp && e.sender == ChatSenders.moderatorNotice);
    }

    [Fact]
    public void APromotedPlayersGrantedCredentialMakesItsCommandsCountForTheOthers()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var dev = net.Join(host, "dev", ChatRights.developerRight);
        var player = net.Join(host, "player");
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(dev.Net.LocalPlayer.Id) == ChatRights.developerRight));
        var playerKey = StaffCredential.publicKeyText(player.Chat.rights.ownKey());
        // A credential is bound to one public key. This one names a fresh key that the player does
        // not hold, so receiving it must give the player nothing.
        var forOtherKey = StaffCredential.issue(net.DeveloperKey, ChatRights.moderatorRight, StaffCredential.publicKeyText(StaffCredential.newKey()));
        var granted = StaffCredential.issue(net.DeveloperKey, ChatRights.moderatorRight, playerKey);

        dev.Do(() => dev.Chat.GetComponent<NetworkView>()!.RPC("chatStaffGrant", RPCMode.Others, forOtherKey));
        // Two markers: the player has handled the grant once the developer's next line is in, and any proof
        // it would have sent is in at the host once the player's own next line is.
        dev.Send("Star ª grant sent", ChatSenders.player);
        Assert.True(net.StepUntil(() => player.Has("Star ª grant sent")), "the developer's marker did not arrive");
        player.Send("Star ª grant handled", ChatSenders.player);
        Assert.True(net.StepUntil(() => host.Has("Star ª grant handled")), "the player's marker did not arrive");
        Assert.Equal(ChatRights.noRight, host.Chat.rights.rightOf(player.Net.LocalPlayer.Id));

        // This credential names the player's own key, so the player can prove it, and the host
        // learns the right from that proof.
        dev.Do(() => dev.Chat.GetComponent<NetworkView>()!.RPC("chatStaffGrant", RPCMode.Others, granted));
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(player.Net.LocalPlayer.Id) == ChatRights.moderatorRight));
        // The credential is kept in the preferences as it was received.
        Assert.Equal(granted, PlayerPrefs.GetString(ChatSettings.credentialKey));
    }

    [Fact]
    public void AfterADemotionTheOthersIgnoreTheFormerModerator()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var dev = net.Join(host, "dev", ChatRights.developerRight);
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        int id = mod.Net.LocalPlayer.Id;
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(id) == ChatRights.moderatorRight));

        dev.Send("/popoff " + mod.PN, ChatSenders.developer);
        // The host must have dropped the right before the clearing is sent, or the command would
        // still count.
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(id) == ChatRights.noRight));
        // Put straight into the host's window, this line would vanish if the clearing were obeyed.
        host.Do(() => host.Chat.ApplyGlobalChatText("Star ª keep me", ChatSenders.player, "white", "0"));
        mod.Send("/clearall", ChatSenders.moderator);
        mod.Send("Star ª after clearall", ChatSenders.player);
        Assert.True(net.StepUntil(() => host.Has("Star ª after clearall")), "the marker did not arrive");
        Assert.True(host.Has("Star ª keep me"));
    }

    [Fact]
    public void ATemporaryBanTakesThePlayerOutOfTheGame()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var dev = net.Join(host, "dev", ChatRights.developerRight);
        var player = net.Join(host, "player");
        Assert.True(net.StepUntil(() => player.Chat.rights.rightOf(dev.Net.LocalPlayer.Id) == ChatRights.developerRight));
        staticV.readTerms = true;

        dev.Send("/rice " + player.PN, ChatSenders.developer);
        // Both must hold: the notice has reached the host, and the player's own connection has
        // ended.
        Assert.True(net.StepUntil(() => host.Has("- Temporary banned Star -") && player.Net.PeerType == NetworkPeerType.Disconnected));
        Assert.InRange(staticV.rabbit, 1, 99);
        Assert.False(staticV.readTerms);
        // The ban is aimed at one number, so the developer who sent it stays connected.
        Assert.Equal(NetworkPeerType.Client, dev.Net.PeerType);
    }

    [Fact]
    public void TheModeratorsClearButtonEmptiesEveryChat()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        Assert.True(net.StepUntil(() => host.Chat.rights.rightOf(mod.Net.LocalPlayer.Id) == ChatRights.moderatorRight));
        host.Do(() => host.Chat.ApplyGlobalChatText("Star ª old line", ChatSenders.player, "white", "0"));
        staticV.feet = true;
        staticV.beanPoints = 3;
        mod.Do(() => mod.Chat.showChat = true);
        // The click lands at 940, 380 from the top-left: 20 pixels in from the right edge, and 190
        // down, doubled. Moving the button in the layout means changing these numbers.
        ChatGui.Click(mod, 960 - 20, (180 + 10) * 2f);

        Assert.True(net.StepUntil(() => host.Has(ChatTexts.allCleared)), "the host's chat was not cleared");
        Assert.DoesNotContain(host.Chat.entries, e => e.text == "Star ª old line");
        // Clearing by the button costs no points: the 3 set above are still there.
        Assert.Equal(3, staticV.beanPoints);
    }

    [Fact]
    public void PlayersJoiningTogetherAllLearnTheModeratorsRight()
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        // Three joins in a row make their requests for the nonce overlap, and each newcomer has to
        // learn the right for itself.
        var late = new[] { net.Join(host, "a"), net.Join(host, "b"), net.Join(host, "c") };
        int id = mod.Net.LocalPlayer.Id;
        Assert.True(net.StepUntil(() => late.All(p => p.Chat.rights.rightOf(id) == ChatRights.moderatorRight)),
            "a player who asked for the nonce while the host was answering another never learnt the right");
    }
}
