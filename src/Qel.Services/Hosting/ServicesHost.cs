using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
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

    ServicesHost(ServicesOptions options, WebApplication? web, ServicesDatabase? database, Uri? httpBase, MasterServer? master)
    {
        Options = options;
        this.web = web;
        this.database = database;
        HttpBase = httpBase;
        this.master = master;
    }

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
        if ((options.Only & (ServiceKinds.Check | ServiceKinds.Account)) != 0)
        {
            (database, var key) = OpenDatabase(options);
            try
            {
                web = BuildWeb(options, database, key, bind, log, readiness);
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
                master = new MasterServer(new MasterServerOptions { MasterPort = options.MasterPort, NatPort = options.NatPort, BindAddress = options.Bind, Log = options.Log });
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
        var host = new ServicesHost(options, web, database, httpBase, master) { readiness = readiness };
        readiness.Ready = true;
        if (master is not null) host.masterLoop = Task.Run(() => master.RunAsync(host.stopping.Token), CancellationToken.None);
        return host;
    }

    /// <summary>The database with its schema current and the server key it was made with, or a one-line refusal.</summary>
    internal static (ServicesDatabase, ServerKey) OpenDatabase(ServicesOptions options)
    {
        var target = options.ResolvedDatabase;
        if (target.Engine == DatabaseEngine.Sqlite) Directory.CreateDirectory(options.ResolvedDataDir);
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

    static WebApplication BuildWeb(ServicesOptions options, ServicesDatabase database, ServerKey key, IPAddress bind, Action<string> log, Readiness readiness)
    {
        var dataDir = options.ResolvedDataDir;
        var services = new ServiceContext(database, key, dataDir, options.ResolvedPicturesDir(database.Engine), options.Clock);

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
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context).ConfigureAwait(false);
            var op = context.Items["op"] as string;
            log($"{DateTime.UtcNow:HH:mm:ss} {context.Request.Method} {context.Request.Path} {op} -> {context.Response.StatusCode} {watch.Elapsed.TotalMilliseconds:0.0}ms");
        });
        app.MapGet("/health", (RequestDelegate)(context => context.Response.WriteAsync("ok", context.RequestAborted)));
        HealthEndpoints.Map(app, database, readiness);
        if ((options.Only & ServiceKinds.Check) != 0) CheckService.Map(app, services);
        if ((options.Only & ServiceKinds.Account) != 0) AccountService.Map(app, services);
        return app;
    }

    /// <summary>The master server's loop, or null when it does not run; it ends early only on an error.</summary>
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
        master?.Dispose();
        if (web is not null)
        {
            await web.StopAsync().ConfigureAwait(false);
            await web.DisposeAsync().ConfigureAwait(false);
        }
        database?.Dispose();
        stopping.Dispose();
    }
}
