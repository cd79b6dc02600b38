using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

/// <summary>The simulation behind the physics components: keeps one body per rigid body, static collider
/// and character controller in step with the scene, steps it at the fixed rate on the game thread, and
/// reports triggers and contacts to the components.</summary>
public sealed partial class PhysicsWorld : IPhysicsWorld
{
    /// <summary>Bodies that fall below this height are stopped and put to sleep.</summary>
    public const float FloorOfTheWorld = -1000f;

    internal float StepSeconds { get; private set; } = 0.02f;

    readonly HashSet<Rigidbody> _rigidbodies = new();
    readonly HashSet<Collider> _colliders = new();
    readonly HashSet<Component> _joints = new();
    readonly Dictionary<Rigidbody, BodyBinding> _rigidBindings = new();
    readonly Dictionary<Collider, BodyBinding> _ownBindings = new();
    readonly Dictionary<Collider, BodyBinding> _home = new();
    readonly List<BodyBinding> _moving = new();
    bool _movingDirty = true;
    readonly ContactFilter _filter = new();
    readonly TriggerTracker _triggers;
    readonly ContactTracker _contacts;
    Engine? _engine;
    int _syncedFrame = -1;
    bool _syncing;
    bool _adopted;
    readonly List<BodyBinding> _reanchor = new();
    // Bumped when a body binding is made or removed; with the engine's hierarchy version it says when the
    // scene's structure must be read again.
    int _bindingsVersion;
    int _syncedHierarchy = -1;
    int _syncedBindings = -1;

