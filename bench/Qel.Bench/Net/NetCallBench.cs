/*
 * Times the game's own remote calls from one host to many clients. Run starts a thread per client
 * that steps its engine until its CallCounter has seen all calls, while the calling thread sends
 * numbered calls and steps the host. The counters are what the threads share. Nothing else may
 * step the client engines until Run has joined its threads.
 */
using System.Diagnostics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.Bench.Net;

/// <summary>Remote calls from the host to every client, each client stepping its own engine on its own
/// thread as each player's game would on its own machine. A call counts once every client has run it.</summary>
static class NetCallBench
{
    public sealed class CallCounter : Component
    {
        /// <summary>
        /// Written by the client's thread and read by the sending one, hence the volatile access.
        /// With a single writer, a plain add is enough.
        /// </summary>
        int _count;

        public int Count => Volatile.Read(ref _count);
        public bool InOrder { get; private set; } = true;

        [RemoteCall]
        void Hit(int n, string tag)
        {
            _ = tag;
            // Calls are numbered from 0, so the count is also the number due next. Once false, the
            // flag stays false.
            if (n != _count) InOrder = false;
            Volatile.Write(ref _count, _count + 1);
        }
    }

    public readonly record struct Result(double CallsPerSecond, double Seconds, bool InOrder, int Delivered);

    /// <summary>Sends <paramref name="calls"/> calls of (int, short string) in rounds of 500 a host frame.</summary>
    public static Result Run(Engine host, NetworkView view, IReadOnlyList<(Engine engine, CallCounter sink)> clients, int calls, double timeoutSeconds)
    {
        using var stop = new CancellationTokenSource();
        var threads = clients.Select(c => new Thread(() => StepUntilDone(c.engine, c.sink, calls, stop.Token)) { IsBackground = true }).ToList();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        foreach (var t in threads) t.Start();
        int sent = 0;
        var sending = new Stopwatch();
        var stepping = new Stopwatch();
        double allSentAt = 0;
        while (clients.Any(c => c.sink.Count < calls) && clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            sending.Start();
            // The name must match the Hit method of CallCounter. 50,000 calls take 100 rounds,
            // with one host step after each.
            for (int i = 0; i < 500 && sent < calls; i++, sent++) view.RPC("Hit", RPCMode.Others, sent, Environment.GetEnvironmentVariable("NETBENCH_TAG") ?? "x");
            sending.Stop();
            stepping.Start();
            host.Step(1f / 60f);
            stepping.Stop();
            if (sent >= calls && allSentAt == 0) allSentAt = clock.Elapsed.TotalSeconds;
            // Sleeps only once everything is sent, so the pause does not hold back the sending.
            if (sent >= calls) Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        Console.WriteLine($"  host: calls written in {sending.Elapsed.TotalMilliseconds:F0} ms, its frames {stepping.Elapsed.TotalMilliseconds:F0} ms, "
            + $"all handed to the transport at {allSentAt:F2} s of {seconds:F2} s; process CPU {cpu / seconds:F1} cores");
        stop.Cancel();
        // After the joins no client thread changes its sink, so the counts and order flags read
        // below are final.
        foreach (var t in threads) t.Join();
        int delivered = clients.Sum(c => c.sink.Count);
        // InOrder also requires the full count, so a run cut off by the timeout reports false.
        return new Result(calls / seconds, seconds, clients.All(c => c.sink.InOrder && c.sink.Count == calls), delivered);
    }

    static void StepUntilDone(Engine engine, CallCounter sink, int calls, CancellationToken stop)
    {
        while (sink.Count < calls && !stop.IsCancellationRequested)
        {
            int before = sink.Count;
            engine.Step(1f / 60f);
            if (sink.Count == before) Thread.Sleep(1); // nothing came: let the others run
        }
    }
}
