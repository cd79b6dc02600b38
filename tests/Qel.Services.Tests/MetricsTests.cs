/*
 * Starts the services inside the test process on free loopback ports and checks the figures on
 * their /metrics text page. Most tests scrape the page, cause some traffic, scrape again and
 * compare the two readings of a named sample. xUnit builds a new instance for each test, so each
 * has its own data directory, HTTP client and host, made by InitializeAsync and taken down by
 * DisposeAsync. The last test also runs the services as a child process and talks to it through
 * environment variables, standard output and a signal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The /metrics page of the real services on a loopback port: each figure moves with what it counts.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    const string CheckEndpoint = "/gameScripts/checksQEL.php";
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "qel-metrics-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    ServicesHost host = null!;

    /// <summary>
    /// xUnit awaits this before each test, so host is set by the time a test body runs. Port 0 lets
    /// the system pick a free port, which is why tests ask the host for its addresses.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0, MasterPort = 0, NatPort = 0, DataDir = dataDir, Log = _ => { },
        });

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The order matters: the host stops using the database first, then the pooled SQLite
        // connections are closed, since they would keep the file open, and only then is the
        // directory deleted.
        await host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A scrape is itself an HTTP request that the services count, so tests compare samples
    /// narrowed by an endpoint label rather than totals over all endpoints.
    /// </summary>
    async Task<string> Scrape()
    {
        using var answer = await http.GetAsync(new Uri(host.HttpBase!, "metrics"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.ToString());
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>The value of one sample, 0 when the series has not appeared yet.</summary>
    static double Sample(string page, string name, string labels = "")
    {
        // With labels the text sought looks like qel_http_requests_total{endpoint="unmatched"}, so
        // the labels must be given in the same order and spelling as on the page.
        var series = labels.Length == 0 ? name : name + "{" + labels + "}";
        // The space after the series name makes the match exact: "qel_accounts " cannot match a
        // longer name that merely begins with qel_accounts.
        foreach (var line in page.Split('\n'))
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
                return double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture);
        // Zero lets a before and after difference work for a series that first appears in between.
        // A misspelt name also reads as 0, so it shows up as a wrong difference and not as an
        // error.
        return 0;
    }

    /// <summary>A check-service request; a body that is not a form is refused with 400.</summary>
    Task<HttpResponseMessage> Check(bool complete) => http.PostAsync(host.CheckUrl, complete
        ? new FormUrlEncodedContent([new("game", "qela"), new("deviceModel", "Desk"), new("uniqueID", "dev-1"), new("BuniqueID", ""), new("name", "Star")])
        : new StringContent("not a form"));

    [Fact]
    public async Task RequestsAnswersAndLatencyGrowByEndpointAndStatus()
    {
        var before = await Scrape();
        // Three complete forms and one body that is no form give 4 requests, split into 3 answers
        // with 200 and 1 with 400.
        for (var i = 0; i < 3; i++) (await Check(complete: true)).Dispose();
        (await Check(complete: false)).Dispose();
        var after = await Scrape();

        var endpoint = $"endpoint=\"{CheckEndpoint}\"";
        Assert.Equal(4, Sample(after, "qel_http_requests_total", endpoint) - Sample(before, "qel_http_requests_total", endpoint));
        Assert.Equal(3, Sample(after, "qel_http_responses_total", endpoint + ",status=\"200\"")
            - Sample(before, "qel_http_responses_total", endpoint + ",status=\"200\""));
        Assert.Equal(1, Sample(after, "qel_http_responses_total", endpoint + ",status=\"400\"")
            - Sample(before, "qel_http_responses_total", endpoint + ",status=\"400\""));
        // The duration count grows by 4 and not 3, so the refused request is timed as well.
        Assert.Equal(4, Sample(after, "qel_http_request_duration_seconds_count", endpoint)
            - Sample(before, "qel_http_request_duration_seconds_count", endpoint));
        Assert.True(Sample(after, "qel_http_request_duration_seconds_sum", endpoint) > 0);
    }

    [Fact]
    public async Task AStrangersPathIsCountedAsUnmatchedAndNeverBecomesALabel()
    {
        // The third path lies under the account service's own prefix, so an unknown script there
        // must be unmatched too.
        var paths = new[] { "/no/such/page", "/wp-admin/setup.php", "/KOVA/V1/Nope.php" };
        // Without its leading slash the path is resolved below HttpBase instead of from the root
        // of the server.
        foreach (var path in paths) (await http.GetAsync(new Uri(host.HttpBase!, path.TrimStart('/')))).Dispose();
        var page = await Scrape();

        Assert.True(Sample(page, "qel_http_requests_total", "endpoint=\"unmatched\"") >= paths.Length);
        Assert.Equal(paths.Length, Sample(page, "qel_http_responses_total", "endpoint=\"unmatched\",status=\"404\""));
        // A path used as a label would let any caller add series without limit, so none of the
        // three may occur anywhere on the page.
        foreach (var path in paths) Assert.DoesNotContain(path, page);
    }

    [Fact]
    public async Task SignInsAndAccountsFollowTheAccountService()
    {
        var before = await Scrape();
        foreach (var name in new[] { "Star", "Comet" })
        {
            // Platform and device ids are built from the name, so Star and Comet are two separate
            // players, and repeating Star's ids below finds the same account.
            var request = AccountRequests.login(new AccountIdentity("platform-" + name, "device-" + name, "Desk"), name, "");
            (await http.PostAsync(new Uri(host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields))).Dispose();
        }
        // The same player again: a sign-in, but no new account.
        var again = AccountRequests.login(new AccountIdentity("platform-Star", "device-Star", "Desk"), "Star", "");
        (await http.PostAsync(new Uri(host.AccountBase!, again.endpoint), new FormUrlEncodedContent(again.fields))).Dispose();
        var after = await Scrape();

        // Two first sign-ins and one repeat make 3 sign-ins but only 2 accounts.
        Assert.Equal(3, Sample(after, "qel_sign_ins_total") - Sample(before, "qel_sign_ins_total"));
        Assert.Equal(2, Sample(after, "qel_accounts") - Sample(before, "qel_accounts"));
    }

    [Fact]
    public async Task RefusedUploadsAreCounted()
    {
        var before = await Scrape();
        // One upload is a proper multipart form whose .jpg file holds no picture, the other is no
        // multipart form at all; each must add one to the refused count.
        using var notAPicture = new MultipartFormDataContent
        {
            { new ByteArrayContent("not a jpeg"u8.ToArray()), "file", "123456.jpg" },
        };
        (await http.PostAsync(new Uri(host.AccountBase!, "SSImageUpload.php?"), notAPicture)).Dispose();
        (await http.PostAsync(new Uri(host.AccountBase!, "SSImageUpload.php?"), new StringContent("plain"))).Dispose();
        var after = await Scrape();

        Assert.Equal(2, Sample(after, "qel_screenshot_uploads_refused_total") - Sample(before, "qel_screenshot_uploads_refused_total"));
    }

    [Fact]
    public async Task ListedHostsAndDroppedDatagramsFollowTheMasterServer()
    {
        var master = new IPEndPoint(IPAddress.Loopback, host.MasterPort!.Value);
        // A game hosting and registering as the game does (with the master server's proof of address).
        var game = new Qel.Platform.Core.Engine(1);
        var net = NetworkModule.AddTo(game);
        net.BindAddress = IPAddress.Loopback;
        net.MasterServer.IpAddress = "127.0.0.1";
        net.MasterServer.Port = master.Port;
        net.MasterServer.HeartbeatInterval = 0.2;
        Assert.Equal(NetworkConnectionError.NoError, net.InitializeServer(8, 0, false));
        net.MasterServer.RegisterHost("myqel2", "Metric Horse", " |QEL World");
        // And a stranger sending datagrams the master server does not know.
        var socket = new NetManager(new EventBasedNetListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(socket.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var junk = new NetDataWriter();
            junk.Put((byte)0xEE);
            for (var i = 0; i < 3; i++) socket.SendUnconnectedMessage(junk, master);

            // Stepping the game between scrapes is what drives its networking, so the host would
            // not get registered without it. Datagrams arrive in their own time, hence the polling
            // until both figures hold on one page.
            var page = await WaitForPage(p => Sample(p, "qel_master_hosts_listed") == 1 && Sample(p, "qel_master_datagrams_dropped_total") >= 3,
                () => game.Step(1 / 60f));
            // WaitForPage also returns when its time is up, so the figures are asserted again
            // here.
            Assert.Equal(1, Sample(page, "qel_master_hosts_listed"));
            Assert.True(Sample(page, "qel_master_datagrams_dropped_total") >= 3);
        }
        finally
        {
            socket.Stop();
            net.Disconnect(0);
        }
    }

    /// <summary>
    /// Runs the optional action, scrapes and tests the page, at least once and then about every 20
    /// ms. After 20 seconds it returns the last page even if the condition failed, so the caller
    /// must check it.
    /// </summary>
    async Task<string> WaitForPage(Func<string, bool> done, Action? meanwhile = null)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            meanwhile?.Invoke();
            var page = await Scrape();
            if (done(page) || limit.Elapsed > TimeSpan.FromSeconds(20)) return page;
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task TheProgramStartsFromEnvironmentVariablesAloneAndLogsJsonLines()
    {
        // The dotnet command line sets this variable to its own executable; otherwise dotnet is
        // looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qel.Services.dll"));
        start.Environment["QEL_ONLY"] = "check,account";
        start.Environment["QEL_HTTP_PORT"] = "0";
        start.Environment["QEL_BIND"] = "127.0.0.1";
        // The fixture's host already uses dataDir, so the child gets a directory of its own.
        start.Environment["QEL_DATA"] = dataDir + "-env";
        start.Environment["QEL_LOG_FORMAT"] = "json";
        using var child = Process.Start(start)!;
        try
        {
            // The child chose its own port, so its first log line is the only way to learn the
            // address. The message is "http " followed by the URL, and message[5..] cuts those
            // five characters.
            var first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var message = JsonDocument.Parse(first!).RootElement.GetProperty("message").GetString()!;
            Assert.StartsWith("http ", message);
            var root = new Uri(message[5..]);

            async Task<double> Requests()
            {
                var page = await http.GetStringAsync(new Uri(root, "metrics"));
                return Sample(page, "qel_http_requests_total", "endpoint=\"/metrics\"");
            }
            var one = await Requests();
            var two = await Requests();
            var three = await Requests();
            // Each scrape must see more /metrics requests than the one before. The first may read
            // 0, if the series appears only after that request is counted.
            Assert.True(one < two && two < three, $"request counts {one}, {two}, {three}");

            // Every line is one JSON object; the requests are among them.
            var requestLines = 0;
            // Parsing each line proves it is JSON with a message. The 30 seconds apply to each
            // line, and a null line means the child closed its output.
            while (requestLines < 3)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.NotNull(line);
                if (JsonDocument.Parse(line).RootElement.GetProperty("message").GetString()!.Contains("/metrics", StringComparison.Ordinal)) requestLines++;
            }

            // Process.Kill would end the child without any shutdown, so the Unix kill program
            // sends TERM, and exit code 0 shows that the child stopped in an orderly way.
            using var term = Process.Start("kill", ["-TERM", child.Id.ToString(CultureInfo.InvariantCulture)]);
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, child.ExitCode);
        }
        finally
        {
            // Reached with a live child only when something above failed; it must be gone before
            // its directory is deleted.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir + "-env", recursive: true); } catch (IOException) { }
        }
    }
}
