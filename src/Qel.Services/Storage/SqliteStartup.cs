namespace Qel.Services.Storage;

/// <summary>Process-wide SQLite settings, made before SQLite starts.</summary>
static class SqliteStartup
{
    const int ConfigMemoryStatistics = 9; // SQLITE_CONFIG_MEMSTATUS

    /// <summary>
    /// SQLite keeps allocation statistics under one process-wide lock. The services never read them, and
    /// with reader connections busy on every core the one writer spent about as long waiting on that lock
    /// as running its statements. Once SQLite has started in this process the call is refused and changes
    /// nothing, which is harmless.
    /// </summary>
    public static void CountNoAllocations()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(ConfigMemoryStatistics, 0);
    }
}
