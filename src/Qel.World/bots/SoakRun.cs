using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Qel.World.Bots;

/// <summary>A host and its bots playing on loopback for a while, watched by a <see cref="SoakMonitor"/>;
/// ends with a report of what the game cost and everything that went wrong.</summary>
public sealed class SoakRun
{
    /// <summary>Transform stream payload of one horse's sample: position and rotation.</summary>
    public const int SampleBytes = 7 * sizeof(float);

    /// <summary>Live memory may grow by at most this share of what it was once everybody had joined ...</summary>
    public const double MemoryGrowthShare = 0.25;

    /// <summary>... plus this many bytes (caches and pools that fill once).</summary>
    public const long MemoryGrowthSlack = 64L << 20;

    public SoakRun(BotSwarm swarm) => Swarm = swarm;

    public BotSwarm Swarm { get; }
    public SoakMonitor? Monitor { get; private set; }
    public List<string> Faults { get; } = new();
    public string Report { get; private set; } = "";

    readonly List<double> _hostFrames = new();
    readonly List<double> _clientFrames = new();

    /// <summary>Joins everybody, plays for <paramref name="seconds"/> of real time (and at most that much game
    /// time), lets the bots stand still for a moment, then checks. False when anything went wrong (see <see cref="Faults"/>).</summary>
    public bool Play(double seconds, double joinSeconds = 180)
    {
        if (!Swarm.RunUntil(() => Swarm.Peers.All(p => p.InGame), joinSeconds))
        {
            Faults.Add("not everybody joined: " + string.Join(", ", Swarm.Peers.Where(p => !p.InGame).Select(p => $"{p} ({p.Player.Phase}, {p.Scene})")));
            Report = string.Join("\n", Faults);
            return false;
        }
        Monitor = new SoakMonitor(Swarm) { SendRate = Swarm.Peers[0].Net.SendRate };
        Swarm.AfterRound += Sample;
        // Everybody in: what the game takes from here on is its steady cost.
        long memoryStart = LiveBytes();
        var hostBytes = (sent: Swarm.Host?.Net.BytesSent ?? 0, received: Swarm.Host?.Net.BytesReceived ?? 0);
        var clientBytes = Swarm.Peers.Where(p => p != Swarm.Host).ToDictionary(p => p, p => p.Net.BytesReceived + p.Net.BytesSent);
        long samplesAtStart = Swarm.Peers.Sum(p => p.Net.StreamSamplesSent);
        var clock = Stopwatch.StartNew();
        double gameTimeAtStart = Swarm.Peers[0].GameTime;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;

        Swarm.Run(seconds, maxRealSeconds: seconds);
        foreach (var p in Swarm.Peers) p.Player.Quiet = true;
        Swarm.Run(5, maxRealSeconds: 15);
        double played = Swarm.Peers[0].GameTime - gameTimeAtStart;

        double wall = clock.Elapsed.TotalSeconds;
        var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        long memoryEnd = LiveBytes();
        Faults.AddRange(Monitor.PositionFaults);
        Faults.AddRange(Monitor.MissingChat());
        Faults.AddRange(Monitor.LookMismatches());
        Faults.AddRange(Monitor.DropsAndErrors());
        long memoryBound = memoryStart + (long)(memoryStart * MemoryGrowthShare) + MemoryGrowthSlack;
        if (memoryEnd > memoryBound) Faults.Add($"live memory grew from {Mb(memoryStart)} to {Mb(memoryEnd)} (bound {Mb(memoryBound)})");

        int clients = Swarm.Peers.Count - (Swarm.Host != null ? 1 : 0);
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.AppendLine(ci, $"soak: {Swarm.Peers.Count} peers ({clients} bots and a host), {played:F0} s of game time in {wall:F0} s, {cpuUsed.TotalSeconds / wall:F2} cores busy");
        sb.AppendLine(ci, $"host game frame: {Stats(_hostFrames)} (goal at most 3 ms at 50 frames a second)");
        sb.AppendLine(ci, $"client game frame: {Stats(_clientFrames)}");
        if (Swarm.Host is { } host && clients > 0)
        {
            double hostOut = (host.Net.BytesSent - hostBytes.sent) / wall / clients;
            double hostIn = (host.Net.BytesReceived - hostBytes.received) / wall / clients;
            // The payload minimum: the samples the horses really streamed (at most one a frame, and the
            // frames come slower than the clock with many bots in one process), each to every other peer.
            long samples = Swarm.Peers.Sum(p => p.Net.StreamSamplesSent) - samplesAtStart;
            double payloadUp = samples * (double)SampleBytes / wall / Swarm.Peers.Count;
            double payloadDown = payloadUp * clients;
            sb.AppendLine(ci, $"host to each client {hostOut:F0} B/s (payload of the {clients} other horses' samples {payloadDown:F0} B/s: x{hostOut / payloadDown:F2}); each client to the host: {hostIn:F0} B/s (minimum {payloadUp:F0} B/s: x{hostIn / payloadUp:F2})");
            double perClient = clientBytes.Sum(kv => kv.Key.Net.BytesReceived + kv.Key.Net.BytesSent - kv.Value) / wall / clients;
            sb.AppendLine(ci, $"client traffic in and out: {perClient:F0} B/s each");
        }
        sb.AppendLine(ci, $"live memory: {Mb(memoryStart)} once everybody joined, {Mb(memoryEnd)} at the end (bound: {MemoryGrowthShare:P0} more plus {Mb(MemoryGrowthSlack)}, {Mb(memoryBound)}); process {Mb(Environment.WorkingSet)}");
        sb.AppendLine(ci, $"positions: {Monitor.PositionChecks} checks of standing horses, worst {Monitor.WorstError:F2} units ({Monitor.WorstCase}); {Monitor.FallenChecks} of thrown ones, worst {Monitor.WorstFallenExcess:F2} with half a sample's flight allowed on top");
        sb.AppendLine(ci, $"chat lines {Monitor.LinesSaid}; look changes {Swarm.Peers.Sum(p => p.Player.LookChanges)}; rejoins {Swarm.Peers.Sum(p => Math.Max(0, p.Player.Joins - 1))}");
        sb.AppendLine(ci, $"actions: {string.Join(" ", Swarm.Peers.SelectMany(p => p.Player.Done).GroupBy(kv => kv.Key).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}={g.Sum(kv => kv.Value)}"))}");
        sb.Append(ci, $"faults: {Faults.Count}");
        foreach (var f in Faults.Take(40)) sb.Append("\n  ").Append(f);
        Report = sb.ToString();
        return Faults.Count == 0;
    }

    void Sample()
    {
        var frames = Swarm.LastFrameSeconds;
        for (int i = 0; i < frames.Length; i++)
            (Swarm.Peers[i] == Swarm.Host ? _hostFrames : _clientFrames).Add(frames[i]);
    }

    static string Stats(List<double> seconds)
    {
        if (seconds.Count == 0) return "none";
        var sorted = seconds.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
        return string.Create(CultureInfo.InvariantCulture, $"mean {sorted.Average() * 1000:F2} ms, median {P(0.5):F2}, 95% {P(0.95):F2}, max {sorted[^1] * 1000:F2}");
    }

    static long LiveBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F0} MB");
}
