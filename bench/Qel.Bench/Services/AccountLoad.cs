/*
 * Signs in a set of fresh accounts one by one, collecting their friend codes, then runs two timed
 * phases in turn through one HttpClient: the health endpoint, then sign-ins mixed with profile
 * look-ups. Phase does the pacing and timing, and is told by each send delegate only whether the
 * request succeeded. Without a given address the service runs in this process on a temporary data
 * directory, which is removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.Bench.Services;

/// <summary>
/// Load on the account service: sign-ins and profile look-ups at a fixed rate, beside the same rate on
/// the server's minimal endpoint as the baseline. Latency counts from each request's planned start, so
/// a slow server is not hidden by the load tool waiting for it.
/// Flags: --rate N (requests a second, 200), --seconds S (30), --accounts N (50), --url BASE (a running server; default: one in this process).
/// </summary>
public static class AccountLoad
{
    public static int Run(string[] args)
    {
        var rate = 200;
        var seconds = 30.0;
        var accounts = 50;
        string? url = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rate": rate = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--accounts": accounts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--url": url = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"AccountLoad: unknown flag '{args[i]}'");
                    return 2;
            }
        }
        return RunAsync(rate, seconds, accounts, url).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int rate, double seconds, int accountCount, string? url)
    {
        // Only the in-process service is given this directory; the name is unique, so runs side by
        // side do not share a database.
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-load-" + Guid.NewGuid().ToString("N"));
        ServicesHost? host = null;
        try
        {
            if (url is null)
            {
                host = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, DataDir = dataDir, Only = ServiceKinds.Account, Log = _ => { } });
                url = host.HttpBase!.ToString();
            }
            var root = new Uri(url.EndsWith('/') ? url : url + "/");
            var accountBase = new Uri(root, "KOVA/V1/");
            // Requests beyond 256 at once queue inside the client, and that wait counts in their
            // latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };

            // New GUIDs on each run mean a server that already holds data sees accounts it has not
            // met.
            var players = Enumerable.Range(0, accountCount).Select(i => new AccountIdentity($"load-{Guid.NewGuid():N}", "load-device", "load-model")).ToArray();
            var codes = new string[accountCount];
            for (var i = 0; i < accountCount; i++)
            {
                var record = new AccountRecord();
                // Setup runs one request at a time and outside the timed phases. The friend code
                // taken from each answer is what the profile look-ups need later.
                var (error, body) = await Post(http, accountBase, AccountRequests.login(players[i], "Load" + i, ""));
                if (record.takeLogin(body, error, out var text) != LoginOutcome.Taken)
                {
                    Console.Error.WriteLine("AccountLoad: sign-in failed: " + text);
                    return 1;
                }
                codes[i] = record.friendCodeClient;
            }

            var baseline = await Phase("baseline GET /health", rate, seconds, async n =>
            {
                using var answer = await http.GetAsync(new Uri(root, "health"));
                return answer.IsSuccessStatusCode;
            });
            var load = await Phase("sign-in + profile", rate, seconds, async n =>
            {
                var i = (int)(n % accountCount);
                // Even n signs in and odd n looks up a profile. The multiplier spreads look-ups
                // over the codes: with 50 accounts, n = 1 asks for code 10 and n = 3 for code 24.
                var request = n % 2 == 0 ? AccountRequests.login(players[i], "", "") : AccountRequests.friendProfile(codes[(i * 7 + 3) % accountCount]);
                var (error, body) = await Post(http, accountBase, request);
                return !error && body.Length > 0;
            });
            Console.WriteLine(baseline);
            Console.WriteLine(load);
            return 0;
        }
        finally
        {
            // The order matters: the host stops first, then the pooled SQLite connections close,
            // as they can keep the database file open and block the delete.
            if (host is not null) await host.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // With a given address the directory may not exist; DirectoryNotFoundException is an
            // IOException, so that case ends quietly here too.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One account request: an error when the service refused it or did not answer, and the body it sent.</summary>
    internal static async Task<(bool error, string body)> Post(HttpClient http, Uri accountBase, AccountRequest request)
    {
        try
        {
            using var answer = await http.PostAsync(new Uri(accountBase, request.endpoint), new FormUrlEncodedContent(request.fields));
            return (!answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException)
        {
            // A timeout is not caught here, because HttpClient reports it as
            // TaskCanceledException; Phase catches that and counts a failure.
            return (true, "");
        }
    }

    /// <summary>Fires request n at start + n / rate, whatever the earlier ones are doing.</summary>
    static async Task<string> Phase(string name, int rate, double seconds, Func<long, Task<bool>> send)
    {
        // The number of requests is fixed in advance: 200 a second for 30 seconds gives 6,000,
        // however slowly they are answered.
        var total = (long)(rate * seconds);
        var latencies = new double[total];
        var failures = 0;
        var tasks = new List<Task>((int)total);
        var clock = Stopwatch.StartNew();
        for (long n = 0; n < total; n++)
        {
            var planned = TimeSpan.FromSeconds((double)n / rate);
            var wait = planned - clock.Elapsed;
            // When the loop has fallen behind, the wait is negative and the request goes out at
            // once, so the schedule catches up instead of shifting.
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            // A for loop's variable is shared by its closures, so each task needs its own copy to
            // use the right number and slot.
            var index = n;
            tasks.Add(Task.Run(async () =>
            {
                var ok = false;
                try { ok = await send(index); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                // Each task writes only its own slot, so no lock is needed. Failed requests leave
                // their time here as well and so weigh on the percentiles.
                latencies[index] = (clock.Elapsed - planned).TotalMilliseconds;
                if (!ok) Interlocked.Increment(ref failures);
            }));
        }
        await Task.WhenAll(tasks);
        // Taken after the last answer, so a server that lags behind shows a rate below the one
        // asked for.
        var elapsed = clock.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        // With 6,000 sorted values, p99 reads index 5,940; the Min keeps the index inside the
        // array.
        double At(double q) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-22} {total / elapsed,8:0.0} req/s  p50 {At(0.50),7:0.00} ms  p99 {At(0.99),7:0.00} ms  failures {failures}/{total}");
    }
}
