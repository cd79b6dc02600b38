using System.Numerics;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>Whole online games between real peers on 127.0.0.1: starting, joining, seeing each other,
/// moving, restarting and leaving.</summary>
[Collection("staticV")]
public sealed class OnlineSessionTests : IDisposable
{
    readonly OnlineHarness _h = new();

    public void Dispose() => _h.Dispose();

    static string Map2 => staticV.mapNo2;

    [Fact]
    public void AHostAndAJoinerPlayOneMapAndSeeEachOthersLook()
    {
        var host = _h.Host("Star", Map2, () => { staticV.skin = 3; staticV.hats = 2; });
        Assert.Equal(Map2, host.Scene);
        Assert.Equal(1, host.Net.LevelPrefix);
        Assert.Equal(OnlineHorse.objectName + PlayerScriptOnline.MineSuffix, host.Horse!.GameObject.Name);
        Assert.True(host.Brain!.isServer);
        Assert.Equal(2, host.Brain.mapNo);

        var client = _h.Join(host, "Comet", () => { staticV.skin = 5; staticV.herd = "Sky"; });
        Assert.Equal(Map2, client.Scene);
        Assert.Equal(1, client.Net.LevelPrefix);

        // Three seconds after the joiner's horse starts, the looks are exchanged (names as the word filter gives them).
        Assert.True(_h.StepUntil(() => host.CopyOf(client)?.horsename == "comet" && client.CopyOf(host)?.horsename == "star"), "looks were not exchanged");
        var cometHere = host.CopyOf(client)!;
        Assert.Equal(5, cometHere.skin);
        Assert.Equal("sky", cometHere.herd);
        Assert.Equal(client.Net.LocalPlayer.ToString(), cometHere.PN);
        var starThere = client.CopyOf(host)!;
        Assert.Equal((3, 2, "0"), (starThere.skin, starThere.hat, starThere.PN));
        Assert.True(starThere.extras[2]!.ActiveSelf);
        Assert.False(starThere.perFrame);
        Assert.True(_h.StepUntil(() => host.Brain!.playersArray.Length == 2 && client.Brain!.playersArray.Length == 2));

        // The joiner walks; the host sees its horse follow a little later.
        client.Run(() => client.Horse!.Transform.Position += new Vector3(6, 0, 0));
        var target = client.Get(() => client.Horse!.Transform.Position);
        Assert.True(_h.StepUntil(() => Vector3.Distance(host.CopyOf(client)!.Transform.Position, target) < 1.5f), "the position did not stream");

        // The host is in the master server's list with its map.
        client.Run(() => MasterServer.RequestHostList(staticV.gameName));
        Assert.True(_h.StepUntil(() => client.Get(() => MasterServer.PollHostList()).Any(h => h.GameName == "Star" && h.Comment.EndsWith("|" + Map2))));
    }

    [Fact]
    public void ALateJoinerOfATwiceRestartedGameLoadsOnlyTheLatestMap()
    {
        // the level details may carry more after a bar: the map is the first field
        var host = _h.Host("Star", Map2 + "|spare");
        Assert.Equal(Map2, host.Scene);
        for (int i = 0; i < 2; i++)
        {
            host.Run(() => host.Brain!.restart());
            int prefix = i + 2;
            Assert.True(_h.StepUntil(() => host.Net.LevelPrefix == prefix && host.Horse != null), "the host did not restart");
        }
        var client = _h.Join(host, "Comet");
        Assert.Equal(3, client.Net.LevelPrefix);
        Assert.Equal(3, client.LevelLoader().lastLevelPrefix);
        // one horse each: the old maps' horses were forgotten with their level
        Assert.True(_h.StepUntil(() => client.Horses.Length == 2 && host.Horses.Length == 2));
        _h.StepSeconds(1f);
        Assert.Equal(2, client.Horses.Length);

        // A restart with the player in the game takes both to the next level, each with one new horse.
        host.Run(() => host.Brain!.restart());
        Assert.True(_h.StepUntil(() => client.Net.LevelPrefix == 4 && client.Horse is { isMine: true } && host.Horse is { isMine: true }), "the player did not follow the restart");
        Assert.True(_h.StepUntil(() => host.CopyOf(client)?.horsename == "comet" && client.CopyOf(host)?.horsename == "star"), "the looks were not exchanged again");
        Assert.Equal((2, 2), (host.Horses.Length, client.Horses.Length));
    }

    [Fact]
    public void TheFirstMapIsTheValleyWithItsFarPiecesSwitchedOff()
    {
        var host = _h.Host("Star", staticV.mapNo1);
        Assert.Equal(1, host.Brain!.mapNo);
        Assert.All(WorldController.VorivNames, v => Assert.NotNull(host.Engine.FindIncludingInactive("NPC " + v)));
        _h.StepSeconds(1.5f);
        var pieces = host.Brain.mapsArray.Where(p => p != null).ToArray();
        Assert.Contains(pieces, p => !p!.ActiveSelf);
        Assert.Contains(pieces, p => p!.ActiveSelf);
    }

    [Fact]
    public void AHorseThatCannotJoinTheNetworkSendsThePlayerToTheMenu()
    {
        var alone = _h.AddPeer("Star");
        alone.Run(() =>
        {
            alone.Engine.Scenes.LoadNow(Map2);
            alone.Brain!.OnNetworkLoadedLevel();
        });
        _h.Step();
        Assert.Equal(SceneNames.menu, alone.Scene);
    }

    [Fact]
    public void LeavingDroppingAndLosingTheHostEndInTheRightScene()
    {
        var host = _h.Host("Star", Map2);
        var a = _h.Join(host, "Comet");
        var b = _h.Join(host, "Pip");
        Assert.True(_h.StepUntil(() => host.Horses.Length == 3 && a.Horses.Length == 3 && b.Horses.Length == 3));
        // the third to come learns both earlier looks: each of them announced itself again
        Assert.True(_h.StepUntil(() => b.CopyOf(host)?.horsename == "star" && b.CopyOf(a)?.horsename == "comet"), "the earlier players did not re-announce");

        // A quits from the options menu: the lobby for it, its horse gone everywhere.
        a.Run(() => a.Brain!.quit());
        Assert.True(_h.StepUntil(() => a.Scene == SceneNames.lobby && host.Horses.Length == 2 && b.Horses.Length == 2), "the quitter's horse stayed");
        a.Stopped = true;

        // B carries a sanction; the host closes the game: B goes to the menu, not the lobby.
        b.Run(() => staticV.tempMute = 12);
        host.Run(() => host.Net.Disconnect(0));
        Assert.True(_h.StepUntil(() => b.Scene == SceneNames.menu), "the sanctioned player was not sent to the menu");
        Assert.Equal(SceneNames.lobby, host.Scene);
    }
}
