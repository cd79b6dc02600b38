using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>A body moved by the simulation (or kinematic: moved by the game, pushing others).
/// Settings reach the simulated body at once when it exists, else when it is built.</summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    CollisionDetectionMode _detection;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                PhysicsGuard.Refuse($"{this} mass {value}");
                return;
            }
            _mass = value;
            Binding?.ApplySettings();
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, float.IsFinite(value) ? value : 0f); Binding?.ApplySettings(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, float.IsFinite(value) ? value : 0f); Binding?.ApplySettings(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Binding?.ApplySettings(); }
    }

    /// <summary>Kinematic bodies follow their transform and push dynamic ones; switching back to dynamic
    /// starts the body where its transform is now.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Binding?.OnKinematicChanged();
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set { _detection = value; Binding?.ApplySettings(); }
    }

    public Vector3 Velocity
    {
        get => Binding?.Velocity ?? _velocity;
        set
        {
            if (!PhysicsGuard.IsFinite(value, $"{this} velocity")) return;
            _velocity = value;
            Binding?.SetVelocity(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Binding?.AngularVelocity ?? _angularVelocity;
        set
        {
            if (!PhysicsGuard.IsFinite(value, $"{this} angular velocity")) return;
            _angularVelocity = value;
            Binding?.SetAngularVelocity(value);
        }
    }

    /// <summary>World position of the body (the transform's until the body is built).</summary>
    public Vector3 Position
    {
        get => Binding?.Position ?? Transform.Position;
        set => MovePosition(value);
    }

    public bool IsSleeping => Binding?.IsSleeping ?? SleepRequested;

    internal BodyBinding? Binding { get; set; }
    internal List<(Vector3 force, ForceMode mode, Vector3? at)> PendingForces { get; } = new();
    internal bool SleepRequested { get; set; }
    internal bool WakeRequested { get; set; }

    /// <summary>Applied at the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsGuard.IsFinite(force, $"{this} force")) PendingForces.Add((force, mode, null));
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsGuard.IsFinite(force, $"{this} force") && PhysicsGuard.IsFinite(position, $"{this} force position"))
            PendingForces.Add((force, mode, position));
    }

    /// <summary>Moves the body (and its transform) to a place; a kinematic body sweeps there and pushes.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsGuard.IsFinite(position, $"{this} position")) return;
        Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) Transform.Rotation = rotation;
    }

    public void Sleep()
    {
        SleepRequested = true;
        WakeRequested = false;
        Binding?.ApplyActivationRequest();
    }

    public void WakeUp()
    {
        WakeRequested = true;
        SleepRequested = false;
        Binding?.ApplyActivationRequest();
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
}
