using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.Services.Storage;
using Qel.World.account;

namespace Qel.Bench.Services;

/// <summary>
/// The floor of a sign-in on a store: the service's own sign-in code called directly by as many callers
/// as the load has clients, with no HTTP at all. What the endpoint does above this is request handling;
/// what this costs is the store (on SQLite one writer and a disk flush per group; on PostgreSQL the
/// round trips and the server's own work).
/// </summary>
static class SignInFloor
{
    /// <param name="store">A PostgreSQL connection string, or null for a SQLite file made here.</param>
    public static async Task<double> PerSecond(AccountIdentity[] players, int callers, double seconds, string? store = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-floor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var database = ServicesDatabase.Open(store ?? Path.Combine(dir, "services.db"));
            var services = new ServiceContext(database, ServerKey.LoadOrCreate(Path.Combine(dir, "server.key")), dir, null, TimeProvider.System);
            var operations = new AccountOperations(services, new ScreenshotShelf(database, null, TimeProvider.System));
            var forms = players.Select(p => Fields(AccountRequests.login(p, "", ""))).ToArray();
            foreach (var form in forms) await operations.Run(1, form);

            long done = 0;
            var clock = Stopwatch.StartNew();
            var ends = TimeSpan.FromSeconds(seconds);
            async Task Caller(int c)
            {
                for (var n = c; clock.Elapsed < ends; n += callers)
                {
                    var reply = await operations.Run(1, forms[n % forms.Length]);
                    if (reply.Status != 200) throw new InvalidOperationException("sign-in refused: " + reply.Status);
                    Interlocked.Increment(ref done);
                }
            }
            await Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(() => Caller(c))));
            return done / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static AccountFields Fields(AccountRequest request) =>
        new(new FormCollection(request.fields.ToDictionary(f => f.Key, f => new StringValues(f.Value))));
}
