using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qel.Services.Storage;

namespace Qel.Services.Hosting;

/// <summary>Whether this node takes requests: set once it has started, cleared when it begins to stop.</summary>
sealed class Readiness
{
    volatile bool ready;

    public bool Ready
    {
        get => ready;
        set => ready = value;
    }
}

/// <summary>
/// For a load balancer: "/healthz" answers 200 while the database answers; "/readyz" answers 200 while
/// the node has started, is not stopping, and its database answers at the schema this program knows.
/// </summary>
static class HealthEndpoints
{
    static readonly TimeSpan DatabaseLimit = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder routes, ServicesDatabase database, Readiness readiness)
    {
        routes.MapGet("/healthz", (RequestDelegate)(async context =>
        {
            Answers.Tag(context, "healthz");
            var answers = await database.AnswersAsync(DatabaseLimit, context.RequestAborted).ConfigureAwait(false);
            await Say(context, answers ? 200 : 503, answers ? "ok" : "database unavailable").ConfigureAwait(false);
        }));
        routes.MapGet("/readyz", (RequestDelegate)(async context =>
        {
            Answers.Tag(context, "readyz");
            var why = !readiness.Ready ? "not ready: starting or stopping"
                : !await database.AnswersAsync(DatabaseLimit, context.RequestAborted).ConfigureAwait(false) ? "not ready: database unavailable"
                : SchemaVersion(database) is var v && v != Migrations.Latest ? $"not ready: database schema {v}, this program knows {Migrations.Latest}"
                : null;
            await Say(context, why is null ? 200 : 503, why ?? "ready").ConfigureAwait(false);
        }));
    }

    static int SchemaVersion(ServicesDatabase database)
    {
        try
        {
            return database.Read(Migrations.Stored);
        }
        catch (System.Data.Common.DbException)
        {
            return -1;
        }
    }

    static Task Say(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        return Answers.Text(context, text);
    }
}
