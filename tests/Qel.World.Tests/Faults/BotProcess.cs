using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Qel.World.Tests.Faults;

/// <summary>The game run as bots in a network namespace (`qelworld --headless --bot ...`), with its output
/// kept and its report read when it ends.</summary>
public sealed class BotProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly TaskCompletionSource _inGame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BotProcess(string ns, string name, string report, params string[] args)
    {
        Name = name;
        ReportFile = report;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "netns", "exec", ns, dotnet, Path.Combine(AppContext.BaseDirectory, "qelworld.dll"), "--headless", "--bot",
                     "--bot-name", name, "--bot-report", report, "--seconds", "600" }.Concat(args))
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }
    public string ReportFile { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    void Keep(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
        if (line.Contains("qelworld: bots in game", StringComparison.Ordinal)) _inGame.TrySetResult();
    }

    /// <summary>True once every bot of the process is in a game; false after the time limit or an early exit.</summary>
    public bool WaitInGame(TimeSpan limit) => _inGame.Task.Wait(limit);

    /// <summary>True once the process has written its report (it does so a while after going quiet).</summary>
    public bool WaitReport(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(ReportFile) && !_process.HasExited && clock.Elapsed < limit) Thread.Sleep(100);
        return File.Exists(ReportFile);
    }

    /// <summary>Asks the process to end as a player's Ctrl+C would (it writes its report), then waits for it.</summary>
    public JsonElement Stop(TimeSpan limit)
    {
        if (!_process.HasExited) NamespaceNet.Run("kill", $"-TERM {_process.Id}");
        if (!_process.WaitForExit((int)limit.TotalMilliseconds))
        {
            _process.Kill();
            throw new InvalidOperationException($"{Name} did not stop; its output:\n{Output}");
        }
        _process.WaitForExit();
        if (!File.Exists(ReportFile))
            throw new InvalidOperationException($"{Name} ended with {_process.ExitCode} and no report; its output:\n{Output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(ReportFile));
        return doc.RootElement.GetProperty("bots").Clone();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
