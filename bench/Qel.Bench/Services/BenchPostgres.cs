/*
 * Hands benchmarks a PostgreSQL server and creates and drops databases on it. Start either takes
 * the server named in the environment or runs the CI script and reads the connection string and
 * directory from its output. Callers create a database, measure on it, drop it, and dispose this
 * object last, since Dispose may stop the server.
 */
using System.Diagnostics;
using Npgsql;

namespace Qel.Bench.Services;

/// <summary>
/// The PostgreSQL server a benchmark measures on: QEL_DB when given (a server where the benchmark may
/// create and drop its own databases), else a throw-away one started like CI starts it.
/// </summary>
sealed class BenchPostgres : IDisposable
{
    /// <summary>
    /// Set together with the script path only when Start launched the server; both stay null for a
    /// given server, which Dispose then leaves running.
    /// </summary>
    readonly string? startedDir;
    readonly string? script;

    BenchPostgres(string server, string? startedDir, string? script)
    {
        Server = server;
        this.startedDir = startedDir;
        this.script = script;
    }

    public string Server { get; }

    public static BenchPostgres Start()
    {
        if (Environment.GetEnvironmentVariable("QEL_DB") is { Length: > 0 } given)
            return new BenchPostgres(Storage(given), null, null);
        var script = FindScript() ?? throw new InvalidOperationException("no QEL_DB and no .ci/postgres.sh above " + AppContext.BaseDirectory);
        // The script's exit code is not examined: a failed start shows up as a missing export
        // line, and the exception carries this output.
        var output = Bash(script, "start");
        // Lines of the form: export NAME='value'
        string Field(string name) => output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith($"export {name}='", StringComparison.Ordinal))?[($"export {name}='".Length)..^1]
            ?? throw new InvalidOperationException("PostgreSQL did not start: " + output);
        return new BenchPostgres(Field("QEL_TEST_POSTGRES"), Field("POSTGRES_DIR"), script);
    }

    static string Storage(string given) => Qel.Services.Storage.DatabaseTarget.Parse(given) is { Engine: Qel.Services.Storage.DatabaseEngine.Postgres } t
        ? t.Value
        : throw new InvalidOperationException("QEL_DB is not a PostgreSQL connection string");

    public string CreateDatabase()
    {
        // Database names cannot be SQL parameters, so the name goes into the text; a GUID in "N"
        // form has only hex digits and needs no quoting.
        var name = "qel_bench_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(Server);
        connection.Open();
        using (var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection)) command.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(Server) { Database = name }.ConnectionString;
    }

    public void DropDatabase(string connectionString)
    {
        // Idle pooled connections still count as sessions on the database and would hold up the
        // drop; FORCE ends those that remain. The command runs over the server's own connection
        // string because PostgreSQL refuses to drop the database a session is connected to.
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(Server);
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(connectionString).Database} WITH (FORCE);", connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (startedDir is not null && script is not null) Bash(script, "stop", startedDir);
    }

    static string? FindScript()
    {
        // Climbs from the build output directory to the root, so the script is found whatever the
        // working directory is.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ".ci", "postgres.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string Bash(string script, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting; the other way round, a full pipe could block
        // the script while this process waits for it to exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(120_000);
        return output;
    }
}
