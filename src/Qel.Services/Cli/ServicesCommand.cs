using System.Net.Sockets;
using System.Runtime.InteropServices;
using Qel.Services.Hosting;

namespace Qel.Services.Cli;

/// <summary>The services program: runs the chosen services until interrupted, or an admin command.</summary>
public static class ServicesCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "health")
                return await Health(CommandLine.Parse(args[1..], out _, Environment.GetEnvironmentVariables())).ConfigureAwait(false);
            var isAdmin = args.Length > 0 && args[0] == "admin";
            var options = CommandLine.Parse(isAdmin ? args[1..] : args, out var words, Environment.GetEnvironmentVariables());
            if (isAdmin) return AdminCommand.Run(options, words, Console.Out);
            if (words.Count > 0) throw new UsageException($"unexpected argument '{words[0]}' (try --help)");
            return await Serve(options).ConfigureAwait(false);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("Qel.Services: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or SocketException or NotImplementedException or InvalidOperationException or UnauthorizedAccessException
            or InvalidDataException or System.Data.Common.DbException or FormatException)
        {
            Console.Error.WriteLine("Qel.Services: " + e.Message.Split('\n')[0]);
            return 1;
        }
    }

    /// <summary>Asks the running services on this machine whether they answer: 0 yes, 1 no. Container health
    /// checks use it, as the runtime image has no web client of its own.</summary>
    static async Task<int> Health(ServicesOptions options)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var host = options.Bind is "0.0.0.0" or "::" ? "127.0.0.1" : options.Bind;
        var url = new UriBuilder("http", host, options.HttpPort, "/health").Uri;
        try
        {
            using var answer = await http.GetAsync(url).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return 0;
            Console.Error.WriteLine($"Qel.Services: {url} answered {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Console.Error.WriteLine($"Qel.Services: {url} does not answer: {e.Message}");
        }
        return 1;
    }

    static async Task<int> Serve(ServicesOptions options)
    {
        // Store calls block their thread while the database answers; with a database server that is a
        // network round trip, so keep enough threads ready that a burst of requests does not wait for
        // the pool to grow one thread at a time.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        var log = options.Log ??= LogLines.To(Console.Out, options.LogFormat);
        await using var host = await ServicesHost.StartAsync(options).ConfigureAwait(false);
        if (host.HttpBase is { } http)
        {
            log($"http {http}");
            if ((options.Only & ServiceKinds.Account) != 0) log($"console {http}admin/");
        }
        if (host.MasterLoop is not null) log($"master udp {options.Bind}:{options.MasterPort} nat {options.NatPort}");
        log($"data {options.ResolvedDataDir}");
        if (host.HttpBase is not null) log($"database {options.ResolvedDatabase.Describe()}");
        // The master server restarts itself should it fail, so only a signal ends the program.
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
