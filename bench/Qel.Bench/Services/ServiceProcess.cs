using System.Diagnostics;

namespace Qel.Bench.Services;

/// <summary>A server process started for a measurement: it prints "http URL" when it listens; its output is drained.</summary>
sealed class ServiceProcess : IDisposable
{
    readonly Process process;
    readonly TaskCompletionSource<Uri> root = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> errors = [];

    ServiceProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        process = Process.Start(start)!;
        _ = Drain(process.StandardOutput, true);
        _ = Drain(process.StandardError, false);
    }

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>The services program on a free port, configured by environment (QEL_DB, QEL_SERVER_KEY).</summary>
    public static ServiceProcess Services(string dataDir, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(Dotnet);
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Qel.Services.dll"), "--only", "check,account", "--http-port", "0", "--data", dataDir })
            start.ArgumentList.Add(arg);
        // The bench's own QEL_DB names the server it makes databases on, not the store of this node.
        foreach (var inherited in new[] { "QEL_DB", "QEL_SERVER_KEY", "QEL_STAFF_KEY" }) start.Environment.Remove(inherited);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return new ServiceProcess(start);
    }

    /// <summary>This benchmark program in its minimal-endpoint mode, with the collector an ASP.NET Core
    /// program gets by default (a heap per core), as the services program has.</summary>
    public static ServiceProcess Minimal()
    {
        var start = new ProcessStartInfo(Dotnet);
        start.Environment["DOTNET_gcServer"] = "1";
        foreach (var arg in new[] { typeof(ServiceProcess).Assembly.Location, nameof(ServicesScale), "--serve-minimal" }) start.ArgumentList.Add(arg);
        return new ServiceProcess(start);
    }

    async Task Drain(StreamReader reader, bool watch)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (watch && line.StartsWith("http ", StringComparison.Ordinal)) root.TrySetResult(new Uri(line[5..]));
            else if (!watch) lock (errors) errors.Add(line);
        }
        lock (errors) root.TrySetException(new InvalidOperationException("server ended before it listened: " + string.Join(" / ", errors)));
    }

    /// <summary>Processor time the process has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            process.Refresh();
            return process.HasExited ? TimeSpan.Zero : process.TotalProcessorTime;
        }
    }

    public Task<Uri> Root => root.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}
