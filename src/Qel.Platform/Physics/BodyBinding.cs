using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

enum BindingKind { Static, Rigid, Controller }

/// <summary>One simulated body and the colliders that make it: a rigid body with its colliders,
/// a lone static collider at its transform, or a character controller's capsule.</summary>
sealed class BodyBinding
{
    // A kinematic body that jumps further than this in one step is placed, not swept (a teleport).
    const float TeleportDistance = 3f;

    readonly PhysicsWorld _world;
    readonly Dictionary<Collider, (ShapeKey Key, List<RigidBodyShape> Shapes)> _parts = new();
    readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new();
    Vector3 _writtenPosition;
    int _placedVersion = -1;
    Quaternion _writtenRotation = Quaternion.Identity;

    public BodyBinding(PhysicsWorld world, BindingKind kind, Transform transform, Rigidbody? rigid, Collider? own)
    {
        _world = world;
        Kind = kind;
        Transform = transform;
        Rigid = rigid;
        Own = own;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = kind switch
        {
            BindingKind.Static => MotionType.Static,
            BindingKind.Controller => MotionType.Kinematic,
            _ => rigid!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic,
        };
        Depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent) Depth++;
    }

    public BindingKind Kind { get; }
    public Transform Transform { get; }
    public Rigidbody? Rigid { get; }
    /// <summary>The collider that owns a static or controller body.</summary>
    public Collider? Own { get; }
    public RigidBody Body { get; }
    public int Depth { get; }
    /// <summary>Centre of mass in the body's frame, relative to the transform's origin.</summary>
    public Vector3 MassOffset { get; private set; }
    public bool MassDirty { get; set; }
    public bool Removed { get; set; }
    public IReadOnlyCollection<Collider> Colliders => _parts.Keys;
    public bool IsDynamic => Kind == BindingKind.Rigid && Body.MotionType == MotionType.Dynamic;
    public bool IsMover => Kind != BindingKind.Static;

    Collider? _lastPrimary;

    /// <summary>The first solid collider, named in contact reports for the whole body (the last one it had,
    /// once a dying body has lost its colliders).</summary>
    public Collider? Primary
    {
        get
        {
            Collider? any = null;
            foreach (var c in _parts.Keys)
            {
                if (!c.IsTrigger) return _lastPrimary = c;
                any ??= c;
            }
            any ??= Own;
            return any != null ? _lastPrimary = any : _lastPrimary;
        }
    }

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        if (_parts.Count == 1)
            foreach (var c in _parts.Keys) return c;
        return _shapeOwner.GetValueOrDefault(shape);
    }

    public IEnumerable<RigidBodyShape> ShapesOf(Collider c) =>
        _parts.TryGetValue(c, out var p) ? p.Shapes : Enumerable.Empty<RigidBodyShape>();

    public bool TryGetKey(Collider c, out ShapeKey key)
    {
        bool found = _parts.TryGetValue(c, out var p);
        key = p.Key;
        return found;
    }

    // ---- transform ↔ body ----

    public (Vector3 Position, Quaternion Rotation) TransformPose()
    {
        if (Kind == BindingKind.Controller) return (Transform.Position, Quaternion.Identity);
        var rot = Transform.Rotation;
        return (Transform.Position + Vector3.Transform(MassOffset, rot), rot);
    }

    public void PlaceAtTransform()
    {
        var (p, q) = TransformPose();
        if (!PhysicsGuard.IsFinite(p, $"{Transform.Name} position") || !PhysicsGuard.IsFinite(q)) return;
        if (Body.MotionType == MotionType.Dynamic)
        {
            // A placed loose body always wakes and forgets its contacts, moved or not.
            Body.Position = p;
            Body.Orientation = q;
        }
        else WritePose(p, q);
        RememberTransform();
    }

    /// <summary>Puts a static, kinematic or controller body at a pose, touching the simulation only for what
    /// changed. Each pose write re-files the body's shapes in the query tree (and wakes what rests on it), so
    /// a body standing still costs nothing and a moved one is re-filed once, not once per part.</summary>
    void WritePose(Vector3 p, Quaternion q)
    {
        bool moved = (Vector3)Body.Position != p;
        bool turned = (Quaternion)Body.Orientation != q;
        if (moved)
        {
            if (turned) Body.Data.Orientation = q;
            Body.Position = p;
        }
        else if (turned) Body.Orientation = q;
        // Placing wakes a body; scenery has nothing to simulate, so it goes back to sleep at the next step
        // (what rests on it stays woken). Awake, every static body would be re-checked every step.
        if ((moved || turned) && Body.MotionType == MotionType.Static) Body.SetActivationState(false);
    }

    void RememberTransform()
    {
        _writtenPosition = Transform.Position;
        _writtenRotation = Transform.Rotation;
    }

    /// <summary>Puts the body where the game last placed the transform (before anchors are taken from it).</summary>
    public void CatchUpWithTransform()
    {
        if (Body.MotionType != MotionType.Dynamic || TransformMovedByGame()) PlaceAtTransform();
    }

    bool TransformMovedByGame() =>
        Vector3.DistanceSquared(Transform.Position, _writtenPosition) > 1e-8f ||
        MathF.Abs(Quaternion.Dot(Transform.Rotation, _writtenRotation)) < 0.9999999f;

    /// <summary>Before a step: static and controller bodies jump to their transform, kinematic bodies get the
    /// velocity that carries them there (so they push), dynamic bodies follow a transform the game moved.</summary>
    public void BeforeStep(float dt)
    {
        if (Kind != BindingKind.Rigid || Body.MotionType == MotionType.Static)
        {
            if (Transform.Version == _placedVersion) return;
            if (TransformMovedByGame()) PlaceAtTransform();
            _placedVersion = Transform.Version;
            return;
        }
        if (Body.MotionType == MotionType.Kinematic)
        {
            var (p, q) = TransformPose();
            if (!PhysicsGuard.IsFinite(p, $"{Transform.Name} position") || !PhysicsGuard.IsFinite(q)) return;
            Vector3 delta = p - (Vector3)Body.Position;
            if (delta.Length() > TeleportDistance)
            {
                PlaceAtTransform();
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                return;
            }
            var turn = Quaternion.Normalize(q * Quaternion.Inverse(Body.Orientation));
            Body.Velocity = delta / dt;
            Body.AngularVelocity = AngularVelocityOf(turn, dt);
            if ((delta.LengthSquared() > 1e-12f || MathF.Abs(turn.W) < 0.9999999f) && !Body.IsActive)
                Body.SetActivationState(true);
            return;
        }
        if (TransformMovedByGame())
        {
            PlaceAtTransform();
            Body.SetActivationState(true);
        }
    }

    // A tenth of a millimetre, and a turn of about a thousandth of a degree.
    const float PoseTolerance = 1e-4f;
    const float TurnTolerance = 1e-5f;

    static bool Near(Vector3 p, Quaternion q, Vector3 targetP, Quaternion targetQ)
    {
        if (Vector3.DistanceSquared(p, targetP) > PoseTolerance * PoseTolerance) return false;
        if (Quaternion.Dot(q, targetQ) < 0) targetQ = -targetQ;
        var d = new Vector4(q.X - targetQ.X, q.Y - targetQ.Y, q.Z - targetQ.Z, q.W - targetQ.W);
        return d.LengthSquared() <= TurnTolerance * TurnTolerance;
    }

    static Vector3 AngularVelocityOf(Quaternion turn, float dt)
    {
        if (turn.W < 0) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, turn.W);
        return axis / sin * (angle / dt);
    }

    /// <summary>After a step: dynamic bodies write their pose to the transform; kinematic ones sit exactly
    /// on theirs.</summary>
    public void AfterStep()
    {
        _wakePending = false;
        if (Kind != BindingKind.Rigid) return;
        if (Body.MotionType == MotionType.Kinematic)
        {
            // The step carried the body by the velocity that leads to its transform, so it is there already
            // but for rounding; only a body the step left visibly off its transform is put back on it.
            var (p, q) = TransformPose();
            if (PhysicsGuard.IsFinite(p) && PhysicsGuard.IsFinite(q) && !Near(Body.Position, Body.Orientation, p, q))
                WritePose(p, q);
            return;
        }
        if (Body.MotionType != MotionType.Dynamic) return;
        Vector3 pos = Body.Position;
        Quaternion rot = Body.Orientation;
        if (!PhysicsGuard.IsFinite(pos) || !PhysicsGuard.IsFinite(rot))
        {
            PhysicsGuard.Once($"nan:{Transform.Name}", $"physics: {Transform.Name} went non-finite; put back where it was");
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            PlaceAtTransform();
            return;
        }
        if (pos.Y < PhysicsWorld.FloorOfTheWorld && Body.IsActive)
        {
            // Fell out of the world: stop it rather than integrate forever.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (Body.Island != null) _world.Jitter.ForceSleepIsland(Body.Island);
        }
        rot = Quaternion.Normalize(rot);
        Transform.Rotation = rot;
        Transform.Position = pos - Vector3.Transform(MassOffset, rot);
    }

    /// <summary>Called for every dynamic body after all have written, so parent writes moving children count.</summary>
    public void AfterAllWritten()
    {
        if (IsDynamic) RememberTransform();
    }

    // ---- shapes ----

    public void SetShapes(Collider c, ShapeKey key, List<RigidBodyShape> shapes)
    {
        if (!c.IsTrigger || _lastPrimary == null) _lastPrimary = c;
        RemoveShapes(c);
        _parts[c] = (key, shapes);
        foreach (var s in shapes) _shapeOwner[s] = c;
        if (shapes.Count > 0) Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        MassDirty = true;
    }

    public bool RemoveShapes(Collider c)
    {
        if (!_parts.Remove(c, out var old)) return false;
        foreach (var s in old.Shapes) _shapeOwner.Remove(s);
        if (old.Shapes.Count > 0 && !Removed) Body.RemoveShapes(old.Shapes, MassInertiaUpdateMode.Preserve);
        MassDirty = true;
        return true;
    }

    /// <summary>Re-derives mass, inertia and the centre of mass after the shapes changed; true when the centre
    /// of mass moved (joints anchored in the body's frame must then be taken again).</summary>
    public bool RefreshMass()
    {
        MassDirty = false;
        if (Kind != BindingKind.Rigid) return false;
        var oldOffset = MassOffset;
        float total = 0f;
        var com = Vector3.Zero;
        var parts = _parts.ToArray();
        foreach (var (c, part) in parts)
        {
            if (c is MeshCollider) continue;
            foreach (var s in ShapeFactory.Build(c, part.Key))
            {
                s.CalculateMassInertia(out _, out var centre, out var m);
                total += m;
                com += (Vector3)centre * m;
            }
        }
        MassOffset = total > 0f ? com / total : Vector3.Zero;
        // Centre the shapes on the body so it turns about its centre of mass.
        foreach (var (c, part) in parts)
            SetShapes(c, part.Key, ShapeFactory.Build(c, part.Key with { Offset = part.Key.Offset - MassOffset }));
        MassDirty = false;
        bool moved = oldOffset != MassOffset;
        if (moved) PlaceAtTransformKeepingMotion();
        ApplySettings();
        return moved;
    }

    void PlaceAtTransformKeepingMotion()
    {
        var v = Body.Velocity;
        var w = Body.AngularVelocity;
        PlaceAtTransform();
        Body.Velocity = v;
        Body.AngularVelocity = w;
    }

    // ---- settings the Rigidbody forwards ----

    public void ApplySettings()
    {
        if (Rigid == null || Removed) return;
        bool hasVolume = false;
        foreach (var s in Body.Shapes)
            if (s is not TriangleShape) { hasVolume = true; break; }
        if (hasVolume) Body.SetMassInertia(Rigid.Mass);
        else
        {
            // No collider: a small ball's inertia for the given mass.
            float i = 0.4f * Rigid.Mass * 0.25f * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            Body.SetMassInertia(in inertia, Rigid.Mass);
        }
        float dt = _world.StepSeconds;
        Body.Damping = (DampingPerStep(Rigid.Drag, dt), DampingPerStep(Rigid.AngularDrag, dt));
        Body.AffectedByGravity = Rigid.UseGravity;
        Body.EnableCcd = Rigid.CollisionDetectionMode == CollisionDetectionMode.Continuous;
    }

    // Drag is per second; the simulation damps by a fraction of the velocity each step.
    static float DampingPerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 0.999f);

    public Vector3 Velocity => Body.Velocity;
    public Vector3 AngularVelocity => Body.AngularVelocity;
    public Vector3 Position => (Vector3)Body.Position - Vector3.Transform(MassOffset, (Quaternion)Body.Orientation);
    // Waking takes effect in the next step; until then the body counts as awake already.
    bool _wakePending;

    public bool IsSleeping => Body.MotionType == MotionType.Dynamic && !Body.IsActive && !_wakePending;

    public void SetVelocity(Vector3 v)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = v;
        if (v != Vector3.Zero && !Body.IsActive) Body.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.AngularVelocity = w;
        if (w != Vector3.Zero && !Body.IsActive) Body.SetActivationState(true);
    }

    public void OnKinematicChanged() => _world.OnKinematicChanged(this);

    public void ApplyActivationRequest()
    {
        if (Rigid == null || Removed) return;
        if (Rigid.SleepRequested)
        {
            Rigid.SleepRequested = false;
            if (Body.MotionType != MotionType.Dynamic) return;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (Body.Island != null) _world.Jitter.ForceSleepIsland(Body.Island);
            else Body.SetActivationState(false);
        }
        else if (Rigid.WakeRequested)
        {
            Rigid.WakeRequested = false;
            Body.SetActivationState(true);
            _wakePending = true;
        }
    }

    /// <summary>Applies the forces the game queued since the last step, as impulses.</summary>
    public void ApplyPendingForces(float dt)
    {
        if (Rigid == null || Rigid.PendingForces.Count == 0) return;
        bool dynamic = Body.MotionType == MotionType.Dynamic;
        float mass = Rigid.Mass;
        foreach (var (force, mode, at) in Rigid.PendingForces)
        {
            if (!dynamic) continue;
            JVector impulse = mode switch
            {
                ForceMode.Force => force * dt,
                ForceMode.Acceleration => force * (mass * dt),
                ForceMode.VelocityChange => force * mass,
                _ => force,
            };
            if (at is { } point)
            {
                JVector p = point;
                Body.ApplyImpulse(in impulse, in p);
            }
            else Body.ApplyImpulse(in impulse);
        }
        Rigid.PendingForces.Clear();
    }

    public void Destroy()
    {
        if (Removed) return;
        Removed = true;
        _world.Jitter.Remove(Body);
    }
}
