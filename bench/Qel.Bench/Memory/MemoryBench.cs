using System.Diagnostics;
using System.Globalization;

namespace Qel.Bench.Memory;

/// <summary>Resident memory of the game in the offline world with its window open, against a bare Raylib-cs
/// program holding a window of the same size open and drawing frames. Both run as fresh processes,
/// alternately; each one's resident set is sampled twice a second and its level over the last part of the
/// run (after the world is built) is taken. Goal: at most 300 MB, printed as a ratio against the bare window
/// measured in the same run (300 MB over it). Needs a display (run under xvfb-run). The game runs with
/// --no-services (the game alone, not the embedded servers). Arguments: [runs] (default 3) [seconds]
/// (default 30). Run `dotnet build -c Release` first: the game is started from its build folder.</summary>
public static class MemoryBench
{
    const double GoalMegabytes = 300;

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "--bare") return BareWindow(double.Parse(args[1], CultureInfo.InvariantCulture));
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? Math.Max(10, s) : 30;
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("memory: skipped (reads the resident set from /proc)");
            return 0;
        }
        if (BenchPaths.GameToRun("memory", null, out int skipped) is not { } game) return skipped;
        string bench = typeof(MemoryBench).Assembly.Location;
        var bare = new List<double>();
        var world = new List<double>();
        var peaks = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Resident(bench, $"MemoryBench --bare {seconds.ToString(CultureInfo.InvariantCulture)}", seconds).Level);
            string data = Directory.CreateTempSubdirectory("qel-memory").FullName;
            try
            {
                var (level, peak) = Resident(game, $"--scene \"QEL World Offline\" --no-services --data-dir \"{data}\" --seconds {seconds + 30}", seconds);
                world.Add(level);
                peaks.Add(peak);
            }
            finally
            {
                Directory.Delete(data, true);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory run {i}: bare window {bare[^1]:F0} MB, offline world {world[^1]:F0} MB (peak {peaks[^1]:F0} MB)"));
        }
        // The goal is in megabytes, so the ratio it allows follows this run's bare window.
        double target = GoalMegabytes / BenchReport.Median(bare);
        BenchReport.Row("resident memory, offline world (MB)", BenchReport.Median(world), BenchReport.Median(bare), target);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"offline world resident {BenchReport.Median(world):F0} MB (peak {BenchReport.Median(peaks):F0} MB), goal at most {GoalMegabytes:F0} MB: {(BenchReport.Median(world) <= GoalMegabytes ? "met" : "not met")}"));
        return 0;
    }

    /// <summary>Runs a process for a while and samples its resident set; the level is the median of the
    /// samples of the last third of the time.</summary>
    static (double Level, double Peak) Resident(string dll, string arguments, double seconds)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var samples = new List<(double At, double Megabytes)>();
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds && !p.HasExited)
            {
                Thread.Sleep(500);
                if (ResidentMegabytes(p.Id) is { } mb) samples.Add((clock.Elapsed.TotalSeconds, mb));
            }
        }
        finally
        {
            // The process is ours: stop it and nothing else.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
        if (samples.Count == 0) return (double.NaN, double.NaN);
        var late = samples.Where(x => x.At >= seconds * 2 / 3).Select(x => x.Megabytes).ToList();
        if (late.Count == 0) late = samples.Select(x => x.Megabytes).ToList();
        return (BenchReport.Median(late), samples.Max(x => x.Megabytes));
    }

    static double? ResidentMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            // The process ended between two samples.
        }
        return null;
    }

    /// <summary>The anchor: a window of the game's size, drawing frames with nothing else.</summary>
    static int BareWindow(double seconds)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds + 5 && !Raylib_cs.Raylib.WindowShouldClose())
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib_cs.Raylib.DrawText("bare", 20, 20, 20, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

}
