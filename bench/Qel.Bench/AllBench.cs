using System.Diagnostics;

namespace Qel.Bench;

/// <summary>Every figure the project keeps a target for, one suite after another, each in a fresh process
/// (a window suite owns its process's only window). Each suite prints its rows as now / anchor / ratio /
/// target; this prints them again at the end as one table. Run under xvfb-run for the window suites.
/// Arguments: [--quick] for shorter runs. Start-up is measured on the Linux package when scripts/publish.sh
/// has made one (it is what players start), otherwise on the build folder.</summary>
public static class AllBench
{
    // (suite, arguments, arguments of a quick run)
    static readonly (string Suite, string Full, string Quick)[] Suites =
    [
        ("StartupBench", "7", "3"),
        ("WorldBench", "", "10 4"),
        ("MemoryBench", "", ""),
        ("OnlineCostBench", "--seconds 30", "--seconds 10"),
        ("NetBench", "--seconds 20", "--seconds 8"),
        ("ServicesScale", "", "--seconds 3"),
        ("MasterScale", "--hosts 1000", "--hosts 1000 --seconds 3"),
        ("PhysicsBench", "", "2"),
    ];

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        string bench = typeof(AllBench).Assembly.Location;
        var rows = new List<string>();
        int failed = 0;
        foreach (var (suite, full, shortRun) in Suites)
        {
            Console.WriteLine($"== {suite}");
            string arguments = quick ? shortRun : full;
            if (suite == "StartupBench" && ShippedGame() is { } shipped) arguments += $" --game \"{shipped}\"";
            var info = new ProcessStartInfo("dotnet", $"\"{bench}\" {suite} {arguments}")
            {
                RedirectStandardOutput = true, UseShellExecute = false,
            };
            using var p = Process.Start(info)!;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                Console.WriteLine(line);
                if (line.Contains(" anchor ") && line.Contains(" target ")) rows.Add(line);
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                failed++;
                Console.WriteLine($"{suite} ended with {p.ExitCode}");
            }
        }
        Console.WriteLine();
        Console.WriteLine("== all targets");
        foreach (var row in rows) Console.WriteLine(row);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The newest Linux package's program in dist/, if one was made.</summary>
    static string? ShippedGame()
    {
        string dist = Path.Combine(BenchPaths.RepositoryRoot(), "dist");
        if (!Directory.Exists(dist)) return null;
        return Directory.GetDirectories(dist, "qelworld-*-linux-x64")
            .Select(folder => Path.Combine(folder, "qelworld"))
            .Where(File.Exists)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }
}
