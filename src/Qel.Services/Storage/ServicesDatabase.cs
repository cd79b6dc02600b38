using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Qel.Services.Storage;

/// <summary>
/// The services' store: one SQLite file (WAL journal and full sync, so an answered commit survives the
/// process being killed; writes in this process go through one writer that commits them in groups,
/// reads through kept connections, each with its statements prepared once), or a PostgreSQL database
/// that several service nodes share (each write a transaction of its own, tried again when it collides
/// with another node's; statements used often are prepared on the server).
/// </summary>
public sealed class ServicesDatabase : IDisposable
{
    const int WriteAttempts = 12;

    readonly string? sqliteConnectionString;
    readonly NpgsqlDataSource? postgres;
    readonly SqliteWriter? writer;
    readonly ConcurrentBag<SqliteConnection> readers = [];
    bool disposed;

    static ServicesDatabase() => SqliteStartup.CountNoAllocations();

    ServicesDatabase(DatabaseTarget target)
    {
        Target = target;
        if (target.Engine == DatabaseEngine.Sqlite)
        {
            sqliteConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = target.Value,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            writer = new SqliteWriter(() => Keep(Connect()));
        }
        else
        {
            postgres = NpgsqlDataSource.Create(WithPreparedStatements(target.Value));
        }
    }

    public DatabaseTarget Target { get; }

    /// <summary>SQLite transactions committed by the writer (each carries one or more writes).</summary>
    internal long SqliteCommits => writer?.Commits ?? 0;
    public DatabaseEngine Engine => Target.Engine;

    /// <summary>Opens a SQLite file (made when missing) or a PostgreSQL database and brings the schema up to date.</summary>
    public static ServicesDatabase Open(string fileOrConnectionString) => Open(DatabaseTarget.Parse(fileOrConnectionString));

