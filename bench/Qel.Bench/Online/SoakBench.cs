using System.Globalization;
using System.Net;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Bots;

namespace Qel.Bench.Online;

/// <summary>The long soak: a hosting bot and 31 players in this process on loopback for ten minutes,
/// watched throughout (positions against their owners 0.4 s back, every chat line, every look, drops,
/// errors), then a report of what it cost. The bots take turns on one thread, so the game runs slower
/// than the real clock here; what a frame costs is in the report.
/// Arguments: --minutes N (default 10), --bots N (default 31), --actions-per-minute N (default 20), --seed N.</summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        double minutes = Arg(args, "--minutes", 10);
        int bots = (int)Arg(args, "--bots", 31);
        double apm = Arg(args, "--actions-per-minute", 20);
        int seed = (int)Arg(args, "--seed", 1);
        int errors = 0;
        Qel.Platform.Core.Log.SetSink((level, _) => { if (level == "error") Interlocked.Increment(ref errors); });
        PlayerPrefs.Store = new MemoryPreferencesStore();
        string data = Directory.CreateTempSubdirectory("qel-soak-").FullName;
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(data, data));
        var options = new BotOptions { Count = bots, Seed = seed, ActionsPerMinute = apm, HostPort = 0, BindAddress = IPAddress.Loopback, Map = staticV.mapNo2 };
        using var swarm = new BotSwarm(options, withHost: true);
        var run = new SoakRun(swarm);
        bool ok = run.Play(minutes * 60);
        Console.WriteLine(run.Report);
        Console.WriteLine($"errors logged: {errors}");
        return ok && errors == 0 ? 0 : 1;
    }

    internal static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
