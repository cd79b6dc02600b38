using Npgsql;

namespace Qel.Services.Storage;

public enum DatabaseEngine
{
    /// <summary>One file beside one process: the embedded default.</summary>
    Sqlite,
    /// <summary>A database server that several service nodes share.</summary>
    Postgres,
}

/// <summary>
/// What "--db" names: a SQLite file, or a PostgreSQL connection string as a
/// postgres://user:password@host:port/db URL or in Npgsql's key=value form.
/// </summary>
public sealed record DatabaseTarget(DatabaseEngine Engine, string Value)
{
    static readonly string[] ServerKeys = ["host", "server"];

    /// <summary>A SQLite file path, or the Npgsql connection string.</summary>
    public string Value { get; } = Value;

    public static DatabaseTarget Parse(string text)
    {
        if (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return new DatabaseTarget(DatabaseEngine.Postgres, FromUrl(text));
        if (LooksLikeKeyValue(text))
        {
            try
            {
                return new DatabaseTarget(DatabaseEngine.Postgres, new NpgsqlConnectionStringBuilder(text).ConnectionString);
            }
            catch (ArgumentException e)
            {
                throw new FormatException("the PostgreSQL connection string is not valid: " + e.Message.Split('\n')[0]);
            }
        }
        return new DatabaseTarget(DatabaseEngine.Sqlite, text);
    }

    /// <summary>Where the data lives, without any password: safe for logs and start-up lines.</summary>
    public string Describe()
    {
        if (Engine == DatabaseEngine.Sqlite) return "sqlite " + Value;
        var b = new NpgsqlConnectionStringBuilder(Value);
        return $"postgresql {b.Host}:{b.Port}/{b.Database}" + (string.IsNullOrEmpty(b.Username) ? "" : " as " + b.Username);
    }

    /// <summary>Never the connection string itself: it may carry a password.</summary>
    public override string ToString() => Describe();

    static bool LooksLikeKeyValue(string text)
    {
        var parts = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length > 0 && parts.All(p => p.Contains('='))
            && parts.Any(p => ServerKeys.Contains(p[..p.IndexOf('=')].Trim(), StringComparer.OrdinalIgnoreCase));
    }

    static string FromUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || string.IsNullOrEmpty(url.Host))
            throw new FormatException("the PostgreSQL address is not a postgres://user@host:port/database URL");
        var b = new NpgsqlConnectionStringBuilder { Host = Uri.UnescapeDataString(url.Host) };
        if (url.Port > 0) b.Port = url.Port;
        if (url.UserInfo.Length > 0)
        {
            var colon = url.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? url.UserInfo : url.UserInfo[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(url.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) b.Database = database;
        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            try
            {
                b[name] = value;
            }
            catch (ArgumentException)
            {
                throw new FormatException($"the PostgreSQL address has an unknown option '{name}'");
            }
        }
        return b.ConnectionString;
    }
}
