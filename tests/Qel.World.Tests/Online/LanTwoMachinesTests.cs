using System.Diagnostics;
using System.Text.Json;

namespace Qel.World.Tests.Online;

/// <summary>Two games on two machines of one home network with no server anywhere: each runs its own
/// services on its own loopback, so the master server either sees lists only its own games. One hosts; the
/// other finds it by LAN discovery in the lobby, joins, and each sees the other's horse in the world.</summary>
[Collection("staticV")]
public sealed class LanTwoMachinesTests : IDisposable
{
    // Played with the game's own input scripts on the real clock. Title, Online, the terms, "Version OK",
    // then the host presses the aerial and goes through the test, the player amount and the map; the
    // joiner presses "A" now and then, which joins the first listed game once the LAN game is there. A
    // second "A" on the gate covers a slow version check (in the lobby it finds nothing to join yet).
    const string ToLobby = """
        1.0  touches 2
        2.0  button Down
        2.5  button A
        7.0  button A
        12.0 button A
        14.0 button A
        """;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-lan2-" + Guid.NewGuid().ToString("N"));
    readonly List<Process> _games = new();

    public LanTwoMachinesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var p in _games)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(string name) => Path.Combine(_dir, name);

    Process Start(string machine, string name, string script, int display)
    {
        File.WriteAllText(In(name + ".txt"), script);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "netns", "exec", machine, "xvfb-run", "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", "-screen 0 640x360x24", dotnet, Path.Combine(AppContext.BaseDirectory, "qelworld.dll"),
            "--size", "640x360", "--data-dir", In(name + "-home"), "--input", In(name + ".txt"), "--seconds", "240",
        })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        _games.Add(p);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _logs[name] = log;
        return p;
    }

    readonly Dictionary<string, System.Collections.Concurrent.ConcurrentQueue<string>> _logs = new();

    string Log(string name) => string.Join('\n', _logs[name].Where(l => !l.StartsWith("WARNING", StringComparison.Ordinal) && !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15));

    /// <summary>Reads the game's state dumps (the script writes one every few seconds, each replacing the
    /// last) until one satisfies <paramref name="done"/>; fails with the game's log when none does in time.</summary>
    JsonElement AwaitDump(string file, Process game, string name, Func<JsonElement, bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        JsonElement? last = null;
        DateTime seen = default;
        while (clock.Elapsed < limit && !game.HasExited)
        {
            if (File.Exists(file) && File.GetLastWriteTimeUtc(file) != seen)
            {
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    seen = File.GetLastWriteTimeUtc(file);
                    last = JsonDocument.Parse(bytes).RootElement;
                    if (done(last.Value)) return last.Value;
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    // Being replaced just now: read it again.
                }
            }
            Thread.Sleep(200);
        }
        var scene = last is { } l ? l.GetProperty("scene").GetString() : "no dump";
        throw new Xunit.Sdk.XunitException($"{name}: no dump in {clock.Elapsed.TotalSeconds:0} s showed both horses (last: {scene}); its log:\n{Log(name)}");
    }

    static bool BothHorsesInTheWorld(JsonElement dump) =>
        dump.GetProperty("scene").GetString() == staticV.mapNo1 && OnlineHorses(dump).Length == 2;

    /// <summary>Script lines: <paramref name="verb"/> every <paramref name="step"/> seconds from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static string Every(double from, double to, double step, string verb)
    {
        var lines = new List<string>();
        for (double t = from; t <= to + 1e-9; t += step) lines.Add(t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " " + verb);
        return string.Join('\n', lines);
    }

    static string[] OnlineHorses(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateObject().Select(o => o.Name).Where(n => n.StartsWith("-PlayerHolderOnline", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void AGameHostedOnOneMachineIsFoundAndJoinedFromTheOtherAndEachSeesTheOthersHorse()
    {
        var missing = TwoMachineNetwork.MissingReason();
        Skip.If(missing != null, missing);
        using var network = new TwoMachineNetwork();
        int display = 300 + Random.Shared.Next(600);

        // The host: the aerial, then "A" through the test, the player amount and the map (more presses than
        // screens, so a slow connection test only shifts them); in the world "A" is a harmless jump.
        var host = Start(network.Machines[0], "host", ToLobby + "\n18.0 button X\n" + Every(26, 34, 1, "button A") + "\n"
            + Every(40, 150, 5, "dump " + In("host.json")) + "\n200.0 quit\n", display);
        Thread.Sleep(1000);
        // The joiner: "A" joins the first listed game as soon as the LAN game shows; later it jumps.
        var joiner = Start(network.Machines[1], "joiner", ToLobby + "\n" + Every(24, 120, 2, "button A") + "\n"
            + Every(40, 150, 5, "dump " + In("joiner.json")) + "\n200.0 quit\n", display + 1);

        var seenByJoiner = AwaitDump(In("joiner.json"), joiner, "joiner", BothHorsesInTheWorld, TimeSpan.FromSeconds(180));
        var seenByHost = AwaitDump(In("host.json"), host, "host", BothHorsesInTheWorld, TimeSpan.FromSeconds(60));

        Assert.True(staticV.mapNo1 == seenByJoiner.GetProperty("scene").GetString(), "the joiner is not in the world:\n" + Log("joiner"));
        Assert.Equal(staticV.mapNo1, seenByHost.GetProperty("scene").GetString());
        // Its own horse ("...Mine") and the other machine's.
        Assert.Equal(2, OnlineHorses(seenByHost).Length);
        Assert.Equal(2, OnlineHorses(seenByJoiner).Length);
        Assert.Single(OnlineHorses(seenByHost), n => n.EndsWith("Mine", StringComparison.Ordinal));
        Assert.Single(OnlineHorses(seenByJoiner), n => n.EndsWith("Mine", StringComparison.Ordinal));
    }
}
