using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World;

/// <summary>A round shape the orbit camera keeps out of, though nothing collides with it (a tree's crown).</summary>
public readonly record struct SightBlocker(Vector3 Centre, float Radius);

/// <summary>Keeps the orbit camera out of walls, rocks, hillsides, balls and tree crowns: when something
/// stands between the camera pivot and the camera's place, the camera moves in front of it for that frame.
/// The place the game gives the camera (near or far view) is kept and returned to once the way is clear.</summary>
public sealed class CameraClearance : Component
{
    // Wide enough to hold the whole near plane of the camera (0.3 m ahead, 60° high, up to 21:9), so no
    // corner of the picture reaches into a wall.
    public const float CastRadius = 0.45f;

    /// <summary>What the camera orbits; the line of sight is checked from here.</summary>
    public Transform? pivot;

    /// <summary>The horse: its own body never pushes the camera.</summary>
    public Transform? player;

    /// <summary>Tree crowns and other shapes without colliders that the camera must not enter.</summary>
    public SightBlocker[] blockers = Array.Empty<SightBlocker>();

    /// <summary>How far in front of an obstacle the camera stops.</summary>
    public float margin = 0.2f;

    /// <summary>The camera never comes closer to the pivot than this.</summary>
    public float closest = 0.6f;

    /// <summary>Set while another view (the shop's framing) owns the camera: the orbit place is kept as it was.</summary>
    public bool held;

    Vector3 _wanted;
    Vector3 _placed;
    bool _known;

    protected override void LateUpdate()
    {
        if (pivot == null || held) return;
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
            float? blocked = FirstObstacle(from, dir, distance);
            if (FirstBlocker(from, dir, distance) is { } crown && (blocked == null || crown < blocked)) blocked = crown;
            if (blocked is { } at)
            {
                float keep = MathF.Max(at - margin, closest);
                if (keep < distance) placed = pivot.InverseTransformPoint(from + dir * keep);
            }
        }
        Transform.LocalPosition = placed;
        _placed = placed;
    }

    /// <summary>The distance to the first solid thing along the line that is not the horse itself, or null
    /// when the way is clear.</summary>
    float? FirstObstacle(Vector3 from, Vector3 dir, float distance)
    {
        var world = Engine.GetModule<IPhysicsWorld>();
        if (world == null) return null;
        return world.SphereCast(from, CastRadius, dir, distance, Blocks, out var hit) ? hit.Distance : null;
    }

    /// <summary>Where the camera's sphere, moving out along the line, first touches a crown. A crown the
    /// pivot is already inside does not count: the horse stands under it, and the camera looks out.</summary>
    float? FirstBlocker(Vector3 from, Vector3 dir, float distance)
    {
        float? first = null;
        foreach (var b in blockers)
        {
            float r = b.Radius + CastRadius;
            var toCentre = b.Centre - from;
            float c = toCentre.LengthSquared() - r * r;
            if (c <= 0) continue;
            float along = Vector3.Dot(toCentre, dir);
            if (along <= 0 || along - r > distance) continue;
            float disc = along * along - c;
            if (disc < 0) continue;
            float enter = along - MathF.Sqrt(disc);
            if (enter <= distance && (first == null || enter < first)) first = enter;
        }
        return first;
    }

    bool Blocks(Collider c)
    {
        if (c.IsTrigger) return false;
        // Online the player's horse arrives after the world is built: it is the one tagged "Player".
        if (player == null || player.GameObject.IsDestroyed) player = Engine.FindWithTag("Player")?.Transform;
        return player == null || (c.Transform != player && !c.Transform.IsChildOf(player));
    }
}
