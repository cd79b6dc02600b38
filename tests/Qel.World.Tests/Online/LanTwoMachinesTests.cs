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
    // joiner presses "A" now and then, which joins the first listed game once the LAN game is there.
    const string ToLobby = """
        1.0  touches 2
        2.0  button Down
        2.5  button A
        7.0  button A
        12.0 button A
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

    /// <summary>Waits for a state dump that the game writes once it is complete (the file is replaced whole).</summary>
    JsonElement AwaitDump(string file, Process game, string name, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(file))
            {
                try
                {
                    return JsonDocument.Parse(File.ReadAllBytes(file)).RootElement;
                }
                catch (JsonException)
                {
                    // Still being written.
                }
            }
            if (game.HasExited) break;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException($"{name} wrote no {Path.GetFileName(file)} in {clock.Elapsed.TotalSeconds:0} s; its log:\n{Log(name)}");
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

        var host = Start(network.Machines[0], "host", ToLobby + $"""

            18.0 button X
            26.0 button A
            27.0 button A
            28.0 button A
            60.0 dump {In("host.json")}
            200.0 quit
            """, display);
        Thread.Sleep(1000);
        var joiner = Start(network.Machines[1], "joiner", ToLobby + $"""

            30.0 button A
            32.0 button A
            34.0 button A
            36.0 button A
            38.0 button A
            40.0 button A
            50.0 dump {In("joiner.json")}
            200.0 quit
            """, display + 1);

        var seenByJoiner = AwaitDump(In("joiner.json"), joiner, "joiner", TimeSpan.FromSeconds(150));
        var seenByHost = AwaitDump(In("host.json"), host, "host", TimeSpan.FromSeconds(150));

        Assert.True(staticV.mapNo1 == seenByJoiner.GetProperty("scene").GetString(), "the joiner is not in the world:\n" + Log("joiner"));
        Assert.Equal(staticV.mapNo1, seenByHost.GetProperty("scene").GetString());
        // Its own horse ("...Mine") and the other machine's.
        Assert.Equal(2, OnlineHorses(seenByHost).Length);
        Assert.Equal(2, OnlineHorses(seenByJoiner).Length);
        Assert.Single(OnlineHorses(seenByHost), n => n.EndsWith("Mine", StringComparison.Ordinal));
        Assert.Single(OnlineHorses(seenByJoiner), n => n.EndsWith("Mine", StringComparison.Ordinal));
    }
}
