using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qel.Services.Account;
using Qel.Services.Check;
using Qel.Services.Master;
using Qel.Services.Storage;

namespace Qel.Services.Hosting;

/// <summary>
/// Runs the chosen services in this process: the check and account services on one HTTP port and the
/// master server on its UDP ports. The desktop game uses it to host everything itself.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    readonly WebApplication? web;
    readonly ServicesDatabase? database;
    readonly MasterServer? master;
    Task? masterLoop;
    readonly CancellationTokenSource stopping = new();

    ServicesHost(ServicesOptions options, WebApplication? web, ServicesDatabase? database, Uri? httpBase, MasterServer? master, ServiceMetrics? metrics)
    {
        Options = options;
        this.web = web;
        this.database = database;
        HttpBase = httpBase;
        this.master = master;
        Metrics = metrics;
    }

    /// <summary>The figures served at /metrics; null when neither HTTP service runs.</summary>
    public ServiceMetrics? Metrics { get; }

    public ServicesOptions Options { get; }
    /// <summary>The HTTP root, such as http://127.0.0.1:8080/; null when neither HTTP service runs.</summary>
    public Uri? HttpBase { get; }
    /// <summary>The store the HTTP services use; null when neither runs.</summary>
    internal ServicesDatabase? Database => database;
    /// <summary>The check service's address as the game posts to it.</summary>
    public Uri? CheckUrl => HttpBase is null ? null : new Uri(HttpBase, CheckService.Path.TrimStart('/') + "?");
    /// <summary>The account base address ("/KOVA/V1/").</summary>
    public Uri? AccountBase => HttpBase is null ? null : new Uri(HttpBase, AccountService.BasePath.TrimStart('/'));

    public static async Task<ServicesHost> StartAsync(ServicesOptions options, CancellationToken cancel = default)
    {
        if (options.Only == ServiceKinds.None) throw new ArgumentException("no service chosen", nameof(options));
        if (!IPAddress.TryParse(options.Bind, out var bind)) throw new ArgumentException($"bind address '{options.Bind}' is not an IP address", nameof(options));
        var log = options.Log ?? Console.WriteLine;

        WebApplication? web = null;
        ServicesDatabase? database = null;
        Uri? httpBase = null;
        var readiness = new Readiness();
        ServiceMetrics? metrics = null;
        if ((options.Only & (ServiceKinds.Check | ServiceKinds.Account)) != 0)
        {
            (database, var key) = OpenDatabase(options);
            try
            {
                (web, metrics) = BuildWeb(options, database, key, bind, log, readiness);
                await web.StartAsync(cancel).ConfigureAwait(false);
            }
            catch
            {
                if (web is not null) await web.DisposeAsync().ConfigureAwait(false);
                database.Dispose();
                throw;
            }
            var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            httpBase = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
        }

        MasterServer? master = null;
        try
        {
            if ((options.Only & ServiceKinds.Master) != 0)
            {
                master = new MasterServer(MasterOptions(options, options.MasterPort, options.NatPort));
                master.Start();
            }
        }
        catch
        {
            master?.Dispose();
            if (web is not null) await web.DisposeAsync().ConfigureAwait(false);
            database?.Dispose();
            throw;
        }
        var host = new ServicesHost(options, web, database, httpBase, master, metrics) { readiness = readiness };
        // The figures follow the master server now running, a new one after a restart too.
        if (metrics is not null) metrics.MasterSource = () => host.Master;
        readiness.Ready = true;
        if (master is not null)
        {
            // The ports as first opened (port 0 means a free one): a restarted master server takes them again.
            var ports = (master.MasterPort, master.NatPort);
            host.masterLoop = Task.Run(() => host.SuperviseMaster(master, ports, log), CancellationToken.None);
        }
        return host;
    }

    /// <summary>The master server runs under a supervisor: should its loop ever fail, the failure is logged and
    /// a fresh master server opens the same ports, while the HTTP services go on untouched.</summary>
    Task SuperviseMaster(MasterServer first, (int master, int nat) ports, Action<string> log)
    {
        MasterServer? current = first;
        return Supervisor.Run("master server", async cancel =>
        {
            try
            {
                if (current is null)
                {
                    current = new MasterServer(MasterOptions(Options, ports.master, ports.nat));
                    current.Start(); // published only once both ports are open again
                    lock (masterLock) restartedMaster = current;
                }
                await current.RunAsync(cancel).ConfigureAwait(false);
            }
            finally
            {
                current?.Dispose();
                current = null;
            }
        }, log, stopping.Token);
    }

    MasterServer? restartedMaster;
    readonly object masterLock = new();

    /// <summary>The master server now running (a new one after a restart).</summary>
    public MasterServer? Master
    {
        get
        {
            lock (masterLock) return restartedMaster ?? master;
        }
    }

    static MasterServerOptions MasterOptions(ServicesOptions options, int masterPort, int natPort) => new()
    {
        MasterPort = masterPort, NatPort = natPort, BindAddress = options.Bind, Log = options.Log, RequestsPerSecond = options.MasterRequestsPerSecond,
    };

    /// <summary>The database with its schema current and the server key it was made with, or a one-line refusal.</summary>
    internal static (ServicesDatabase, ServerKey) OpenDatabase(ServicesOptions options)
    {
        var target = options.ResolvedDatabase;
        if (target.Engine == DatabaseEngine.Sqlite) OwnerOnly.CreateFolder(options.ResolvedDataDir);
        var key = options.LoadKey(target.Engine);
        var database = ServicesDatabase.Open(target);
        try
        {
            KeyCheck.Verify(database, key);
            return (database, key);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    static (WebApplication, ServiceMetrics) BuildWeb(ServicesOptions options, ServicesDatabase database, ServerKey key, IPAddress bind, Action<string> log, Readiness readiness)
    {
        var dataDir = options.ResolvedDataDir;
        var staff = options.LoadStaffKey(database.Engine);
        if (database.Engine == DatabaseEngine.Postgres) KeyCheck.VerifyStaff(database, staff);
        var services = new ServiceContext(database, key, dataDir, options.ResolvedPicturesDir(database.Engine), options.Clock, staff)
        {
            Uploads = options.Uploads,
        };

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 8 * 1024;
            f.MultipartBodyLengthLimit = ScreenshotImages.MaxUploadBytes + 64 * 1024;
        });
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FormReader.FormBodyLimit;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(bind, options.HttpPort);
        });
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            // Behind a load balancer every request comes from its address; the player's is in the header.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        var metrics = new ServiceMetrics(() => services.Database.Read(c => ServicesDatabase.Number(c, null, "SELECT COUNT(*) FROM accounts;")));
        app.Use(metrics.Measure);
        app.MapGet(ServiceMetrics.Path, (RequestDelegate)metrics.Export);
        RequestLog.Use(app, log);
        app.MapGet("/health", (RequestDelegate)(context => context.Response.WriteAsync("ok", context.RequestAborted)));
        HealthEndpoints.Map(app, database, readiness);
        if ((options.Only & ServiceKinds.Check) != 0) CheckService.Map(app, services);
        if ((options.Only & ServiceKinds.Account) != 0)
        {
            AccountService.Map(app, services);
            Qel.Services.AdminWeb.AdminConsole.Map(app, services);
        }
        return (app, metrics);
    }

    /// <summary>The master server's UDP port in use (the chosen one when the option was 0); null when it does not run.</summary>
    public int? MasterPort => Master?.MasterPort;

    /// <summary>The supervised master server's loop, or null when it does not run; it ends only when the host stops.</summary>
    public Task? MasterLoop => masterLoop;

    Readiness readiness = new();

    public async ValueTask DisposeAsync()
    {
        // A load balancer stops sending requests here before the node goes away.
        readiness.Ready = false;
        await stopping.CancelAsync().ConfigureAwait(false);
        if (masterLoop is not null)
        {
            try { await masterLoop.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        Master?.Dispose();
        if (web is not null)
        {
            await web.StopAsync().ConfigureAwait(false);
            await web.DisposeAsync().ConfigureAwait(false);
        }
        database?.Dispose();
        stopping.Dispose();
    }
}
