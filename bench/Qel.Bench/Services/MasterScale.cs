using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using MasterServer = Qel.Services.Master.MasterServer;
using MasterServerOptions = Qel.Services.Master.MasterServerOptions;

namespace Qel.Bench.Services;

/// <summary>
/// The master server with many hosts: registers them (four per loopback address, each from its own
/// socket, as real hosts are keyed by address and port, each echoing the server's proof-of-address
/// cookie as the game does), then measures the time of one full host
/// list and how many complete lists it answers a second to several askers at once. The per-address
/// request limit is raised so the server's own capacity is measured, not the limiter's. The anchor is
/// a bare UDP server answering each ask with the very packets of that list (recorded from the master
/// server), so it shows what the sockets alone cost; the target is a median of 1 ms or less.
/// Flags: --hosts N (1000; a list holds at most 255 parts of 8), --seconds S (5), --askers N (8), --asks N (200).
/// </summary>
public static class MasterScale
{
    const string GameType = "QELWorld";

    public static int Run(string[] args)
    {
        var hosts = 1_000;
        var seconds = 5.0;
        var askers = 8;
        var asks = 200;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--hosts": hosts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--askers": askers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--asks": asks = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"MasterScale: unknown flag '{args[i]}'");
                    return 2;
            }
        }
        var options = new MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", HostTimeoutSeconds = 3600, RequestsPerSecond = 1e9, Log = _ => { },
            // The operator's limits raised to the measured count (by default 512 hosts of a game type, 4,096 in all).
            MaxHostsPerGameType = hosts, MaxHosts = hosts,
        };
        using var master = new MasterServer(options);
        using var stop = new CancellationTokenSource();
        var loop = Task.Run(() => master.RunAsync(stop.Token));
        try
        {
            var deadline = Stopwatch.StartNew();
            while (master.MasterPort == 0 && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            var server = new IPEndPoint(IPAddress.Loopback, master.MasterPort);
            var header = UnconnectedHeader();

            var registering = Stopwatch.StartNew();
            Register(server, header, hosts, master);
            registering.Stop();
            if (master.HostCount < hosts)
            {
                Console.Error.WriteLine($"MasterScale: only {master.HostCount} of {hosts} hosts registered");
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"master server           {hosts} hosts registered in {registering.Elapsed.TotalSeconds:0.00} s ({hosts / registering.Elapsed.TotalSeconds:0} a second)"));

            using var one = new Asker(server);
            var (times, listed) = TimeLists(one, asks);
            using var bare = new BareLister(one.LastParts);
            using var bareAsker = new Asker(new IPEndPoint(IPAddress.Loopback, bare.Port));
            var (bareTimes, _) = TimeLists(bareAsker, asks);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"master server           one full list: {BenchReport.Median(times):0.00} ms median, {(times.Count == 0 ? double.NaN : times[^1]):0.00} ms max of {times.Count}, {listed} hosts in {one.LastParts.Count} packets"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare UDP answer         the same packets: {BenchReport.Median(bareTimes):0.00} ms median, {(bareTimes.Count == 0 ? double.NaN : bareTimes[^1]):0.00} ms max"));

            var finished = 0L;
            var lost = 0L;
            var until = Stopwatch.StartNew();
            var workers = Enumerable.Range(0, askers).Select(a => Task.Run(() =>
            {
                using var asker = new Asker(new IPEndPoint(IPAddress.Loopback, master.MasterPort), IPAddress.Parse($"127.3.0.{a + 1}"));
                while (until.Elapsed.TotalSeconds < seconds)
                {
                    if (asker.Ask(TimeSpan.FromSeconds(1)) >= 0) Interlocked.Increment(ref finished);
                    else Interlocked.Increment(ref lost);
                }
            })).ToArray();
            Task.WaitAll(workers);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"master server           full lists answered: {finished / until.Elapsed.TotalSeconds:0.0} a second to {askers} askers, {lost} incomplete"));
            BenchReport.Row($"master list of {listed} hosts, median (ms)", BenchReport.Median(times), BenchReport.Median(bareTimes), target: 1.0 / Math.Max(BenchReport.Median(bareTimes), 1e-3));
            return 0;
        }
        finally
        {
            stop.Cancel();
            try { loop.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        }
    }

    /// <summary>Asks one after another; the times of the complete answers (sorted) and the hosts in the last.</summary>
    static (List<double> times, int listed) TimeLists(Asker asker, int asks)
    {
        var times = new List<double>();
        var listed = 0;
        asker.Ask(TimeSpan.FromSeconds(2)); // fetches the proof of address
        for (var i = 0; i < asks; i++)
        {
            var watch = Stopwatch.StartNew();
            var got = asker.Ask(TimeSpan.FromSeconds(2));
            if (got < 0) continue;
            times.Add(watch.Elapsed.TotalMilliseconds);
            listed = got;
        }
        times.Sort();
        return (times, listed);
    }


    /// <summary>The bytes LiteNetLib puts before an unconnected message, learnt from a real send.</summary>
    static byte[] UnconnectedHeader()
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        raw.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        raw.ReceiveTimeout = 5000;
        var manager = new NetManager(new EventBasedNetListener()) { UnconnectedMessagesEnabled = true };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            byte[] marker = [0xAB, 0xCD, 0xEF];
            var w = new NetDataWriter();
            w.Put(marker);
            manager.SendUnconnectedMessage(w, (IPEndPoint)raw.LocalEndPoint!);
            var buffer = new byte[2048];
            var n = raw.Receive(buffer);
            return buffer[..(n - marker.Length)];
        }
        finally
        {
            manager.Stop();
        }
    }

    static void Register(IPEndPoint server, byte[] header, int count, MasterServer master)
    {
        var sockets = new List<Socket>(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var address = i / 4; // four hosts an address, the server's limit
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
                socket.Bind(new IPEndPoint(new IPAddress([127, 2, (byte)(address / 250), (byte)(address % 250 + 1)]), 0));
                sockets.Add(socket);
                // The first registration is answered with a cookie only; the second carries it back.
                Send(socket, server, header, Registration(i, 0));
                var answer = new byte[256];
                var n = socket.Receive(answer);
                if (n < header.Length + 9 || answer[header.Length] != (byte)MasterMessage.Cookie) continue;
                Send(socket, server, header, Registration(i, BitConverter.ToUInt64(answer, header.Length + 1)));
                if (i % 500 == 499)
                {
                    // Let the server drain its socket so registrations are not dropped by the kernel.
                    var wait = Stopwatch.StartNew();
                    while (master.HostCount < i - 200 && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
                }
            }
            var last = Stopwatch.StartNew();
            while (master.HostCount < count && last.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    static HostRegistration Registration(int i, ulong cookie) =>
        new() { GameType = GameType, GameName = "Bench " + i, Comment = "a room", ConnectedPlayers = i % 8, PlayerLimit = 8, Cookie = cookie };

    static void Send(Socket socket, IPEndPoint server, byte[] header, HostRegistration registration)
    {
        var w = new NetDataWriter();
        w.Put(header);
        MasterWire.Write(w, registration);
        socket.SendTo(w.Data.AsSpan(0, w.Length), server);
    }

    /// <summary>A game asking for the host list: one request (with its proof of address), then every part of the answer.</summary>
    sealed class Asker : IDisposable
    {
        readonly NetManager manager;
        readonly EventBasedNetListener listener = new();
        readonly IPEndPoint server;
        readonly object gate = new();
        readonly SemaphoreSlim arrived = new(0);
        readonly List<byte[]> parts = [];
        int id;
        int got;
        int expected;
        int hosts;
        ulong cookie;
        bool cookieArrived;

        public Asker(IPEndPoint server, IPAddress? from = null)
        {
            this.server = server;
            // Parts are counted on the receive thread as they land; the asker wakes when the list is whole.
            listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
            {
                var raw = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray();
                var kind = reader.GetByte();
                lock (gate)
                {
                    if (kind == (byte)MasterMessage.Cookie)
                    {
                        cookie = reader.GetULong();
                        cookieArrived = true;
                        arrived.Release();
                        return;
                    }
                    if (kind != (byte)MasterMessage.ListPart || reader.GetInt() != id) return;
                    reader.GetByte();
                    expected = reader.GetByte();
                    hosts += reader.GetByte();
                    parts.Add(raw);
                    if (++got == expected) arrived.Release();
                }
            };
            manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true, UnsyncedEvents = true };
            manager.Start(from ?? IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        /// <summary>The packets of the last complete list, as they arrived.</summary>
        public List<byte[]> LastParts { get; private set; } = [];

        /// <summary>The hosts in one complete list, or -1 when some part did not come in time.</summary>
        public int Ask(TimeSpan limit)
        {
            int mine;
            lock (gate)
            {
                mine = ++id;
                got = expected = hosts = 0;
                parts.Clear();
                cookieArrived = false;
                while (arrived.CurrentCount > 0) arrived.Wait(0);
            }
            Request(mine);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < limit && arrived.Wait(limit - watch.Elapsed))
            {
                lock (gate)
                {
                    if (cookieArrived)
                    {
                        cookieArrived = false;
                        Request(mine); // the first ask only fetched the proof of address
                        continue;
                    }
                    if (got == expected && expected > 0)
                    {
                        LastParts = [.. parts];
                        return hosts;
                    }
                }
            }
            return -1;
        }

        void Request(int mine)
        {
            var w = new NetDataWriter();
            w.Put((byte)MasterMessage.ListRequest);
            w.Put(mine);
            w.Put(GameType, MasterWire.MaxGameType);
            ulong proof;
            lock (gate) proof = cookie;
            MasterWire.PutCookie(w, proof);
            manager.SendUnconnectedMessage(w, server);
        }

        public void Dispose()
        {
            manager.Stop();
            arrived.Dispose();
        }
    }

    /// <summary>The bare limit: answers any datagram with the given packets, the asker's id stamped in, and nothing else.</summary>
    sealed class BareLister : IDisposable
    {
        readonly NetManager manager;

        public BareLister(List<byte[]> packets)
        {
            var copies = packets.Select(p => p.ToArray()).ToArray();
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
            {
                if (reader.AvailableBytes < 5 || reader.GetByte() != (byte)MasterMessage.ListRequest) return;
                var id = reader.RawData.AsSpan(reader.Position, 4);
                foreach (var packet in copies)
                {
                    id.CopyTo(packet.AsSpan(1, 4));
                    manager!.SendUnconnectedMessage(packet, 0, packet.Length, from);
                }
            };
            manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true, UnsyncedEvents = true, IPv6Enabled = false };
            manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public int Port => manager.LocalPort;

        public void Dispose() => manager.Stop();
    }
}
