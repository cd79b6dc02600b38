using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Qel.Platform.Physics;

/// <summary>Decides which shape pairs touch: triggers never push (their overlaps are found separately),
/// ignored pairs never meet, a controller never meets the bodies of its own object, and contacts with
/// triangle meshes go through the edge filter so bodies do not snag on shared edges.</summary>
sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly TriangleEdgeCollisionFilter _edges = new();
    readonly HashSet<(object, object)> _ignored = new();
    // Bit b of entry a: layers a and b do not collide.
    readonly uint[] _layerIgnores = new uint[32];
    bool _anyLayerIgnores;

    public bool HasIgnores => _ignored.Count > 0 || _anyLayerIgnores;

    public void SetLayersIgnored(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        if (ignore)
        {
            _layerIgnores[a] |= 1u << b;
            _layerIgnores[b] |= 1u << a;
        }
        else
        {
            _layerIgnores[a] &= ~(1u << b);
            _layerIgnores[b] &= ~(1u << a);
        }
        _anyLayerIgnores = _layerIgnores.Any(m => m != 0);
    }

    public bool LayersIgnored(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_layerIgnores[a] & (1u << b)) != 0;

    public void SetIgnored(object a, object b, bool ignore)
    {
        if (ignore)
        {
            _ignored.Add((a, b));
            _ignored.Add((b, a));
        }
        else
        {
            _ignored.Remove((a, b));
            _ignored.Remove((b, a));
        }
    }

    public void ForgetAll(object a) => _ignored.RemoveWhere(p => ReferenceEquals(p.Item1, a) || ReferenceEquals(p.Item2, a));

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        // Pairs that cannot touch: the simulation drops them itself right after asking, so answer before
        // the lookups below (a map's scenery lying on its terrain makes thousands of such pairs every step).
        if (sa.RigidBody is { } ra && sb.RigidBody is { } rb &&
            ((!ra.IsActive && !rb.IsActive) || (ra.MotionType != MotionType.Dynamic && rb.MotionType != MotionType.Dynamic)))
            return false;
        if (sa.RigidBody?.Tag is not BodyBinding ba || sb.RigidBody?.Tag is not BodyBinding bb) return true;
        var ca = ba.ColliderOf(sa);
        var cb = bb.ColliderOf(sb);
        if (ca == null || cb == null) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (OwnHierarchy(ba, cb) || OwnHierarchy(bb, ca)) return false;
        return !Ignored(ba, ca, bb, cb);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (HasIgnores && shapeA.RigidBody?.Tag is BodyBinding ba && shapeB.RigidBody?.Tag is BodyBinding bb)
        {
            var ca = ba.ColliderOf(shapeA);
            var cb = bb.ColliderOf(shapeB);
            if (ca != null && cb != null && Ignored(ba, ca, bb, cb)) return false;
        }
        if (shapeA is TriangleShape || shapeB is TriangleShape)
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    bool Ignored(BodyBinding ba, Collider ca, BodyBinding bb, Collider cb)
    {
        if (_anyLayerIgnores && LayersIgnored(ca.GameObject.Layer, cb.GameObject.Layer)) return true;
        if (_ignored.Count == 0) return false;
        if (_ignored.Contains((ca, cb))) return true;
        return ba.Rigid != null && bb.Rigid != null && _ignored.Contains((ba.Rigid, bb.Rigid));
    }

    /// <summary>A character's capsule and the bones under it must not fight each other.</summary>
    public static bool OwnHierarchy(BodyBinding controller, Collider other) =>
        controller.Kind == BindingKind.Controller && other.Transform.IsChildOf(controller.Transform);
}
