using System.Diagnostics;
using System.Globalization;
using System.Net;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Bots;

namespace Qel.Bench.Online;

/// <summary>What the online game costs a host and a player with a full game: the host and one player
/// run here on the real clock at 50 frames a second, the other 30 players as bots in a second process
/// (qelworld --bot), so the frames measured here are not slowed by theirs. Goal: the host's median game
/// frame at most 2 ms; no bare program does the same work, so the row's anchor is that 2 ms budget itself.
/// Arguments: --seconds N (default 60), --bots N (default 31 players in all).</summary>
public static class OnlineCostBench
{
    public static int Run(string[] args)
    {
        double seconds = SoakBench.Arg(args, "--seconds", 60);
        int players = (int)SoakBench.Arg(args, "--bots", 31);
        Qel.Platform.Core.Log.SetSink((_, _) => { });
        PlayerPrefs.Store = new MemoryPreferencesStore();
        string data = Directory.CreateTempSubdirectory("qel-cost-").FullName;
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(data, data));
        var options = new BotOptions { Count = 1, Seed = 2, HostPort = 0, BindAddress = IPAddress.Loopback, Map = staticV.mapNo2, Rejoin = false };
        using var swarm = new BotSwarm(options, withHost: true);
        if (!swarm.RunUntil(() => swarm.Peers.All(p => p.InGame), 60))
        {
            Console.Error.WriteLine("online cost: the host and its player did not start");
            return 1;
        }
        using var others = StartBots(options.HostPort, players - 1);
        if (others == null) return 1;
        try
        {
            return Measure(swarm, players, seconds);
        }
        finally
        {
            // The bots' process is ours: stop it and nothing else.
            if (!others.HasExited) others.Kill();
            others.WaitForExit(10_000);
        }
    }

    static int Measure(BotSwarm swarm, int players, double seconds)
    {
        if (!swarm.RunUntil(() => swarm.Host!.Horses.Length >= players + 1, 240))
        {
            Console.Error.WriteLine($"online cost: only {swarm.Host!.Horses.Length - 1} of {players} players joined");
            return 1;
        }
        var host = new List<double>();
        var player = new List<double>();
        var clock = Stopwatch.StartNew();
        swarm.AfterRound += () =>
        {
            host.Add(swarm.LastFrameSeconds[0]);
            player.Add(swarm.LastFrameSeconds[1]);
        };
        swarm.Run(seconds);
        Console.WriteLine($"online cost: {players} players and a host, {seconds:F0} s at 50 frames a second ({clock.Elapsed.TotalSeconds:F0} s real), {swarm.Host!.Horses.Length} horses on the host");
        Console.WriteLine($"host game frame: {Stats(host)} (goal: median at most {HostBudgetMs} ms)");
        Console.WriteLine($"player game frame: {Stats(player)}");
        BenchReport.Row($"host frame, {swarm.Host!.Horses.Length} online horses, median (ms)", BenchReport.Median(host) * 1000, HostBudgetMs, target: 1.0);
        return 0;
    }

    static Process? StartBots(int port, int count)
    {
        string dll = BenchPaths.GameBuild();
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"online cost: build the game first ({dll} is missing)");
            return null;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--bot", "--bots", count.ToString(CultureInfo.InvariantCulture), "--bot-name", "far",
                     "--join", $"127.0.0.1:{port}", "--bot-no-rejoin", "--seconds", "3600" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    const double HostBudgetMs = 2.0;


    static string Stats(List<double> seconds)
    {
        var sorted = seconds.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
        return string.Create(CultureInfo.InvariantCulture, $"mean {sorted.Average() * 1000:F2} ms, median {P(0.5):F2}, 95% {P(0.95):F2}, 99% {P(0.99):F2}, max {sorted[^1] * 1000:F2}");
    }
}
