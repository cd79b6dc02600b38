using System.Collections;

namespace Qel.Platform.Core;

/// <summary>A piece of behaviour on a game object. The engine calls the lifecycle methods in a fixed
/// order each frame: FixedUpdate (with physics), Update, routines, LateUpdate, render, OnGUI.</summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    /// <summary>Which per-frame callbacks this component's class overrides (bits by callback kind); -1 until first asked.</summary>
    internal int CallbackMask = -1;
    internal bool EnabledCalled;
    internal bool Destroyed;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Whether the engine calls this component's frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) GameObject.Engine.HierarchyVersion++;
            GameObject?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;
    public bool IsDestroyed => Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's entry points; game code overrides the protected callbacks above.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine that runs now up to its first wait, then on later frames.
    /// It belongs to this component and ends when the component or its object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts the routine method of this component with that name (no or one argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? arg = null) =>
        MessageDispatch.Call(this, methodName, arg, out var result) && result is Coroutine c ? c : null;

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the method of that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method first after <paramref name="delay"/> seconds, then every <paramref name="period"/>.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        Engine.Invokes.Add(this, methodName, delay, Math.Max(period, 0.0001f));

    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Invokes.IsPending(this, methodName);

    public void SendMessage(string methodName, object? arg = null) => GameObject.SendMessage(methodName, arg);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
