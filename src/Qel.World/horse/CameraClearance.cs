using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World;

/// <summary>Keeps the orbit camera out of walls, rocks and hillsides: when something solid stands
/// between the camera pivot and the camera's place, the camera moves in front of it for that frame.
/// The place the game gives the camera (near or far view) is kept and returned to once the way is clear.</summary>
public sealed class CameraClearance : Component
{
    const float CastRadius = 0.25f;
    const int MaxPassThroughs = 4;

    /// <summary>What the camera orbits; the line of sight is checked from here.</summary>
    public Transform? pivot;

    /// <summary>The horse: its own body never pushes the camera.</summary>
    public Transform? player;

    /// <summary>How far in front of an obstacle the camera stops.</summary>
    public float margin = 0.3f;

    /// <summary>The camera never comes closer to the pivot than this.</summary>
    public float closest = 0.6f;

    Vector3 _wanted;
    Vector3 _placed;
    bool _known;

    protected override void LateUpdate()
    {
        if (pivot == null) return;
        var local = Transform.LocalPosition;
        // Anything that moved the camera since our last frame (a view switch, the far camera) sets the place.
        if (!_known || local != _placed)
        {
            _wanted = local;
            _known = true;
        }
        Vector3 placed = _wanted;
        float reach = _wanted.Length();
        if (reach > closest)
        {
            var from = pivot.Position;
            var to = pivot.TransformPoint(_wanted);
            var dir = Vector3.Normalize(to - from);
            float distance = Vector3.Distance(from, to);
            if (FirstObstacle(from, dir, distance) is { } blocked)
            {
                float keep = MathF.Max(blocked - margin, closest);
                if (keep < distance) placed = pivot.InverseTransformPoint(from + dir * keep);
            }
        }
        Transform.LocalPosition = placed;
        _placed = placed;
    }

    /// <summary>The distance to the first solid thing along the line that is not the horse or a loose
    /// plaything, or null when the way is clear.</summary>
    float? FirstObstacle(Vector3 from, Vector3 dir, float distance)
    {
        float travelled = 0f;
        for (int i = 0; i <= MaxPassThroughs; i++)
        {
            var start = from + dir * travelled;
            if (!CastSphere(start, dir, distance - travelled, out var hit)) return null;
            float at = travelled + hit.Distance;
            if (!PassesThrough(hit.Collider)) return at;
            travelled = at + 0.05f;
            if (travelled >= distance) return null;
        }
        return null;
    }

    static bool CastSphere(Vector3 origin, Vector3 dir, float distance, out RaycastHit hit)
    {
        hit = default;
        var world = Engine.Current.GetModule<IPhysicsWorld>();
        return world != null && world.SphereCast(origin, CastRadius, dir, distance, out hit);
    }

    bool PassesThrough(Collider? c)
    {
        if (c == null || c.IsTrigger) return true;
        if (player != null && (c.Transform == player || c.Transform.IsChildOf(player))) return true;
        // Balls and crates roll about; the camera should not bob every time one passes.
        return c.AttachedRigidbody is { IsKinematic: false };
    }
}
