/*
 * Wraps a MemoryPreferencesStore and logs each write, deletion, clear and flush in Ops before
 * passing it on, while reads go through unlogged. SaveStoreTests installs it as PlayerPrefs.Store
 * and compares Ops with the expected key order.
 */
using Qel.Platform.Storage;

namespace Qel.World.Tests.State;

/// <summary>An in-memory store that also records the order of writes and flushes.</summary>
sealed class RecordingStore : IPreferencesStore
{
    readonly MemoryPreferencesStore _inner = new();
    /// <summary>
    /// A write is logged as its bare key, without type or value, so the list compares directly with
    /// a list of keys.
    /// </summary>
    public readonly List<string> Ops = new();

    public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);
    public float GetFloat(string key, float fallback = 0f) => _inner.GetFloat(key, fallback);
    public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);
    public void SetInt(string key, int value) { Ops.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Ops.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Ops.Add(key); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) { Ops.Add("delete " + key); _inner.DeleteKey(key); }
    public void DeleteAll() { Ops.Add("clear"); _inner.DeleteAll(); }
    /// <summary>
    /// Only logged, not passed to the inner store.
    /// </summary>
    public void Save() => Ops.Add("flush");
}
