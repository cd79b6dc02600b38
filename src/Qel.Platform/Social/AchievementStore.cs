/*
 * Keeps achievement progress in a dictionary keyed by id and mirrors it to one JSON file. The
 * constructor clears stale temporary files, then loads the saved list. After that, a Report that
 * raises progress updates memory and rewrites the whole file under the lock, while All and Get
 * read only memory.
 */
using System.Text.Json;
using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.Platform.Social;

/// <summary>One achievement as the platform reports it.</summary>
public sealed record AchievementState(string Id, double PercentCompleted, DateTime? UnlockedUtc)
{
    public bool Completed => PercentCompleted >= 100;
}

/// <summary>The player's achievements on this device, kept in the data folder as JSON and written crash-safely.
/// Progress only grows: reporting less than before keeps the earlier value.</summary>
public sealed class AchievementStore
{
    readonly object _lock = new();
    readonly Dictionary<string, AchievementState> _states = new(StringComparer.Ordinal);

    public AchievementStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        AtomicFile.RemoveStaleTemporaries(FilePath);
        Load();
    }

    public static AchievementStore InDataFolder(GamePaths paths) => new(Path.Combine(paths.DataDir, "achievements.json"));

    public string FilePath { get; }

    public IReadOnlyList<AchievementState> All
    {
        // Copies under the lock, so callers can enumerate the list while another thread reports.
        get { lock (_lock) return _states.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList(); }
    }

    public AchievementState? Get(string id)
    {
        lock (_lock) return _states.GetValueOrDefault(id);
    }

    /// <summary>Records progress (0 to 100) and saves; false when it could not be saved.</summary>
    public bool Report(string id, double percent)
    {
        // NaN would pass through Clamp and fail the comparison below, replacing stored progress,
        // so it is refused first.
        if (string.IsNullOrEmpty(id) || double.IsNaN(percent)) return false;
        percent = Math.Clamp(percent, 0, 100);
        lock (_lock)
        {
            var old = _states.GetValueOrDefault(id);
            // With 40 stored, 30 or 40 returns true without a write and 55 replaces it; a repeated
            // 100 therefore keeps its first UnlockedUtc.
            if (old != null && old.PercentCompleted >= percent) return true;
            _states[id] = new AchievementState(id, percent, percent >= 100 ? DateTime.UtcNow : null);
            return Save();
        }
    }

    /// <summary>
    /// Call with the lock held, since it enumerates the states. On failure the new value stays in
    /// memory and goes out with the next successful save.
    /// </summary>
    bool Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(
                _states.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList(), JsonOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not save the achievements to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Runs only from the constructor, so it takes no lock; a missing file means an empty store.
    /// </summary>
    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<AchievementState>>(File.ReadAllBytes(FilePath), JsonOptions) ?? new();
            // Entries without an id are dropped, and the last of any duplicates wins.
            foreach (var s in list)
                if (!string.IsNullOrEmpty(s.Id)) _states[s.Id] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Moved away so the next save does not overwrite it; if the move fails, the warning
            // names the original path.
            string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            try { File.Move(FilePath, aside); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = FilePath; }
            Log.Warn($"The achievements file is damaged ({e.Message}); kept as {aside}, starting with none.");
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
}
