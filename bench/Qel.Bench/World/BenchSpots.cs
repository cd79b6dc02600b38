using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input.Scripted;

namespace Qel.Bench.World;

/// <summary>Where the frame benchmark stands the horse: the spawn, in front of bonnie at the ice caves,
/// on top of the castle keep, and on the boat yard's pier.</summary>
static class BenchSpots
{
    /// <param name="StandOff">Metres in front of the target to stand, looking at it; 0 stands on it.</param>
    /// <param name="Yaw">Where the camera looks when standing on the target (degrees, 0 north), else as it was.</param>
    public sealed record Spot(string Name, string Target, float StandOff, float? Yaw = null);

    public static readonly Spot[] All =
    {
        new("spawn", "SpawnPoint 0", 0, Yaw: 0),
        new("bonnie's", "vOriv bonnie", 7),
        new("the castle keep", "Castle keep", 0),
        new("the pier", "Pier", 0, Yaw: 180),
    };

    /// <summary>Puts the horse at the spot: on the target, or <see cref="Spot.StandOff"/> metres in front
    /// of it looking at it.</summary>
    public static bool Place(Engine engine, Spot spot, out string error)
    {
        error = "";
        var target = engine.Find(spot.Target) ?? engine.FindIncludingInactive(spot.Target);
        if (target == null)
        {
            error = $"no object is named \"{spot.Target}\"";
            return false;
        }
        if (spot.StandOff <= 0)
        {
            if (!Teleporter.MovePlayerTo(engine, spot.Target, out error)) return false;
            if (spot.Yaw is { } yaw) Face(engine, MathUtil.Euler(0, yaw, 0));
            return true;
        }

        var facing = target.Transform.Forward with { Y = 0 };
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var marker = new GameObject(engine, "bench stand");
        marker.Transform.Position = target.Transform.Position + facing * spot.StandOff;
        bool moved = Teleporter.MovePlayerTo(engine, marker.Name, out error);
        GameObject.Destroy(marker);
        if (moved) Face(engine, MathUtil.LookRotation(-facing, Vector3.UnitY));
        return moved;
    }

    static void Face(Engine engine, Quaternion look)
    {
        if (engine.FindWithTag("Player") is { } horse) horse.Transform.Rotation = look;
        // the orbit camera turns with its pivot, not with the horse
        if (engine.Find("CameraPivot") is { } pivot) pivot.Transform.Rotation = look;
    }

    /// <summary>The horse's position, for the report.</summary>
    public static Vector3 HorseAt(Engine engine) => engine.FindWithTag("Player")?.Transform.Position ?? Vector3.Zero;
}
