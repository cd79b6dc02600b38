using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Qel.Platform.Physics;

/// <summary>Move-and-slide for an upright capsule: sweeps, stops a skin short of what it meets, slides the
/// rest along the surface, climbs steps no higher than the step offset and does not walk up slopes
/// steeper than the slope limit. Works on capsule centres in world space.</summary>
sealed class CapsuleMover
{
    const int SlideIterations = 4;
    const int DepenetrationIterations = 4;

    readonly PhysicsWorld _world;
    readonly BodyBinding _self;
    readonly float _radius;
    readonly float _halfLength;
    readonly float _skin;
    readonly float _walkableY;
    readonly float _stepOffset;
    readonly DynamicTree.SweepCastFilterPre _pre;
    readonly List<IDynamicTreeProxy> _found = new();
    readonly HashSet<IDynamicTreeProxy> _skipped = new();
    readonly DynamicTree.SweepCastFilterPre _skipPre;
    readonly DynamicTree.RayCastFilterPre _rayPre;

    public CapsuleMover(PhysicsWorld world, BodyBinding self, float radius, float height, float skin, float slopeLimit, float stepOffset)
    {
        _world = world;
        _self = self;
        _radius = radius;
        _halfLength = Math.Max(0f, height / 2f - radius);
        _skin = Math.Clamp(skin, 0.001f, radius * 0.5f);
        _walkableY = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        _stepOffset = Math.Max(0f, stepOffset);
        var pre = PhysicsWorld.SweepPre(self);
        _pre = pre.Invoke;
        var ray = PhysicsWorld.Pre(false, self);
        _rayPre = ray.Invoke;
        _skipPre = proxy => pre(proxy) && !_skipped.Contains(proxy);
    }

    public readonly record struct Hit(Collider Collider, Vector3 Point, Vector3 Normal);

