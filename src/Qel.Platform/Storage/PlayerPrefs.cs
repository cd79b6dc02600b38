namespace Qel.Platform.Storage;

/// <summary>A key-value store of ints, floats and strings. A missing key reads 0, 0.0 or "".</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to its durable place.</summary>
    void Save();
}

/// <summary>A store that can tell that its last save did not reach the disk.</summary>
public interface ISaveStatus
{
    /// <summary>True from a failed save until a save succeeds: the changes since are only in memory.</summary>
    bool SaveFailing { get; }

    /// <summary>Why the last save failed, or null.</summary>
    string? SaveError { get; }
}

/// <summary>A store that lives only in memory (tests, and the fallback when no folder can be written).</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;

    public IReadOnlyDictionary<string, object> Values => _values;
}

/// <summary>The game's preferences store. The desktop shell installs the durable file store at start;
/// until then (and in tests) it is an in-memory store.</summary>
public static class PlayerPrefs
{
    public static IPreferencesStore Store { get; set; } = new MemoryPreferencesStore();

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
