using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

// Character controllers move in the frame (Update), not in fixed steps: each move pushes out of what the
// capsule starts inside, slides, then reports hits and trigger changes at once.
public sealed partial class PhysicsWorld
{
    public CollisionFlags MoveController(CharacterController controller, Vector3 displacement)
    {
        if (!PhysicsGuard.IsFinite(displacement, $"{controller} move")) return controller.CollisionFlags;
        _engine ??= controller.Engine;
        SyncIfStale();
        var binding = _home.GetValueOrDefault(controller);
        if (binding == null && controller.IsActiveAndEnabled)
        {
            Sync();
            binding = _home.GetValueOrDefault(controller);
        }
        float dt = Time.DeltaTime;
        var t = controller.Transform;
        if (binding == null)
        {
            // Switched off: the character just goes where it is told.
            t.Position += displacement;
            controller.Velocity = dt > 0 ? displacement / dt : Vector3.Zero;
            controller.IsGrounded = false;
            return controller.CollisionFlags = CollisionFlags.None;
        }

        var scale = Vector3.Abs(t.LossyScale);
        var (radius, height) = ShapeFactory.CapsuleSize(controller.Radius, controller.Height, 1, scale);
        var mover = new CapsuleMover(this, binding, radius, height, controller.SkinWidth, controller.SlopeLimit,
            controller.StepOffset * scale.Y);
        var start = t.TransformPoint(controller.Center);
        CapsuleMover.Outcome outcome;
        try
        {
            var inside = mover.Depenetrate(start);
            outcome = mover.Move(inside, displacement, controller.IsGrounded);
        }
        catch (Exception e)
        {
            // A failed query must not stop the game: the character stays put this frame.
            PhysicsGuard.Once("move:" + e.GetType().Name, $"physics: controller move failed: {e}");
            outcome = new CapsuleMover.Outcome { Position = start };
        }
        var moved = outcome.Position - start;
        if (!PhysicsGuard.IsFinite(moved, $"{controller} result")) moved = Vector3.Zero;

        t.Position += moved;
        binding.PlaceAtTransform();
        controller.Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        controller.IsGrounded = (outcome.Flags & CollisionFlags.Below) != 0;
        controller.CollisionFlags = outcome.Flags;

        ReportHits(controller, outcome, displacement);
        _triggers.Update(controller, binding);
        _triggers.Dispatch();
        return outcome.Flags;
    }

    static void ReportHits(CharacterController controller, CapsuleMover.Outcome outcome, Vector3 displacement)
    {
        if (outcome.Hits.Count == 0) return;
        var handlers = controller.GameObject.GetComponents<IControllerHitHandler>();
        if (handlers.Length == 0) return;
        float length = displacement.Length();
        var direction = length > 1e-9f ? displacement / length : Vector3.Zero;
        var seen = new HashSet<Collider>();
        foreach (var h in outcome.Hits)
        {
            if (!seen.Add(h.Collider)) continue;
            var hit = new ControllerColliderHit
            {
                Controller = controller, Collider = h.Collider, Point = h.Point, Normal = h.Normal,
                MoveDirection = PassDirection(displacement, h.Normal, direction), MoveLength = length,
            };
            foreach (var handler in handlers)
            {
                try
                {
                    handler.OnControllerColliderHit(hit);
                }
                catch (Exception e)
                {
                    controller.Engine.ReportError((Component)handler, "OnControllerColliderHit", e);
                }
            }
        }
    }

    /// <summary>The direction of the part of the move that met the collider, as a stepping character
    /// controller moves: sideways for walls and loose things, up or down for floors and ceilings. So a horse
    /// walking on the ground (its move always leans down with gravity) meets a ball going sideways.</summary>
    static Vector3 PassDirection(Vector3 displacement, Vector3 normal, Vector3 whole)
    {
        if (MathF.Abs(normal.Y) >= 0.7f)
            return MathF.Abs(displacement.Y) > 1e-9f ? new Vector3(0, MathF.Sign(displacement.Y), 0) : whole;
        var side = new Vector3(displacement.X, 0, displacement.Z);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : whole;
    }
}