    static bool BothFixed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    public PhysicsWorld()
    {
        // Contacts are solved in a repeatable order, so the same throw plays out the same way every run
        // (the game steps one small world on one thread; the cost is small here).
        Jitter = new World { SolveMode = SolveMode.Deterministic };
        Jitter.BroadPhaseFilter = _filter;
        Jitter.NarrowPhaseFilter = _filter;
        // Two pieces of fixed scenery never touch, so their pairs are kept out of the broad phase: a map's
        // fences and rocks lying on its terrain would otherwise be thousands of pairs walked every step.
        Jitter.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b) && !BothFixed(a, b);
        _triggers = new TriggerTracker(this);
        _contacts = new ContactTracker();
    }

    /// <summary>The underlying simulation (for tools and tests).</summary>
    public World Jitter { get; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set
        {
            if (!PhysicsGuard.IsFinite(value, "gravity")) return;
            Jitter.Gravity = value;
            // Resting bodies must feel a new gravity at once.
            foreach (var b in _rigidBindings.Values)
                if (b.IsDynamic && !b.Body.IsActive) b.Body.SetActivationState(true);
        }
    }

    /// <summary>How many bodies the simulation holds (static, rigid and controllers).</summary>
    public int BodyCount => _rigidBindings.Count + _ownBindings.Count;

    // ---- registration ----

    public void OnComponentAdded(Component component)
    {
        _engine ??= component.Engine;
        switch (component)
        {
            case Rigidbody rb: _rigidbodies.Add(rb); break;
            case Collider c: _colliders.Add(c); break;
            case CharacterJoint or HingeJoint: _joints.Add(component); break;
            default: return;
        }
        _syncedFrame = -1;
    }

    public void OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case Rigidbody rb:
                _rigidbodies.Remove(rb);
                if (_rigidBindings.TryGetValue(rb, out var b)) DestroyBinding(b);
                _filter.ForgetAll(rb);
                break;
            case Collider c:
                _colliders.Remove(c);
                Unplace(c);
                _filter.ForgetAll(c);
                break;
            case CharacterJoint or HingeJoint:
                _joints.Remove(component);
                RemoveJoint(component);
                break;
        }
    }

    public void OnShutdown(Engine engine) => Jitter.Clear();

    // ---- the fixed step ----

    public void OnFixedStep(Engine engine, float dt)
    {
        _engine = engine;
        if (!(dt > 0f)) return;
        StepSeconds = dt;
        try
        {
            Sync();
            foreach (var b in Moving()) b.BeforeStep(dt);
            foreach (var b in _rigidBindings.Values)
            {
                b.ApplyActivationRequest();
                b.ApplyPendingForces(dt);
            }
            Jitter.Step(dt, false);
            var moving = Moving();
            foreach (var b in moving) b.AfterStep();
            foreach (var b in moving) b.AfterAllWritten();
            _triggers.UpdateAll(_home);
        }
        catch (Exception e)
        {
            PhysicsGuard.Once("step:" + e.GetType().Name, $"physics: step failed: {e}");
        }
        Dispatch();
    }

    /// <summary>Rigid bodies and controllers, parents before children so writing a parent's pose does not
    /// move a child after it was placed.</summary>
    List<BodyBinding> Moving()
    {
        if (_movingDirty)
        {
            _moving.Clear();
            _moving.AddRange(_rigidBindings.Values);
            _moving.AddRange(_ownBindings.Values.Where(b => b.Kind == BindingKind.Controller));
            _moving.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            _movingDirty = false;
        }
        return _moving;
    }

    void Dispatch()
    {
        _contacts.Dispatch();
        _triggers.Dispatch();
    }

    /// <summary>Brings the simulation up to date with the scene if anything may have changed this frame.</summary>
    void SyncIfStale()
    {
        var engine = _engine ?? (Engine.Current);
        if (_syncedFrame != engine.Clock.FrameCount) Sync();
    }

    // ---- keeping bodies in step with components ----

    internal void Sync()
    {
        if (_syncing) return;
        _syncing = true;
        try
        {
            AdoptExistingComponents();
            if (_engine != null) _syncedFrame = _engine.Clock.FrameCount;
            // Which bodies and joints exist changes only with the scene's structure; most steps it did not.
            bool structure = StructureChanged();
            if (structure)
                foreach (var rb in _rigidbodies)
                {
                    bool want = !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
                    bool have = _rigidBindings.TryGetValue(rb, out var b);
                    if (want && !have) CreateRigidBinding(rb);
                    else if (!want && have) DestroyBinding(b!);
                }
            foreach (var c in _colliders)
            {
                try
                {
                    Place(c);
                }
                catch (Exception e)
                {
                    // One broken collider (bad mesh data) must not keep the others out.
                    PhysicsGuard.Once("place:" + c, $"physics: collider {c} could not be built: {e.Message}");
                }
            }
            // Static colliders the game moved (doors, volumes on walking characters) follow their transform.
            foreach (var b in _ownBindings.Values)
                if (b.Kind == BindingKind.Static) b.BeforeStep(StepSeconds);
            foreach (var b in _rigidBindings.Values)
                if (b.MassDirty && b.RefreshMass()) _reanchor.Add(b);
            if (structure || StructureChanged()) SyncJoints();
            foreach (var b in _reanchor) ReanchorJointsOf(b, always: true);
            _syncedHierarchy = _engine?.HierarchyVersion ?? 0;
            _syncedBindings = _bindingsVersion;
        }
        catch (Exception e)
        {
            // A broken collider must not take the game down with it; the rest stays simulated.
            PhysicsGuard.Once("sync:" + e.GetType().Name, $"physics: keeping bodies in step failed: {e}");
        }
        finally
        {
            _reanchor.Clear();
            _syncing = false;
        }
    }

    bool StructureChanged() => (_engine?.HierarchyVersion ?? 0) != _syncedHierarchy || _bindingsVersion != _syncedBindings;

    /// <summary>Components made before this module was added never announced themselves: take them in once.</summary>
    void AdoptExistingComponents()
    {
        if (_adopted) return;
        var engine = _engine ?? Engine.Current;
        _engine = engine;
        _adopted = true;
        foreach (var go in engine.Objects.ToArray())
            foreach (var c in go.Components)
                if (!c.IsDestroyed) OnComponentAdded(c);
    }

    void CreateRigidBinding(Rigidbody rb)
    {
        var b = new BodyBinding(this, BindingKind.Rigid, rb.Transform, rb, null);
        _rigidBindings[rb] = b;
        rb.Binding = b;
        _bindingsVersion++;
        b.PlaceAtTransform();
        _contacts.Watch(b);
        b.MassDirty = true;
        b.RefreshMass();
        b.SetVelocity(rb.StoredVelocity);
        b.SetAngularVelocity(rb.StoredAngularVelocity);
        b.ApplyActivationRequest();
        _movingDirty = true;
        // Colliders of this object or its children that were static until now move over.
        foreach (var c in rb.GetComponentsInChildren<Collider>(true))
            if (c is not CharacterController && c.AttachedRigidbody == rb && _home.TryGetValue(c, out var home) && home != b) Unplace(c);
    }

    void DestroyBinding(BodyBinding b)
    {
        if (b.Removed) return;
        _bindingsVersion++;
        _contacts.Forget(b);
        foreach (var c in b.Colliders.ToArray()) Unplace(c);
        RemoveJointsOf(b);
        if (b.Rigid != null)
        {
            _rigidBindings.Remove(b.Rigid);
            b.Rigid.Binding = null;
        }
        if (b.Own != null) _ownBindings.Remove(b.Own);
        b.Destroy();
        _movingDirty = true;
    }

    /// <summary>The body a collider belongs to now: its rigid body's, its own (controller, static), or none.</summary>
    BodyBinding? TargetOf(Collider c)
    {
        if (!c.IsActiveAndEnabled) return null;
        if (c is CharacterController) return OwnBinding(c, BindingKind.Controller);
        var rb = c.AttachedRigidbody;
        if (rb != null && _rigidBindings.TryGetValue(rb, out var b)) return b;
        if (rb != null && rb.GameObject.ActiveInHierarchy) return null;
        return OwnBinding(c, BindingKind.Static);
    }

    BodyBinding OwnBinding(Collider c, BindingKind kind)
    {
        if (_ownBindings.TryGetValue(c, out var b)) return b;
        b = new BodyBinding(this, kind, c.Transform, null, c);
        _ownBindings[c] = b;
        _bindingsVersion++;
        b.PlaceAtTransform();
        if (kind == BindingKind.Controller)
        {
            _contacts.Watch(b);
            _movingDirty = true;
        }
        return b;
    }

    void Place(Collider c)
    {
        var state = c.Placement ??= new ColliderPlacement();
        int hierarchy = _engine?.HierarchyVersion ?? 0;
        if (state.Hierarchy != hierarchy || state.Bindings != _bindingsVersion || state.Target is { Removed: true })
        {
            // Finding the body means walking up the hierarchy: only when something in it changed.
            state.Target = TargetOf(c);
            state.Hierarchy = hierarchy;
            state.Bindings = _bindingsVersion;
        }
        var target = state.Target;
        var current = state.Home;
        if (current != null && current != target) Unplace(c);
        if (target == null) return;
        // Unchanged settings and transforms (most static scenery, every step): nothing to rebuild.
        int meshVersion = (c as MeshCollider)?.Mesh?.Version ?? 0;
        if (current == target && state.Seen && state.SeenBody == target && state.Version == c.Transform.Version &&
            state.BodyVersion == target.Transform.Version && state.ShapeVersion == c.ShapeVersion && state.MeshVersion == meshVersion) return;
        var t = target.Transform;
        var key = ShapeFactory.KeyOf(c, t.Position, target.Kind == BindingKind.Controller ? Quaternion.Identity : t.Rotation);
        state.Seen = true;
        state.ShapeVersion = c.ShapeVersion;
        state.MeshVersion = meshVersion;
        state.Version = c.Transform.Version;
        state.BodyVersion = target.Transform.Version;
        state.SeenBody = target;
        if (target.TryGetKey(c, out var old) && old == key) return;
        target.SetShapes(c, key, ShapeFactory.Build(c, key));
        _home[c] = target;
        state.Home = target;
    }

    void Unplace(Collider c)
    {
        if (c.Placement is { } state)
        {
            state.Seen = false;
            state.Home = null;
        }
        if (!_home.Remove(c, out var b)) return;
        _triggers.Forget(c);
        b.RemoveShapes(c);
        if (b.Own == c) DestroyBinding(b);
    }

    internal void OnKinematicChanged(BodyBinding b)
    {
        if (b.Removed) return;
        var rb = b.Rigid!;
        Sync();
        if (rb.IsKinematic)
        {
            b.Body.MotionType = MotionType.Kinematic;
            b.Body.Velocity = default;
            b.Body.AngularVelocity = default;
            b.PlaceAtTransform();
            return;
        }
        // Start simulating from where the game left the bone, still; the game gives the velocity after.
        b.PlaceAtTransform();
        b.Body.MotionType = MotionType.Dynamic;
        b.Body.Velocity = default;
        b.Body.AngularVelocity = default;
        b.ApplySettings();
        b.Body.SetActivationState(true);
        ReanchorJointsOf(b);
    }

    // ---- IPhysicsWorld ----

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => _filter.SetIgnored(a, b, ignore);

    /// <summary>Stops (or restores) contacts between objects on two layers (<see cref="GameObject.Layer"/>, 0–31).
    /// Set it before the bodies meet; pairs already touching finish their contact.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => _filter.SetLayersIgnored(layerA, layerB, ignore);

    /// <summary>Stops (or restores) contacts between every collider of two rigid bodies.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true) => _filter.SetIgnored(a, b, ignore);
}
