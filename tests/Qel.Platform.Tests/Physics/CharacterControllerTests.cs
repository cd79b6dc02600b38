/*
 * Moves a character controller through small scenes of floors, walls, ramps, steps, loose bodies
 * and a mesh, and checks where it ends up, whether it is grounded and which contacts it reports. A
 * test builds its own PhysicsScene, places a Walker, and drives it with Walk, which takes a
 * velocity, a duration and a fall speed, or with single calls to Move. The controller's position
 * is at its feet, so a Y near 0 means standing on the floor. The expected distances rest on a
 * capsule of radius 0.4 and height 1.8.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.Platform.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class CharacterControllerTests
{
    [Fact]
    public void StandsGroundedOnTheFloorAndIsNotGroundedInTheAir()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Walker(new Vector3(0, 0.3f, 0));
        s.Walk(cc, Vector3.Zero, 0.5f);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);

        // Standing still (no fall in the move) still finds the ground under the feet.
        cc.Move(Vector3.Zero);
        Assert.True(cc.IsGrounded);

        // Setting the position is a jump, not a move, so the next Move must drop the grounded
        // state left from the floor. Nothing is in reach, so the whole 0.1 is travelled, from 5 to
        // 4.9.
        cc.Transform.Position = new Vector3(0, 5, 0);
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(4.9f, cc.Transform.Position.Y, 3);
        // Velocity is the distance of the last move divided by the frame time.
        Assert.Equal(-0.1f / PhysicsScene.Frame, cc.Velocity.Y, 2);
    }

    [Fact]
    public void FallsAtTheSpeedItIsGivenUntilItLands()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Walker(new Vector3(0, 3, 0));
        s.Walk(cc, Vector3.Zero, 0.3f, fall: 5f);
        // At a constant 5 m/s, 0.3 s takes it from 3 to 1.5. The fall speed is used as given and
        // does not build up.
        Assert.InRange(cc.Transform.Position.Y, 1.4f, 1.6f);
        // Another second would carry it 5 m further, so the floor has to stop it.
        s.Walk(cc, Vector3.Zero, 1f, fall: 5f);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void WalkingIntoAWallSlidesAlongIt()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(20, 3, 0.5f));
        var cc = s.Walker(new Vector3(0, 0, 0));
        // Diagonally into the wall (which faces -Z at z = 1.75).
        s.Walk(cc, new Vector3(2, 0, 2), 2f);
        // Z should stop one radius before the wall, at 1.35 or slightly less for the skin. X is
        // free to cover 2 m/s for 2 s, about 4 m, and a controller that stuck to the wall would
        // stay well short of 3.
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.75f - 0.4f - 0.05f, 1.75f - 0.4f + 0.001f);
        Assert.True(p.X > 3f, $"should slide along the wall, at {p}");
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    public static TheoryData<float, bool> Slopes => new()
    {
        { 15f, true },   // gentle: walks up
        { 30f, true },
        { 60f, false },  // steeper than the 45° limit: stays at the bottom
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void WalksUpSlopesUpToTheSlopeLimit(float degrees, bool climbs)
    {
        var s = new PhysicsScene();
        s.Floor();
        // A ramp rising along +Z starting at z = 2.
        float length = 10f;
        var ramp = s.Object("Ramp", Vector3.Zero);
        var box = ramp.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 0.2f, length);
        float rad = degrees * MathUtil.Deg2Rad;
        // The negative angle about X lifts the far end of the ramp, towards +Z.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
        // Places the centre half a length up the slope, so the low end meets the floor near z = 2,
        // sunk by half the box's thickness. At 30° the centre is at y = 2.4, z = 6.33.
        ramp.Transform.Position = new Vector3(0, MathF.Sin(rad) * length / 2f - 0.1f, 2f + MathF.Cos(rad) * length / 2f);
        var cc = s.Walker(Vector3.Zero);
        // Six metres of walking, about two of them to the foot of the ramp. The remaining four
        // raise the feet by a little over 1 m even at 15°.
        s.Walk(cc, new Vector3(0, 0, 3), 2f);
        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 1f, $"at {cc.Transform.Position}");
        else Assert.True(y < 0.6f, $"climbed a {degrees}° slope to {cc.Transform.Position}");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void ClimbsStepsNoHigherThanTheStepOffset(float stepHeight, bool climbs)
    {
        var s = new PhysicsScene();
        s.Floor();
        // The box is 6 deep around z = 5, so its front face is at z = 2 and its top at stepHeight.
        s.Box("Step", new Vector3(0, stepHeight / 2f, 5f), new Vector3(6, stepHeight, 6));
        var cc = s.Walker(Vector3.Zero);
        // Lies between the two heights tested, 0.25 and 0.6.
        cc.StepOffset = 0.35f;
        // Three metres if nothing blocks it. A blocked capsule stops a radius before the face,
        // near z = 1.6.
        s.Walk(cc, new Vector3(0, 0, 2), 1.5f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"at {p}");
            Assert.InRange(p.Y, stepHeight - 0.05f, stepHeight + 0.05f);
        }
        else Assert.True(p.Z < 2f - 0.39f + 0.01f, $"went through a {stepHeight} m step to {p}");
    }

    [Fact]
    public void ReportsTheLooseBoxItWalksIntoWithItsRigidBody()
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 2f), Vector3.One);
        var cc = s.Walker(Vector3.Zero);
        var rec = cc.GameObject.AddComponent<Recorder>();
        // Lets the crate settle first, so that its own landing does not disturb the contacts.
        s.Run(0.5f);
        s.Walk(cc, new Vector3(0, 0, 2), 1f);
        // Once per move that touched it (the game pushes the crate from these), never more.
        var crateHits = rec.Hits.Where(h => h.Collider.Name == "Crate").ToList();
        Assert.NotEmpty(crateHits);
        // One second is 60 moves, so more hits than that would mean the crate was reported twice
        // in one move.
        Assert.True(crateHits.Count <= 60, $"{crateHits.Count} hits in 60 moves");
        var hit = crateHits[0];
        Assert.Same(crate, hit.Rigidbody);
        // The normal points from the crate back towards the walker.
        Assert.Equal(-1f, hit.Normal.Z, 1);
        // The move leans down with gravity, but the crate was met going sideways.
        Assert.True(Vector3.Distance(Vector3.UnitZ, hit.MoveDirection) < 1e-3f, $"direction {hit.MoveDirection}");
        Assert.Contains(rec.Hits, h => h.Collider.Name == "Floor" && h.MoveDirection.Y < -0.99f);
        // The crate is 1 m wide around z = 2, so its near face is at 1.5.
        Assert.InRange(hit.Point.Z, 1.45f, 1.55f);
        // The floor is reported too, without a rigid body.
        Assert.Contains(rec.Hits, h => h.Collider.Name == "Floor" && h.Rigidbody == null);
    }

    /// <summary>
    /// Pushes loose bodies from the hit callback, as a component on the same object as the
    /// controller.
    /// </summary>
    sealed class Pusher : Component, IControllerHitHandler
    {
        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            // The pattern rejects hits without a rigid body, such as the floor, and kinematic
            // bodies. Contacts met while moving down are ignored too: walking at 3 with a fall of
            // 0.5 gives a direction of about -0.16 in Y, which still passes. The vertical part is
            // dropped so that the body is pushed level.
            if (hit.Rigidbody is { IsKinematic: false } body && hit.MoveDirection.Y >= -0.2f)
                body.Velocity = new Vector3(hit.MoveDirection.X, 0, hit.MoveDirection.Z) * 6f;
        }
    }

    [Fact]
    public void HitHandlerPushesASleepingBallAway()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 0.5f, 2f));
        var cc = s.Walker(Vector3.Zero);
        cc.GameObject.AddComponent<Pusher>();
        s.Walk(cc, Vector3.Zero, 3f, fall: 0.5f);
        // A precondition: the ball must really be asleep, or the push below would not show that a
        // hit wakes it.
        Assert.True(ball.IsSleeping);
        // Walking level into it (a small fall keeps the move direction above -0.2).
        s.Walk(cc, new Vector3(0, 0, 3), 1f, fall: 0.5f);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Z > 4f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void JumpingIntoACeilingStopsAndReportsAbove()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Roof", new Vector3(0, 2.5f, 0), new Vector3(6, 0.2f, 6));
        var cc = s.Walker(Vector3.Zero);
        s.Walk(cc, Vector3.Zero, 0.2f);
        // Unhindered, the head would go from 1.8 to 2.8, through the roof.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        // Compared for equality, so a Sides or Below flag raised by the same move fails the test.
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(cc.IsGrounded);
        // Head a skin under the roof's underside at 2.4.
        Assert.InRange(cc.Transform.Position.Y + 1.8f, 2.35f, 2.4f);
    }

    [Fact]
    public void PushesOutOfGeometryItStartsInside()
    {
        var s = new PhysicsScene();
        s.Floor();
        // The feet start 0.3 below the floor's surface. The move itself goes further down, so only
        // being pushed out can bring them back to 0.
        var cc = s.Walker(new Vector3(0, -0.3f, 0));
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.InRange(cc.Transform.Position.Y, -0.02f, 0.05f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void DisabledControllerMovesFreelyThroughWalls()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(20, 3, 0.5f));
        var cc = s.Walker(Vector3.Zero);
        cc.Enabled = false;
        // No fall, because a disabled controller has no floor to hold it up. It covers 3 m/s for 2
        // s, about 6 m, straight through the wall at z = 2.
        s.Walk(cc, new Vector3(0, 0, 3), 2f, fall: 0f);
        Assert.True(cc.Transform.Position.Z > 5f);
        Assert.False(cc.IsGrounded);
        cc.Enabled = true;
        // Moved to open floor away from the wall, to show that collisions work again once it is
        // enabled.
        cc.Transform.Position = new Vector3(10, 0, 0);
        s.Walk(cc, Vector3.Zero, 0.2f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void DynamicBodiesLandOnTheControllerCapsule()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Walker(Vector3.Zero);
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), radius: 0.2f);
        s.Walk(cc, Vector3.Zero, 0.3f);
        s.Run(1f);
        // A ball that missed the capsule would rest on the floor with its centre near 0.2, so a
        // height above 1.5 means that it is lying on the head.
        Assert.True(ball.Transform.Position.Y > 1.5f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void WalksAcrossATriangleMeshTerrain()
    {
        var s = new PhysicsScene();
        // The ground rises 0.15 per metre along X. At the start, x = -10, it is at -1.5, so the
        // walker begins 0.2 above it.
        var mesh = PhysicsScene.Grid(40, 40f, (x, z) => 0.15f * x);
        s.Terrain(mesh, Vector3.Zero);
        var cc = s.Walker(new Vector3(-10, -1.3f, 0));
        s.Walk(cc, new Vector3(3, 0, 1), 3f);
        var p = cc.Transform.Position;
        // Three metres a second for 3 s leads from -10 to about -1 and leaves a metre for losses
        // on the slope.
        Assert.True(p.X > -2f, $"at {p}");
        // Feet a skin above the slope (a little more, the capsule's round bottom on a slope).
        Assert.InRange(p.Y - 0.15f * p.X, 0f, 0.06f);
        Assert.True(cc.IsGrounded);
    }
}
