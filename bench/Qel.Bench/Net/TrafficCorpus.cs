using System.Net;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Bots;

namespace Qel.Bench.Net;

/// <summary>Records a small corpus of real game traffic for the fuzz test: a hosting bot and a few players
/// play on loopback while a silent listener, connected to the host like a player, keeps one sample of each
/// kind of message it is sent (every remote call by name, an instantiation, a stream sample, a destroy).
/// Arguments: --seconds N (default 60), --out FILE (default tests/Qel.World.Tests/Bots/traffic-corpus.txt).</summary>
public static class TrafficCorpus
{
    public static int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 60);
        string file = Text(args, "--out", "tests/Qel.World.Tests/Bots/traffic-corpus.txt");
        Qel.Platform.Core.Log.SetSink((_, _) => { });
        PlayerPrefs.Store = new MemoryPreferencesStore();
        string data = Directory.CreateTempSubdirectory("qel-corpus-").FullName;
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(data, data));
        var options = new BotOptions { Count = 3, Seed = 11, ActionsPerMinute = 90, HostPort = 0, BindAddress = IPAddress.Loopback, Map = staticV.mapNo2 };
        using var swarm = new BotSwarm(options, withHost: true);
        swarm.RunUntil(() => swarm.Peers.All(p => p.InGame), 120);

        var samples = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { IPv6Enabled = false };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            foreach (var message in Split(reader.GetRemainingBytes())) Keep(samples, message);
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        manager.Connect("127.0.0.1", options.HostPort, "QelWorld/2");
        swarm.AfterRound += manager.PollEvents;
        swarm.Run(seconds);
        manager.Stop();

        var sb = new StringBuilder();
        sb.AppendLine("# Game messages a host sent to a player while bots played, one a line: a label, then the message in hex.");
        sb.AppendLine("# Recorded by: dotnet run -c Release --project bench/Qel.Bench -- TrafficCorpus");
        foreach (var (label, bytes) in samples) sb.Append(label).Append(' ').AppendLine(Convert.ToHexString(bytes));
        File.WriteAllText(file, sb.ToString());
        Console.WriteLine($"traffic corpus: {samples.Count} messages written to {file}");
        return samples.Count > 0 ? 0 : 1;
    }

    /// <summary>A packet is one message, or a batch: kind 8, then messages each after a 16-bit length.</summary>
    static IEnumerable<byte[]> Split(byte[] packet)
    {
        if (packet.Length == 0) yield break;
        if (packet[0] != 8)
        {
            yield return packet;
            yield break;
        }
        // The reader's last argument is where the data ends, not its length.
        var r = new NetDataReader(packet, 1, packet.Length);
        while (r.AvailableBytes >= 2)
        {
            int length = r.GetUShort();
            if (length > r.AvailableBytes) yield break;
            var message = new byte[length];
            r.GetBytes(message, length);
            yield return message;
        }
    }

    static void Keep(SortedDictionary<string, byte[]> samples, byte[] message)
    {
        string label = message[0] switch
        {
            2 => "rpc:" + RpcName(message),
            9 => "rpc:" + ShortRpcName(message),
            3 => "instantiate",
            4 => "destroy",
            5 or (>= 0x40 and <= 0x7F) => "stream",
            _ => "",
        };
        if (label.Length > 0) samples.TryAdd(label, message);
    }

    /// <summary>A remote call: kind, prefix, sender, time, view, group, mode, then its name.</summary>
    static string RpcName(byte[] message)
    {
        var r = new NetDataReader(message, 1 + 4 + 4 + 8 + 4 + 4 + 1, message.Length);
        return r.TryGetString(out var name) ? name : "?";
    }

    /// <summary>A remote call in the short form: prefix, sender, time, view (and, for an object in an owner's
    /// block, its offset), group and mode, each a varint; then the name after its byte count.</summary>
    static string ShortRpcName(byte[] message)
    {
        int at = 1;
        bool Skip()
        {
            while (at < message.Length && message[at] >= 0x80) at++;
            return ++at <= message.Length;
        }
        for (int i = 0; i < 3; i++)
            if (!Skip()) return "?";
        bool inBlock = at < message.Length && (message[at] & 1) == 1;
        if (!Skip() || (inBlock && !Skip()) || !Skip() || at >= message.Length || message[at] >= 0x80) return "?";
        int length = message[at++];
        return at + length <= message.Length ? Encoding.UTF8.GetString(message, at, length) : "?";
    }

    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
