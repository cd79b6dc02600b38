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
        catch (Exception e) when (e is IOException or SocketException or NotImplementedException or InvalidOperationException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Qel.Services: " + e.Message.Split('\n')[0]);
            return 1;
        }
    }

    static async Task<int> Serve(ServicesOptions options)
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await using var host = await ServicesHost.StartAsync(options).ConfigureAwait(false);
        if (host.HttpBase is { } http) Console.WriteLine($"http {http}");
        if (host.MasterLoop is not null) Console.WriteLine($"master udp {options.Bind}:{options.MasterPort} nat {options.NatPort}");
        Console.WriteLine($"data {options.ResolvedDataDir}");
        // The master server restarts itself should it fail, so only a signal ends the program.
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
