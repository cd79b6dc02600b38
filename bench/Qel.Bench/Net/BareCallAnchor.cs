/*
 * Measures how many calls a second plain LiteNetLib carries, as the yardstick for the game's
 * remote calls. CallsPerSecond connects a host and its clients on loopback, polling them all from
 * the calling thread, then hands each client to a thread of its own and sends numbered calls in
 * rounds. Write and Read must agree field by field. The receive handlers raise the counts that
 * both the client threads and the sending loop watch to know when to stop.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Qel.Bench.Net;

/// <summary>The same calls done plainly on the same transport: the host writes each call's fields (kind,
/// level prefix, sender, time, view, group, mode, name, two typed arguments) and sends it reliably and in
/// order to every client; each client, polling on its own thread, reads the fields back and counts them.</summary>
static class BareCallAnchor
{
    const string Key = "bare";

    public static double CallsPerSecond(int clients, int calls, double timeoutSeconds)
    {
        var hostListener = new EventBasedNetListener();
        hostListener.ConnectionRequestEvent += r => r.AcceptIfKey(Key);
        var host = new NetManager(hostListener) { IPv6Enabled = false, UpdateTime = 5 };
        host.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var counts = new int[clients];
        var ordered = new bool[clients];
        var managers = new List<NetManager>();
        for (int i = 0; i < clients; i++)
        {
            // The handlers run later and would all share the loop's i, which ends one past the
            // last index of counts; the copy gives each its own slot.
            int me = i;
            ordered[i] = true;
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                // Calls are numbered from 0, so the count so far is the number expected next:
                // after five calls the sixth must carry 5. A gap, a repeat or an unreadable call
                // clears the flag for good.
                if (!Read(reader, out int n) || n != counts[me]) ordered[me] = false;
                Volatile.Write(ref counts[me], counts[me] + 1);
            };
            var m = new NetManager(listener) { IPv6Enabled = false, UpdateTime = 5, AutoRecycle = true };
            m.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            m.Connect("127.0.0.1", host.LocalPort, Key);
            managers.Add(m);
        }
        var wait = Stopwatch.StartNew();
        // The host accepts connections inside PollEvents, so both sides have to be polled here for
        // anyone to join.
        while (host.ConnectedPeersCount < clients && wait.Elapsed.TotalSeconds < 20)
        {
            host.PollEvents();
            foreach (var m in managers) m.PollEvents();
            Thread.Sleep(1);
        }
        using var stop = new CancellationTokenSource();
        var threads = managers.Select((m, i) => new Thread(() =>
        {
            while (Volatile.Read(ref counts[i]) < calls && !stop.IsCancellationRequested)
            {
                int before = Volatile.Read(ref counts[i]);
                m.PollEvents();
                if (Volatile.Read(ref counts[i]) == before) Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        var clock = Stopwatch.StartNew();
        foreach (var t in threads) t.Start();
        var w = new NetDataWriter();
        int sent = 0;
        while (counts.Any(c => Volatile.Read(ref c) < calls) && clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            // 1200 calls go out as 500, 500 and 200, with a poll and a short sleep after each
            // round.
            for (int i = 0; i < 500 && sent < calls; i++, sent++)
            {
                w.Reset();
                Write(w, sent);
                host.SendToAll(w, DeliveryMethod.ReliableOrdered);
            }
            host.PollEvents();
            Thread.Sleep(1);
        }
        // Taken before the joins, so that teardown is not timed. The joins come before Stop, so no
        // client thread is still polling a manager being stopped.
        double seconds = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        foreach (var t in threads) t.Join();
        foreach (var m in managers) m.Stop();
        host.Stop();
        if (!ordered.All(o => o)) Console.Error.WriteLine("net bench: the bare anchor lost its order");
        // A timeout or a client short of calls gives 0, which NetBench treats as no anchor.
        return counts.All(c => c == calls) ? calls / seconds : 0;
    }

    static void Write(NetDataWriter w, int n)
    {
        w.Put((byte)2);
        w.Put(0);
        w.Put(0);
        w.Put(0.0);
        w.Put(1);
        w.Put(0);
        w.Put((byte)0);
        w.Put("Hit");
        w.Put((byte)2);
        w.Put((byte)1);
        w.Put(n);
        w.Put((byte)3);
        w.Put("x");
    }

    static bool Read(NetDataReader r, out int n)
    {
        n = -1;
        if (!r.TryGetByte(out _) || !r.TryGetInt(out _) || !r.TryGetInt(out _) || !r.TryGetDouble(out _) || !r.TryGetInt(out _)
            || !r.TryGetInt(out _) || !r.TryGetByte(out _) || !r.TryGetString(out var name) || name != "Hit" || !r.TryGetByte(out _)
            || !r.TryGetByte(out _) || !r.TryGetInt(out n) || !r.TryGetByte(out _) || !r.TryGetString(out _))
            return false;
        return true;
    }
}
