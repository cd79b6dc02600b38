using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>A node on PostgreSQL keeps the statements it runs again and again prepared on its connections,
/// unless the connection string it was given says otherwise.</summary>
public sealed class PostgresStatementTests
{
    [SkippableTheory]
    [InlineData("", true)]
    [InlineData(";Max Auto Prepare=0", false)]
    [InlineData(";maxautoprepare=0", false)]
    public async Task StatementsUsedOftenStayPreparedUnlessTheOperatorSaysNo(string options, bool prepared)
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            using (var db = ServicesDatabase.Open(database + options))
            {
                long count = 0;
                // The count itself becomes a prepared statement once it has been used twice.
                for (var i = 0; i < 4; i++) count = db.Read(c => ServicesDatabase.Number(c, null, "SELECT COUNT(*) FROM pg_prepared_statements;"));
                Assert.Equal(prepared, count > 0);
            }
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
        }
    }
}
