/*
 * Measures what a full game costs on the network, in two phases that share the same peers. Run
 * builds a host and its clients in one process, waits until they have joined and see all the
 * horses, then steps them from one thread at about 60 frames a second while it collects traffic,
 * delay and CPU figures. RunCalls then times remote calls through NetCallBench and compares them
 * with BareCallAnchor. The order matters: the streaming figures are read before the calls add
 * their own traffic, and the peers disconnect last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.Bench.Net;

/// <summary>Load of a full game on loopback: one host and 31 clients, each streaming its horse's transform
/// at 10 samples a second; then remote-call throughput from the host to every client.
/// Arguments: --seconds N (default 30), --clients N (default 31), --calls N (default 50000).</summary>
public static class NetBench
{
    const string Horse = "BenchHorse";
    /// <summary>
    /// Three floats of position and four of rotation make 28 bytes, the least a sample can take
    /// without packing. It must follow what DelayMeter serializes.
    /// </summary>
    const int PayloadBytesPerSample = 7 * sizeof(float);

    public static int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 30);
        int clientCount = (int)Arg(args, "--clients", 31);
        int calls = (int)Arg(args, "--calls", 50000);
        Log.SetSink((_, _) => { });

        var host = NewPeer();
        // Port 0 lets the system pick a free port, which the clients then read from LocalPort.
        if (host.Net.InitializeServer(clientCount, 0, false) != NetworkConnectionError.NoError)
        {
            Console.Error.WriteLine("net bench: cannot start the host");
            return 1;
        }
        var hostSink = SceneView(host.Engine);
        var clients = new List<BenchPeer>();
        var sinks = new List<NetCallBench.CallCounter>();
        for (int i = 0; i < clientCount; i++)
        {
            var c = NewPeer();
            c.Net.Connect("127.0.0.1", host.Net.LocalPort);
            clients.Add(c);
            // Sinks are added in the order of the clients, because RunCalls pairs them by index.
            sinks.Add(SceneView(c.Engine));
        }
        var all = clients.Prepend(host).ToList();
        if (!StepUntil(all, () => clients.All(c => c.Net.IsClient), 20))
        {
            Console.Error.WriteLine($"net bench: only {clients.Count(c => c.Net.IsClient)} of {clientCount} clients joined");
            return 1;
        }
        var horses = clients.Select(c => c.Net.Instantiate(Horse, Vector3.Zero, Quaternion.Identity, 0)!).ToList();
        // Each peer, the host included, should hold one horse per client: with 31 clients, 32
        // peers with 31 instantiated views each. The wait ends after 20 seconds at the latest, and
        // the measurement starts either way.
        StepUntil(all, () => all.All(p => p.Net.Views.All.Count(v => v.IsInstantiated) == clientCount), 20);
        // Drops the samples and delays gathered while the game was filling up, so the meters cover
        // the same stretch as the traffic counters read next.
        foreach (var p in all)
            foreach (var v in p.Net.Views.All)
                v.GetComponent<DelayMeter>()?.Reset();

        // The network counters are running totals, so the figures below are differences from these
        // starting values.
        long[] sentBefore = clients.Select(c => c.Net.BytesSent).ToArray();
        long[] receivedBefore = clients.Select(c => c.Net.BytesReceived).ToArray();
        long[] packetsSentBefore = clients.Select(c => c.Net.PacketsSent).ToArray();
        long[] packetsReceivedBefore = clients.Select(c => c.Net.PacketsReceived).ToArray();
        var hostStep = new Stopwatch();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int frame = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            float t = (float)wall.Elapsed.TotalSeconds;
            for (int i = 0; i < horses.Count; i++)
            {
                // Moves each horse round a circle of radius 20, one radian apart from the next, so
                // its position and rotation change from frame to frame.
                horses[i].Transform.LocalPosition = new Vector3(MathF.Sin(t + i) * 20, 1, MathF.Cos(t + i) * 20);
                horses[i].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(t + i, 0, 0);
            }
            // The stopwatch adds up the host's steps alone; the clients share this thread and
            // would otherwise be counted in.
            hostStep.Start();
            host.Engine.Step(1f / 60f);
            hostStep.Stop();
            foreach (var c in clients) c.Engine.Step(1f / 60f);
            frame++;
            Pace(wall, frame);
        }
        // The last frame can run past the requested time, so rates are divided by the time really
        // spent.
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;

        double upPerClient = clients.Select((c, i) => (c.Net.BytesSent - sentBefore[i]) / elapsed).Average();
        double downPerClient = clients.Select((c, i) => (c.Net.BytesReceived - receivedBefore[i]) / elapsed).Average();
        // At 10 samples a second this is 28 * 10 = 280 B/s. A client receives the horses of the
        // others, so with 31 clients the minimum down is 30 * 280 = 8400 B/s.
        double minimumUp = PayloadBytesPerSample * host.Net.SendRate;
        double packetsUp = clients.Select((c, i) => (c.Net.PacketsSent - packetsSentBefore[i]) / elapsed).Average();
        double packetsDown = clients.Select((c, i) => (c.Net.PacketsReceived - packetsReceivedBefore[i]) / elapsed).Average();
        // Takes the receiving copies only, since an owner's meter writes samples and never counts
        // any. With 31 clients that is 31 on the host and 30 on each client, 961 meters.
        var meters = all.SelectMany(p => p.Net.Views.All.Where(v => v.IsInstantiated && !v.IsMine).Select(v => v.GetComponent<DelayMeter>()!)).ToList();
        double maxDelay = meters.Max(m => m.MaxDelay);
        double meanRate = meters.Average(m => m.Samples) / elapsed;

        Console.WriteLine($"net bench: 1 host, {clientCount} clients, {elapsed:F1} s, send rate {host.Net.SendRate}/s");
        Console.WriteLine($"  per client up   {upPerClient:F0} B/s (payload minimum {minimumUp:F0} B/s, x{upPerClient / minimumUp:F2})");
        Console.WriteLine($"  per client down {downPerClient:F0} B/s (payload minimum {minimumUp * (clientCount - 1):F0} B/s, x{downPerClient / (minimumUp * Math.Max(1, clientCount - 1)):F2})");
        Console.WriteLine($"  datagrams per client per second: {packetsUp:F1} up, {packetsDown:F1} down");
        Console.WriteLine($"  samples per view per second {meanRate:F1}; largest stream delay {maxDelay * 1000:F1} ms");
        Console.WriteLine($"  host step time {hostStep.Elapsed.TotalMilliseconds / elapsed:F1} ms per second ({hostStep.Elapsed.TotalMilliseconds / frame:F3} ms per frame)");
        Console.WriteLine($"  process CPU {cpu.TotalSeconds / elapsed * 100:F0}% of one core for all {clientCount + 1} peers");

        // The target of 1.25 leaves a quarter on top of the bare payload for headers and framing:
        // 350 B/s up when the minimum is 280.
        BenchReport.Row("bytes per client per second, up", upPerClient, minimumUp, target: 1.25);
        BenchReport.Row("bytes per client per second, down", downPerClient, minimumUp * Math.Max(1, clientCount - 1), target: 1.25);
        RunCalls(host, hostSink, clients, sinks, calls);
        foreach (var p in all) p.Net.Disconnect(0);
        return 0;
    }

    static void RunCalls(BenchPeer host, NetCallBench.CallCounter hostSink, List<BenchPeer> clients, List<NetCallBench.CallCounter> sinks, int calls)
    {
        var view = hostSink.GetComponent<NetworkView>()!;
        var game = NetCallBench.Run(host.Engine, view, clients.Select((c, i) => (c.Engine, sinks[i])).ToList(), calls, 120);
        double bare = BareCallAnchor.CallsPerSecond(clients.Count, calls, 120);
        Console.WriteLine($"  remote calls host -> {clients.Count} clients, each on its own thread: {calls} calls in {game.Seconds:F2} s, "
            + $"{game.CallsPerSecond:F0} calls/s delivered to all ({game.Delivered * 1.0 / game.Seconds:F0} runs/s), all in order: {game.InOrder}; "
            + $"plain LiteNetLib sends: {bare:F0} calls/s");
        // Time per call, so that lower is better like every row; the target is the 50,000 calls a second line.
        double nowUs = 1e6 / game.CallsPerSecond, bareUs = bare > 0 ? 1e6 / bare : double.NaN;
        // Dividing the fixed goal by the anchor makes the verdict depend on the goal itself: with
        // a bare call at 8 us the target is 2.5, and a game call at 18 us gives 2.25 and is met.
        // Without an anchor both are NaN, and the row reads "not met".
        BenchReport.Row($"remote call host -> {clients.Count} clients (us per call)", nowUs, bareUs, target: CallTargetUs / bareUs);
    }

    /// <summary>50,000 calls a second, each run by every client.</summary>
    const double CallTargetUs = 20;

    sealed record BenchPeer(Engine Engine, NetworkModule Net);

    /// <summary>
    /// Registers the horse under the same name on each peer, so that an Instantiate by one client
    /// can be built by the others. The address is set before the caller starts or connects the
    /// network.
    /// </summary>
    static BenchPeer NewPeer()
    {
        var engine = new Engine(1);
        var net = NetworkModule.AddTo(engine);
        net.BindAddress = IPAddress.Loopback;
        engine.Templates.Register(Horse, e =>
        {
            var go = new GameObject(e, "horse");
            go.AddComponent<NetworkView>();
            go.AddComponent<DelayMeter>();
            return go;
        }, playerOwned: true);
        return new BenchPeer(engine, net);
    }

    /// <summary>
    /// The view gets the same id on each peer, which is how a call sent on the host's view finds
    /// the sink on a client.
    /// </summary>
    static NetCallBench.CallCounter SceneView(Engine engine)
    {
        var go = new GameObject(engine, "sink");
        go.AddComponent<NetworkView>().ViewId = 1;
        return go.AddComponent<NetCallBench.CallCounter>();
    }

    static bool StepUntil(List<BenchPeer> peers, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in peers) p.Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // Asks once more, so a condition met by the very last step still counts as success.
        return done();
    }

    /// <summary>Keeps the frames near 60 a second of wall time.</summary>
    static void Pace(Stopwatch wall, int frame)
    {
        // Measured from the start of the run, not from the previous frame: after frame 90 at 1.48
        // s it sleeps 20 ms to reach 1.5 s. When late it does not sleep, so the following frames
        // catch up.
        double ahead = frame / 60.0 - wall.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>
    /// The fallback also applies when the name is the last argument or its value is not a number.
    /// </summary>
    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>Streams a transform (seven floats) and measures how late samples arrive.</summary>
    sealed class DelayMeter : Component, INetworkStreamSerializer
    {
        public double MaxDelay { get; private set; }
        public int Samples { get; private set; }

        public void Reset()
        {
            MaxDelay = 0;
            Samples = 0;
        }

        /// <summary>
        /// Serves both directions: when writing, Serialize sends the values just read from the
        /// transform; when reading, it overwrites them, and only then are they applied and counted.
        /// </summary>
        public void OnSerializeNetworkView(BitStream stream, NetworkMessageInfo info)
        {
            var p = Transform.LocalPosition;
            var r = Transform.LocalRotation;
            stream.Serialize(ref p);
            stream.Serialize(ref r);
            if (!stream.IsReading) return;
            Transform.LocalPosition = p;
            Transform.LocalRotation = r;
            Samples++;
            // Starts from 0, so a negative difference cannot lower the result.
            MaxDelay = Math.Max(MaxDelay, Engine.GetModule<NetworkModule>()!.Time - info.Timestamp);
        }
    }
}
