/*
 * Starts the game as a child process in its --prefs-stress mode, kills it at a varying moment and
 * reads the settings file it leaves behind. RunAndKill returns the last round number the child
 * printed, which is the lowest round the file may hold. The four kills share one prefs.json, so
 * each child starts from what the one before it left, and the round has to rise from kill to kill.
 */
using System.Diagnostics;
using Qel.Desktop;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Shell;

/// <summary>A game killed while it saves its settings must find every key intact at the next start.</summary>
public class PrefsCrashTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-crash-" + Guid.NewGuid().ToString("N"));

    public PrefsCrashTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Killing_the_game_in_the_middle_of_saving_never_loses_or_mixes_keys()
    {
        string file = Path.Combine(_dir, "prefs.json");
        // The fixed seed repeats the same waits in each test run, though the exact instant of a
        // kill still depends on the machine.
        var random = new Random(5);
        int lastRound = 0;
        for (int kill = 0; kill < 4; kill++)
        {
            int printed = RunAndKill(file, afterRounds: 3 + random.Next(20), extraMilliseconds: random.Next(15));

            var store = new FilePreferencesStore(file);
            Assert.Null(store.DamagedCopyPath);
            int round = store.GetInt("round");
            // Every save reported is on disk; later ones may have landed or not, but never half of one.
            Assert.True(round >= printed && round > lastRound, $"round {round} after {printed} reported saves");
            // All keys must come from one save: with round 12, i0 is 12, f0 is 12.5 and s0 starts
            // with "12:". A single key from another round fails here.
            for (int k = 0; k < PrefsStress.KeyCount; k++)
            {
                Assert.Equal(round, store.GetInt($"i{k}"));
                Assert.Equal(round + 0.5f, store.GetFloat($"f{k}"));
                Assert.StartsWith($"{round}:", store.GetString($"s{k}"));
            }
            lastRound = round;
        }
    }

    // Runs the hidden stress mode of the game until it has reported some saves, then kills it without warning.
    static int RunAndKill(string file, int afterRounds, int extraMilliseconds)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qelworld.dll"));
        start.ArgumentList.Add("--prefs-stress");
        start.ArgumentList.Add(file);

        using var process = Process.Start(start)!;
        int printed = 0, seen = 0;
        try
        {
            var reading = Task.Run(() =>
            {
                // ReadLine gives null once the child closes its output, so a child that dies early
                // ends the loop instead of blocking it, and the low count fails the test further
                // down.
                while (seen < afterRounds && process.StandardOutput.ReadLine() is { } line)
                {
                    printed = int.Parse(line);
                    seen++;
                }
            });
            // The extra 0 to 14 milliseconds let the kill land at different points of a later
            // save. After 60 seconds without enough reports the wait is given up and the child is
            // killed at once.
            if (reading.Wait(TimeSpan.FromSeconds(60))) Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            // In a finally block so that no child outlives a failed read. Waiting for the exit
            // matters too: the caller opens the file next, and the child must no longer be writing
            // it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        if (seen < afterRounds) Assert.Fail($"the stress run reported {seen} of {afterRounds} saves: {process.StandardError.ReadToEnd()}");
        return printed;
    }
}
