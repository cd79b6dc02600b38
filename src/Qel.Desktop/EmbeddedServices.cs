using Qel.Platform.Core;
using Qel.Platform.Storage;
using Qel.Services.Hosting;

namespace Qel.Desktop;

/// <summary>The game's own servers run inside the game when nothing answers at the built-in address, so one
/// machine plays online with no set-up. Started in the background: the title screen never waits for them.</summary>
internal sealed class EmbeddedServices
{
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(400);
    readonly Task<ServicesHost?> _starting;

    EmbeddedServices(GamePaths paths) => _starting = Task.Run(() => StartIfAbsentAsync(paths));

    public static EmbeddedServices? Start(ShellOptions options, GamePaths paths) =>
        options.NoServices ? null : new EmbeddedServices(paths);

    static async Task<ServicesHost?> StartIfAbsentAsync(GamePaths paths)
    {
        try
        {
            if (await AnswersAsync(new Uri($"http://127.0.0.1:{ServicesOptions.DefaultHttpPort}/health"))) return null;
            var host = await ServicesHost.StartAsync(new ServicesOptions
            {
                HttpPort = ServicesOptions.DefaultHttpPort,
                DataDir = Path.Combine(paths.DataDir, "services"),
                Only = EmbeddedKinds,
                Log = line => Log.Info("services: " + line),
            });
            Log.Info($"game services started in the game at {host.HttpBase}");
            return host;
        }
        catch (Exception e)
        {
            // Offline play needs none of this; online screens report the missing server themselves.
            Log.Warn($"could not start the game services: {e.Message}");
            return null;
        }
    }

    /// <summary>Which services the game hosts itself.</summary>
    static ServiceKinds EmbeddedKinds => ServiceKinds.All;

    static async Task<bool> AnswersAsync(Uri url)
    {
        using var http = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            using var answer = await http.GetAsync(url);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops the servers the game started, waiting at most a moment.</summary>
    public void Stop()
    {
        try
        {
            if (!_starting.Wait(TimeSpan.FromSeconds(3)) || _starting.Result is not { } host) return;
            host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException e)
        {
            Log.Warn($"stopping the game services: {e.InnerException?.Message}");
        }
    }
}
