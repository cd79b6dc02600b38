using System.Net;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>What a load balancer asks a node: is its database there, and may it take requests.</summary>
public sealed class HealthTests
{
    static async Task<(HttpStatusCode, string)> Get(ServicesNode node, string path)
    {
        using var answer = await node.Http.GetAsync(new Uri(node.Host.HttpBase!, path));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task AStartedNodeIsHealthyAndReadyUntilItsSchemaIsNewerThanItKnows(string engine)
    {
        var node = await ServicesNode.StartAsync(engine);
        try
        {
            Assert.Equal((HttpStatusCode.OK, "ok"), await Get(node, "healthz"));
            Assert.Equal((HttpStatusCode.OK, "ready"), await Get(node, "readyz"));

            // A newer program migrated the shared database: this node must leave the pool, though its database answers.
            node.Host.Database!.WriteAsync((c, t) => ServicesDatabase.Execute(c, t, "UPDATE schema_version SET version = $v;", ("$v", Migrations.Latest + 1)))
                .GetAwaiter().GetResult();
            var (status, text) = await Get(node, "readyz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("schema", text);
            Assert.Equal((HttpStatusCode.OK, "ok"), await Get(node, "healthz"));
        }
        finally
        {
            await node.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task ANodeWhoseDatabaseIsGoneIsNeitherHealthyNorReady()
    {
        var node = await ServicesNode.StartAsync(Engines.Postgres);
        try
        {
            await TestPostgres.DropDatabaseAsync(node.Options.Database!);
            var health = await Get(node, "healthz");
            var ready = await Get(node, "readyz");

            Assert.Equal((HttpStatusCode.ServiceUnavailable, "database unavailable"), health);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Item1);
            Assert.Contains("database", ready.Item2);
        }
        finally
        {
            await node.DisposeAsync();
        }
    }
}
