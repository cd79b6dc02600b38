using System.Numerics;

namespace Qel.Platform.Core;

/// <summary>A named object in the scene with a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy = true;

    /// <summary>Creates an object in the current engine's scene.</summary>
    public GameObject(string name = "GameObject") : this(Engine.Current, name) { }

    public GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        engine.Register(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    public bool KeepAcrossScenes { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made (and perhaps filled) by the caller. Awake runs now if the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        Engine.OnComponentAdded(component);
        if (ActiveInHierarchy) Engine.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go._components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Calls the method of that name (no or one argument) on every component of this object.
    /// Components without it ignore the message; a routine method is started as a routine.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        foreach (var c in _components.ToArray())
            if (!c.Destroyed) MessageDispatch.Call(c, methodName, arg, out _);
    }

    /// <summary>Like <see cref="SendMessage"/>, on this object and all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? arg = null)
    {
        if (!ActiveInHierarchy) return;
        SendMessage(methodName, arg);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.BroadcastMessage(methodName, arg);
    }

    internal void OnParentChanged()
    {
        Engine.HierarchyVersion++;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            Engine.HierarchyVersion++;
            foreach (var c in _components.ToArray())
                if (now) Engine.Activate(c);
                else Engine.Deactivate(c);
        }
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
    }

    internal void RefreshEnabled(Component c)
    {
        if (!ActiveInHierarchy) return;
        if (c.Enabled) Engine.Activate(c);
        else Engine.Deactivate(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // Classic engine-style static helpers acting on the current engine.

    /// <summary>The first active object with that name, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindAllWithTag(tag);
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => Engine.Current.FindObjectsOfType<T>();

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj != null) obj.Engine.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component != null) component.Engine.Destroy(component);
    }

    /// <summary>Keeps the object (with its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Transform.Root.GameObject.KeepAcrossScenes = true;

    /// <summary>Builds a registered template at a place.</summary>
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation) =>
        Engine.Current.Templates.Instantiate(template, position, rotation);

    public override string ToString() => Name;
}
