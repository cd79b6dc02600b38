using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>
/// The prepared statements of one long-lived SQLite connection, by text. Preparing a statement costs far
/// more than running it, so each text is prepared once per connection and lent out again and again. A
/// connection is used by one request at a time, so the cache needs no lock; a text used twice at once
/// (a reader still open) simply gets a second statement.
/// </summary>
sealed class StatementCache
{
    static readonly ConditionalWeakTable<DbConnection, StatementCache> Caches = new();

    readonly DbConnection connection;
    readonly Dictionary<string, Stack<DbCommand>> idle = new(StringComparer.Ordinal);
    readonly List<DbCommand> all = [];

    StatementCache(DbConnection connection) => this.connection = connection;

    /// <summary>Gives a connection the service keeps open its cache.</summary>
    public static void Attach(SqliteConnection connection) => Caches.AddOrUpdate(connection, new StatementCache(connection));

    /// <summary>The cache of a kept connection, or null for any other connection.</summary>
    public static StatementCache? Of(DbConnection connection) => Caches.TryGetValue(connection, out var cache) ? cache : null;

    /// <summary>Forgets the connection's statements (before it closes).</summary>
    public static void Detach(DbConnection connection)
    {
        if (!Caches.TryGetValue(connection, out var cache)) return;
        Caches.Remove(connection);
        foreach (var command in cache.all) command.Dispose();
    }

    public DbCommand Lend(string sql, DbTransaction? transaction, (string name, object? value)[] parameters)
    {
        DbCommand command;
        if (idle.TryGetValue(sql, out var stack) && stack.Count > 0)
        {
            command = stack.Pop();
        }
        else
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            all.Add(command);
        }
        command.Transaction = transaction;
        SetParameters(command, parameters);
        return new LeasedCommand(command, this);
    }

    public void Return(DbCommand command)
    {
        // Values may be large (pictures, saves): do not keep them alive between requests.
        foreach (DbParameter p in command.Parameters) p.Value = DBNull.Value;
        command.Transaction = null;
        if (!idle.TryGetValue(command.CommandText, out var stack)) idle[command.CommandText] = stack = new Stack<DbCommand>(1);
        stack.Push(command);
    }

    static void SetParameters(DbCommand command, (string name, object? value)[] parameters)
    {
        var list = command.Parameters;
        var same = list.Count == parameters.Length;
        for (var i = 0; same && i < parameters.Length; i++) same = list[i].ParameterName == parameters[i].name;
        if (!same)
        {
            list.Clear();
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                list.Add(parameter);
            }
        }
        for (var i = 0; i < parameters.Length; i++) list[i].Value = parameters[i].value ?? DBNull.Value;
    }
}
