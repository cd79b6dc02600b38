using System.Reflection;

namespace Qel.Platform.Core;

/// <summary>One running game: its objects, clock, scenes and subsystems, stepped one frame at a time.
/// Headless unless a rendering module is added.</summary>
public sealed class Engine
{
    static readonly AsyncLocal<Engine?> CurrentLocal = new();
    static Engine? _lastCreated;

    readonly List<GameObject> _objects = new();
    // Per frame callback, the live components whose class has it, in the order added: a full game holds
    // thousands of components and most have no frame callback at all.
    readonly List<Component>[] _byCallback = { new(), new(), new(), new() };
    readonly List<Component> _pendingStart = new();
    readonly List<(GameObject obj, double at)> _pendingDestroy = new();
    readonly List<(Component c, double at)> _pendingComponentDestroy = new();
    readonly List<IEngineModule> _modules = new();
    double _fixedAccumulator;

    /// <summary>Bumped whenever which components exist, are enabled or active, or where objects hang in the
    /// hierarchy may have changed, so systems that mirror the scene (physics) can skip re-reading it when
    /// nothing did.</summary>
    internal int HierarchyVersion;
    int _nothingReadyAt = -1;

    public Engine(int? seed = null)
    {
        Clock = new GameClock();
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        _lastCreated = this;
        CurrentLocal.Value = this;
    }

    /// <summary>The engine whose objects the static helpers (Find, Time, Input) act on: the one stepping now,
    /// else the one made last on this flow of control.</summary>
    public static Engine Current
    {
        get => CurrentLocal.Value ?? _lastCreated ?? throw new InvalidOperationException("no engine is running");
        set => CurrentLocal.Value = value;
    }

    public GameClock Clock { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public ScreenState Screen { get; } = new();
    public Input.InputState Input { get; } = new();
    public Rendering.RenderSettings RenderSettings { get; } = new();
    public IGuiDriver? GuiDriver { get; set; }

    /// <summary>When true, an exception in a component is thrown out of <see cref="Step"/> (tests);
    /// otherwise it is logged and the game goes on.</summary>
    public bool RethrowComponentErrors { get; set; }
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }

    /// <summary>Set by the game or the window to end the main loop.</summary>
    public bool QuitRequested { get; set; }

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<IEngineModule> Modules => _modules;

    public T AddModule<T>(T module) where T : IEngineModule
    {
        _modules.Add(module);
        return module;
    }

    public T? GetModule<T>() where T : class
    {
        foreach (var m in _modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>Makes this engine current for the calling flow of control.</summary>
    public void MakeCurrent() => CurrentLocal.Value = this;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var previous = CurrentLocal.Value;
        CurrentLocal.Value = this;
        try
        {
            StepFrame(Math.Max(0f, dt));
        }
        finally
        {
            CurrentLocal.Value = previous ?? this;
        }
    }

    void StepFrame(float dt)
    {
        Clock.DeltaTime = dt;
        Clock.SmoothDeltaTime = Clock.FrameCount == 0 ? dt : Clock.SmoothDeltaTime + (dt - Clock.SmoothDeltaTime) * 0.2f;
        Clock.Elapsed += dt;
        Clock.FrameCount++;

        Input.BeginFrame();
        foreach (var m in _modules) m.OnFrameStart(this);
        Input.AfterPoll();

        _fixedAccumulator += dt;
        float fixedDt = Clock.FixedDeltaTime;
        int steps = 0;
        // Never more than a quarter second of physics in one frame: a stalled frame must not spiral.
        while (_fixedAccumulator >= fixedDt - 1e-7 && steps < (int)Math.Ceiling(0.25 / fixedDt))
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                ForEachUpdatable(CallbackKind.FixedUpdate);
                foreach (var m in _modules) m.OnFixedStep(this, fixedDt);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        if (_fixedAccumulator > fixedDt) _fixedAccumulator = 0;

        RunPendingStarts();
        ForEachUpdatable(CallbackKind.Update);
        Invokes.Run();
        Routines.ResumeFrame();
        ForEachUpdatable(CallbackKind.LateUpdate);

        foreach (var m in _modules) m.OnRender(this);
        RunGuiPass();
        foreach (var m in _modules) m.OnGuiDone(this);

        Routines.ResumeEndOfFrame();
        foreach (var m in _modules) m.OnFrameEnd(this);

        ApplyDestroys();
        Scenes.ApplyPending();
    }

    /// <summary>Ends the game: every active component hears "OnApplicationQuit" (to save what it holds),
    /// then the modules shut down.</summary>
    public void Shutdown()
    {
        var previous = CurrentLocal.Value;
        CurrentLocal.Value = this;
        try
        {
            Broadcast("OnApplicationQuit");
            foreach (var m in _modules) m.OnShutdown(this);
        }
        finally
        {
            CurrentLocal.Value = previous ?? this;
        }
    }

    enum CallbackKind { FixedUpdate, Update, LateUpdate, OnGUI }

    static readonly CallbackKind[] AllCallbacks = Enum.GetValues<CallbackKind>();

    void ForEachUpdatable(CallbackKind kind)
    {
        // Copy: callbacks may add or destroy components.
        foreach (var c in _byCallback[(int)kind].ToArray())
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try
            {
                switch (kind)
                {
                    case CallbackKind.FixedUpdate: c.CallFixedUpdate(); break;
                    case CallbackKind.Update: c.CallUpdate(); break;
                    case CallbackKind.LateUpdate: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportError(c, kind.ToString(), e);
            }
        }
    }

    void RunGuiPass()
    {
        var list = new List<Component>();
        foreach (var c in _byCallback[(int)CallbackKind.OnGUI])
            if (c.IsActiveAndEnabled && c.Started) list.Add(c);
        if (GuiDriver != null) GuiDriver.RunPass(this, list);
        else
            foreach (var c in list) CallOnGui(c);
    }

    /// <summary>Calls one component's OnGUI, reporting (not throwing) its failure.</summary>
    public void CallOnGui(Component c)
    {
        try
        {
            c.CallOnGUI();
        }
        catch (Exception e)
        {
            ReportError(c, "OnGUI", e);
        }
    }

    void RunPendingStarts()
    {
        // Components of inactive objects wait here for long. None of them can become ready without the
        // hierarchy changing, so a frame after one that found none ready need not look again.
        if (_pendingStart.Count == 0 || HierarchyVersion == _nothingReadyAt) return;
        // Start may create components that must start this frame too.
        for (int guard = 0; guard < 8 && _pendingStart.Count > 0; guard++)
        {
            if (!_pendingStart.Exists(c => c.IsActiveAndEnabled))
            {
                _nothingReadyAt = HierarchyVersion;
                break;
            }
            foreach (var c in _pendingStart.ToArray())
            {
                if (!c.IsActiveAndEnabled) continue;
                _pendingStart.Remove(c);
                c.Started = true;
                Guard(c, "Start", () => c.CallStart());
            }
        }
    }

    internal void ReportError(Component c, string where, Exception e)
    {
        ErrorCount++;
        LastError = e;
        Log.Error($"{c} {where}: {e}");
        if (RethrowComponentErrors) throw new ComponentException($"{c} {where} failed: {e.Message}", e);
    }

    void Guard(Component c, string where, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportError(c, where, e);
        }
    }

