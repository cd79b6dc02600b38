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
            var isAdmin = args.Length > 0 && args[0] == "admin";
            var options = CommandLine.Parse(isAdmin ? args[1..] : args, out var words);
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
        await using var host = await ServicesHost.StartAsync(options).ConfigureAwait(false);
        if (host.HttpBase is { } http)
        {
            Console.WriteLine($"http {http}");
            if ((options.Only & ServiceKinds.Account) != 0) Console.WriteLine($"console {http}admin/");
        }
        if (host.MasterLoop is not null) Console.WriteLine($"master udp {options.Bind}:{options.MasterPort} nat {options.NatPort}");
        Console.WriteLine($"data {options.ResolvedDataDir}");
        if (host.HttpBase is not null) Console.WriteLine($"database {options.ResolvedDatabase.Describe()}");
        // The master server restarts itself should it fail, so only a signal ends the program.
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
