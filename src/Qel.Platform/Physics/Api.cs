using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

// The physics surface the game uses. The simulation behind it (Jitter2) lives in PhysicsWorld and its
// helpers; these components are what scenes attach.

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A shape on an object. A trigger reports overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    /// <summary>What the physics last made of this collider (kept here, so the step needs no lookup).</summary>
    internal ColliderPlacement? Placement;

    /// <summary>Grows with every change to what the collider's shapes are built from, so the step can
    /// tell an untouched collider with one comparison.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Sets a field the shapes are built from and notes a change (setting the same value is none).</summary>
    protected void Reshape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeVersion++;
    }

    bool _isTrigger;
    Vector3 _center;
    public bool IsTrigger { get => _isTrigger; set => Reshape(ref _isTrigger, value); }
    public Vector3 Center { get => _center; set => Reshape(ref _center, value); }
    /// <summary>The rigid body this collider moves with (on this object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParentBody();

    Rigidbody? GetComponentInParentBody() => GameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    /// <summary>Full size along each local axis.</summary>
    public Vector3 Size { get => _size; set => Reshape(ref _size, value); }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set => Reshape(ref _radius, value); }
}

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public float Radius { get => _radius; set => Reshape(ref _radius, value); }
    /// <summary>Total height including the caps.</summary>
    public float Height { get => _height; set => Reshape(ref _height, value); }
    /// <summary>0 along X, 1 along Y, 2 along Z.</summary>
    public int Direction { get => _direction; set => Reshape(ref _direction, value); }
}

/// <summary>Static triangle geometry (terrain, buildings).</summary>
public sealed class MeshCollider : Collider
{
    Rendering.Mesh? _mesh;
    public Rendering.Mesh? Mesh { get => _mesh; set => Reshape(ref _mesh, value); }
}

/// <summary>What a character controller's move ran into.</summary>
public sealed class ControllerColliderHit
{
    public required CharacterController Controller { get; init; }
    public required Collider Collider { get; init; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 MoveDirection { get; init; }
    public float MoveLength { get; init; }
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A capsule moved by the game that slides along walls and slopes and climbs small steps.</summary>
public sealed class CharacterController : Collider
{
    float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set => Reshape(ref _radius, value); }
    public float Height { get => _height; set => Reshape(ref _height, value); }
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    /// <summary>The last move's displacement divided by its frame time.</summary>
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>Moves by a displacement, sliding along what it meets; reports hits and trigger changes.</summary>
    public CollisionFlags Move(Vector3 displacement) =>
        Engine.GetModule<IPhysicsWorld>()?.MoveController(this, displacement) ?? MoveFreely(displacement);

    CollisionFlags MoveFreely(Vector3 displacement)
    {
        Transform.Position += displacement;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? displacement / dt : Vector3.Zero;
        IsGrounded = false;
        return CollisionFlags = CollisionFlags.None;
    }
}

/// <summary>A ball-and-socket joint to a connected body, with swing and twist limits (ragdoll bones).</summary>
public sealed class CharacterJoint : Component
{
    Rigidbody? _connected;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; JointWiring.Changed(this); }
    }
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Recompute the connected anchor from where the bodies are now (after a rescale).</summary>
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public float SwingLimit { get; set; } = 30f;
    public float LowTwistLimit { get; set; } = -20f;
    public float HighTwistLimit { get; set; } = 20f;
}

/// <summary>A one-axis joint to a connected body (knees), with an optional angle range.</summary>
public sealed class HingeJoint : Component
{
    Rigidbody? _connected;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; JointWiring.Changed(this); }
    }
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    public bool UseLimits { get; set; } = true;
    public float MinAngle { get; set; } = -90f;
    public float MaxAngle { get; set; } = 0f;
}

static class JointWiring
{
    /// <summary>A joint that changes its partner must be rebuilt: the physics re-reads its joints then.</summary>
    public static void Changed(Component joint)
    {
        if (joint.GameObject != null) joint.Engine.HierarchyVersion++;
    }
}

/// <summary>Sent to components of both objects when a collider enters or leaves a trigger.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Contacts between two non-trigger colliders of which at least one is on a rigid body.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 Point { get; init; }
}

/// <summary>Sent to components on the controller's object for every collider a move touched.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>The simulation as the components reach it; implemented over Jitter2.</summary>
public interface IPhysicsWorld : IEngineModule
{
    Vector3 Gravity { get; set; }
    CollisionFlags MoveController(CharacterController controller, Vector3 displacement);
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false);

    /// <summary>Sweeps a sphere along a direction; the first non-trigger collider it meets.</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    /// <summary>Sweeps a sphere along a direction; the first non-trigger collider it meets that
    /// <paramref name="accept"/> takes (a camera looking past its own horse).</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, Func<Collider, bool> accept, out RaycastHit hit) =>
        SphereCast(origin, radius, direction, maxDistance, out hit) && accept(hit.Collider);

    /// <summary>Stops (or restores) contacts between two colliders.</summary>
    void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }

    /// <summary>Stops (or restores) contacts between objects on two layers.</summary>
    void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) { }
}

/// <summary>Physics queries on the current engine.</summary>
public static class Physics
{
    static IPhysicsWorld? World => Engine.Current.GetModule<IPhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set
        {
            if (World is { } w) w.Gravity = value;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, out hit) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers)
    {
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, out hit, hitTriggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, maxDistance, out hit) ?? false;
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World?.IgnoreLayerCollision(layerA, layerB, ignore);
}
