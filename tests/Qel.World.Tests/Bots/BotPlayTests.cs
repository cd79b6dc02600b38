/*
 * Runs whole swarms of bots over loopback and checks what each peer sees of the others. A
 * BotFixture starts a hosting bot plus the requested number of players, and RunUntil advances the
 * swarm until a condition holds or its time limit in seconds runs out. BotPlayTests has the
 * players join the host directly, while BotLobbyTests starts a master server first and lets them
 * find the game through its list.
 */
using Qel.World.Bots;

namespace Qel.World.Tests.Bots;

/// <summary>Bots play a real game on loopback: a hosting bot and players joining it directly.</summary>
[Collection("staticV")]
public sealed class BotPlayTests
{
    [Fact]
    public void BotsJoinAHostingBotAndDoWhatPlayersDo()
    {
        // Three players and the host make four peers. The high action rate gives each kind of
        // action a chance to come up within the time limits.
        using var f = new BotFixture(3, seed: 7, actionsPerMinute: 90);
        Assert.True(f.Swarm.RunUntil(() => f.AllInGame, 60), "not every bot got into the game: " + string.Join(", ", f.Swarm.Peers.Select(p => $"{p} {p.Player.Phase} {p.Scene}")));
        // Every bot sees every other bot's horse, with the name it chose.
        bool AllSeen() => f.Swarm.Peers.All(p => p.Horses.Where(h => !h.isMine).Select(h => h.horsename).Order()
            .SequenceEqual(f.Swarm.Peers.Where(o => o != p).Select(o => o.Name).Order()));
        Assert.True(f.Swarm.RunUntil(AllSeen, 30), "the bots do not all see each other's horses by name: "
            + string.Join("; ", f.Swarm.Peers.Select(p => $"{p} sees {string.Join(",", p.Horses.Where(h => !h.isMine).Select(h => h.horsename))}")));

        // Each peer joins once to get in, so with four peers a sum of five or more means that
        // somebody left and came back.
        Assert.True(f.Swarm.RunUntil(() => f.Swarm.Peers.Sum(p => p.Player.Joins) > f.Swarm.Peers.Count && f.Swarm.Peers.Any(p => p.Player.LookChanges > 0)
            && f.Swarm.Peers.Any(p => p.Player.SentChat.Count > 0), 120), "in two minutes no bot left and came back, changed its look and chatted");
        // The actions of all bots are pooled: each one has to be done by somebody, not by
        // everybody.
        var done = f.Swarm.Peers.SelectMany(p => p.Player.Done.Keys).ToHashSet();
        foreach (var action in new[] { "walk", "gallop", "jump", "ragdoll", "shop", "chat", "leave" })
            Assert.Contains(action, done);
        Assert.All(f.Swarm.Peers, p => Assert.Equal(0, p.Player.Drops));
        // The host never leaves its own game.
        Assert.False(f.Swarm.Host!.Player.Done.ContainsKey("leave"));
    }

    [Fact]
    public void ABotsFallAndItsNewLookReachTheOthers()
    {
        // At 0.1 actions a minute a bot acts about once in ten minutes, so what happens here comes
        // almost entirely from the test's own calls.
        using var f = new BotFixture(1, seed: 2, actionsPerMinute: 0.1, configure: o => o.Rejoin = false);
        Assert.True(f.Swarm.RunUntil(() => f.AllInGame, 60), "the bots did not get into the game");
        var host = f.Swarm.Host!;
        var player = f.Swarm.Peers[1];
        // Looked up afresh on each use. Single throws unless the host sees exactly one foreign
        // horse, which is why both sides are first run until they have two horses.
        PlayerScriptOnline Copy() => host.Horses.Single(h => !h.isMine);
        Assert.True(f.Swarm.RunUntil(() => host.Horses.Length == 2 && player.Horses.Length == 2, 20), "the horses did not appear on both");
        f.Swarm.Run(1);

        player.Run(() => player.Engine.Input.PulseButton("R1"));
        Assert.True(f.Swarm.RunUntil(() => Copy().ragdolling == 2, 20), "the host's copy did not fall with the bot's horse");

        int before = Copy().skin;
        player.Run(() =>
        {
            var volume = player.Engine.FindIncludingInactive("NPC chestnut")!;
            // The character is switched off while the position is set and on again afterwards, so
            // the horse is placed inside the shop's volume in one go instead of walking there.
            player.Horse!.character!.Enabled = false;
            player.Horse.Transform.Position = volume.Transform.Position;
            player.Horse.character.Enabled = true;
        });
        Assert.True(f.Swarm.RunUntil(() => player.Horse!.npc == "chestnut", 20), "the shop did not open");
        player.Run(() =>
        {
            player.Brain!.cycle("r");
            player.Brain.closeShop();
        });
        int chosen = player.Get(() => staticV.skin);
        // Without this check the wait below could pass at once on the old coat.
        Assert.NotEqual(before, chosen);
        Assert.True(f.Swarm.RunUntil(() => Copy().skin == chosen, 20), "the new coat did not reach the host");
    }
}

/// <summary>Bots that find their game the way a player does: in the lobby's list from the master server.</summary>
[Collection("staticV")]
public sealed class BotLobbyTests
{
    [Fact]
    public async Task LobbyBotsJoinTheGameTheMasterServerLists()
    {
        using var master = new Qel.Services.Master.MasterServer(new Qel.Services.Master.MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", HostTimeoutSeconds = 30, RequestsPerSecond = 1000, MaxHostsPerAddress = 64,
        });
        // The ports were requested as 0, so the real numbers that the bots' options need are known
        // only once the server has started.
        master.Start();
        using var stop = new CancellationTokenSource();
        // The server needs a task of its own, because RunUntil keeps the test's thread busy.
        var loop = Task.Run(() => master.RunAsync(stop.Token));
        try
        {
            // Declared inside the try, so the swarm is disposed before the finally block stops the
            // master server.
            using var f = new BotFixture(2, seed: 9, actionsPerMinute: 1, configure: o =>
            {
                (o.Entry, o.Rejoin) = (BotEntry.Lobby, false);
                (o.MasterAddress, o.MasterPort, o.NatPort) = ("127.0.0.1", master.MasterPort, master.NatPort);
            });
            Assert.True(f.Swarm.RunUntil(() => f.AllInGame, 90), "the lobby bots did not join: " + string.Join(", ", f.Swarm.Peers.Select(p => $"{p} {p.Player.Phase} {p.Scene}")));
            Assert.Equal(BotEntry.Lobby, f.Swarm.Peers[1].Entry);
            // The host's own horse and those of the two lobby bots.
            Assert.True(f.Swarm.RunUntil(() => f.Swarm.Host!.Horses.Length == 3, 30), "the host does not see both lobby bots' horses");
        }
        finally
        {
            stop.Cancel();
            // Ending by cancellation, or not ending within two seconds, is accepted here; another
            // error from the server loop still fails the test.
            try { await loop.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception e) when (e is OperationCanceledException or TimeoutException) { }
        }
    }
}
