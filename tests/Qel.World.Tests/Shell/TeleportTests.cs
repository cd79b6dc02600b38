/*
 * Checks Teleporter.MovePlayerTo with and without a physics module. A test puts a player tagged
 * "Player" at (0, 5, 0), adds a named destination, makes the call and then reads the player's
 * transform. Without physics the player takes the target's exact position; once FlatWorld is added
 * to the engine, its raycast answers decide the landing height. xUnit builds a new instance for
 * each test, so no objects carry over between them.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input.Scripted;
using Qel.Platform.Physics;

namespace Qel.World.Tests.Shell;

public class TeleportTests
{
    /// <summary>Ground at a height, plus colliders that a downward ray meets first when it starts above them.</summary>
    sealed class FlatWorld : IPhysicsWorld
    {
        public float GroundY;
        public readonly List<(Collider Collider, float TopY)> Obstacles = new();
        public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

        /// <summary>
        /// X and Z play no part in the hit test, so an obstacle acts as an endless plane at its
        /// TopY. Level and upward rays miss, and hitTriggers is ignored.
        /// </summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
        {
            hit = default;
            if (direction.Y >= 0) return false;
            // Highest first, so the first match is the nearest surface below the origin. With a
            // top at 6 and ground at 3, a ray from 10 reports 6; a ray starting at 6 or lower
            // passes on to the ground because the comparison is strict.
            foreach (var (collider, top) in Obstacles.OrderByDescending(o => o.TopY))
                if (origin.Y > top && origin.Y - top <= maxDistance)
                {
                    hit = new RaycastHit { Collider = collider, Point = origin with { Y = top } };
                    return true;
                }
            // An origin exactly on the ground still hits, at distance zero. A ground hit carries
            // no Collider, unlike an obstacle hit.
            if (origin.Y < GroundY || origin.Y - GroundY > maxDistance) return false;
            hit = new RaycastHit { Point = origin with { Y = GroundY } };
            return true;
        }

        public CollisionFlags MoveController(CharacterController controller, Vector3 displacement) => default;
    }

    readonly Engine _engine = new(1);

    GameObject Player()
    {
        var player = new GameObject(_engine, "horse") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 5, 0);
        return player;
    }

    [Fact]
    public void Without_physics_the_player_goes_to_the_target_position()
    {
        var player = Player();
        new GameObject(_engine, "NPC chestnut").Transform.Position = new Vector3(10, 2, -4);

        Assert.True(Teleporter.MovePlayerTo(_engine, "NPC chestnut", out _));
        Assert.Equal(new Vector3(10, 2, -4), player.Transform.Position);
    }

    [Fact]
    public void With_physics_a_controller_is_set_down_on_the_ground_past_the_targets_own_body()
    {
        var world = _engine.AddModule(new FlatWorld { GroundY = 3 });
        var player = Player();
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 2;
        cc.Center = new Vector3(0, 0.2f, 0);
        var npc = new GameObject(_engine, "vOriv");
        npc.Transform.Position = new Vector3(20, 4, 20);
        world.Obstacles.Add((npc.AddComponent<BoxCollider>(), 6)); // the vOriv's own back is hit first

        Assert.True(Teleporter.MovePlayerTo(_engine, "vOriv", out _));

        var p = player.Transform.Position;
        Assert.Equal(20, p.X, 3);
        Assert.Equal(20, p.Z, 3);
        // The controller's lowest point is p.Y + 0.2 (centre) - 1 (half the height). Resting that
        // on ground 3 with the skin width as clearance gives p.Y = 3.8 + SkinWidth. Landing on the
        // target's own collider would give a result 3 higher.
        Assert.Equal(3 + 1 - 0.2f + cc.SkinWidth, p.Y, 3);
    }

    [Fact]
    public void A_moving_body_is_stopped_where_it_lands()
    {
        _engine.AddModule(new FlatWorld { GroundY = 0 });
        var player = Player();
        var body = player.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(3, -20, 0);
        new GameObject(_engine, "spawn").Transform.Position = new Vector3(1, 1, 1);

        Assert.True(Teleporter.MovePlayerTo(_engine, "spawn", out _));
        // Y is 0 and not the target's 1: with no controller to measure, the player's origin itself
        // is put on the ground.
        Assert.Equal(new Vector3(1, 0, 1), player.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData(true, "nowhere", "no object is named \"nowhere\"")]
    [InlineData(false, "spawn", "no object is tagged \"Player\"")]
    public void A_missing_player_or_target_is_an_error_and_moves_nothing(bool withPlayer, string target, string reason)
    {
        var player = withPlayer ? Player() : null;
        new GameObject(_engine, "spawn").Transform.Position = new Vector3(9, 9, 9);

        Assert.False(Teleporter.MovePlayerTo(_engine, target, out string error));
        Assert.Contains(reason, error);
        if (player != null) Assert.Equal(new Vector3(0, 5, 0), player.Transform.Position);
    }

    [Fact]
    public void A_place_switched_off_far_away_can_still_be_reached()
    {
        var player = Player();
        var far = new GameObject(_engine, "far shop");
        far.Transform.Position = new Vector3(150, 3, -80);
        // The lookup by name has to find inactive objects too, or this destination would be
        // reported as missing.
        far.SetActive(false);
        Assert.True(Teleporter.MovePlayerTo(_engine, "far shop", out _));
        Assert.Equal(150f, player.Transform.Position.X);
        Assert.Equal(-80f, player.Transform.Position.Z);
    }
}
