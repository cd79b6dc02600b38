/*
 * Kills the services program while accounts are being written and checks that each one it had
 * confirmed is still in the database. Four writers sign in new players over HTTP and note the
 * friend code of every answer they could take. After forty such answers the child is killed, the
 * writers are wound down, and the database file is opened directly to check its integrity and
 * compare the codes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Qel.Services.Storage;
using Qel.World.account;

namespace Qel.Services.Tests;

public sealed class CrashTests
{
    // Every wait has a limit: a server that stops answering fails the test instead of hanging the run.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The services program as a child process, so it can be killed mid-write.</summary>
    static Process StartServices(string dataDir)
    {
        // The dotnet command line sets this variable for the processes it starts, so the child
        // runs on the same host; otherwise the one on the path is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which the test then learns from the child's
        // first line of output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Qel.Services.dll"), "--only", "check,account", "--http-port", "0", "--data", dataDir })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task KilledMidWriteLosesNoAnsweredAccount()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-crash-" + Guid.NewGuid().ToString("N"));
        using var child = StartServices(dataDir);
        try
        {
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("http ", line);
            // Dropping the first five characters, "http ", leaves the address. The closing slash
            // of "KOVA/V1/" matters: without it, endpoints would resolve beside "V1" instead of
            // below it.
            var accountBase = new Uri(new Uri(line![5..]), "KOVA/V1/");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var answered = new ConcurrentBag<string>();
            using var stop = new CancellationTokenSource();

            async Task Writer(int lane)
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    // Lane and counter make each identity new, so every request has to create an
                    // account and not just read one.
                    var request = AccountRequests.login(new AccountIdentity($"crash-{lane}-{n}", "d", "m"), "Crash" + n, "Crowns: 1");
                    try
                    {
                        using var answer = await http.PostAsync(new Uri(accountBase, request.endpoint), new FormUrlEncodedContent(request.fields), stop.Token);
                        var record = new AccountRecord();
                        // A code counts only once the whole answer has arrived and been taken. A
                        // sign-in cut off by the kill is not noted, as its client was never
                        // promised anything.
                        if (record.takeLogin(await answer.Content.ReadAsStringAsync(stop.Token), !answer.IsSuccessStatusCode, out _) == LoginOutcome.Taken)
                            answered.Add(record.friendCodeClient);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            }

            var writers = Enumerable.Range(0, 4).Select(Writer).ToArray();
            var deadline = Stopwatch.StartNew();
            while (answered.Count < 40)
            {
                // Writers end when the server stops answering, so if all are done before forty
                // answers, waiting longer is pointless.
                Assert.False(writers.All(w => w.IsCompleted), $"the writers stopped after {answered.Count} answered sign-ins");
                Assert.True(deadline.Elapsed < Patience, $"only {answered.Count} sign-ins answered in {Patience.TotalSeconds} s");
                await Task.Delay(10);
            }
            // The writers are still sending at this point, which is what makes the kill land amid
            // writes. The child must have exited before its database is opened, and the writers
            // must have finished before their codes are compared, or the list could still grow.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync().WaitAsync(Patience);
            await stop.CancelAsync();
            await Task.WhenAll(writers).WaitAsync(Patience);

            var database = ServicesDatabase.Open(Path.Combine(dataDir, "services.db"));
            var (integrity, codes) = database.Read(c =>
            {
                var check = (string)ServicesDatabase.Scalar(c, null, "PRAGMA integrity_check;")!;
                var all = new HashSet<string>();
                using var command = ServicesDatabase.Command(c, null, "SELECT friend_code FROM accounts;");
                using var reader = command.ExecuteReader();
                while (reader.Read()) all.Add(reader.GetString(0));
                return (check, all);
            });
            Assert.Equal("ok", integrity);
            // Checked in one direction only: the database may also hold accounts whose answer
            // never reached a writer.
            Assert.All(answered, code => Assert.Contains(code, codes));
        }
        finally
        {
            // Reached with a live child when a check fails before the kill; it would otherwise
            // outlive the test and keep its files in use.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
