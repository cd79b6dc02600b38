/*
 * Starts the account service in a fresh temp folder, makes it write one account, and then checks
 * the Unix modes of what it created. Folders must be 0700 and files 0600. The modes are read while
 * the host and an extra SQLite connection are still open, because the journal files exist only
 * while the database is in use. The test carries an attribute that skips it on Windows.
 */
using Microsoft.Data.Sqlite;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>A fact about file modes, which only mean something on Unix; elsewhere it reports itself skipped.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        // The attribute is built on the machine that runs the tests, so Skip stays null on Unix
        // and the test runs there.
        if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix matter";
    }
}

public sealed class StoragePermissionTests
{
    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_database_journal_and_key_are_created_owner_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "qel-modes-" + Guid.NewGuid().ToString("N"));
        // Neither "nested" nor "services" exists yet, so the host has to create both levels and
        // the parent's mode can be checked too.
        var dataDir = Path.Combine(root, "nested", "services");
        try
        {
            await using (var host = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, DataDir = dataDir, Only = ServiceKinds.Account, Log = _ => { } }))
            {
                using var http = new HttpClient();
                var request = AccountRequests.login(new AccountIdentity("modes", "d", "m"), "Modes", "");
                // The sign-in makes the service store an account, which gives the count below its
                // one row.
                using var answer = await http.PostAsync(new Uri(host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields));
                Assert.True(answer.IsSuccessStatusCode);
                var db = Path.Combine(dataDir, "services.db");
                // A read kept open holds the journal files in place (or makes them again, the way SQLite
                // does): other tests clearing the shared pools could close the last connection, and SQLite
                // removes them then.
                using var holder = new SqliteConnection($"Data Source={db};Pooling=False");
                holder.Open();
                // Declared without a block of its own, the transaction stays open until after the
                // mode checks and is disposed before the connection and the host.
                using var reading = holder.BeginTransaction();
                using (var count = holder.CreateCommand())
                {
                    count.Transaction = reading;
                    count.CommandText = "SELECT COUNT(*) FROM accounts;";
                    Assert.Equal(1L, count.ExecuteScalar());
                }
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(dataDir)!));
                foreach (var file in new[] { db, db + "-wal", db + "-shm", Path.Combine(dataDir, "server.key") })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                }
            }
        }
        finally
        {
            // Pooled connections can keep the database files open, so they are cleared before the
            // folder is deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
