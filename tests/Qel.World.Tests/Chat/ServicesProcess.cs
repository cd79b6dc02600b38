/*
 * Runs the real services program as a child process so that tests can talk to it over HTTP. The
 * constructor creates a data folder, starts the program and reads its output until it announces
 * its address, which HttpBase and AccountBase then expose. Admin starts a second, short-lived
 * process on the same data folder and returns what it prints. Dispose stops the server before it
 * deletes the folder.
 */
using System.Diagnostics;
using Qel.Services.Hosting;

namespace Qel.World.Tests.Chat;

/// <summary>The services program as its own process on a free loopback port, with a data folder of its
/// own; the operator's admin commands run as processes of the same program.</summary>
public sealed class ServicesProcess : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "qel-services-process-" + Guid.NewGuid().ToString("N"));
    readonly Process _process;
    public readonly string HttpBase;

    static string Program => typeof(ServicesHost).Assembly.Location;

    public ServicesProcess()
    {
        Directory.CreateDirectory(DataDir);
        // Port 0 lets the system choose a free port, so the address has to be read from the
        // program's output.
        _process = Start("--only", "check,account", "--http-port", "0", "--bind", "127.0.0.1", "--data", DataDir);
        var started = Stopwatch.StartNew();
        string? address = null;
        var reading = _process.StandardOutput.ReadLineAsync();
        while (address == null && started.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Stops waiting after 30 seconds of silence or when the output ends, which gives a
            // null line; address then stays null and the constructor throws. The next read starts
            // only after the last has finished, because a StreamReader allows one at a time.
            if (!reading.Wait(TimeSpan.FromSeconds(30)) || reading.Result is not { } line) break;
            if (line.StartsWith("http ", StringComparison.Ordinal)) address = line[5..].Trim();
            else reading = _process.StandardOutput.ReadLineAsync();
        }
        HttpBase = address ?? throw new Xunit.Sdk.XunitException("the services process did not say where it listens: " + _process.StandardError.ReadToEnd());
        // Keep draining its output so a full pipe never stalls it.
        _ = Task.Run(() => _process.StandardOutput.ReadToEndAsync());
        _ = Task.Run(() => _process.StandardError.ReadToEndAsync());
    }

    public string AccountBase => HttpBase.TrimEnd('/') + "/KOVA/V1/";

    static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Program);
        // Each argument is passed separately, so a data path with spaces needs no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new Xunit.Sdk.XunitException("could not start the services program");
    }

    /// <summary>Runs "Qel.Services admin ..." on this data folder; its output.</summary>
    public string Admin(params string[] words)
    {
        using var admin = Start(["admin", .. words, "--data", DataDir]);
        // Both streams are read while the command runs; waiting for the exit first could hang once
        // a pipe is full.
        var output = admin.StandardOutput.ReadToEndAsync();
        var errors = admin.StandardError.ReadToEndAsync();
        Assert.True(admin.WaitForExit(60_000), "admin " + string.Join(' ', words) + " did not finish");
        Assert.True(admin.ExitCode == 0, "admin " + string.Join(' ', words) + ": " + errors.Result);
        return output.Result.Trim();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The process must be gone before its folder is deleted, as it may hold files
                // open. The pools are cleared for the same reason, since pooled SQLite connections
                // in this process keep their files open. A folder that still cannot be deleted
                // does not fail the test.
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
