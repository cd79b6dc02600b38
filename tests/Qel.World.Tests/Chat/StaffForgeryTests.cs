/*
 * Plays staff forgeries through four chat peers (host, moderator, forger and victim) and then
 * checks that neither the host nor the victim grants the forger a right. The forger first offers
 * its credential and proof, then sends staff commands under staff sender codes. Their effects are
 * looked for in the static fields of staticV, which the peers of this process share, so the class
 * belongs to the staticV collection and does not run beside that collection's other tests. A
 * second test calls StaffCredential.verify directly and replaces the static clock it reads.
 */
using Qel.Platform.Net;

namespace Qel.World.Tests.Chat;

/// <summary>Every way a peer might fake a staff right, between real peers: none mutes, bans or promotes
/// anybody. Each case ends with an ordinary line sent after the forgery; once it has arrived, the forgery
/// has been handled.</summary>
[Collection("staticV")]
public sealed class StaffForgeryTests
{
    /// <summary>
    /// A new case needs both an InlineData line on the test and an arm in its switch; without the
    /// arm the switch throws before anything is sent.
    /// </summary>
    public enum Forgery
    {
        NoCredential,
        AnotherPlayersCredential,
        ExpiredCredential,
        SignedByAnotherKey,
        ProofFromAnotherGame,
        OwnStaffKeyAndCredential,
        CredentialWithoutExpiry,
    }

    [Theory]
    [InlineData(Forgery.NoCredential)]
    [InlineData(Forgery.AnotherPlayersCredential)]
    [InlineData(Forgery.ExpiredCredential)]
    [InlineData(Forgery.SignedByAnotherKey)]
    [InlineData(Forgery.ProofFromAnotherGame)]
    [InlineData(Forgery.OwnStaffKeyAndCredential)]
    [InlineData(Forgery.CredentialWithoutExpiry)]
    public void AForgedRightAchievesNothing(Forgery forgery)
    {
        using var net = new ChatPeers();
        var host = net.Host();
        var mod = net.Join(host, "mod", ChatRights.moderatorRight);
        var forger = net.Join(host, "forger");
        var victim = net.Join(host, "victim");
        int forgerId = forger.Net.LocalPlayer.Id;
        // Waits until the victim has accepted the moderator's genuine proof. This shows that a
        // valid credential does work on this network, so the refusals below mean something, and
        // two of the cases reuse that credential.
        Assert.True(net.StepUntil(() => victim.Chat.rights.rightOf(mod.Net.LocalPlayer.Id) == ChatRights.moderatorRight));
        // Read before the forgery, so that proofs are signed for this game and the closing check
        // can tell whether a forged nonce replaced it.
        string nonce = victim.Chat.rights.nonce;
        var forgerKey = StaffCredential.newKey();
        string forgerPublic = StaffCredential.publicKeyText(forgerKey);

        (string credential, string proof) = forgery switch
        {
            Forgery.NoCredential => ("", ""),
            // The moderator's own credential, with a proof the forger signed with its own key.
            Forgery.AnotherPlayersCredential => (mod.Chat.rights.credential, StaffCredential.prove(forgerKey, nonce, forgerId)),
            Forgery.ExpiredCredential => (StaffCredential.issue(net.DeveloperKey, ChatRights.developerRight, forgerPublic, DateTimeOffset.UtcNow.AddMinutes(-1)),
                StaffCredential.prove(forgerKey, nonce, forgerId)),
            Forgery.SignedByAnotherKey => (StaffCredential.issue(StaffCredential.newKey(), ChatRights.developerRight, forgerPublic),
                StaffCredential.prove(forgerKey, nonce, forgerId)),
            // A real holder's proof made for another game's nonce, replayed with its credential.
            Forgery.ProofFromAnotherGame => (mod.Chat.rights.credential, StaffCredential.prove(mod.Chat.rights.holderKey!, StaffCredential.newNonce(), forgerId)),
            Forgery.OwnStaffKeyAndCredential => (StaffCredential.issue(forgerKey, ChatRights.developerRight, forgerPublic), StaffCredential.prove(forgerKey, nonce, forgerId)),
            Forgery.CredentialWithoutExpiry => (OldForm(net, forgerPublic), StaffCredential.prove(forgerKey, nonce, forgerId)),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };
        if (forgery == Forgery.OwnStaffKeyAndCredential)
        {
            // It also tries to hand out a game nonce and its key as if it were the host or the services.
            forger.Do(() => forger.Chat.GetComponent<NetworkView>()!.RPC("chatNonce", RPCMode.Others, "forged-nonce"));
            forger.Send("- staffkey " + forgerPublic + " -", ChatSenders.reply);
        }
        // With an empty credential no proof is sent at all, so NoCredential rests only on the
        // staff sender codes used below.
        if (credential.Length > 0)
            forger.Do(() => forger.Chat.GetComponent<NetworkView>()!.RPC("chatStaffProof", RPCMode.Others, credential, proof));
        // Starts as true so that the check at the end can notice a command turning it off.
        staticV.readTerms = true;
        // Five commands under three staff codes make fifteen forged lines, each aimed at the
        // victim by its PN.
        foreach (int code in new[] { ChatSenders.moderator, ChatSenders.developer, ChatSenders.developerNotice })
        {
            forger.Send("/mice " + victim.PN, code);
            forger.Send("/potato " + victim.PN, code);
            forger.Send("/hamster " + victim.PN, code);
            forger.Send("/popon " + victim.PN, code);
            forger.Send("/frown " + victim.PN + "|Forged", code);
        }
        forger.Send("Star ª marker", ChatSenders.player);
        // The host is waited for as well, because its view of the forger's right is checked next.
        Assert.True(net.StepUntil(() => victim.Has("Star ª marker") && host.Has("Star ª marker")), "the marker did not arrive");

        Assert.Equal(ChatRights.noRight, victim.Chat.rights.rightOf(forgerId));
        Assert.Equal(ChatRights.noRight, host.Chat.rights.rightOf(forgerId));
        Assert.Equal(nonce, victim.Chat.rights.nonce);
        // The name must still be Star and not the "Forged" carried by the /frown line.
        Assert.Equal((0, 0, 0, false, "Star"), (staticV.tempMute, staticV.potato, staticV.hamster, staticV.feet, staticV.name));
        Assert.True(staticV.readTerms);
        // Still being a client shows that the victim was not thrown out of the game.
        Assert.Equal(NetworkPeerType.Client, victim.Net.PeerType);
        Assert.DoesNotContain(victim.Chat.entries, e => e.text.Contains("muted", StringComparison.Ordinal) || e.text.Contains("Promoted", StringComparison.Ordinal));
    }

