namespace Qel.Services.Hosting;

/// <summary>
/// Keeps one part of the services running: when it fails (or ends before it was told to stop) the reason is
/// logged and the part is started again after a pause that doubles up to a limit, so a failing part can
/// neither take the others down nor spin.
/// </summary>
public static class Supervisor
{
    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);
    /// <summary>A part that ran this long before failing counts as healthy: its next pause is the first again.</summary>
    public static readonly TimeSpan HealthyRun = TimeSpan.FromMinutes(1);

    /// <summary>Runs <paramref name="part"/> until <paramref name="stop"/>; the returned task ends only then.</summary>
    public static async Task Run(string name, Func<CancellationToken, Task> part, Action<string> log, CancellationToken stop,
        TimeSpan? firstPause = null, TimeSpan? longestPause = null)
    {
        var first = firstPause ?? FirstPause;
        var longest = longestPause ?? LongestPause;
        var pause = first;
        while (!stop.IsCancellationRequested)
        {
            var started = DateTime.UtcNow;
            string why;
            try
            {
                await part(stop).ConfigureAwait(false);
                if (stop.IsCancellationRequested) return;
                why = "ended by itself";
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                why = $"failed: {e.GetType().Name}: {e.Message}";
            }
            if (stop.IsCancellationRequested)
            {
                log(LogText.Escape($"{name} {why} while stopping"));
                return;
            }
            if (DateTime.UtcNow - started > HealthyRun) pause = first;
            log(LogText.Escape($"{name} {why}; restarting in {pause.TotalSeconds:0.###} s"));
            try
            {
                await Task.Delay(pause, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            pause = TimeSpan.FromTicks(Math.Min(longest.Ticks, pause.Ticks * 2));
        }
    }
}
