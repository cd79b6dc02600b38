using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Qel.Platform.Core;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Qel.Platform.Physics;

// Joints: a character joint is a ball socket with a swing cone and a twist range; a hinge turns about
// one axis. Anchors are taken in world space when the joint is built; the two bodies never collide.
public sealed partial class PhysicsWorld
{
    sealed class BuiltJoint
    {
        public required BodyBinding Body { get; init; }
        public BodyBinding? Connected { get; init; }
        public List<Constraint> Constraints { get; } = new();
        public JHinge? Hinge { get; set; }
    }

    readonly Dictionary<Component, BuiltJoint> _built = new();

    static (Rigidbody? Connected, bool Auto) JointInfo(Component j) => j switch
    {
        CharacterJoint cj => (cj.ConnectedBody, cj.AutoConfigureConnectedAnchor),
        HingeJoint hj => (hj.ConnectedBody, hj.AutoConfigureConnectedAnchor),
        _ => (null, false),
    };

    void SyncJoints()
    {
        foreach (var j in _joints)
        {
            var (connected, _) = JointInfo(j);
            var own = j.GetComponent<Rigidbody>();
            BodyBinding? body = own != null ? _rigidBindings.GetValueOrDefault(own) : null;
            BodyBinding? other = connected != null ? _rigidBindings.GetValueOrDefault(connected) : null;
            bool want = j.IsActiveAndEnabled && body != null && (connected == null || other != null) && body != other;
            _built.TryGetValue(j, out var built);
            if (built != null && (!want || built.Body != body || built.Connected != other))
            {
                RemoveJoint(j);
                built = null;
            }
            if (want && built == null) BuildJoint(j, body!, other);
        }
    }

    void BuildJoint(Component j, BodyBinding body, BodyBinding? connected)
    {
        body.CatchUpWithTransform();
        connected?.CatchUpWithTransform();
        var b1 = connected?.Body ?? Jitter.NullBody;
        var b2 = body.Body;
        var built = new BuiltJoint { Body = body, Connected = connected };
        try
        {
            switch (j)
            {
                case CharacterJoint cj:
                {
                    var anchor = cj.Transform.TransformPoint(cj.Anchor);
                    var axis = WorldAxis(cj.Transform, cj.Axis);
                    var socket = Jitter.CreateConstraint<BallSocket>(b1, b2);
                    socket.Initialize(anchor);
                    built.Constraints.Add(socket);
                    var cone = Jitter.CreateConstraint<ConeLimit>(b1, b2);
                    cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(cj.SwingLimit, 0f, 179f)));
                    built.Constraints.Add(cone);
                    var twist = Jitter.CreateConstraint<TwistAngle>(b1, b2);
                    float low = Math.Clamp(Math.Min(cj.LowTwistLimit, cj.HighTwistLimit), -179f, 179f);
                    float high = Math.Clamp(Math.Max(cj.LowTwistLimit, cj.HighTwistLimit), -179f, 179f);
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
                    built.Constraints.Add(twist);
                    break;
                }
                case HingeJoint hj:
                {
                    var anchor = hj.Transform.TransformPoint(hj.Anchor);
                    var axis = WorldAxis(hj.Transform, hj.Axis);
                    var limit = hj.UseLimits
                        ? AngularLimit.FromDegree(Math.Min(hj.MinAngle, hj.MaxAngle), Math.Max(hj.MinAngle, hj.MaxAngle))
                        : AngularLimit.Full;
                    built.Hinge = new JHinge(Jitter, b1, b2, anchor, axis, limit);
                    break;
                }
            }
        }
        catch (Exception e)
        {
            PhysicsGuard.Once("joint:" + j, $"physics: joint {j} could not be built: {e.Message}");
        }
        _built[j] = built;
        if (connected?.Rigid != null && body.Rigid != null) _filter.SetIgnored(body.Rigid, connected.Rigid, true);
    }

    static Vector3 WorldAxis(Transform t, Vector3 local)
    {
        var axis = t.TransformDirection(local.LengthSquared() > 1e-12f ? local : Vector3.UnitX);
        return Vector3.Normalize(axis);
    }

    void RemoveJoint(Component j)
    {
        if (!_built.Remove(j, out var built)) return;
        foreach (var c in built.Constraints)
            if (c.IsValid) Jitter.Remove(c);
        if (built.Hinge != null)
        {
            foreach (var c in built.Hinge.Constraints)
                if (c.IsValid) Jitter.Remove(c);
        }
    }

    void RemoveJointsOf(BodyBinding b)
    {
        foreach (var (j, built) in _built.ToArray())
            if (built.Body == b || built.Connected == b) RemoveJoint(j);
    }

    /// <summary>Rebuilds the joints of one body from where the bodies are now: those that re-anchor themselves,
    /// or all of them when the body's own frame moved (its centre of mass changed).</summary>
    void ReanchorJointsOf(BodyBinding b, bool always = false)
    {
        foreach (var (j, built) in _built.ToArray())
        {
            if (built.Body != b && built.Connected != b) continue;
            if (!always && !JointInfo(j).Auto) continue;
            RebuildAtTransforms(j, built);
        }
    }

    void RebuildAtTransforms(Component j, BuiltJoint built)
    {
        RemoveJoint(j);
        foreach (var side in new[] { built.Body, built.Connected })
        {
            if (side == null || side.Removed) continue;
            // A kinematic or resting body sits where its transform is before the anchor is taken.
            if (side.Body.MotionType != MotionType.Dynamic || !side.Body.IsActive) side.PlaceAtTransform();
        }
        BuildJoint(j, built.Body, built.Connected);
    }

    /// <summary>Takes the joints under <paramref name="root"/> anew from the bodies' current transforms (after
    /// the object was rescaled or posed while its bones were kinematic).</summary>
    public void ReanchorJoints(GameObject root)
    {
        Sync();
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(true))
            if (_rigidBindings.TryGetValue(rb, out var b)) b.PlaceAtTransform();
        foreach (var (j, built) in _built.ToArray())
            if (j.Transform.IsChildOf(root.Transform)) RebuildAtTransforms(j, built);
    }

    /// <summary>How far apart the two halves of a character joint's socket are now (metres); 0 when not built.</summary>
    public float JointError(Component joint)
    {
        if (!_built.TryGetValue(joint, out var built)) return 0f;
        foreach (var c in built.Constraints)
            if (c is BallSocket s && s.IsValid) return Vector3.Distance(s.Anchor1, s.Anchor2);
        return 0f;
    }
}
