using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>
/// The services' one SQLite file. WAL journal and full sync, so a commit that was answered survives
/// the process being killed; writes in this process go one at a time to keep waits short and fair.
/// </summary>
public sealed class ServicesDatabase
{
    readonly string connectionString;
    readonly SemaphoreSlim writeGate = new(1, 1);

    ServicesDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Opens (creating when missing) and brings the schema up to date.</summary>
    public static ServicesDatabase Open(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) OwnerOnly.CreateFolder(folder);
        OwnerOnly.CreateFile(path);
        var db = new ServicesDatabase(path);
        using var connection = db.Connect();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Schema.Migrate(connection);
        return db;
    }

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
        return connection;
    }

    /// <summary>Runs work in one write transaction; it commits only when work returns normally.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancel = default)
    {
        await writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var connection = Connect();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Connect();
        return work(connection);
    }

    public static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