    internal void Register(GameObject go) => _objects.Add(go);

    internal void OnComponentAdded(Component c)
    {
        foreach (var kind in AllCallbacks)
            if (Overrides(c, kind)) _byCallback[(int)kind].Add(c);
        HierarchyVersion++;
        foreach (var m in _modules) m.OnComponentAdded(c);
    }

    internal void Activate(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", () => c.CallAwake());
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", () => c.CallOnEnable());
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Routines.StopAll(c);
        Guard(c, "OnDisable", () => c.CallOnDisable());
    }

    internal void Destroy(GameObject go, float delay)
    {
        if (go.IsDestroyed) return;
        _pendingDestroy.Add((go, Clock.Elapsed + delay));
    }

    internal void Destroy(Component c)
    {
        if (c.Destroyed) return;
        _pendingComponentDestroy.Add((c, Clock.Elapsed));
    }

    /// <summary>Destroys an object now, with its children (tests and the scene loader).</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        HierarchyVersion++;
        go.Transform.DetachAll();
        _objects.Remove(go);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c);
        if (c.Awoken) Guard(c, "OnDestroy", () => c.CallOnDestroy());
        c.Destroyed = true;
        Routines.StopAll(c);
        Invokes.RemoveFor(c);
        foreach (var kind in AllCallbacks)
            if (Overrides(c, kind)) _byCallback[(int)kind].Remove(c);
        _pendingStart.Remove(c);
        c.GameObject.RemoveComponent(c);
        HierarchyVersion++;
        foreach (var m in _modules) m.OnComponentRemoved(c);
    }

    void ApplyDestroys()
    {
        if (_pendingDestroy.Count == 0 && _pendingComponentDestroy.Count == 0) return;
        double now = Clock.Elapsed;
        foreach (var (c, at) in _pendingComponentDestroy.ToArray())
            if (at <= now)
            {
                _pendingComponentDestroy.Remove((c, at));
                DestroyComponentNow(c);
            }
        foreach (var (go, at) in _pendingDestroy.ToArray())
            if (at <= now + 1e-9)
            {
                _pendingDestroy.Remove((go, at));
                DestroyImmediate(go);
            }
    }

    internal void UnloadSceneObjects()
    {
        foreach (var m in _modules) m.OnSceneUnloading(this);
        foreach (var go in _objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.KeepAcrossScenes) DestroyImmediate(go);
        _pendingDestroy.RemoveAll(p => p.obj.IsDestroyed);
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = Find(name[..slash]);
            return root?.Transform.Find(name[(slash + 1)..])?.GameObject;
        }
        foreach (var go in _objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Any object with that name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && !go.IsDestroyed) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) => _objects.Where(g => g.Tag == tag && g.ActiveInHierarchy).ToArray();

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
            if (go.ActiveInHierarchy && go.GetComponent<T>() is { } t) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class =>
        _objects.Where(g => g.ActiveInHierarchy).SelectMany(g => g.GetComponents<T>()).ToArray();

    /// <summary>Sends a message by name to every active component in the scene (network events and the like).</summary>
    public void Broadcast(string methodName, object? arg = null)
    {
        foreach (var go in _objects.ToArray())
            if (go.ActiveInHierarchy) go.SendMessage(methodName, arg);
    }

    static readonly Dictionary<(Type, CallbackKind), bool> OverrideCache = new();

    /// <summary>Whether the component's class overrides the callback. Asked four times a frame for every
    /// component, so the answer is kept on the component: a full game holds thousands of them.</summary>
    static bool Overrides(Component c, CallbackKind kind)
    {
        int mask = c.CallbackMask;
        if (mask < 0)
        {
            mask = 0;
            var type = c.GetType();
            foreach (var k in Enum.GetValues<CallbackKind>())
                if (Overrides(type, k)) mask |= 1 << (int)k;
            c.CallbackMask = mask;
        }
        return (mask & (1 << (int)kind)) != 0;
    }

    static bool Overrides(Type type, CallbackKind kind)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((type, kind), out var yes)) return yes;
            var m = type.GetMethod(kind.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            yes = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(type, kind)] = yes;
            return yes;
        }
    }
}

public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}
