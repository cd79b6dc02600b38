using System.Numerics;
using Jitter2.Dynamics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

/// <summary>Turns the simulation's per-shape contact begin/end into one enter and one exit per pair of
/// bodies, sent after the step. A body that leaves the simulation ends its contacts itself, since the
/// simulation says nothing then.</summary>
sealed class ContactTracker
{
    // Keyed by the simulation's own key for the shape pair, never by the arbiter object: hashing an object
    // marks its header, and the simulation locks every arbiter each step (a marked header makes that lock slow).
    readonly Dictionary<ArbiterKey, (BodyBinding A, BodyBinding B)> _arbiters = new();
    readonly Dictionary<(BodyBinding, BodyBinding), int> _pairs = new();
    readonly List<(BodyBinding A, BodyBinding B, Collider? ColliderA, Collider? ColliderB, bool Enter, Vector3 RelativeVelocity, Vector3 Point)> _events = new();

    public void Watch(BodyBinding b)
    {
        b.Body.BeginCollide += OnBegin;
        b.Body.EndCollide += OnEnd;
    }

    static (BodyBinding, BodyBinding)? PairOf(Arbiter arbiter)
    {
        if (arbiter.Body1?.Tag is not BodyBinding a || arbiter.Body2?.Tag is not BodyBinding b || a == b) return null;
        // Ordered by the simulation's body ids, not hash codes, so a run plays out the same every time.
        return a.Body.RigidBodyId <= b.Body.RigidBodyId ? (a, b) : (b, a);
    }

    void OnBegin(Arbiter arbiter)
    {
        if (arbiter.Handle.IsZero) return;
        var key = arbiter.Handle.Data.Key;
        if (_arbiters.ContainsKey(key) || PairOf(arbiter) is not { } pair) return;
        _arbiters[key] = pair;
        int n = _pairs.GetValueOrDefault(pair) + 1;
        _pairs[pair] = n;
        if (n == 1) Queue(pair, true, Relative(pair.Item1, pair.Item2), ContactPoint(arbiter));
    }

    void OnEnd(Arbiter arbiter)
    {
        if (arbiter.Handle.IsZero || !_arbiters.Remove(arbiter.Handle.Data.Key, out var pair)) return;
        End(pair);
    }

    void End((BodyBinding, BodyBinding) pair)
    {
        int n = _pairs.GetValueOrDefault(pair) - 1;
        if (n > 0)
        {
            _pairs[pair] = n;
            return;
        }
        _pairs.Remove(pair);
        Queue(pair, false, Vector3.Zero, Midpoint(pair.Item1, pair.Item2));
    }

    /// <summary>Where the bodies first touched: the first contact point, else between their centres.</summary>
    static Vector3 ContactPoint(Arbiter arbiter)
    {
        try
        {
            ref var data = ref arbiter.Handle.Data;
            var rel = data.Contact0.RelativePosition1;
            if (rel.LengthSquared() > 0f) return (Vector3)arbiter.Body1.Position + rel;
        }
        catch (Exception)
        {
            // The contact may already be gone; fall back below.
        }
        return ((Vector3)arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f;
    }

    // The colliders are named now: by the time the message goes out a removed body has lost them.
    void Queue((BodyBinding A, BodyBinding B) pair, bool enter, Vector3 relative, Vector3 point) =>
        _events.Add((pair.A, pair.B, pair.A.Primary, pair.B.Primary, enter, relative, point));

    static Vector3 Relative(BodyBinding a, BodyBinding b) => (Vector3)a.Body.Velocity - b.Body.Velocity;

    public void Forget(BodyBinding b)
    {
        b.Body.BeginCollide -= OnBegin;
        b.Body.EndCollide -= OnEnd;
        foreach (var (key, pair) in _arbiters.ToArray())
            if (pair.A == b || pair.B == b) _arbiters.Remove(key);
        foreach (var pair in _pairs.Keys.ToArray())
            if (pair.Item1 == b || pair.Item2 == b)
            {
                _pairs.Remove(pair);
                Queue(pair, false, Vector3.Zero, Midpoint(pair.Item1, pair.Item2));
            }
    }

    public void Dispatch()
    {
        if (_events.Count == 0) return;
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var (a, b, ca, cb, enter, rel, point) in batch)
        {
            if (ca == null || cb == null) continue;
            Send(a, new Collision { Collider = cb, RelativeVelocity = rel, Point = point }, enter);
            Send(b, new Collision { Collider = ca, RelativeVelocity = -rel, Point = point }, enter);
        }
    }

    static Vector3 Midpoint(BodyBinding a, BodyBinding b) => ((Vector3)a.Body.Position + b.Body.Position) * 0.5f;

    static void Send(BodyBinding self, Collision collision, bool enter)
    {
        var go = self.Transform.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        foreach (var h in go.GetComponents<ICollisionHandler>())
        {
            try
            {
                if (enter) h.OnCollisionEnter(collision);
                else h.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                go.Engine.ReportError((Component)h, enter ? "OnCollisionEnter" : "OnCollisionExit", e);
            }
        }
    }
}