    public sealed class Outcome
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public readonly List<Hit> Hits = new();
    }

    bool Walkable(Vector3 n) => n.Y > _walkableY + 1e-4f;

    /// <summary>Moves the capsule centre by a displacement with sliding and step climbing.</summary>
    public Outcome Move(Vector3 start, Vector3 displacement, bool wasGrounded)
    {
        var plain = new Outcome();
        plain.Position = Slide(start, displacement, plain);
        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        if ((plain.Flags & CollisionFlags.Sides) != 0 && _stepOffset > 0f && horizontal.LengthSquared() > 1e-8f &&
            (wasGrounded || (plain.Flags & CollisionFlags.Below) != 0) && TryStep(start, displacement, horizontal) is { } stepped &&
            Progress(stepped.Position - start, horizontal) > Progress(plain.Position - start, horizontal) + 1e-3f)
            plain = stepped;
        if ((plain.Flags & CollisionFlags.Below) == 0 && displacement.Y <= 1e-5f)
            Probe(plain, wasGrounded ? Math.Max(_stepOffset, 2f * _skin) : 2f * _skin + 0.01f, snap: wasGrounded);
        return plain;
    }

    static float Progress(Vector3 moved, Vector3 horizontal) => Vector3.Dot(moved, Vector3.Normalize(horizontal));

    /// <summary>Up by the step offset, across, then down onto walkable ground; null when that does not land.</summary>
    Outcome? TryStep(Vector3 start, Vector3 displacement, Vector3 horizontal)
    {
        var o = new Outcome();
        var up = new Vector3(0, _stepOffset, 0);
        var raised = Cast(start, up, out var ceiling) ? start + Vector3.UnitY * Math.Max(0f, ceiling.Distance - _skin) : start + up;
        float lift = raised.Y - start.Y;
        if (lift < 1e-3f) return null;
        var across = Slide(raised, horizontal, o);
        float drop = lift + Math.Max(0f, -displacement.Y) + _skin;
        if (!Cast(across, new Vector3(0, -drop, 0), out var floor)) return null;
        // Landing on the step's edge counts as long as the edge is no higher than a step.
        float feet = start.Y - _halfLength - _radius;
        if (!Walkable(floor.Normal) && (floor.Point.Y - feet > _stepOffset + _skin || !StepTopAt(floor.Point, horizontal))) return null;
        o.Position = across - Vector3.UnitY * Math.Max(0f, floor.Distance - _skin);
        o.Flags = (o.Flags & ~CollisionFlags.Sides) | CollisionFlags.Below;
        o.Hits.Add(new Hit(floor.Collider, floor.Point, floor.Normal));
        return o;
    }

    /// <summary>Whether just past an edge the capsule landed on there is walkable ground (a step, not a steep slope).</summary>
    bool StepTopAt(Vector3 edge, Vector3 horizontal)
    {
        var ahead = edge + Vector3.Normalize(horizontal) * 0.05f + Vector3.UnitY * (_stepOffset * 0.5f);
        JVector o = ahead;
        JVector d = -JVector.UnitY;
        if (!_world.Jitter.DynamicTree.RayCast(o, d, _stepOffset, _rayPre, null, out _, out var normal, out _)) return false;
        Vector3 n = normal;
        return n.Y > _walkableY;
    }

    void Probe(Outcome o, float distance, bool snap)
    {
        if (!Cast(o.Position, new Vector3(0, -distance, 0), out var ground) || !Walkable(ground.Normal)) return;
        o.Flags |= CollisionFlags.Below;
        if (snap) o.Position -= Vector3.UnitY * Math.Max(0f, ground.Distance - _skin);
    }

    readonly record struct CastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);

    bool Cast(Vector3 from, Vector3 motion, out CastHit hit)
    {
        hit = default;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        var dir = motion / len;
        JVector pos = from;
        JVector d = dir;
        var q = JQuaternion.Identity;
        _skipped.Clear();
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (!_world.Jitter.DynamicTree.SweepCastCapsule(_radius, _halfLength, in q, in pos, in d, len + _skin, _skipPre, null,
                    out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            if (PhysicsWorld.ColliderOf(proxy) is not { } collider) return false;
            Vector3 n = -(Vector3)normal;
            float nl = n.Length();
            if (nl > 1e-6f) n /= nl;
            else
            {
                // Touching at the start gives no normal: take it from the contact. A surface the capsule is
                // moving away from does not stop it; look past it.
                var touch = ContactNormal(from, proxy);
                if (touch is { } tn && Vector3.Dot(tn, dir) > -0.05f)
                {
                    _skipped.Add(proxy!);
                    continue;
                }
                n = touch ?? -dir;
            }
            hit = new CastHit(collider, lambda, pointB, n);
            return true;
        }
        return false;
    }

    Vector3? ContactNormal(Vector3 at, IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) return null;
        var capsule = SupportPrimitives.CreateCapsule(_radius + _skin, _halfLength);
        var identity = JQuaternion.Identity;
        JVector p = at;
        JVector bp = body.Position;
        JQuaternion bq = body.Orientation;
        if (!NarrowPhase.Collision(in capsule, in shape, in identity, in bq, in p, in bp, out _, out _, out var normal, out _))
            return null;
        Vector3 n = -(Vector3)normal;
        float len = n.Length();
        return len > 1e-6f ? n / len : null;
    }

    Vector3 Slide(Vector3 pos, Vector3 motion, Outcome o)
    {
        var original = motion;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f) break;
            if (!Cast(pos, motion, out var hit))
            {
                pos += motion;
                break;
            }
            var dir = motion / len;
            float travel = Math.Clamp(hit.Distance - _skin, 0f, len);
            pos += dir * travel;
            o.Hits.Add(new Hit(hit.Collider, hit.Point, hit.Normal));
            var n = hit.Normal;
            if (Walkable(n)) o.Flags |= CollisionFlags.Below;
            else if (n.Y < -0.5f) o.Flags |= CollisionFlags.Above;
            else o.Flags |= CollisionFlags.Sides;
            var left = motion - dir * travel;
            var slid = left - n * Vector3.Dot(left, n);
            if (Walkable(n))
            {
                // Ground: the fall stops here, and the walk keeps its heading and pace along the slope.
                var h = new Vector3(left.X, Math.Max(left.Y, 0f), left.Z);
                slid = h + new Vector3(0, -Vector3.Dot(h, n) / n.Y, 0);
            }
            else if (n.Y > 0f && slid.Y > Math.Max(left.Y, 0f))
            {
                // Too steep to walk: slide along it sideways but never up it.
                var flat = Vector3.Normalize(new Vector3(n.X, 0, n.Z));
                slid = left - flat * Vector3.Dot(left, flat);
                slid.Y = Math.Min(left.Y, 0f);
            }
            // Never bounce back against the wanted heading (corners), nor up when only falling.
            var wanted = new Vector3(original.X, 0, original.Z);
            if (wanted.LengthSquared() > 1e-12f ? Vector3.Dot(new Vector3(slid.X, 0, slid.Z), wanted) < 0f : slid.Y > 1e-6f) break;
            motion = slid;
        }
        return pos;
    }

    /// <summary>Pushes the capsule out of solid shapes it starts inside, until it is a skin clear of them.</summary>
    public Vector3 Depenetrate(Vector3 pos)
    {
        var capsule = SupportPrimitives.CreateCapsule(_radius + _skin, _halfLength);
        // Resting a skin clear of the ground is normal: only closer than half a skin needs pushing.
        var near = SupportPrimitives.CreateCapsule(_radius + _skin * 0.5f, _halfLength);
        var identity = JQuaternion.Identity;
        var tree = _world.Jitter.DynamicTree;
        for (int iter = 0; iter < DepenetrationIterations; iter++)
        {
            var extent = new Vector3(_radius + _skin, _radius + _skin + _halfLength, _radius + _skin);
            var box = new JBoundingBox(pos - extent, pos + extent);
            _found.Clear();
            tree.Query(_found, in box);
            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            JVector p = pos;
            foreach (var proxy in _found)
            {
                if (!_pre(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                JVector bp = body.Position;
                JQuaternion bq = body.Orientation;
                if (!NarrowPhase.Overlap(in near, in shape, in identity, in bq, in p, in bp)) continue;
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in bq, in p, in bp, out _, out _, out var normal, out var depth))
                    continue;
                if (depth > deepest && depth > 1e-4f)
                {
                    deepest = depth;
                    push = -(Vector3)normal * depth;
                }
            }
            if (deepest <= 0f || !PhysicsGuard.IsFinite(push)) break;
            pos += push;
        }
        return pos;
    }
}
