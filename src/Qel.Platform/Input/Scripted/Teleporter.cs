using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.Platform.Input.Scripted;

/// <summary>Moves the object tagged "Player" to a named object and sets it down on the ground there.</summary>
public static class Teleporter
{
    const float DropHeight = 100f;

    public static bool MovePlayerTo(Engine engine, string targetName, out string error)
    {
        error = "";
        var player = engine.FindWithTag("Player");
        if (player == null)
        {
            error = "teleport: no object is tagged \"Player\"";
            return false;
        }
        // A place far away may be switched off to save drawing (map pieces wake near the player): go there anyway.
        var target = engine.Find(targetName) ?? engine.FindIncludingInactive(targetName);
        if (target == null)
        {
            error = $"teleport: no object is named \"{targetName}\"";
            return false;
        }

        Vector3 place = target.Transform.Position;
        if (engine.GetModule<IPhysicsWorld>() is { } world && Ground(world, place, player, target) is { } ground)
            place = ground + Vector3.UnitY * FeetOffset(player);

        // A character controller is placed by its transform, not by a move that would collide on the way.
        player.Transform.Position = place;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        return true;
    }

    // The first surface below the target, looking past the player and the target themselves.
    static Vector3? Ground(IPhysicsWorld world, Vector3 at, GameObject player, GameObject target)
    {
        var origin = at + Vector3.UnitY * DropHeight;
        for (int tries = 0; tries < 16; tries++)
        {
            if (!world.Raycast(origin, -Vector3.UnitY, DropHeight * 2, out var hit)) return null;
            var hitObject = hit.Collider?.Transform;
            bool ownBody = hitObject != null && (Belongs(hitObject, player) || Belongs(hitObject, target));
            if (!ownBody) return hit.Point;
            origin = hit.Point - Vector3.UnitY * 0.01f;
        }
        return null;
    }

    static bool Belongs(Transform t, GameObject root) => t == root.Transform || t.IsChildOf(root.Transform);

    // How far the object's origin sits above its lowest point.
    static float FeetOffset(GameObject player)
    {
        if (player.GetComponent<CharacterController>() is { } cc) return cc.Height / 2 - cc.Center.Y + cc.SkinWidth;
        if (player.GetComponent<CapsuleCollider>() is { Direction: 1 } capsule) return capsule.Height / 2 - capsule.Center.Y;
        if (player.GetComponent<BoxCollider>() is { } box) return box.Size.Y / 2 - box.Center.Y;
        if (player.GetComponent<SphereCollider>() is { } sphere) return sphere.Radius - sphere.Center.Y;
        return 0;
    }
}
