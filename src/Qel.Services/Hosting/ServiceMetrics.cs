using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Qel.Services.Master;

namespace Qel.Services.Hosting;

/// <summary>
/// The services' Prometheus figures, served at /metrics: requests, latency and answers by endpoint, sign-ins,
/// refused uploads, accounts, listed hosts and dropped master datagrams. Each host has its own registry, so
/// several hosts in one process (tests, the game) never count each other's requests.
/// </summary>
public sealed class ServiceMetrics
{
    public const string Path = "/metrics";

    /// <summary>Label for requests that matched no endpoint: a stranger's path never becomes a label of its own.</summary>
    public const string Unmatched = "unmatched";

    const string SignInTag = "UA 1";
    const string UploadEndpoint = "SSImageUpload.php";

    readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    readonly Counter requests;
    readonly Histogram latency;
    readonly Counter answers;
    readonly Counter signIns;
    readonly Counter uploadsRefused;
    readonly Gauge accounts;
    readonly Gauge hosts;
    readonly Counter dropped;
    readonly Func<long>? countAccounts;
    readonly object droppedGate = new();
    MasterServer? countedMaster;
    int countedDrops;

    public ServiceMetrics(Func<long>? countAccounts)
    {
        this.countAccounts = countAccounts;
        var factory = Metrics.WithCustomRegistry(registry);
        string[] byEndpoint = ["endpoint"];
        requests = factory.CreateCounter("qel_http_requests_total", "HTTP requests by endpoint.", byEndpoint);
        latency = factory.CreateHistogram("qel_http_request_duration_seconds", "Time to answer an HTTP request, by endpoint.",
            new HistogramConfiguration { LabelNames = byEndpoint, Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        answers = factory.CreateCounter("qel_http_responses_total", "HTTP answers by endpoint and status code.", "endpoint", "status");
        signIns = factory.CreateCounter("qel_sign_ins_total", "Sign-in requests answered by the account service.");
        uploadsRefused = factory.CreateCounter("qel_screenshot_uploads_refused_total", "Screenshot uploads answered with an error status.");
        accounts = factory.CreateGauge("qel_accounts", "Accounts in the database.");
        hosts = factory.CreateGauge("qel_master_hosts_listed", "Hosts the master server lists now.");
        dropped = factory.CreateCounter("qel_master_datagrams_dropped_total", "Datagrams the master server refused (rate limit, malformed).");
        registry.AddBeforeCollectCallback(Refresh);
    }

    /// <summary>The master server whose figures are reported (the one running now), once there is one.</summary>
    public Func<MasterServer?>? MasterSource { get; set; }

    /// <summary>Middleware: times every request and counts it under its endpoint's route.</summary>
    public async Task Measure(HttpContext context, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var endpoint = EndpointOf(context);
            var status = context.Response.StatusCode;
            requests.WithLabels(endpoint).Inc();
            latency.WithLabels(endpoint).Observe(watch.Elapsed.TotalSeconds);
            answers.WithLabels(endpoint, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
            if (status == StatusCodes.Status200OK && context.Items["op"] as string == SignInTag) signIns.Inc();
            if (status != StatusCodes.Status200OK && endpoint.EndsWith(UploadEndpoint, StringComparison.Ordinal)) uploadsRefused.Inc();
        }
    }

    /// <summary>The /metrics answer in Prometheus' text format.</summary>
    public async Task Export(HttpContext context)
    {
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The route that answered (a bounded set), or <see cref="Unmatched"/>.</summary>
    static string EndpointOf(HttpContext context) =>
        (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? Unmatched;

    void Refresh()
    {
        if (countAccounts is not null)
        {
            try
            {
                accounts.Set(countAccounts());
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
            {
                // A busy or missing database shows as the last figure; the scrape itself still answers.
            }
        }
        if (MasterSource?.Invoke() is { } master)
        {
            hosts.Set(master.HostCount);
            // A restarted master server counts from 0 again; the total goes on from where it was.
            lock (droppedGate)
            {
                if (!ReferenceEquals(master, countedMaster))
                {
                    countedMaster = master;
                    countedDrops = 0;
                }
                int now = master.DroppedMessages;
                if (now > countedDrops) dropped.Inc(now - countedDrops);
                countedDrops = now;
            }
        }
    }
}
