/*
 * Checks that a write answered by a services process survives that process being killed. Two Node
 * processes share one PostgreSQL database and one set of keys, while six writers sign in new
 * players at both in turn and note each friend code they are given. Once enough answers are in,
 * node A is killed, and the writers go on until enough more have been answered. The friend codes
 * are then read straight from the database and compared with the noted ones.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>Two service processes on one PostgreSQL database; one is killed outright in the middle of the writes.</summary>
public sealed class NodeCrashTests
{
    /// <summary>A services process configured by environment alone, its output drained so it never blocks on a full pipe.</summary>
    sealed class Node : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Continuations run on other threads, so the test code awaiting the address cannot hold up
        /// the loop that drains the output.
        /// </summary>
        readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Node(string database, string key, string staffKey, string dataDir)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Qel.Services.dll"), "--only", "check,account", "--http-port", "0", "--data", dataDir })
                start.ArgumentList.Add(arg);
            // Both nodes must get the same database, server key and staff key to act as one
            // service; only the data directories differ.
            start.Environment["QEL_DB"] = database;
            start.Environment["QEL_SERVER_KEY"] = key;
            start.Environment["QEL_STAFF_KEY"] = staffKey;
            process = Process.Start(start)!;
            _ = Drain(process.StandardOutput, true);
            _ = Drain(process.StandardError, false);
        }

        async Task Drain(StreamReader reader, bool watchForAddress)
        {
            while (await reader.ReadLineAsync() is { } line)
                if (watchForAddress && line.StartsWith("http ", StringComparison.Ordinal)) address.TrySetResult(new Uri(new Uri(line[5..]), "KOVA/V1/"));
            // Runs when either stream ends. Once the address is known it does nothing; before that
            // it fails AccountBase at once instead of after 60 seconds.
            address.TrySetException(new InvalidOperationException("the services process ended before it listened"));
        }

        public Task<Uri> AccountBase => address.Task.WaitAsync(TimeSpan.FromSeconds(60));

        public void Kill()
        {
            process.Kill(); // SIGKILL: no shutdown, no flushing
            process.WaitForExit(30_000);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    [SkippableFact]
    public async Task KillingOneNodeLosesNoAnsweredWriteAndTheOtherKeepsAnswering()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var dirs = new[] { NewDir(), NewDir() };
        // Only the first directory is made here, because the shared staff key is written into it
        // before any node starts.
        Directory.CreateDirectory(dirs[0]);
        var staffKey = Path.Combine(dirs[0], "shared-staff.key");
        // Creating the key up front means both nodes load an existing file and neither has to
        // create it.
        Storage.StaffKey.LoadOrCreate(staffKey).Dispose();
        try
        {
            using var a = new Node(database, key, staffKey, dirs[0]);
            var aBase = await a.AccountBase; // the first node migrates; the second starts on a ready schema
            using var b = new Node(database, key, staffKey, dirs[1]);
            var bBase = await b.AccountBase;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answered = new ConcurrentBag<(string code, bool atB)>();
            var answeredAfterKill = 0;
            var killed = 0;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));

            async Task Writer(int lane)
            {
                // Even numbers go to node A and odd ones to node B, so every lane keeps both busy.
                // The limit of 2000 and the stop token bound the run.
                for (var n = 0; !stop.IsCancellationRequested && n < 2000; n++)
                {
                    var atB = n % 2 == 1;
                    // A new platform id each time makes every sign-in create an account, so each
                    // friend code stands for one write.
                    var request = AccountRequests.login(new AccountIdentity($"crash-{lane}-{n}-{Guid.NewGuid():N}", "d", "m"), "Crash" + n, "");
                    try
                    {
                        using var answer = await http.PostAsync(new Uri(atB ? bBase : aBase, request.endpoint), new FormUrlEncodedContent(request.fields), stop.Token);
                        var record = new AccountRecord();
                        // Only an answer that parses as a successful sign-in counts as answered;
                        // others make no claim on the database.
                        if (record.takeLogin(await answer.Content.ReadAsStringAsync(stop.Token), !answer.IsSuccessStatusCode, out _) != LoginOutcome.Taken) continue;
                        answered.Add((record.friendCodeClient, atB));
                        // The sixtieth answer after the kill stops all lanes. The counters are
                        // shared by six writers, hence the atomic operations.
                        if (Volatile.Read(ref killed) == 1 && Interlocked.Increment(ref answeredAfterKill) >= 60) await stop.CancelAsync();
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException)
                    {
                        // Node A is gone, or went mid-answer: that write was never answered.
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        // Only the test's own stop ends a lane quietly. A request that times out
                        // while stop is not cancelled fails the test through WhenAll.
                        return;
                    }
                }
            }

            var writers = Enumerable.Range(0, 6).Select(Writer).ToArray();
            // Waits for 60 answers, for at most 60 seconds, so that the kill lands while the
            // writers are busy.
            using (var waitForLoad = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                while (answered.Count < 60 && !waitForLoad.IsCancellationRequested) await Task.Delay(5);
            Assert.True(answered.Count >= 60, "the nodes answered too few writes before the kill");
            // Kill waits for the process to end before the flag is set, so the answers counted
            // towards the second 60 are read after its death.
            a.Kill();
            Volatile.Write(ref killed, 1);
            await Task.WhenAll(writers);

            Assert.True(answeredAfterKill >= 60, $"node B answered only {answeredAfterKill} writes after node A was killed");
            var stored = new HashSet<string>();
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using (var all = new NpgsqlCommand("SELECT friend_code FROM accounts;", connection))
            await using (var reader = await all.ExecuteReaderAsync())
                while (await reader.ReadAsync()) stored.Add(reader.GetString(0));
            // Without at least one answer from the killed node, the next check would say nothing
            // about it.
            Assert.Contains(answered, x => !x.atB);
            // Checked in one direction only: the database may hold more codes, as node A can store
            // an account and die before answering.
            Assert.All(answered, x => Assert.Contains(x.code, stored));
        }
        finally
        {
            // Both nodes are declared inside the try, so they are disposed, and their processes
            // ended, before the database is dropped.
            await TestPostgres.DropDatabaseAsync(database);
            foreach (var dir in dirs) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static string NewDir() => Path.Combine(Path.GetTempPath(), "qel-node-crash-" + Guid.NewGuid().ToString("N"));
}