    /// <summary>The credential form of older builds, signed by the real staff key but with no expiry in it.</summary>
    static string OldForm(ChatPeers net, string holder)
    {
        // Only the right and the holder are signed here. The signature therefore lands in the
        // third dotted field, where the test below finds the expiry of a current credential.
        string body = ChatRights.developerRight + "." + holder;
        return body + "." + Convert.ToBase64String(net.DeveloperKey.SignData(System.Text.Encoding.UTF8.GetBytes("qelstaff|" + body),
            System.Security.Cryptography.HashAlgorithmName.SHA256));
    }

    [Fact]
    public void ACredentialStopsProvingAnythingWhenItRunsOut()
    {
        var staff = StaffCredential.newKey();
        string key = StaffCredential.publicKeyText(staff);
        string holder = StaffCredential.publicKeyText(StaffCredential.newKey());
        var expires = DateTimeOffset.UtcNow.AddHours(1);
        string credential = StaffCredential.issue(staff, ChatRights.moderatorRight, holder, expires);
        // The clock is static, so it is kept here and put back in the finally block; otherwise a
        // failed assertion would leave later tests running an hour ahead.
        var clock = StaffCredential.now;
        try
        {
            Assert.True(StaffCredential.verify(credential, key, out int right, out var to, out var until));
            // Expiry is compared in whole Unix seconds, since UtcNow carries a fraction of a
            // second.
            Assert.Equal((ChatRights.moderatorRight, holder, expires.ToUnixTimeSeconds()), (right, to, until.ToUnixTimeSeconds()));
            StaffCredential.now = () => expires.AddSeconds(1);
            Assert.False(StaffCredential.verify(credential, key, out right, out _));
            // The variable still held moderatorRight from the successful call, so this shows that
            // a failed verify overwrites it.
            Assert.Equal(ChatRights.noRight, right);
            // Moving the expiry breaks the signature.
            StaffCredential.now = clock;
            // With the real clock back, the credential is in date again, so a refusal now comes
            // from the altered field and not from its age.
            var parts = credential.Split('.');
            parts[2] = (long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) + 86400).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.False(StaffCredential.verify(string.Join('.', parts), key, out _, out _));
        }
        finally
        {
            StaffCredential.now = clock;
        }
    }
}
