/*
 * Answers ray and sphere queries against the simulation's dynamic tree and turns the struck shape
 * back into the scene's collider. Each public query passes through Ready, which refuses bad input,
 * brings stale bodies up to date and gives a unit direction, so the tree's lambda is a distance in
 * world units. A predicate from Pre then decides which shapes the tree may hit, and ColliderOf
 * maps the winner to its Collider through the BodyBinding kept in the body's Tag.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Qel.Platform.Physics;

// Ray and sphere queries. Triggers are skipped unless asked for; a query made right after the scene
// changed sees the change.
public sealed partial class PhysicsWorld
{
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!Ready(origin, direction, maxDistance, out var dir)) return false;
        // With no self, only the trigger rule and the need for a bound collider apply.
        var pre = Pre(hitTriggers, null);
        bool found = Cast(origin, dir, maxDistance, pre, out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // A ray exactly through a shared vertex or edge of a triangle mesh slips between the triangles
            // (grid terrain at whole metres): look again a hair to the side.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            // The helper axis switches to X for steep rays, since a cross product with a parallel
            // axis would be zero and normalise to NaN. The two sideways amounts differ so the
            // shift also leaves 45-degree edges: straight down gives (-0.00007, 0, 0.0001).
            found = Cast(origin + side * 1e-4f + Vector3.Cross(dir, side) * 7e-5f, dir, maxDistance, pre, out proxy, out normal, out lambda);
        }
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        // Uses the caller's origin even after a shifted retry, so the point stays on the requested
        // ray.
        hit = new RaycastHit { Collider = collider, Point = origin + dir * lambda, Normal = Unit(normal), Distance = lambda };
        return true;
    }

    bool Cast(Vector3 origin, Vector3 dir, float maxDistance, Func<IDynamicTreeProxy, bool> pre, out IDynamicTreeProxy? proxy,
        out JVector normal, out float lambda)
    {
        JVector o = origin;
        JVector d = dir;
        // An infinite range takes the overload without a distance limit.
        return float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.RayCast(o, d, pre.Invoke, null, out proxy, out normal, out lambda)
            : Jitter.DynamicTree.RayCast(o, d, maxDistance, pre.Invoke, null, out proxy, out normal, out lambda);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false) =>
        SphereCast(origin, radius, direction, maxDistance, Pre(hitTriggers, null), out hit);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, Func<Collider, bool> accept, out RaycastHit hit)
    {
        var solid = Pre(false, null);
        // Solid runs first, so accept sees only non-trigger colliders. Refusing one here, before
        // the hit is chosen, lets the sweep find another behind it.
        return SphereCast(origin, radius, direction, maxDistance,
            proxy => solid(proxy) && proxy is RigidBodyShape s && s.RigidBody?.Tag is BodyBinding b && b.ColliderOf(s) is { } c && accept(c), out hit);
    }

    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, Func<IDynamicTreeProxy, bool> pre, out RaycastHit hit)
    {
        hit = default;
        // The negated test also turns away NaN.
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!Ready(origin, direction, maxDistance, out var dir)) return false;
        JVector o = origin;
        JVector d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, pre.Invoke, null, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, pre.Invoke, null, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        // The sweep's normal points along the motion; a hit surface faces back at the sphere.
        var n = -Unit(normal);
        // Unit gives zero for a normal too short to scale; facing back along the motion keeps the
        // result usable.
        if (n == Vector3.Zero) n = -dir;
        hit = new RaycastHit { Collider = collider, Point = pointB, Normal = n, Distance = lambda };
        return true;
    }

    bool Ready(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = Vector3.Zero;
        if (!PhysicsGuard.IsFinite(origin, "query origin") || !PhysicsGuard.IsFinite(direction, "query direction")) return false;
        // Directions shorter than about 1e-6 are refused, as are negative or NaN distances; zero
        // and positive infinity pass.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return false;
        // Must come before the tree is read; refused queries return earlier and cost no sync.
        SyncIfStale();
        dir = Vector3.Normalize(direction);
        return true;
    }

    static Vector3 Unit(JVector v)
    {
        Vector3 n = v;
        float len = n.Length();
        return len > 1e-9f ? n / len : Vector3.Zero;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && s.RigidBody?.Tag is BodyBinding b ? b.ColliderOf(s) : null;

    /// <summary>Skips triggers (unless asked for), and the controller's own capsule and bones when it moves.</summary>
    internal static Func<IDynamicTreeProxy, bool> Pre(bool hitTriggers, BodyBinding? self) => proxy =>
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyBinding b) return false;
        if (b == self) return false;
        var c = b.ColliderOf(s);
        if (c == null) return false;
        if (c.IsTrigger && !hitTriggers) return false;
        // Runs last because it matters only for a moving body, which must not hit colliders of its
        // own hierarchy.
        return self == null || !ContactFilter.OwnHierarchy(self, c);
    };

    /// <summary>
    /// Accepts the same shapes as Pre(false, self): solid colliders outside the mover's own body
    /// and hierarchy.
    /// </summary>
    internal static Func<IDynamicTreeProxy, bool> SweepPre(BodyBinding? self) => proxy =>
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyBinding b || b == self) return false;
        var c = b.ColliderOf(s);
        return c != null && !c.IsTrigger && (self == null || !ContactFilter.OwnHierarchy(self, c));
    };
}
