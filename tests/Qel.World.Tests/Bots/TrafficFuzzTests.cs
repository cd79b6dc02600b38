using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.World.Bots;

namespace Qel.World.Tests.Bots;

/// <summary>Game messages recorded from bots at play (traffic-corpus.txt), bent out of shape: wrong argument
/// types and counts, unknown and lifecycle names, huge strings, negative and other players' view ids,
/// truncations and flipped bytes. Sent by a hand-made player to a hosting bot, they may change nothing on
/// the host nor on the player beside it; sent by a hand-made host to a player bot, they may not crash it
/// nor cut its connection. Nothing may throw or be logged.</summary>
[Collection("staticV")]
public sealed class TrafficFuzzTests
{
    const byte Rpc = 2;
    const byte IntTag = 1, FloatTag = 2, StringTag = 3;

    /// <summary>Calls whose well-formed copy is a thing any player may do (say a line, ask for a nonce).</summary>
    static readonly string[] PlayerCalls = { "ApplyGlobalChatText", "chatNonceAsk" };

    sealed record RecordedCall(int View, int Group, byte Mode, string Name, object[] Args);

    [Fact]
    public void BentTrafficChangesNothingOnTheHostNorTheOtherPlayer()
    {
        var corpus = LoadCorpus();
        Assert.True(corpus.Count(c => c.label.StartsWith("rpc:", StringComparison.Ordinal)) >= 10, "the corpus has too few remote calls");
        using var f = new BotFixture(1, seed: 3, actionsPerMinute: 1);
        Assert.True(f.Swarm.RunUntil(() => f.AllInGame, 60), "the bots did not get into the game");
        foreach (var p in f.Swarm.Peers) p.Player.Quiet = true;
        var host = f.Swarm.Host!;
        var player = f.Swarm.Peers[1];
        f.Swarm.Run(3);
        var before = Picture(host, player);

        using var fuzzer = new HandMadePeer(f.Swarm.Options.HostPort);
        Assert.True(f.Swarm.RunUntil(() => { fuzzer.Poll(); return fuzzer.Host != null; }, 20), "the hand-made peer could not connect");
        int prefix = host.Net.LevelPrefix;
        var horses = new[] { ViewOf(player.Horse!), ViewOf(host.Horse!) };
        var messages = Bend(corpus, prefix, player.Net.LocalPlayer.Id, horses, new Random(1234)).ToList();
        Assert.True(messages.Count > 1000, $"only {messages.Count} bent messages");

        var pace = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0, frame = 0; i < messages.Count; i += 6, frame++)
        {
            foreach (var m in messages.GetRange(i, Math.Min(6, messages.Count - i))) fuzzer.Send(m);
            fuzzer.Poll();
            f.Swarm.Step();
            KeepPace(pace, frame);
        }
        // A well-formed line after everything: once the player shows it, the host has handled all before it.
        fuzzer.Send(Call(prefix, 0, OnlineViews.chat, 0, (byte)Qel.Platform.Net.RPCMode.Others, "ApplyGlobalChatText", "fuzz marker", ChatSenders.player, "white", "9"));
        Assert.True(f.Swarm.RunUntil(() => { fuzzer.Poll(); return player.Chat?.entries.Any(e => e.text == "fuzz marker") == true; }, 30),
            "the marker line never reached the player: the fuzzing peer was cut off or the host stopped relaying ("
            + $"connected {fuzzer.Connected}, host chat: {string.Join("/", host.Chat!.entries.Select(e => e.text))}, player chat: {string.Join("/", player.Chat!.entries.Select(e => e.text))}, host conns {host.Net.Connections.Length}, dropped {host.Net.DroppedMessages} at the host: {string.Join(", ", host.Net.DropReasons.Select(kv => kv.Key + " " + kv.Value))})");
        f.Swarm.Run(1);

