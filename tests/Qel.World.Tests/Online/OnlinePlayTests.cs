/*
 * Sets a host and one joined client against each other and checks what crosses between them. A
 * test acts on one peer inside its Run, steps the harness until the effect shows on the other
 * peer, and asserts there, mostly through Copy, the host's view of the client's horse. Where
 * something must not arrive, MarkerFromClient sends a later chat line, so the check comes after
 * everything sent before it. Player settings live in staticV and are read and written inside the
 * Run or Get of the peer they belong to.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>What one player does and the others see: actions, falls, shops, crowns and kicks, between
/// real peers; and calls a peer has no right to make.</summary>
[Collection("staticV")]
public sealed class OnlinePlayTests : IDisposable
{
    readonly OnlineHarness _h = new();
    readonly OnlinePeer _host;
    readonly OnlinePeer _client;

    public OnlinePlayTests()
    {
        _host = _h.Host("Star", staticV.mapNo2);
        _client = _h.Join(_host, "Comet");
        // CopyOf may give null until the other horse has arrived, hence the question marks.
        // Waiting for both directions lets the tests use Copy without a null check.
        Assert.True(_h.StepUntil(() => _host.CopyOf(_client)?.horsename == "comet" && _client.CopyOf(_host)?.horsename == "star"), "looks were not exchanged");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looked up anew at each use, so it is valid only while the client's horse exists on the host.
    /// </summary>
    PlayerScriptOnline Copy => _host.CopyOf(_client)!;

    int _markers;

    /// <summary>A chat line from the client, sent after whatever it must not have sent: once the host shows
    /// it, everything before it has arrived; then the handlers' own short waits run out.</summary>
    void MarkerFromClient()
    {
        // The running number makes each line unique; otherwise a second marker would be found at
        // once among the entries of the first.
        string line = "Comet ª marker " + ++_markers;
        _client.Run(() => _client.Brain!.ChatToOthers(line, 1));
        var hostChat = (Qel.World.Chat)_host.Brain!.chat!;
        Assert.True(_h.StepUntil(() => hostChat.entries.Any(e => e.text == line)), "the marker did not arrive");
        _h.StepSeconds(0.5f);
    }

    /// <summary>
    /// The character is off while the position is written, so the horse is set down at the spot
    /// instead of being walked there.
    /// </summary>
    void Teleport(OnlinePeer peer, Vector3 to) => peer.Run(() =>
    {
        var horse = peer.Horse!;
        horse.character!.Enabled = false;
        horse.Transform.Position = to;
        horse.character.Enabled = true;
    });

    [Fact]
    public void ActionsWalkingAndFallsReachTheOtherPeer()
    {
        // standing still: "not moving" went out once and reached the copy
        Assert.Equal(0f, _client.Get(() => _client.Horse!.AniSpeed));
        var start = _client.Get(() => _client.Horse!.Transform.Position);
        _client.Run(() => _client.Engine.Input.OverrideAxis("Vertical", 1f));
        // The exact comparison works because the copy is given the speed as a value; a speed eased
        // towards 8.1 might never equal it.
        Assert.True(_h.StepUntil(() => Copy.animator!.GetFloat("Speed") == 8.1f), "the walk did not reach the copy");
        _h.StepSeconds(1f);
        Assert.True(Vector3.Distance(start, _client.Get(() => _client.Horse!.Transform.Position)) > 4f, "the horse did not walk");
        // Null ends the override and gives the axis back, so the walk stops and a speed of 0 has
        // to reach the copy.
        _client.Run(() => _client.Engine.Input.OverrideAxis("Vertical", null));
        Assert.True(_h.StepUntil(() => Copy.animator!.GetFloat("Speed") == 0f));

        _client.Run(() => Assert.True(_client.Brain!.doAction(5)));
        Assert.True(_h.StepUntil(() => Copy.animator!.GetBool("Death")), "play dead did not reach the copy");
        var deathSound = Copy.gameObjects[OnlineHorseSlots.PlayDeadSound]!.GetComponent<AudioSource>()!;
        // The flag comes first and the sound only later: at the step where Death shows, the source
        // must still be silent. A sound started together with the flag would fail here.
        Assert.False(deathSound.IsPlaying);
        Assert.True(_h.StepUntil(() => deathSound.IsPlaying), "the copy's play-dead sound did not follow");

        _h.StepSeconds(3f);
        // The same call goes both ways: the first press takes the horse down, the second, 1.6
        // seconds later, stands it up. The copy must lose its character while limp and regain it
        // afterwards.
        _client.Run(() => _client.Horse!.ragdollPress());
        Assert.True(_h.StepUntil(() => Copy.ragdolling == 2), "the copy did not go limp");
        Assert.False(Copy.character!.Enabled);
        _h.StepSeconds(1.6f);
        _client.Run(() => _client.Horse!.ragdollPress());
        Assert.True(_h.StepUntil(() => _client.Get(() => _client.Horse!.ragdolling) == 0 && Copy.ragdolling == 0), "the copy did not stand up");
        Assert.True(Copy.character!.Enabled);
    }

    [Fact]
    public void ClosingAShopTellsTheOthersButWalkingOutDoesNot()
    {
        var volume = _client.Get(() => _client.Engine.FindIncludingInactive("NPC chestnut")!.Transform.Position);
        Teleport(_client, volume);
        Assert.True(_h.StepUntil(() => _client.Get(() => _client.Horse!.npc) == "chestnut"), "the shop did not open");
        // The coat the others see before the change. Cycling alters only the client's own
        // staticV.skin, so after the marker the copy must still wear this one; closeShop is what
        // sends the new coat.
        int before = Copy.skin;
        _client.Run(() => _client.Brain!.cycle("r"));
        int chosen = _client.Get(() => staticV.skin);
        Assert.NotEqual(before, chosen);
        MarkerFromClient();
        Assert.Equal(before, Copy.skin);
        _client.Run(() => _client.Brain!.closeShop());
        Assert.True(_h.StepUntil(() => Copy.skin == chosen), "the new coat did not reach the others");
        // the copy walked into the shop too, but no conversation opens for another player's horse
        Assert.Equal("", Copy.npc);
        Assert.Equal("", _host.Horse!.npc);
    }

    /// <summary>
    /// Each row holds the shop's name, the change made there and the test for its arrival. For
    /// example, "sandy" sets shoes to 3 and waits until the copy has shoes 3. The rows run in order
    /// on the same pair of horses, so earlier changes stay on the copy.
    /// </summary>
    [Fact]
    public void EveryShopSendsItsOneItemAndTheOthersSendNothing()
    {
        (string npc, Action choose, Func<PlayerScriptOnline, bool> arrived)[] shops =
        {
            ("chestnut", () => (staticV.skin, staticV.skinC) = (6, 4), c => c.skin == 6 && c.skinC == 4),
            ("daisy", () => (staticV.name, staticV.nameC, staticV.showName) = ("Nova", 2, 1), c => c.horsename.Equals("Nova", StringComparison.OrdinalIgnoreCase) && c.namec == 2),
            ("harvey", () => staticV.herd = "Moon", c => c.herd.Equals("Moon", StringComparison.OrdinalIgnoreCase)),
            ("sandy", () => staticV.shoes = 3, c => c.shoes == 3),
            ("willow", () => (staticV.wrapS, staticV.wrapC) = (2, 3), c => c.wrapS == 2 && c.wrapC == 3),
            ("charlie", () => staticV.hats = 5, c => c.hat == 5),
            ("maddy", () => staticV.masks = 4, c => c.mask == 4),
            ("oreo", () => staticV.extraBack = 2, c => c.extraBack == 2),
            ("toffee", () => staticV.trail = 3, c => c.trail == 3),
            ("mac", () => staticV.mane = 7, c => c.mane == 7),
            ("peanut", () => staticV.size = 2, c => c.size == 2),
            ("mia", () => (staticV.painted, staticV.paintedC, staticV.paintedA) = (3, 2, 1f), c => c.painted == 3 && c.paintedA == 1f),
        };
        // A name also comes by the player's setup record, which carries it through the word filter (in
        // small letters); which of the two arrives last depends on timing, so case is not compared.
        foreach (var (npc, choose, arrived) in shops)
        {
            _client.Run(() =>
            {
                // The choice and npc must both be set before sendRPC, which uses npc to decide
                // which item goes out.
                choose();
                _client.Horse!.npc = npc;
                _client.Brain!.sendRPC();
                // Leave the shop at once: its dialogue, never opened here, would copy its empty name
                // field into the name on the next GUI pass.
                _client.Horse!.npc = "";
            });
            Assert.True(_h.StepUntil(() => arrived(Copy)), $"{npc}'s change did not arrive (name {Copy.horsename}, herd {Copy.herd}, colour {Copy.namec})");
        }
        // Taken before the quiet shops, so that a message the host refused would show as a higher
        // count at the end.
        int dropped = _host.Net.DroppedMessages;
        _client.Run(() =>
        {
            // A coat that would betray a wrong send: the copy still has skin 6 from the first row,
            // and 9 could come only from one of these three shops.
            staticV.skin = 9;
            foreach (var quiet in new[] { "bonnie", "misty", "timmy" })
            {
                _client.Horse!.npc = quiet;
                _client.Brain!.sendRPC();
            }
        });
        MarkerFromClient();
        Assert.Equal(6, Copy.skin);
        Assert.Equal(dropped, _host.Net.DroppedMessages);
    }

    [Fact]
    public void TheHostCrownsTheHighestHorseOnTheHill()
    {
        // Height 50 over the centre lies inside the hill's zone, whose upper edge is 55, and the
        // host's own horse is left where it started.
        var top = _client.Get(() => new Vector3(0, 50, 0));
        Teleport(_client, top);
        // Both sides are awaited: the host's copy must carry the crown and the client's own horse
        // must have learned of it.
        Assert.True(_h.StepUntil(() => Copy.isKing == 1 && _client.Get(() => _client.Horse!.isKing) == 1, 30), "nobody was crowned");
        Assert.Equal(1, _client.Get(() => staticV.kingAmount));
        Assert.Equal(_client.Net.LocalPlayer.ToString(), _host.Brain!.kingsPN);
        Assert.True(Copy.gameObjects[OnlineHorseSlots.Crown]!.ActiveSelf);
        Assert.Equal(0, _client.CopyOf(_host)!.isKing);
    }

    [Fact]
    public void TheHostsBeachBallRollsOnEveryPeer()
    {
        // Both peers load the same map, so the host's ball can be found on the client by its name.
        var ball = _host.Engine.FindAllWithTag("Ball").First();
        var there = _client.Engine.Find(ball.Name)!;
        // Only the host moves the ball. On the client the body is kinematic and the script is off,
        // so nothing there competes with the positions it receives.
        Assert.True(there.GetComponent<Qel.Platform.Physics.Rigidbody>()!.IsKinematic);
        Assert.False(there.GetComponent<BeachBall>()!.Enabled);
        Assert.True(ball.GetComponent<BeachBall>()!.Enabled);
        var start = _client.Get(() => there.Transform.Position);
        _host.Run(() => ball.Transform.Position += new Vector3(4, 0, 0));
        // The host's ball may roll on from where it was put: the copy follows wherever it is now.
        Assert.True(_h.StepUntil(() =>
        {
            var host = _host.Get(() => ball.Transform.Position);
            var copy = _client.Get(() => there.Transform.Position);
            // Height is left out of both distances. The second condition keeps the wait from
            // ending early: a copy that has not moved is 0 from its start, while one that followed
            // a shift of 4 to within 1 is at least 3 away if the ball stays put.
            return Vector3.Distance(copy with { Y = 0 }, host with { Y = 0 }) < 1f && Vector3.Distance(copy with { Y = 0 }, start with { Y = 0 }) > 2f;
        }), "the ball did not follow the host's");
    }

    [Fact]
    public void APeerCannotChangeAnotherPlayersHorseNorRuleInPlaceOfTheHost()
    {
        // A well-formed record from the client's own horse, so that the setup call below is
        // refused for who sent it and not for its contents.
        var style = _client.Get(() => _client.Horse!.StyleRecord("0"));
        _client.Run(() =>
        {
            // Two calls go through the view of the host's horse, which the client does not own,
            // and the third announces a king, which is the host's to decide.
            _client.CopyOf(_host)!.networkView!.RPC("setupPlayer", RPCMode.Others, "impostor|", style);
            _client.CopyOf(_host)!.networkView!.RPC("networkSkin", RPCMode.Others, 7);
            _client.Brain!.networkView!.RPC("kingRPCAll", RPCMode.Others, _client.Net.LocalPlayer.ToString());
        });
        // Without the marker the checks below could pass merely because the calls had not arrived
        // yet.
        MarkerFromClient();
        Assert.Equal("star", _host.Horse!.horsename);
        Assert.NotEqual(7, _host.Horse.skin);
        Assert.Equal("99999", _host.Brain!.kingsPN);
    }

    [Fact]
    public void AKickedPlayerLandsInTheLobbyAndItsHorseLeaves()
    {
        // Single also asserts that the client is the only connection, so the kick below can reach
        // nobody else.
        var connection = _host.Net.Connections.Single();
        Assert.True(BrainOnline.Kickable(connection));
        _host.Run(() =>
        {
            // A player whose address equals bossIP cannot be kicked. The client's connection has
            // another address and stays kickable.
            staticV.bossIP = "203.0.113.1";
            Assert.False(BrainOnline.Kickable(new NetworkPlayer(9, staticV.bossIP)));
        });
        _host.Run(() => _host.Brain!.kick(connection));
        Assert.True(_h.StepUntil(() => _client.Scene == SceneNames.lobby && _host.Horses.Length == 1), "the kick did not end the player's game");
        // One kick adds 1 to the host's count but brings no mute; that takes many more.
        Assert.Equal(1, _host.Brain!.autoMute);
        Assert.Equal(0, _host.Get(() => staticV.tempMute));
    }
}
