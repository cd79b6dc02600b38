using Npgsql;

namespace Qel.Services.Tests;

/// <summary>
/// The PostgreSQL server the tests may use, named by QEL_TEST_POSTGRES (.ci/run starts one). Without it
/// the PostgreSQL cases report themselves skipped; under CI they fail instead, since CI must run them.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "QEL_TEST_POSTGRES";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>The server's connection string, or a skip (a failure under CI=true) when there is none.</summary>
    public static string Require()
    {
        if (Server is { } server) return server;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"{Variable} is not set under CI: .ci/run must start PostgreSQL for the services tests");
        throw new SkipException($"no PostgreSQL for this run: set {Variable} to a server connection string (bash .ci/run starts one)");
    }

    /// <summary>A fresh, empty database on the test server; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var server = Require();
        var name = "qel_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection); // a name made here, never input
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name, Pooling = true }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(Server!);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        await command.ExecuteNonQueryAsync();
    }
}
