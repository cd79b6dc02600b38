namespace Qel.Bench;

/// <summary>One line per measured figure: now, the anchor measured in the same run, their ratio and
/// the target ratio, so runs on different machines compare by ratio.</summary>
public static class BenchReport
{
    public static void Row(string what, double now, double anchor, double target)
    {
        double ratio = anchor > 0 ? now / anchor : double.NaN;
        string verdict = ratio <= target ? "met" : "not met";
        Console.WriteLine($"{what,-44} now {now,10:F3}  anchor {anchor,10:F3}  ratio {ratio,6:F2}x  target <= {target:F2}x  {verdict}");
    }

    /// <summary>The middle value (the upper one of an even count); NaN when nothing was measured.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}

public static class BenchPaths
{
    /// <summary>The folder holding the solution, found upwards from the bench's build folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QelWorld.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The game as `dotnet build -c Release` leaves it.</summary>
    public static string GameBuild() => Path.Combine(RepositoryRoot(), "src/Qel.Desktop/bin/Release/net10.0/qelworld.dll");

    /// <summary>
    /// The game a suite that opens the game's window starts, or null after saying why the suite is skipped
    /// (no display: exit code 0; game not built: 1).
    /// </summary>
    public static string? GameToRun(string suite, string? program, out int exitCode)
    {
        exitCode = 0;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine($"{suite}: skipped (no display; run under xvfb-run)");
            return null;
        }
        string game = program ?? GameBuild();
        if (File.Exists(game)) return game;
        Console.WriteLine($"{suite}: skipped ({game} is not built)");
        exitCode = 1;
        return null;
    }
}
