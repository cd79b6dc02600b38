/*
 * Checks single rules of the online world on a host and one joined client. Rules that are plain
 * methods of the world are called directly inside one Run, so no step comes between arranging the
 * scene and looking at the result; those that need time, physics or the network are stepped. The
 * chat is replaced by FakeChat, whose recorded lines show what each peer was told. That
 * replacement is static, so it has to be installed before the peers' worlds are built and undone
 * in Dispose.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>The rules of the online world on a host and one player: hiding far horses, the hill's crown
/// and its news, the host's self-mute, and the horse kept in hand while the chat is open.</summary>
[Collection("staticV")]
public sealed class OnlineRulesTests : IDisposable
{
    readonly OnlineHarness _h;
    readonly OnlinePeer _host;
    readonly OnlinePeer _client;

    public OnlineRulesTests()
    {
        // Must come before the first world is built, or the peers would get the real chat and the
        // cast in ChatOf would fail.
        FakeChat.Install();
        _h = new OnlineHarness();
        _host = _h.Host("Star", staticV.mapNo2);
        _client = _h.Join(_host, "Comet");
        Assert.True(_h.StepUntil(() => _host.CopyOf(_client)?.styles.Length > 0 && _host.Brain!.playersArray.Length == 2), "the player was not announced");
    }

    public void Dispose()
    {
        // The builder outlives this object; left in place, it would hand FakeChat to later tests
        // that expect the real Chat.
        OnlineWorld.chatBuilder = OnlineWorld.realChat;
        _h.Dispose();
    }

    FakeChat ChatOf(OnlinePeer p) => (FakeChat)p.Brain!.chat!;

    /// <summary>
    /// The limit is 70 inclusive: 70 is shown and 70.5 is hidden. The third case is only 5 away but
    /// at height 60, so height alone can hide a horse.
    /// </summary>
    [Theory]
    [InlineData(70f, 0f, true)]
    [InlineData(70.5f, 0f, false)]
    [InlineData(5f, 60f, false)]
    public void FarOrHighHorsesAreHidden(float away, float height, bool shown)
    {
        var copy = _host.CopyOf(_client)!;
        _host.Run(() =>
        {
            // With playback on, the positions streamed from the client would pull the copy away
            // from where the test puts it.
            copy.GetComponent<NetworkPlayerTransform>()!.playback = false;
            var me = _host.Horse!.Transform.Position;
            // A height above 0 is an absolute Y; with 0 the copy stays level with the host's
            // horse, and only the distance along X counts.
            copy.Transform.Position = height > 0 ? me with { X = me.X + away, Y = height } : me + new Vector3(away, 0, 0);
            _host.Brain!.playersDistance();
        });
        Assert.Equal(shown, copy.shown);
        Assert.Equal(shown, copy.gameObjects[OnlineHorseSlots.Body]!.GetComponent<Qel.Platform.Rendering.MeshRenderer>()!.Enabled);
        if (height == 0) Assert.Equal(shown ? 1 : 2, copy.distance);
    }

    [Fact]
    public void TheHillsZoneAndItsTiesKeepTheEarlierHorse()
    {
        // The upper edge belongs to the zone, so 55 is in and 55.01 is out. The other two points
        // fail for lying too far from the centre and too low.
        Assert.True(BrainOnline.OnTheHill(new Vector3(0, 55, 0)));
        Assert.False(BrainOnline.OnTheHill(new Vector3(0, 55.01f, 0)));
        Assert.False(BrainOnline.OnTheHill(new Vector3(40, 30, 0)));
        Assert.False(BrainOnline.OnTheHill(new Vector3(0, 10, 0)));

        _host.Run(() =>
        {
            var brain = _host.Brain!;
            var a = new GameObject("a");
            var b = new GameObject("b");
            var unannounced = new GameObject("c");
            a.AddComponent(new PlayerScriptOnline { PN = "5" });
            b.AddComponent(new PlayerScriptOnline { PN = "6" });
            // Has no PN set, yet stands highest, at 50, and comes first in the array: it would win
            // every check if horses without a number were counted.
            unannounced.AddComponent<PlayerScriptOnline>();
            unannounced.Transform.Position = new Vector3(0, 50, 0);
            a.Transform.Position = new Vector3(1, 30, 1);
            b.Transform.Position = new Vector3(-1, 30, -1);
            brain.playersArray = new GameObject?[] { unannounced, a, b };
            // Both numbered horses stand at 30, so the one earlier in the array is crowned.
            // Raising the second to 31 then takes the crown from it.
            brain.kingCheck();
            Assert.Same(a, brain.kingPlayer);
            Assert.Equal("5", brain.kingsPN);
            b.Transform.Position = new Vector3(-1, 31, -1);
            brain.kingCheck();
            Assert.Same(b, brain.kingPlayer);
            // an empty hill keeps its king
            a.Transform.Position = b.Transform.Position = new Vector3(100, 5, 100);
            brain.kingCheck();
            Assert.Same(b, brain.kingPlayer);
        });
    }

    /// <summary>
    /// The count goes up before the news is chosen: 0 becomes 1, among the first five; 6 becomes 7,
    /// which is silent; 9 becomes 10, a tenth. At the first crown the winner reads "You" while the
    /// others read the horse's name; at the tenth both read the same line.
    /// </summary>
    [Theory]
    [InlineData(0, "- You were crowned new King of the Hill! -", "- comet was crowned new King of the Hill! -")]
    [InlineData(6, null, null)]
    [InlineData(9, "- Comet has been crowned king 10 times! -", "- Comet has been crowned king 10 times! -")]
    public void TheFirstFiveAndEveryTenthCrownAreNews(int crownsBefore, string? local, string? toOthers)
    {
        string pn = _client.Net.LocalPlayer.ToString();
        _client.Run(() =>
        {
            var horse = _client.Horse!;
            horse.kingAmount = crownsBefore;
            horse.StartCoroutine(horse.kingRPC(pn));
        });
        // Gives the coroutine time to finish and its line time to reach the host.
        _h.StepSeconds(1f);
        Assert.Equal(crownsBefore + 1, _client.Get(() => staticV.kingAmount));
        var mine = ChatOf(_client).Lines.Select(l => l.message).ToList();
        var theirs = ChatOf(_host).Lines.Select(l => l.message).ToList();
        // Null stands for no chat line whatever, not just for a missing crown line.
        if (local == null) Assert.Empty(mine);
        else Assert.Contains(local, mine);
        if (toOthers == null) Assert.Empty(theirs);
        else Assert.Contains(toOthers, theirs);
    }

    [Fact]
    public void AHostThatKicksTooOftenMutesItself()
    {
        _host.Run(() =>
        {
            staticV.playerAmount = 5;
            // Not a player of this game, so the kicks are counted without ending the client's
            // session.
            var stranger = new NetworkPlayer(42, "198.51.100.7");
            // Fourteen kicks in a row leave tempMute at 0; the fifteenth sets it. No step runs in
            // between, so they all fall at one moment.
            for (int i = 0; i < 14; i++) _host.Brain!.kick(stranger);
            Assert.Equal(0, staticV.tempMute);
            _host.Brain!.kick(stranger);
            Assert.InRange(staticV.tempMute, 1, 99);
        });
        Assert.Contains(ChatOf(_host).Lines, l => l.message == "- Temp muted - Star for acting suspiciously -" && l.sender == 2);
    }

    [Fact]
    public void WithTheChatOpenTheHorseFallsButCannotBeSteered()
    {
        _client.Run(() =>
        {
            ChatOf(_client).showChat = true;
            var horse = _client.Horse!;
            horse.canControl = false;
            horse.character!.Enabled = false;
            // Lifted by 4 so that there is a fall to see. Forward is held at the same time, so
            // only the closed controls keep the horse from moving sideways.
            horse.Transform.Position += new Vector3(0, 4, 0);
            horse.character.Enabled = true;
            _client.Engine.Input.OverrideAxis("Vertical", 1f);
        });
        var start = _client.Get(() => _client.Horse!.Transform.Position);
        _h.StepSeconds(1f);
        var end = _client.Get(() => _client.Horse!.Transform.Position);
        Assert.True(end.Y < start.Y - 1f, $"no fall: {start} → {end}");
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(end.X, end.Z)) < 0.3f, $"it moved: {start} → {end}");
    }

    [Fact]
    public void RunningIntoATriggerRagdollThrowsTheHorseAtOnce()
    {
        _client.Run(() =>
        {
            var horse = _client.Horse!;
            var cam = _client.Brain!.gameObjects[OnlineSlots.Camera]!.Transform.Forward;
            // The camera's direction flattened to the ground: the wall has to stand where the
            // forward axis will take the horse.
            var ahead = Vector3.Normalize(new Vector3(cam.X, 0, cam.Z));
            // The object gets only a name and a collider, so the name is what sets it apart from
            // an ordinary wall.
            var wall = new GameObject("TriggerRagdoll");
            wall.Transform.Position = horse.Transform.Position + ahead * 2.5f + new Vector3(0, 1, 0);
            wall.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
            // The wall is 1 thick and centred 2.5 ahead, so its near face is 2 from the horse's
            // position; a width of 6 leaves room for a slightly slanting run.
            wall.AddComponent<Qel.Platform.Physics.BoxCollider>().Size = new Vector3(6, 3, 1);
            _client.Engine.Input.OverrideAxis("Vertical", 1f);
        });
        Assert.True(_h.StepUntil(() => _client.Get(() => _client.Horse!.ragdolling) >= 1), "the horse did not fall");
        Assert.InRange(_client.Get(() => _client.Horse!.randomMultiplierRagdoll), 1, 3);
        Assert.True(_h.StepUntil(() => _host.CopyOf(_client)!.ragdolling >= 1), "the others did not see the fall");
    }
}
