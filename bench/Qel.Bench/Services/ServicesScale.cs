/*
 * Parses the flags, then measures each store setup in turn and prints live figures followed by
 * cost ratios. Run hands over to Measure, which keeps one minimal endpoint process alive
 * throughout and passes a delegate for loading it down to MeasureNodes, so each setup is compared
 * with a baseline taken in the same seconds. MeasureNodes starts the server processes, signs every
 * account in once, then drives timed phases through Phase. Results collect in two lists that
 * MeasurePostgres also appends to, and the ratio rows are printed from them last. The same
 * program, started with --serve-minimal, acts as the baseline server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Qel.World.account;

namespace Qel.Bench.Services;

/// <summary>
/// How the account service scales: sign-in and profile-read throughput and p99 for one node on SQLite,
/// one node on PostgreSQL and several nodes on one PostgreSQL (each node its own process, the requests
/// spread over them in turn as a load balancer would), beside a minimal ASP.NET Core endpoint that reads
/// the same form, all in one run; then the master server's figures (<see cref="MasterScale"/>).
/// Every phase is closed-loop: a fixed number of clients, each sending its next request when the last
/// one is answered. Sign-ins and the minimal endpoint are measured in alternating one-second slices, so
/// a machine whose load changes during the run still gives fair ratios; the summary rows give the
/// median slice pair's cost of a sign-in against the cost of a minimal request (2x the cost is half
/// the throughput).
/// PostgreSQL: QEL_DB (a server where databases may be made), else one started here.
/// Flags: --seconds S (per phase, 5), --clients N (64), --accounts N (1000), --nodes 2,4, --no-master,
/// --no-postgres.
/// </summary>
public static class ServicesScale
{
    public static int Run(string[] args)
    {
        // Tested before the flags are parsed, because the loop below would reject it as unknown;
        // ServiceProcess.Minimal starts the child process with this argument.
        if (args.Contains("--serve-minimal")) return ServeMinimal();
        var seconds = 5.0;
        var clients = 64;
        var accounts = 1000;
        int[] nodeCounts = [2, 4];
        var master = true;
        var postgres = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: for "--clients 32"
            // at index 0 it returns args[1] and parsing resumes at index 2. When the flag is last,
            // i has not moved and the exception names the flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--accounts": accounts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // These counts come on top of the one-node PostgreSQL run, which MeasurePostgres
                // puts first whatever is given here.
                case "--nodes": nodeCounts = [.. Next().Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))]; break;
                case "--no-master": master = false; break;
                case "--no-postgres": postgres = false; break;
                default:
                    Console.Error.WriteLine($"ServicesScale: unknown flag '{args[i]}'");
                    return 2;
            }
        }
        Console.WriteLine($"ServicesScale: {Environment.ProcessorCount} cores, {clients} clients, {seconds:0.#} s a phase, {accounts} accounts");
        // Null node counts stand for --no-postgres and make Measure skip that whole part.
        var status = Measure(seconds, clients, accounts, postgres ? nodeCounts : null).GetAwaiter().GetResult();
        if (master && status == 0) status = MasterScale.Run([]);
        return status;
    }

    static async Task<int> Measure(double seconds, int clients, int accounts, int[]? nodeCounts)
    {
        // Twice as many connections as clients, 128 for the default 64, so no client queues for a
        // connection and the wait is not mistaken for server latency. A request that passes the 30
        // s timeout surfaces as TaskCanceledException, which Phase counts as failed.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
        // The same identities are used on every store; each store starts empty, so MeasureNodes
        // has to sign them in again for each setup.
        var players = Enumerable.Range(0, accounts).Select(i => new AccountIdentity($"scale-{Guid.NewGuid():N}", $"scale-device-{i}", "scale-model")).ToArray();

        using var minimal = ServiceProcess.Minimal();
        var root = await minimal.Root;
        var form = AccountRequests.login(players[0], "", "");
        // Every baseline request posts the fields of one login form, so both servers parse a form
        // of the same shape. The processor time comes from the minimal process alone.
        Task<Result> Anchor(double slice, double warmup) => Phase(slice, clients, () => minimal.Cpu, async n =>
        {
            using var answer = await http.PostAsync(new Uri(root, "echo"), new FormUrlEncodedContent(form.fields));
            return answer.IsSuccessStatusCode && (await answer.Content.ReadAsStringAsync()).Length > 0;
        }, warmup);

        var summary = new List<(string setup, Result signIns, Result anchor)>();
        var sqliteDir = NewDir();
        try
        {
            DiskFlush.Report(sqliteDir, clients);
            // With no environment entries the node gets no QEL_DB, since ServiceProcess.Services
            // strips the inherited one, and it keeps its data in the directory.
            summary.Add(await MeasureNodes("1 node SQLite", http, seconds, clients, players, [sqliteDir], new Dictionary<string, string>(), Anchor));
        }
        finally
        {
            // The directory may be missing or still hold an open file; both raise an IOException,
            // and a leftover in the temp folder must not hide the result or an earlier exception.
            try { Directory.Delete(sqliteDir, recursive: true); } catch (IOException) { }
        }
        // The store alone, with no request handling: how far the endpoint could go on this machine.
        var floor = await SignInFloor.PerSecond(players, clients, Math.Max(3, seconds));
        ReportFloor("SQLite store alone", floor);
        var floors = new List<(string store, double perSecond)> { ("SQLite", floor) };
        if (nodeCounts is not null) await MeasurePostgres(http, seconds, clients, players, nodeCounts, Anchor, summary, floors);

        // Turns throughput into microseconds of wall time per request over the whole machine:
        // 10000 sign-ins/s is 100 us, 20000 minimal requests/s is 50 us, a ratio of 2.0.
        foreach (var (setup, signIns, anchor) in summary)
            BenchReport.Row($"sign-in cost, {setup} (us, {clients} conn.)", 1e6 / signIns.PerSecond, 1e6 / anchor.PerSecond, target: 2.0);
        // Every store's floor is set against the baseline of the SQLite setup, which is always
        // measured first and so is entry 0.
        foreach (var (store, perSecond) in floors)
            BenchReport.Row($"sign-in cost, {store} store alone (us, {clients} callers)", 1e6 / perSecond, 1e6 / summary[0].anchor.PerSecond, target: 2.0);
        // Counts the node processes only; the work of a PostgreSQL server is not in this figure,
        // so it can look good while the database is the bottleneck.
        foreach (var (setup, signIns, anchor) in summary)
            BenchReport.Row($"sign-in server cpu, {setup} (us)", signIns.CpuMicroseconds, anchor.CpuMicroseconds, target: 2.0);
        return 0;
    }

    static void ReportFloor(string name, double perSecond) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22} {"sign-in",-13} {perSecond,9:0} req/s   (the service's sign-in called directly, no HTTP)"));

    static async Task MeasurePostgres(HttpClient http, double seconds, int clients, AccountIdentity[] players, int[] nodeCounts,
        Func<double, double, Task<Result>> anchor, List<(string, Result, Result)> summary, List<(string, double)> floors)
    {
        using var postgres = BenchPostgres.Start();
        // The floor gets a database of its own, dropped before the node runs, so its accounts and
        // load do not carry over into them.
        var alone = postgres.CreateDatabase();
        try
        {
            var floor = await SignInFloor.PerSecond(players, clients, Math.Max(3, seconds), alone);
            ReportFloor("PostgreSQL store alone", floor);
            floors.Add(("PostgreSQL", floor));
        }
        finally
        {
            postgres.DropDatabase(alone);
        }
        foreach (var count in new[] { 1 }.Concat(nodeCounts))
        {
            // A fresh database for each node count, so a later run does not start on the rows left
            // by an earlier one.
            var database = postgres.CreateDatabase();
            var dirs = Enumerable.Range(0, count).Select(_ => NewDir()).ToArray();
            try
            {
                Directory.CreateDirectory(dirs[0]);
                var staffKey = Path.Combine(dirs[0], "shared-staff.key");
                // Written before any node starts, so that the nodes are all pointed at one
                // existing key file; the object is disposed at once because only the file is
                // needed here.
                Qel.Services.Storage.StaffKey.LoadOrCreate(staffKey).Dispose();
                // One dictionary goes to all nodes of this run, which is what makes them share the
                // database and both keys. The server key is 32 random bytes, passed as 64 hex
                // digits.
                var environment = new Dictionary<string, string>
                {
                    ["QEL_DB"] = database, ["QEL_SERVER_KEY"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)), ["QEL_STAFF_KEY"] = staffKey,
                };
                summary.Add(await MeasureNodes($"{count} node{(count == 1 ? "" : "s")} PostgreSQL", http, seconds, clients, players, dirs, environment, anchor));
            }
            finally
            {
                // MeasureNodes has disposed its nodes by now, on failure too, so the database and
                // the directories are removed after the processes using them were stopped.
                postgres.DropDatabase(database);
                foreach (var dir in dirs) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    static async Task<(string, Result, Result)> MeasureNodes(string name, HttpClient http, double seconds, int clients, AccountIdentity[] players, string[] dirs,
        Dictionary<string, string> environment, Func<double, double, Task<Result>> anchor)
    {
        // Declared outside the try so that nodes already started are killed when a later one fails
        // to listen.
        var nodes = new List<ServiceProcess>();
        try
        {
            // The first node makes the schema; the others then start on it.
            nodes.Add(ServiceProcess.Services(dirs[0], environment));
            // The trailing slash keeps the last segment when a relative path is resolved on this
            // address; without it Uri would replace that segment.
            var bases = new List<Uri> { new(await nodes[0].Root, "KOVA/V1/") };
            // All the remaining nodes are started before any is awaited, so they start side by
            // side.
            foreach (var dir in dirs.Skip(1)) nodes.Add(ServiceProcess.Services(dir, environment));
            foreach (var node in nodes.Skip(1)) bases.Add(new Uri(await node.Root, "KOVA/V1/"));
            // Request n goes to node n modulo the count: with two nodes, 1 goes to the second, 2
            // to the first, 3 to the second.
            Uri At(long n) => bases[(int)(n % bases.Count)];

            var codes = new string[players.Length];
            // Untimed: signs each account in once with a name, so the timed sign-ins meet known
            // accounts, and keeps the friend codes that the profile reads need. Each worker writes
            // only its own index of codes, so no lock is needed. One refused sign-in aborts the
            // run.
            await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                var record = new AccountRecord();
                var (error, body) = await AccountLoad.Post(http, At(i), AccountRequests.login(players[i], "Scale" + i, ""));
                if (record.takeLogin(body, error, out var text) != LoginOutcome.Taken) throw new InvalidOperationException("sign-in failed: " + text);
                codes[i] = record.friendCodeClient;
            });

            TimeSpan Cpu() => nodes.Aggregate(TimeSpan.Zero, (sum, node) => sum + node.Cpu);
            var pairs = new List<(Result signIns, Result anchor)>();
            // The slices last one second each, so --seconds sets their number: 5 gives five pairs,
            // and anything below 3 still gives three, enough for a median.
            for (var slice = 0; slice < Math.Max(3, (int)Math.Round(seconds)); slice++)
            {
                var warmup = slice == 0 ? 1.0 : 0.2;
                // The baseline finishes before the sign-ins start, so the two loads do not compete
                // for the cores, yet they run close enough in time to share the machine's state.
                var a = await anchor(1.0, warmup);
                pairs.Add((await Phase(1.0, clients, Cpu, async n =>
                {
                    var (error, body) = await AccountLoad.Post(http, At(n), AccountRequests.login(players[n % players.Length], "", ""));
                    return !error && body.StartsWith("KOVA|", StringComparison.Ordinal);
                }, warmup), a));
            }
            // Sorts by the cost ratio within a pair, so the middle entry is a baseline and a
            // sign-in slice that really ran next to each other. Taking the two medians separately
            // could combine different moments.
            pairs.Sort((x, y) => (x.anchor.PerSecond / x.signIns.PerSecond).CompareTo(y.anchor.PerSecond / y.signIns.PerSecond));
            var (signIns, before) = pairs[pairs.Count / 2];
            Report("minimal ASP.NET Core", "form post", Merge(pairs.Select(p => p.anchor)));
            Report(name, "sign-in", Merge(pairs.Select(p => p.signIns)));
            Report(name, "profile read", await Phase(seconds, clients, Cpu, async n =>
            {
                // Steps through the codes by 7, so neighbouring requests read different accounts:
                // 10, 17, 24 with 1000 accounts. With two nodes and an even number of accounts,
                // 7n+3 and n differ in parity, so each read goes to the node that did not handle
                // that account's first sign-in.
                var (error, body) = await AccountLoad.Post(http, At(n), AccountRequests.friendProfile(codes[(n * 7 + 3) % codes.Length]));
                return !error && body.StartsWith("KOVA|", StringComparison.Ordinal);
            }));
            return (name, signIns, before);
        }
        finally
        {
            foreach (var node in nodes) node.Dispose();
        }
    }

    /// <summary>The figures of one phase: answers a second, latency quantiles, failures, and the
    /// server processes' processor time per answer (steadier than throughput on a busy machine).</summary>
    sealed record Result(long Done, long Failed, double Seconds, double P50, double P99, double CpuMicroseconds)
    {
        /// <summary>
        /// Only successful answers count, so failures lower the throughput.
        /// </summary>
        public double PerSecond => Done / Seconds;
    }

    /// <summary>The slices of one kind taken together.</summary>
    static Result Merge(IEnumerable<Result> slices)
    {
        var all = slices.ToArray();
        var done = all.Sum(r => r.Done);
        // The single latencies are gone by now, so p50 is the median of the slice medians and p99
        // is the worst slice's. Processor time is weighted by answers: 1000 at 100 us and 3000 at
        // 200 us give 175 us.
        return new Result(done, all.Sum(r => r.Failed), all.Sum(r => r.Seconds), all.Select(r => r.P50).Order().ElementAt(all.Length / 2),
            all.Max(r => r.P99), all.Sum(r => r.CpuMicroseconds * r.Done) / Math.Max(1, done));
    }

    /// <summary>Clients each send request after request until the time is up; the warm-up is not counted.</summary>
    static async Task<Result> Phase(double seconds, int clients, Func<TimeSpan> serverCpu, Func<long, Task<bool>> send, double warmup = 1.0)
    {
        long next = 0;
        long failed = 0;
        var counting = false;
        var latencies = new List<double>[clients];
        var warm = Stopwatch.StartNew();
        var clock = new Stopwatch();
        var ends = TimeSpan.FromSeconds(warmup + seconds);

        async Task Client(int c)
        {
            // Each client fills its own list, so recording a latency takes no lock; the lists are
            // joined after all clients have ended.
            var mine = latencies[c] = new List<double>(4096);
            while (warm.Elapsed < ends)
            {
                var n = Interlocked.Increment(ref next);
                var start = Stopwatch.GetTimestamp();
                bool ok;
                // Network errors and timeouts are failed requests; any other exception ends this
                // client and is rethrown by the WhenAll below.
                try { ok = await send(n); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
                // Checked after the answer, so a request sent during the warm-up but answered
                // after it is counted with its full latency.
                if (!Volatile.Read(ref counting)) continue;
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failed);
            }
        }

        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c))).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        var cpuBefore = serverCpu();
        Volatile.Write(ref counting, true);
        clock.Start();
        // Clients finish the request they have in flight after the time is up, and the clock stops
        // only when the last is answered, so the measured seconds cover every counted answer.
        await Task.WhenAll(tasks);
        clock.Stop();
        var cpu = serverCpu() - cpuBefore;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Nearest-rank lookup in the sorted latencies: with 250 of them, p99 is index 247. Failed
        // requests are included, and an empty phase gives 0.
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(all.Length - failed, failed, clock.Elapsed.TotalSeconds, At(0.50), At(0.99), cpu.TotalMicroseconds / Math.Max(1, all.Length));
    }

    static void Report(string setup, string what, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{setup,-22} {what,-13} {r.PerSecond,9:0} req/s   p50 {r.P50,7:0.00} ms   p99 {r.P99,7:0.00} ms   server cpu {r.CpuMicroseconds,6:0} us/req   failed {r.Failed}"));

    /// <summary>
    /// Only makes up a unique path; the directory itself is not created here.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "qel-scale-" + Guid.NewGuid().ToString("N"));

    /// <summary>The baseline: Kestrel reading the same form and answering a short text, nothing else.</summary>
    static int ServeMinimal()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Keeps log output, and its cost, out of the baseline.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so app.Urls holds the real address only after
        // StartAsync.
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/echo", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            await context.Response.WriteAsync("ok " + form.Count.ToString(CultureInfo.InvariantCulture), context.RequestAborted);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // ServiceProcess.Drain waits for this line and parses what follows "http " as the root
        // address; the single closing slash lets "echo" be resolved on it.
        Console.WriteLine("http " + app.Urls.First().TrimEnd('/') + "/");
        app.WaitForShutdownAsync().GetAwaiter().GetResult();
        return 0;
    }
}
