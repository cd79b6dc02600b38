using System.Diagnostics;

namespace Qel.Bench.Startup;

/// <summary>Start of the game to its first menu frame, against a bare Raylib-cs program that opens a
/// window of the same size and draws one frame. Both run as fresh processes (runtime start included),
/// alternately, and the medians are compared. Needs a display (run under xvfb-run).
/// Arguments: [runs] (default 7) [--game PROGRAM]. Without --game the game is started from its build
/// folder (run `dotnet build -c Release` first); with it, the given program, e.g. the shipped package's
/// `qelworld` made by scripts/publish.sh, which is compiled ahead of time.</summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare") return BareWindow();
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        int gameAt = Array.IndexOf(args, "--game");
        string? program = gameAt >= 0 && gameAt + 1 < args.Length ? Path.GetFullPath(args[gameAt + 1]) : null;
        if (BenchPaths.GameToRun("startup", program, out int skipped) is not { } game) return skipped;
        string bench = typeof(StartupBench).Assembly.Location;
        var bare = new List<double>();
        var full = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(TimeProcess("dotnet", $"\"{bench}\" StartupBench --bare"));
            string data = Directory.CreateTempSubdirectory("qel-start").FullName;
            string gameArgs = $"--frames 1 --no-services --data-dir \"{data}\"";
            full.Add(program != null ? TimeProcess(program, gameArgs) : TimeProcess("dotnet", $"\"{game}\" {gameArgs}"));
            Directory.Delete(data, true);
        }
        Console.WriteLine($"game: {game}");
        BenchReport.Row("start to first menu frame (s)", BenchReport.Median(full), BenchReport.Median(bare), target: 2.0);
        return 0;
    }

    static double TimeProcess(string program, string arguments)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return sw.Elapsed.TotalSeconds;
    }


    /// <summary>The anchor: what opening a window and drawing one frame costs with nothing else.</summary>
    static int BareWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.DrawText("bare", 20, 20, 20, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndDrawing();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
