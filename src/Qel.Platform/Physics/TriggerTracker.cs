using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

/// <summary>Which solid colliders of moving bodies (rigid bodies, controllers) are inside which trigger
/// volumes. Each mover's overlaps are measured after it moves; a sleeping body keeps what it had, so it
/// does not leave a volume by falling asleep in it. Enter and leave are queued and sent on the game thread.</summary>
sealed class TriggerTracker
{
    readonly PhysicsWorld _world;
    readonly Dictionary<Collider, HashSet<Collider>> _inside = new();
    readonly List<(Collider Mover, Collider Trigger, bool Enter)> _events = new();
    readonly List<IDynamicTreeProxy> _found = new();
    readonly HashSet<Collider> _now = new();

    public TriggerTracker(PhysicsWorld world) => _world = world;

    public void UpdateAll(Dictionary<Collider, BodyBinding> homes)
    {
        foreach (var (c, b) in homes)
        {
            if (!b.IsMover || c.IsTrigger) continue;
            if (b.Kind == BindingKind.Rigid && b.Body.MotionType == MotionType.Dynamic && !b.Body.IsActive) continue;
            Update(c, b);
        }
    }

    /// <summary>Measures one mover's overlaps now and queues the differences.</summary>
    public void Update(Collider mover, BodyBinding binding)
    {
        _now.Clear();
        var tree = _world.Jitter.DynamicTree;
        JVector pos = binding.Body.Position;
        JQuaternion rot = binding.Body.Orientation;
        foreach (var shape in binding.ShapesOf(mover))
        {
            shape.CalculateBoundingBox(in rot, in pos, out var box);
            _found.Clear();
            tree.Query(_found, in box);
            foreach (var proxy in _found)
            {
                if (proxy is not RigidBodyShape other || other.RigidBody?.Tag is not BodyBinding ob || ob == binding) continue;
                var trigger = ob.ColliderOf(other);
                if (trigger == null || !trigger.IsTrigger || _now.Contains(trigger)) continue;
                if (ContactFilter.OwnHierarchy(binding, trigger)) continue;
                JVector opos = ob.Body.Position;
                JQuaternion orot = ob.Body.Orientation;
                if (NarrowPhase.Overlap(in shape, in other, in rot, in orot, in pos, in opos)) _now.Add(trigger);
            }
        }
        _inside.TryGetValue(mover, out var before);
        if (before == null)
        {
            if (_now.Count == 0) return;
            _inside[mover] = before = new HashSet<Collider>();
        }
        // Leaving comes before entering: a horse stepping from one volume straight into the next ends
        // the first (which resets its state) before the second begins.
        before.RemoveWhere(t =>
        {
            if (_now.Contains(t)) return false;
            _events.Add((mover, t, false));
            return true;
        });
        foreach (var t in _now)
            if (before.Add(t)) _events.Add((mover, t, true));
    }

    /// <summary>A collider left the simulation: every pair it was part of ends with a leave.</summary>
    public void Forget(Collider c)
    {
        if (_inside.Remove(c, out var set))
            foreach (var t in set) _events.Add((c, t, false));
        foreach (var (mover, set2) in _inside)
            if (set2.Remove(c)) _events.Add((mover, c, false));
    }

    public void Dispatch()
    {
        if (_events.Count == 0) return;
        var batch = _events.Where(e => !e.Enter).Concat(_events.Where(e => e.Enter)).ToArray();
        _events.Clear();
        foreach (var (mover, trigger, enter) in batch)
        {
            Send(mover.GameObject, trigger, enter);
            Send(trigger.GameObject, mover, enter);
        }
    }

    static void Send(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        foreach (var h in go.GetComponents<ITriggerHandler>())
        {
            var c = (Component)h;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                go.Engine.ReportError(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }
}
