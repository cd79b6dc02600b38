using Qel.Platform.Net;
using ChatWindow = Qel.World.Chat;

namespace Qel.World.Tests.Online;

/// <summary>What other players' horses announce, held to this game's rules on the receiving peer: a player
/// whose game sends whatever it likes still gets the names, badges and profile link the rules allow.</summary>
[Collection("staticV")]
public sealed class SetupRecordRulesTests : IDisposable
{
    readonly OnlineHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        ChatSettings.developerPublicKey = "";
    }

    const string Victim = "VICTIM-CODE";

    static string Style(string friendCode) =>
        string.Join("|", "4", "3", "0", "1", "2", "0", "0", "0", "1", "0", "0", "0", "0", "0", "6", "0", "1", "1", "0", "0", "9", friendCode);

    (OnlinePeer host, OnlinePeer sender, PlayerScriptOnline copy) Game()
    {
        var host = _h.Host("Star", staticV.mapNo2);
        var sender = _h.Join(host, "Pip");
        // Its own record arrives first (three seconds after its horse starts); the forged ones come after.
        Assert.True(_h.StepUntil(() => host.CopyOf(sender)?.horsename == "pip"), "the joiner's look did not arrive");
        // The host's own announcement (three seconds after its horse started) may still make the joiner
        // re-send its record; five seconds of game time on, no exchange is left to overwrite a forged one.
        _h.StepSeconds(5);
        Assert.Equal("pip", host.CopyOf(sender)!.horsename);
        return (host, sender, host.CopyOf(sender)!);
    }

    static void Send(OnlinePeer from, string call, params object[] args) =>
        from.Run(() => from.Horse!.networkView!.RPC(call, RPCMode.Others, args));

    /// <summary>Sends until the call has taken effect: a record the joiner's game re-sends by itself (when
    /// another player announces itself) may overwrite one copy of it, never every copy.</summary>
    void Deliver(OnlinePeer from, Func<bool> arrived, string call, params object[] args)
    {
        int steps = 0;
        Assert.True(_h.StepUntil(() =>
        {
            if (steps++ % 100 == 0) Send(from, call, args);
            return arrived();
        }), $"{call} did not arrive");
    }

    [Theory]
    [InlineData("developer", "herd", "imposter", "herd")]
    [InlineData("DeVeLoPeR", "herd", "imposter", "herd")]
    [InlineData("Mod Erator", "herd", "imposter", "herd")]
    [InlineData("chew beef", "herd", "imposter", "herd")]
    [InlineData("star", "the developers", "star", "imposter")]
    [InlineData("abababababababababababababababababababababababababab", "herd", "abababababababab", "herd")]
    public void A_setup_record_is_held_to_the_name_rules_and_earns_no_badge_or_profile(string name, string herd, string shownName, string shownHerd)
    {
        var (host, sender, copy) = Game();
        Deliver(sender, () => copy.claimedFriendCode == Victim && copy.textMesh!.Text == WorldController.NameLabel(copy.horsename, copy.herd),
            "setupPlayer", name + "|" + herd, Style(Victim));

        Assert.Equal((shownName, shownHerd), (copy.horsename, copy.herd));
        Assert.Equal("", copy.kovaFriendCode);
        Assert.False(copy.gameObjects[OnlineHorseSlots.DevStar]!.ActiveSelf);
        Assert.Equal(6, copy.skinC); // the rest of the record is taken as usual
    }

    [Fact]
    public void A_single_name_call_is_held_to_the_same_rules()
    {
        var (host, sender, copy) = Game();
        Deliver(sender, () => copy.herd != "", "network3DText", "developer", new string('x', 30), 1, 1);
        Assert.Equal(("imposter", new string('x', 16)), (copy.horsename, copy.herd));
        Assert.False(copy.gameObjects[OnlineHorseSlots.DevStar]!.ActiveSelf);
    }

    [Fact]
    public void A_proven_developer_keeps_the_title_and_shows_the_star()
    {
        var developerKey = StaffCredential.newKey();
        var (host, sender, copy) = Game();
        // After the game is up: starting the peers resets the game state, the trusted staff key with it.
        ChatSettings.developerPublicKey = StaffCredential.publicKeyText(developerKey);
        var senderChat = (ChatWindow)sender.Brain!.chat!;
        var hostChat = (ChatWindow)host.Brain!.chat!;
        sender.Run(() =>
        {
            senderChat.rights.holderKey = StaffCredential.newKey();
            senderChat.rights.credential = StaffCredential.issue(developerKey, ChatRights.developerRight, StaffCredential.publicKeyText(senderChat.rights.holderKey));
            // Asking for the game's nonce again makes every credential holder show its proof.
            senderChat.GetComponent<NetworkView>()!.RPC(nameof(ChatWindow.chatNonceAsk), RPCMode.Others);
        });
        Assert.True(_h.StepUntil(() => hostChat.rights.rightOf(sender.Net.LocalPlayer.Id) == ChatRights.developerRight), "the proof was not accepted");

        Deliver(sender, () => copy.claimedFriendCode == Victim, "setupPlayer", "developer|", Style(Victim));
        Assert.Equal("developer", copy.horsename);
        Assert.True(copy.gameObjects[OnlineHorseSlots.DevStar]!.ActiveSelf);
        Assert.Equal("", copy.kovaFriendCode); // a right to the title proves nothing about a profile
    }
}
