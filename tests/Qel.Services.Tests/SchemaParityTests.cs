/*
 * Runs the migrations on a fresh SQLite file and a fresh PostgreSQL database and compares the
 * resulting schemas. Each engine's own catalogue is read into a sorted set of "table.column"
 * names, and the two sets must be equal. Names alone are compared, not types, keys or indexes. A
 * second test, which needs no database, checks the numbering of the migration steps.
 */
using Npgsql;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>The migration history gives both engines the same tables and columns.</summary>
public sealed class SchemaParityTests
{
    [SkippableFact]
    public async Task BothEnginesEndWithTheSameTablesAndColumns()
    {
        var postgres = await TestPostgres.CreateDatabaseAsync();
        var file = Path.Combine(Path.GetTempPath(), "qel-parity-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var sqlite = ServicesDatabase.Open(file))
            using (var server = ServicesDatabase.Open(postgres))
            {
                var fromSqlite = sqlite.Read(c =>
                {
                    var tables = new List<string>();
                    // SQLite's internal tables are left out because PostgreSQL has no counterpart
                    // to them.
                    using (var list = ServicesDatabase.Command(c, null, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';"))
                    using (var reader = list.ExecuteReader())
                        while (reader.Read()) tables.Add(reader.GetString(0));
                    // A sorted set with ordinal comparison makes the order in which an engine
                    // lists or created its columns irrelevant.
                    var columns = new SortedSet<string>(StringComparer.Ordinal);
                    foreach (var table in tables)
                    {
                        using var info = ServicesDatabase.Command(c, null, $"SELECT name FROM pragma_table_info('{table}');"); // names from the catalogue
                        using var reader = info.ExecuteReader();
                        while (reader.Read()) columns.Add(table + "." + reader.GetString(0));
                    }
                    return columns;
                });
                var fromPostgres = server.Read(c =>
                {
                    var columns = new SortedSet<string>(StringComparer.Ordinal);
                    using var list = ServicesDatabase.Command(c, null, "SELECT table_name, column_name FROM information_schema.columns WHERE table_schema = 'public';");
                    using var reader = list.ExecuteReader();
                    while (reader.Read()) columns.Add(reader.GetString(0) + "." + reader.GetString(1));
                    return columns;
                });

                // Two empty sets would be equal as well; a column known to exist shows that the
                // catalogue queries returned something.
                Assert.Contains("accounts.friend_code", fromSqlite);
                Assert.Equal(fromSqlite, fromPostgres);
                Assert.Equal(Migrations.Latest, sqlite.Read(Migrations.Stored));
                Assert.Equal(Migrations.Latest, server.Read(Migrations.Stored));
            }
        }
        finally
        {
            // Pooled connections keep the file open after disposal, and on Windows an open file
            // cannot be deleted, so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(file);
            // File.Delete does not throw for a missing file, so it does not matter whether the
            // journal files still exist.
            foreach (var journal in new[] { "-wal", "-shm" }) File.Delete(file + journal);
            await TestPostgres.DropDatabaseAsync(postgres);
        }
    }

    [Fact]
    public void StepsAreNumberedOneByOne()
    {
        // Versions must run 1, 2, 3 in list order, without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, Migrations.Steps.Count), Migrations.Steps.Select(s => s.Version));
    }
}
