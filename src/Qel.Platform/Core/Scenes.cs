using System.Numerics;

namespace Qel.Platform.Core;

/// <summary>Scenes registered by name with a builder. A load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    readonly Engine _engine;

    internal SceneManager(Engine engine) => _engine = engine;

    public string ActiveSceneName { get; private set; } = "";
    public string? PendingScene { get; private set; }
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Raised after a scene was built, before its objects' first Start.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Engine> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene at the end of this frame. An unknown name is reported and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"no scene named \"{name}\"");
            return false;
        }
        PendingScene = name;
        return true;
    }

    /// <summary>Builds a scene right away (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (!LoadScene(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (PendingScene is not { } name) return;
        PendingScene = null;
        _engine.UnloadSceneObjects();
        ActiveSceneName = name;
        _builders[name](_engine);
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Named builders of objects (the scene's prefabs).</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Func<Engine, GameObject>> _builders = new(StringComparer.Ordinal);
    readonly Engine _engine;

    internal TemplateRegistry(Engine engine) => _engine = engine;

    readonly HashSet<string> _playerOwned = new(StringComparer.Ordinal);

    /// <summary>Registers a template. <paramref name="playerOwned"/> marks the ones every player may create
    /// over the network for itself (its horse); anything else only the host creates.</summary>
    public void Register(string name, Func<Engine, GameObject> builder, bool playerOwned = false)
    {
        _builders[name] = builder;
        if (playerOwned) _playerOwned.Add(name);
        else _playerOwned.Remove(name);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Whether players other than the host may create this template over the network.</summary>
    public bool IsPlayerOwned(string name) => _playerOwned.Contains(name);

    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"no template named \"{name}\"", nameof(name));
        var go = build(_engine);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}