    public static ServicesDatabase Open(DatabaseTarget target)
    {
        if (target.Engine == DatabaseEngine.Sqlite)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(target.Value));
            if (!string.IsNullOrEmpty(folder)) OwnerOnly.CreateFolder(folder);
            OwnerOnly.CreateFile(target.Value);
        }
        var db = new ServicesDatabase(target);
        try
        {
            using var connection = db.Connect();
            if (db.Engine == DatabaseEngine.Sqlite) Execute(connection, null, "PRAGMA journal_mode=WAL;");
            Migrations.Apply(connection);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public DbConnection Connect()
    {
        if (postgres is not null) return postgres.OpenConnection();
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
        return connection;
    }

    /// <summary>
    /// Runs work in one write transaction; it commits only when work returns normally. On PostgreSQL a
    /// transaction that lost a race with another node is rolled back and work runs again, so work must
    /// change nothing outside the database.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel = default)
    {
        if (postgres is null) return await WriteSqliteAsync(work, cancel).ConfigureAwait(false);
        return await OnServerAsync(async connection =>
        {
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel).ConfigureAwait(false);
            var result = work(connection, transaction);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return result;
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends a batch of statements to the database server (PostgreSQL only) in one round trip; the server
    /// runs them as one transaction, so a failing statement takes back the others. Like a write, the batch
    /// is sent again when it collides with another node's; fill makes its statements afresh each time and
    /// read takes the answers.
    /// </summary>
    public async Task<T> BatchAsync<T>(Action<NpgsqlBatch> fill, Func<NpgsqlDataReader, T> read, CancellationToken cancel = default)
    {
        if (postgres is null) throw new InvalidOperationException("a batch is sent to a database server");
        return await OnServerAsync(async connection =>
        {
            await using var batch = new NpgsqlBatch(connection);
            fill(batch);
            await using var reader = await batch.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var result = read(reader);
            // A failure of the commit itself comes after the last answer: the batch is done only once all are read.
            while (await reader.NextResultAsync(cancel).ConfigureAwait(false)) { }
            return result;
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>One attempt after another on a fresh server connection, while an attempt loses a race with another node's write.</summary>
    async Task<T> OnServerAsync<T>(Func<NpgsqlConnection, Task<T>> attempt, CancellationToken cancel)
    {
        for (var tries = 1; ; tries++)
        {
            try
            {
                await using var connection = await postgres!.OpenConnectionAsync(cancel).ConfigureAwait(false);
                return await attempt(connection).ConfigureAwait(false);
            }
            catch (Exception e) when (tries < WriteAttempts && SqlDialect.IsRetryable(e))
            {
                await Task.Delay(Random.Shared.Next(1, 4 << Math.Min(tries, 6)), cancel).ConfigureAwait(false);
            }
        }
    }

    /// <summary>One statement of a batch, written as any other ("$name" parameters).</summary>
    public static NpgsqlBatchCommand BatchCommand(string sql, params (string name, object? value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(SqlDialect.Statement(DatabaseEngine.Postgres, sql));
        foreach (var (name, value) in parameters)
            command.Parameters.Add(new NpgsqlParameter(SqlDialect.ParameterName(DatabaseEngine.Postgres, name), value ?? DBNull.Value));
        return command;
    }

    Task<T> WriteSqliteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return writer!.Enqueue(work, cancel);
    }

    public T Read<T>(Func<DbConnection, T> work)
    {
        if (postgres is not null)
        {
            using var connection = postgres.OpenConnection();
            return work(connection);
        }
        ObjectDisposedException.ThrowIf(disposed, this);
        var reader = readers.TryTake(out var kept) ? kept : Keep((SqliteConnection)Connect());
        var healthy = false;
        try
        {
            var result = work(reader);
            healthy = reader.State == ConnectionState.Open;
            return result;
        }
        finally
        {
            // A connection that failed mid-way is not trusted again; a fresh one takes its place.
            if (healthy && !disposed) readers.Add(reader);
            else Forget(reader);
        }
    }

    /// <summary>A SQLite connection the service keeps open, with its own statement cache.</summary>
    static SqliteConnection Keep(DbConnection connection)
    {
        var sqlite = (SqliteConnection)connection;
        StatementCache.Attach(sqlite);
        return sqlite;
    }

    static void Forget(SqliteConnection connection)
    {
        StatementCache.Detach(connection);
        connection.Dispose();
    }

    /// <summary>
    /// Lets Npgsql prepare the statements a node runs again and again (unless the connection string
    /// chooses otherwise): the server then plans each once per connection instead of once per request.
    /// </summary>
    static string WithPreparedStatements(string connectionString)
    {
        // Npgsql's own builder answers "contains" for every keyword it knows; only the text tells what was given.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(params string[] spellings) => spellings.Any(given.ContainsKey);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Given("Max Auto Prepare", "MaxAutoPrepare")) b.MaxAutoPrepare = 64;
        if (!Given("Auto Prepare Min Usages", "AutoPrepareMinUsages")) b.AutoPrepareMinUsages = 2;
        return b.ConnectionString;
    }

    /// <summary>True when the database answers a trivial query within the time limit.</summary>
    public async Task<bool> AnswersAsync(TimeSpan limit, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try
        {
            await using var connection = postgres is not null
                ? await postgres.OpenConnectionAsync(timeout.Token).ConfigureAwait(false)
                : Connect();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1;";
            return Convert.ToInt32(await command.ExecuteScalarAsync(timeout.Token).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or TimeoutException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>A whole number from a query, whichever integer type the engine answers with.</summary>
    public static long Number(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters) =>
        Convert.ToInt64(Scalar(connection, transaction, sql, parameters) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A command for one statement. On a connection the service keeps, it is the statement prepared
    /// before, lent until the command is disposed.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        if (StatementCache.Of(connection) is { } cache) return cache.Lend(sql, transaction, parameters);
        var engine = SqlDialect.EngineOf(connection);
        var command = connection.CreateCommand();
        command.CommandText = SqlDialect.Statement(engine, sql);
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = SqlDialect.ParameterName(engine, name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        writer?.Dispose();
        while (readers.TryTake(out var reader)) Forget(reader);
        postgres?.Dispose();
    }
}
