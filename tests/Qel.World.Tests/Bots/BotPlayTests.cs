using Qel.World.Bots;

namespace Qel.World.Tests.Bots;

[Collection("staticV")]
public sealed class BotPlayTests
{
    [Fact]
    public void BotsJoinAHostingBotAndPlay()
    {
        int n = int.Parse(Environment.GetEnvironmentVariable("QEL_PROBE_BOTS") ?? "3", System.Globalization.CultureInfo.InvariantCulture);
        using var f = new BotFixture(n, actionsPerMinute: 60);
        Assert.True(f.Swarm.RunUntil(() => f.AllInGame, 60), "not every bot got into the game: " + string.Join(", ", f.Swarm.Peers.Select(p => $"{p} {p.Player.Phase} {p.Scene}")));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        f.Swarm.Run(10);
        Console.WriteLine($"30 s took {clock.Elapsed.TotalSeconds:F1} s; frame times {string.Join(", ", f.Swarm.LastFrameSeconds.Select(s => (s * 1000).ToString("F2")))} ms");
        foreach (var p in f.Swarm.Peers) Console.WriteLine($"{p}: {string.Join(" ", p.Player.Done.Select(kv => kv.Key + "=" + kv.Value))} joins={p.Player.Joins} phase={p.Player.Phase}");
    }
}