        Assert.True(host.Net.DroppedMessages > messages.Count / 2, $"the host dropped only {host.Net.DroppedMessages} of {messages.Count} bent messages");
        Assert.Equal(before, Picture(host, player));
        foreach (var p in f.Swarm.Peers)
        {
            Assert.Equal(0, p.Engine.ErrorCount);
            Assert.True(p.InGame, $"{p} left the game");
            Assert.Equal(0, p.Player.Drops);
        }
    }

    [Fact]
    public void BentTrafficFromAHostNeitherCrashesAPlayerNorDisconnectsIt()
    {
        var corpus = LoadCorpus();
        using var host = new HandMadeHost();
        using var f = new BotFixture(1, seed: 4, actionsPerMinute: 1, withHost: false, configure: o => (o.HostPort, o.Rejoin) = (host.Port, false));
        var player = f.Swarm.Peers[0];
        player.Player.Quiet = true;
        Assert.True(f.Swarm.RunUntil(() => { host.Poll(); return host.Player != null && player.Net.IsClient; }, 30), "the player did not connect to the hand-made host");
        // The map, as a host orders it when a player arrives; then the player spawns its horse.
        var load = corpus.Single(c => c.label == "rpc:LoadLevel2").bytes;
        host.Send(load);
        Assert.True(f.Swarm.RunUntil(() => { host.Poll(); return player.Horse != null; }, 60), "the player did not spawn on the hand-made host's map");
        int prefix = player.Net.LevelPrefix;
        var messages = Bend(corpus.Where(c => c.label != "rpc:LoadLevel2").ToList(), prefix, 0, new[] { ViewOf(player.Horse!), 1 << 20 }, new Random(99)).ToList();
        var pace = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0, frame = 0; i < messages.Count; i += 6, frame++)
        {
            foreach (var m in messages.GetRange(i, Math.Min(6, messages.Count - i))) host.Send(m);
            host.Poll();
            f.Swarm.Step();
            KeepPace(pace, frame);
        }
        host.Send(Call(prefix, 0, OnlineViews.chat, 0, (byte)Qel.Platform.Net.RPCMode.Others, "ApplyGlobalChatText", "fuzz marker", ChatSenders.player, "white", "0"));
        Assert.True(f.Swarm.RunUntil(() => { host.Poll(); return player.Chat?.entries.Any(e => e.text == "fuzz marker") == true; }, 30),
            $"the marker line never reached the player (connected {player.Net.IsClient}, scene {player.Scene}, brain {player.Brain != null}, chat {player.Chat != null}, horse {player.Horse != null}, prefix {player.Net.LevelPrefix} for {prefix}, queue running {player.Net.IsMessageQueueRunning}, "
            + $"dropped: {string.Join(", ", player.Net.DropReasons.Select(kv => kv.Key + " " + kv.Value))}; chat: {string.Join(" / ", player.Chat?.entries.Select(e => e.text[..Math.Min(30, e.text.Length)]) ?? [])})");
        Assert.True(player.Net.DroppedMessages > messages.Count / 2, $"the player dropped only {player.Net.DroppedMessages} of {messages.Count} bent messages");
        Assert.True(player.Engine.ErrorCount == 0, $"the player logged {player.Engine.ErrorCount} errors, the last: {player.Engine.LastError}");
        // A host may take a player's own horse away (as it does for a player who left), so only the
        // connection is asked for here.
        Assert.True(player.Net.IsClient, "the player's connection ended");
    }

    /// <summary>Frames no faster than 50 a second, so six messages a frame stay under the flood guard's 400 a second.</summary>
    static void KeepPace(System.Diagnostics.Stopwatch clock, int frame)
    {
        double ahead = (frame + 1) * BotSwarm.FrameSeconds - clock.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    static int ViewOf(PlayerScriptOnline horse) => horse.networkView!.ViewId;

    /// <summary>What the fuzz must not change: each horse's look, name, fall and place on both peers, and who is king.</summary>
    static string Picture(BotPeer host, BotPeer player)
    {
        string Horse(PlayerScriptOnline h) => string.Join(",", h.horsename, h.herd, h.skin, h.skinC, h.mane, h.hat, h.mask, h.extraBack, h.trail,
            h.shoes, h.wrapS, h.wrapC, h.size, h.painted, h.isKing, h.ragdolling, Round(h.Transform.Position));
        string Peer(BotPeer p) => p.Get(() => string.Join(" | ", p.Horses.OrderBy(h => h.networkView!.ViewId).Select(Horse))
            + " | king " + p.Brain!.kingsPN + " | look " + string.Join(",", staticV.skin, staticV.mane, staticV.hats, staticV.name, staticV.tempMute, staticV.potato));
        return "host: " + Peer(host) + "\nplayer: " + Peer(player);
    }

    static string Round(Vector3 v) => $"{MathF.Round(v.X)}:{MathF.Round(v.Y)}:{MathF.Round(v.Z)}";

    static List<(string label, byte[] bytes)> LoadCorpus()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Bots", "traffic-corpus.txt");
        return File.ReadAllLines(file)
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2))
            .Select(p => (p[0], Convert.FromHexString(p[1])))
            .ToList();
    }

    static IEnumerable<byte[]> Bend(List<(string label, byte[] bytes)> corpus, int prefix, int victim, int[] horses, Random random)
    {
        int[] views = { horses[0], horses[1], OnlineViews.levelLoader, OnlineViews.world, OnlineViews.chat, -1, int.MinValue, 0, 999_999 };
        string huge = new('w', 1024);
        foreach (var (label, bytes) in corpus)
        {
            if (Parse(bytes) is { } call)
            {
                foreach (int view in views.Prepend(call.View).Distinct())
                {
                    foreach (var args in BentArgs(call.Args, huge))
                    {
                        if (view == call.View && args == call.Args && PlayerCalls.Contains(call.Name)) continue;
                        yield return Call(prefix, victim, view, call.Group, call.Mode, call.Name, args);
                    }
                    foreach (string name in new[] { call.Name + "Z", "Update", "OnDestroy", "Start", "quit", "Dispose", new string('n', 64) })
                        yield return Call(prefix, victim, view, call.Group, call.Mode, name, call.Args);
                }
                // From a map that is no longer loaded, and with a mode past the last one.
                yield return Call(prefix - 1, victim, call.View, call.Group, call.Mode, call.Name, call.Args);
                yield return Call(prefix, victim, call.View, call.Group, 200, call.Name, call.Args);
                yield return TooLongString(prefix, victim, call);
            }
            else
            {
                // Instantiations, destroys and stream samples with the other players' view ids.
                foreach (int view in views) yield return WithView(bytes, view);
            }
            for (int cut = 1; cut < bytes.Length; cut += Math.Max(1, bytes.Length / 12)) yield return bytes[..cut];
            for (int n = 0; n < 12; n++)
            {
                var flipped = (byte[])bytes.Clone();
                flipped[random.Next(1, flipped.Length)] ^= (byte)(1 << random.Next(8));
                if (flipped.Length > 1) flipped[1] = (byte)prefix;
                yield return flipped;
            }
        }
    }

    static IEnumerable<object[]> BentArgs(object[] args, string huge)
    {
        yield return args;
        yield return args.Select(a => a is string ? (object)7 : "seven").ToArray();
        yield return args.Select(a => a is int ? (object)1.5f : a is float ? 3 : a).ToArray();
        yield return args.Select(a => a is int ? (object)int.MinValue : a is float ? float.NaN : a).ToArray();
        yield return args.Select(a => a is int ? (object)-1 : a is float ? float.PositiveInfinity : huge).ToArray();
        if (args.Length > 0) yield return args[..^1];
        if (args.Length < 4) yield return args.Append(5).ToArray();
        yield return Array.Empty<object>();
    }

    static RecordedCall? Parse(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes[0] != Rpc) return null;
        var r = new NetDataReader(bytes);
        r.GetByte();
        r.GetInt();
        r.GetInt();
        r.GetDouble();
        int view = r.GetInt(), group = r.GetInt();
        byte mode = r.GetByte();
        string name = r.GetString();
        var args = new object[r.GetByte()];
        for (int i = 0; i < args.Length; i++)
            args[i] = r.GetByte() switch
            {
                IntTag => r.GetInt(),
                FloatTag => r.GetFloat(),
                _ => r.GetString(),
            };
        return new RecordedCall(view, group, mode, name, args);
    }

    static byte[] Call(int prefix, int claimedSender, int view, int group, byte mode, string name, params object[] args)
    {
        var w = Header(prefix, claimedSender, view, group, mode);
        w.Put(name, 4096);
        w.Put((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: w.Put(IntTag); w.Put(i); break;
                case float x: w.Put(FloatTag); w.Put(x); break;
                default: w.Put(StringTag); w.Put((string)a, 4096); break;
            }
        }
        return w.CopyData();
    }

    /// <summary>A string argument longer than any a peer accepts.</summary>
    static byte[] TooLongString(int prefix, int victim, RecordedCall call)
    {
        var w = Header(prefix, victim, call.View, call.Group, call.Mode);
        w.Put(call.Name, 4096);
        w.Put((byte)1);
        w.Put(StringTag);
        w.Put(new string('x', 3000), 4096);
        return w.CopyData();
    }

    static NetDataWriter Header(int prefix, int claimedSender, int view, int group, byte mode)
    {
        var w = new NetDataWriter();
        w.Put(Rpc);
        w.Put(prefix);
        w.Put(claimedSender);
        w.Put(0.0);
        w.Put(view);
        w.Put(group);
        w.Put(mode);
        return w;
    }

    /// <summary>Where the view id sits: after kind, prefix, owner, time and group in an instantiation;
    /// after kind, prefix and sender in a destroy; after kind, prefix, sender and time in a stream sample.</summary>
    static byte[] WithView(byte[] bytes, int view)
    {
        var copy = (byte[])bytes.Clone();
        int at = copy[0] switch { 3 => 21, 4 => 9, _ => 17 };
        if (copy.Length >= at + 4) BitConverter.TryWriteBytes(copy.AsSpan(at, 4), view);
        return copy;
    }

    /// <summary>A host made by hand: it lets one player in, welcomes it as player 1 and then says what the test sends.</summary>
    sealed class HandMadeHost : IDisposable
    {
        readonly EventBasedNetListener _listener = new();
        readonly NetManager _manager;

        public HandMadeHost()
        {
            _manager = new NetManager(_listener) { IPv6Enabled = false };
            _listener.ConnectionRequestEvent += r => r.AcceptIfKey("QelWorld/2");
            _listener.PeerConnectedEvent += p =>
            {
                Player = p;
                var w = new NetDataWriter();
                w.Put((byte)1);
                w.Put(1);
                w.Put(0.0);
                p.Send(w, DeliveryMethod.ReliableOrdered);
            };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public int Port => _manager.LocalPort;
        public NetPeer? Player { get; private set; }

        public void Poll() => _manager.PollEvents();

        public void Send(byte[] message) => Player?.Send(message, DeliveryMethod.ReliableOrdered);

        public void Dispose() => _manager.Stop();
    }

    /// <summary>A peer that connects like a player and then speaks the wire by hand.</summary>
    sealed class HandMadePeer : IDisposable
    {
        readonly EventBasedNetListener _listener = new();
        readonly NetManager _manager;

        public HandMadePeer(int hostPort)
        {
            _manager = new NetManager(_listener) { IPv6Enabled = false };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            _listener.PeerConnectedEvent += p => Host = p;
            _manager.Connect("127.0.0.1", hostPort, "QelWorld/2");
        }

        public NetPeer? Host { get; private set; }

        public bool Connected => Host?.ConnectionState == ConnectionState.Connected;

        public void Poll() => _manager.PollEvents();

        public void Send(byte[] message) => Host?.Send(message, DeliveryMethod.ReliableOrdered);

        public void Dispose() => _manager.Stop();
    }
}
