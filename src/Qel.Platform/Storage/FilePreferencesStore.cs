using System.Globalization;
using System.Text.Json;
using Qel.Platform.Core;

namespace Qel.Platform.Storage;

/// <summary>The durable preferences store: one JSON file that keeps each key's type. <see cref="Save"/> replaces
/// the file atomically, so a crash while saving leaves the previous or the new store, never a broken one.
/// A damaged file is reported once, kept aside as "name.damaged-TIMESTAMP", and the game starts from defaults.
/// The file holds the account's sign-in id, so it is owner-only (0600, its new folder 0700).</summary>
public sealed class FilePreferencesStore : IPreferencesStore, ISaveStatus
{
    const string IntType = "int", FloatType = "float", StringType = "string";

    readonly object _lock = new();
    // Saves from two threads write one after the other, so the newer content is the one left on disk.
    readonly object _saveLock = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _writeFailureReported;
    volatile string? _saveError;

    public FilePreferencesStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        AtomicFile.RemoveStaleTemporaries(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the damaged file was moved at load, if it was damaged.</summary>
    public string? DamagedCopyPath { get; private set; }

    public bool SaveFailing => _saveError != null;

    public string? SaveError => _saveError;

    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Flushes the store to its file. A failure to write is logged (once until a write succeeds) and
    /// shown by <see cref="SaveFailing"/>; the values stay in memory and every later save tries again, with
    /// or without a change in between.</summary>
    public void Save()
    {
        lock (_saveLock) SaveLocked();
    }

    void SaveLocked()
    {
        byte[] content;
        lock (_lock)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            content = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, content, ownerOnly: true);
            _writeFailureReported = false;
            _saveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock) _dirty = true;
            _saveError = e.Message;
            if (!_writeFailureReported) Log.Warn($"Could not save the preferences to {FilePath}: {e.Message}");
            _writeFailureReported = true;
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber(IntType, i); break;
                    // JSON has no NaN or infinities; those are written as text.
                    case float f when float.IsFinite(f): w.WriteNumber(FloatType, f); break;
                    case float f: w.WriteString(FloatType, f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString(StringType, s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        RestrictToOwner();
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            foreach (var (key, value) in Parse(bytes)) _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            _values.Clear();
            KeepDamagedFile(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read the preferences at {FilePath} ({e.Message}); starting with defaults.");
        }
    }

    // A file written by an older version may be readable by others; the next save replaces it too.
    void RestrictToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(FilePath) & ~AtomicFile.OwnerOnlyFile) != 0) File.SetUnixFileMode(FilePath, AtomicFile.OwnerOnlyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static IEnumerable<(string, object)> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var values = doc.RootElement.GetProperty("values");
        var result = new List<(string, object)>();
        foreach (var entry in values.EnumerateObject())
        {
            var typed = entry.Value.EnumerateObject().ToList();
            if (typed.Count != 1) throw new FormatException($"key \"{entry.Name}\" has no single typed value");
            var v = typed[0].Value;
            object value = typed[0].Name switch
            {
                IntType => v.GetInt32(),
                FloatType when v.ValueKind == JsonValueKind.String =>
                    float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                FloatType => v.GetSingle(),
                StringType => v.GetString() ?? throw new FormatException($"key \"{entry.Name}\" has no text"),
                var t => throw new FormatException($"key \"{entry.Name}\" has the unknown type \"{t}\""),
            };
            result.Add((entry.Name, value));
        }
        return result;
    }

    void KeepDamagedFile(string reason)
    {
        string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
        try
        {
            File.Move(FilePath, aside);
            DamagedCopyPath = aside;
            Log.Warn($"The preferences file {FilePath} is damaged ({reason}); it was kept as {aside} and the game starts with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The preferences file {FilePath} is damaged ({reason}) and could not be moved aside ({e.Message}); the game starts with default settings.");
        }
    }
}
