using System.Text.Json;
using Xunit.Abstractions;

namespace Qel.World.Tests.Faults;

/// <summary>A hosting bot and two player bots, each game in its own network namespace, meet real network
/// faults made by the kernel: lost packets, delay and jitter, short and long partitions of one player.
/// Remote calls must arrive once and in order, looks and chat must agree, copies must glide (no step
/// wider than the stream's samples), and a player cut off past the time-out must land in the lobby
/// while its horse leaves the others' screens. Needs root; skipped with the reason otherwise.</summary>
[Collection("network faults")]
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    const int Port = 25014;
    const int Victim = 1;
    static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(120);

    public static TheoryData<string> Scenarios => new() { "loss 5 %", "delay 100 ± 30 ms", "delay 250 ms", "partition 3 s", "partition past the time-out" };

    [SkippableTheory]
    [Trait("Category", "NetworkFaults")]
    [MemberData(nameof(Scenarios))]
    public void TheGameHoldsUnder(string scenario)
    {
        bool delay = scenario.StartsWith("delay", StringComparison.Ordinal);
        string? why = NamespaceNet.Unavailable(delay);
        Skip.If(why != null, "network fault runs skipped: " + why);

        using var net = new NamespaceNet(3);
        string dir = Directory.CreateTempSubdirectory("qel-faults-").FullName;
        string quiet = Path.Combine(dir, "quiet");
        switch (scenario)
        {
            case "loss 5 %": net.Loss(Victim, 5); break;
            case "delay 100 ± 30 ms": net.Delay(Victim, 100, 30); break;
            case "delay 250 ms": net.Delay(Victim, 250, 0); break;
        }
        string[] common = { "--bot-no-rejoin", "--bot-actions-per-minute", "60", "--bot-quiet-file", quiet, "--disconnect-timeout", "4000" };
        var peers = new List<BotProcess>();
        try
        {
            var host = Start(peers, net.Peer(0), "host", dir, common.Concat(new[] { "--bot-host", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bot-seed", "1" }));
            Assert.True(host.WaitInGame(JoinLimit), "the host did not start its game:\n" + host.Output);
            for (int i = 1; i < net.Peers; i++)
                Start(peers, net.Peer(i), $"p{i}x", dir, common.Concat(new[] { "--join", $"{net.Address(0)}:{Port}", "--bot-seed", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) }));
            foreach (var p in peers) Assert.True(p.WaitInGame(JoinLimit), $"{p.Name} did not get into the game:\n{p.Output}");

            Thread.Sleep(8000);
            if (scenario == "partition 3 s")
            {
                net.Partition(Victim, cut: true);
                Thread.Sleep(3000);
                net.Partition(Victim, cut: false);
            }
            else if (scenario == "partition past the time-out")
            {
                net.Partition(Victim, cut: true);
            }
            Thread.Sleep(10000);
            File.WriteAllText(quiet, "");
            foreach (var p in peers) Assert.True(p.WaitReport(TimeSpan.FromSeconds(60)), $"{p.Name} wrote no report:\n{p.Output}");
            // Players first, then the host, so nobody sees its game end.
            var reports = Enumerable.Reverse(peers).ToList().ToDictionary(p => p.Name, p => p.Stop(TimeSpan.FromSeconds(60))[0]);
            reports = peers.ToDictionary(p => p.Name, p => reports[p.Name]);
            foreach (var (name, r) in reports) output.WriteLine($"{name}: {r}");
            try
            {
                Check(scenario, reports);
            }
            catch (Exception) when (Dump(peers))
            {
                throw;
            }
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    bool Dump(List<BotProcess> peers)
    {
        foreach (var p in peers) output.WriteLine($"--- {p.Name}\n{p.Output}");
        return false;
    }

    static BotProcess Start(List<BotProcess> peers, string ns, string name, string dir, IEnumerable<string> args)
    {
        var p = new BotProcess(ns, name, Path.Combine(dir, name + ".json"), args.ToArray());
        peers.Add(p);
        return p;
    }

    static void Check(string scenario, Dictionary<string, JsonElement> reports)
    {
        var names = reports.Keys.ToArray();
        string victim = names[Victim];
        bool cutOff = scenario == "partition past the time-out";
        foreach (var (name, r) in reports)
        {
            Assert.True(r.GetProperty("errors").GetInt32() == 0, $"{name} logged errors: {r.GetProperty("lastError")}");
            Assert.True(r.GetProperty("teleportSteps").GetInt32() == 0, $"{name} saw a copy step further than its samples: {r.GetProperty("worstStep")}");
            if (cutOff && name == victim) continue;
            Assert.True(r.GetProperty("drops").GetInt32() == 0, $"{name} lost its game");
            Assert.Equal("playing", r.GetProperty("phase").GetString());
        }

        var players = reports.ToDictionary(kv => kv.Key, kv => kv.Value.GetProperty("player").GetInt32());
        int lines = reports.Values.Sum(r => r.GetProperty("said").GetArrayLength());
        Assert.True(lines >= 2, $"the bots said only {lines} lines: too few to tell whether lines arrive once and in order");
        if (cutOff)
        {
            var v = reports[victim];
            Assert.Equal(1, v.GetProperty("drops").GetInt32());
            Assert.Equal(SceneNames.lobby, v.GetProperty("scene").GetString());
            // The lobby's list screen: its own heading, or, once it has given up on the master server it
            // cannot reach from behind the cut, the notice that it switched to the backup one.
            Assert.Contains(v.GetProperty("lobbyHeader").GetString(), new[] { JoinHost.listHeader, JoinHost.backupHeader });
            // Nobody is left with the cut-off player's horse standing in the world.
            foreach (var other in names.Where(n => n != victim))
                Assert.DoesNotContain(reports[other].GetProperty("horses").EnumerateArray(), h => h.GetProperty("owner").GetInt32() == players[victim]);
        }

        foreach (var observer in names)
        {
            if (cutOff && observer == victim) continue;
            var seen = reports[observer].GetProperty("horses").EnumerateArray().ToDictionary(h => h.GetProperty("owner").GetInt32(), h => h.GetProperty("look").GetString());
            var heard = reports[observer].GetProperty("heard").EnumerateArray().Select(h => h.GetString()!).ToList();
            foreach (var owner in names.Where(n => n != observer && !(cutOff && n == victim)))
            {
                Assert.True(seen.TryGetValue(players[owner], out var look), $"{observer} does not see {owner}'s horse");
                Assert.Equal(reports[owner].GetProperty("look").GetString(), look);
                // Each line once, in the order it was said.
                var said = reports[owner].GetProperty("said").EnumerateArray().Select(l => l.GetString()!).ToList();
                var got = heard.Where(h => h.StartsWith(owner + "0 ", StringComparison.Ordinal) && said.Any(l => h.EndsWith(l, StringComparison.Ordinal))).ToList();
                Assert.True(said.Count == got.Count && said.Zip(got).All(p => p.Second.EndsWith(p.First, StringComparison.Ordinal)),
                    $"{observer} heard {owner}'s lines as [{string.Join(" / ", got)}]; said were [{string.Join(" / ", said)}]");
            }
        }
    }
}
