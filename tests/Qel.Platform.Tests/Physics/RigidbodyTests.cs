/*
 * Checks how Rigidbody behaves under gravity, forces, drag, sleep, kinematic motion and scale
 * changes. Nearly every test builds its own PhysicsScene, advances it with Run (seconds) or
 * Engine.Step (one frame), and then compares positions and velocities with values worked out by
 * hand. The floor's top is at y 0 and a default ball has a radius of 0.5, so a ball at rest has
 * its centre near y 0.5. Changes made between steps are mostly judged only after further steps,
 * because that is when the simulation takes them in.
 */
using System.Numerics;
using Qel.Platform.Physics;
using PhysicsApi = Qel.Platform.Physics.Physics;

namespace Qel.Platform.Tests.Physics;

/// <summary>
/// Gravity is also set through the static Physics class here, so the tests share one collection,
/// and xUnit runs the tests of a collection one after another.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class RigidbodyTests
{
    [Fact]
    public void DroppedSphereComesToRestOnTheFloor()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 3, 0));
        s.Run(4f);
        // The centre rests one radius, 0.5, above the floor's top; the margin allows for slight
        // sinking or bouncing.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(9.81f)]
    [InlineData(-20f)]
    public void GravitySetAtRunTimeTakesEffect(float gravityY)
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 100, 0));
        s.Run(0.2f);
        PhysicsApi.Gravity = new Vector3(0, gravityY, 0);
        Assert.Equal(gravityY, PhysicsApi.Gravity.Y);
        s.Run(0.1f);
        // The baseline is read 0.1 s after the change, so speed gained under the earlier gravity
        // drops out. Over the next second the speed must change by gravity × 1 s, for example by
        // about -20 m/s for -20.
        float before = ball.Velocity.Y;
        s.Run(1f);
        Assert.InRange(ball.Velocity.Y - before, gravityY - 0.5f, gravityY + 0.5f);
    }

    [Fact]
    public void RestingBodyFeelsAGravityChange()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 0.5f, 0));
        s.Run(3f);
        // Without this check the test could pass on a ball that had never slept, and would prove
        // nothing about waking.
        Assert.True(ball.IsSleeping, "a ball at rest should fall asleep");
        s.World.Gravity = new Vector3(0, 9.81f, 0);
        s.Run(0.5f);
        // Half a second at 9.81 m/s² upwards lifts the ball by about 1.2 m, from 0.5 to about 1.7.
        // A ball left asleep would still be at 0.5.
        Assert.True(ball.Transform.Position.Y > 1f, $"y {ball.Transform.Position.Y}");
    }

    [Fact]
    public void BodiesSentToSleepRightAfterAGravityChangeStaySleeping()
    {
        var s = new PhysicsScene();
        s.Floor();
        var resting = s.Ball("Resting", new Vector3(0, 0.5f, 0));
        s.Run(3f);
        // A body in mid-air shows a missed sleep at once, since nothing but sleep can keep it from
        // falling.
        var flying = s.Ball("Flying", new Vector3(5, 20, 0));
        s.Run(0.1f);
        s.World.Gravity = new Vector3(0, -4.5f, 0);
        // A gravity change wakes resting bodies, so an explicit Sleep that comes after it, with no
        // step between, has to win over that wake-up.
        resting.Sleep();
        flying.Sleep();
        float y = flying.Transform.Position.Y;
        s.Run(1f);
        Assert.True(resting.IsSleeping && flying.IsSleeping);
        // Exact equality is intended: a sleeping body is not moved at all, not even by a rounding
        // error.
        Assert.Equal(y, flying.Transform.Position.Y);
        flying.WakeUp();
        // The speed after this second must be due to the new gravity alone, so any speed the ball
        // had before Sleep must not come back on waking.
        s.Run(1f);
        // Falls under the new, lower gravity: v = 4.5 m/s after a second.
        Assert.InRange(flying.Velocity.Y, -4.5f - 0.3f, -4.5f + 0.3f);
    }

    /// <summary>
    /// The 2 kg mass tells the modes apart: an input of 4 gives 2 m/s as an Impulse, which is
    /// divided by mass, but 4 m/s as a VelocityChange, which is not.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases => new()
    {
        // mode, force along X, expected velocity change of a 2 kg body after one step
        { ForceMode.Impulse, 4f, 2f },
        { ForceMode.VelocityChange, 4f, 4f },
        { ForceMode.Force, 100f, 1f },          // 100 N × 0.02 s / 2 kg
        { ForceMode.Acceleration, 100f, 2f },   // 100 m/s² × 0.02 s
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void ForcesApplyAtTheNextFixedStepByMode(ForceMode mode, float force, float expected)
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 10, 0), mass: 2f);
        ball.UseGravity = false;
        s.Engine.Step(0.02f);
        ball.AddForce(new Vector3(force, 0, 0), mode);
        // AddForce only queues the force; the velocity stays untouched until the next step.
        Assert.Equal(0f, ball.Velocity.X);
        s.Engine.Step(0.02f);
        Assert.InRange(ball.Velocity.X, expected * 0.95f, expected * 1.05f);
        // A second step shows that the force was used up by the first. If it stayed queued, the
        // impulse case would read 4 m/s here instead of 2.
        s.Engine.Step(0.02f);
        Assert.InRange(ball.Velocity.X, expected * 0.95f, expected * 1.05f);
    }

    [Theory]
    [InlineData(0f, 10f)]      // no drag: keeps its speed
    [InlineData(1f, 3.7f)]     // about e⁻¹ after a second
    [InlineData(10f, 0.0f)]
    public void DragSlowsABodyPerSecond(float drag, float expected)
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Drag = drag;
        s.Engine.Step(0.02f);
        ball.Velocity = new Vector3(10, 0, 0);
        // Fifty steps of 0.02 s make one second. With drag 1 the exact decay gives 10 × e⁻¹ =
        // 3.68, and a plain per-step factor gives 10 × 0.98⁵⁰ = 3.64; the margin of 0.15 accepts
        // both.
        for (int i = 0; i < 50; i++) s.Engine.Step(0.02f);
        Assert.InRange(ball.Velocity.X, expected - 0.15f, expected + 0.15f);
    }

    [Fact]
    public void WorldAddedAfterTheSceneWasBuiltTakesItIn()
    {
        var engine = new Qel.Platform.Core.Engine(1) { RethrowComponentErrors = true };
        var floor = new Qel.Platform.Core.GameObject(engine, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ball = new Qel.Platform.Core.GameObject(engine, "Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // The module comes last on purpose: the floor and the ball already exist, so the world has
        // to find them itself instead of being told as they are added.
        var world = engine.AddModule(new PhysicsWorld());
        for (int i = 0; i < 120; i++) engine.Step(PhysicsScene.Frame);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // The floor has a collider but no Rigidbody, and still counts as a body of its own beside
        // the ball.
        Assert.Equal(2, world.BodyCount);
    }

    [Fact]
    public void NonFiniteValuesAreRefused()
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 10, 0));
        ball.UseGravity = false;
        s.Engine.Step(0.02f);
        ball.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        ball.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        ball.Mass = float.NaN;
        // Forces are applied only at a step, so a NaN impulse that had been queued would spoil the
        // velocity and position here.
        s.Run(0.1f);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        // The refused mass leaves the previous value, the default of 1, in place.
        Assert.Equal(1f, ball.Mass);
        Assert.Equal(new Vector3(0, 10, 0), ball.Transform.Position);
    }

    [Fact]
    public void BodyFallingOutOfTheWorldIsPutToSleep()
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, PhysicsWorld.FloorOfTheWorld + 5f, 0));
        // At 50 m/s the 5 m down to the limit take about 0.1 s, well within the first run.
        ball.Velocity = new Vector3(0, -50, 0);
        s.Run(1f);
        Assert.True(ball.IsSleeping);
        float y = ball.Transform.Position.Y;
        s.Run(1f);
        Assert.Equal(y, ball.Transform.Position.Y);
    }

    [Fact]
    public void DisabledColliderStopsCollidingAndReEnabledCollidesAgain()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        // Switched off before the first step, so the floor never gets to hold the ball. In one
        // second it falls nearly 5 m, from 2 to about -3.
        floor.Enabled = false;
        s.Run(1f);
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should fall through a disabled floor");

        // The first ball is already below the floor and could not land on it again, so a fresh one
        // tests the re-enabled collider.
        var other = s.Ball("Other", new Vector3(5, 2, 0));
        floor.Enabled = true;
        s.Run(2f);
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DeactivatedObjectLeavesTheSimulation()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        // The collider itself stays enabled; only its object is inactive, and that alone must take
        // it out of the simulation.
        floor.GameObject.SetActive(false);
        s.Run(1f);
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void SleepStopsABodyAndWakeUpResumesIt()
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 10, 0));
        s.Run(0.1f);
        ball.Sleep();
        // Sleep and WakeUp show in IsSleeping at once, with no step between.
        Assert.True(ball.IsSleeping);
        float y = ball.Transform.Position.Y;
        s.Run(0.5f);
        Assert.Equal(y, ball.Transform.Position.Y);
        ball.WakeUp();
        Assert.False(ball.IsSleeping);
        s.Run(0.5f);
        // Half a second of free fall covers about 1.2 m, so 0.5 m is a loose lower bound.
        Assert.True(ball.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Crate("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        s.Run(0.5f);
        for (int i = 0; i < 90; i++)
        {
            // Moving the transform is the only drive here. At 2 m/s, 90 frames carry the pusher
            // about 3 m, from x -2 to 1.
            pusher.Transform.Position += new Vector3(2f * PhysicsScene.Frame, 0, 0);
            s.Engine.Step(PhysicsScene.Frame);
        }
        Assert.InRange(pusher.Transform.Position.X, 0.9f, 1.1f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at about x 1.5, so the pushed crate's centre must be near 2
        // or beyond.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void SwitchingToDynamicStartsAtTheTransformWithTheGivenVelocity()
    {
        var s = new PhysicsScene();
        var body = s.Crate("Bone", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.6f));
        body.IsKinematic = true;
        s.Run(0.2f);
        // No step runs between this move and the switch to dynamic, so the body must take its
        // start from the transform and not from where the simulation last had it.
        body.Transform.Position = new Vector3(3, 6, 0);
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(3, 6, 0), body.Position);
        s.Run(0.5f);
        var p = body.Transform.Position;
        Assert.Equal(3f, p.X, 2);
        Assert.Equal(6f, p.Y, 2);
        // 2 m/s for half a second is 1 m along Z, while X and Y keep the values given by the
        // transform.
        Assert.InRange(p.Z, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void ScaleSetsTheShapeAndARescaleRebuildsIt(float scale, float restingY)
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 0.6f, 0));
        s.Run(1f);
        // The collider has already been simulated for a second at scale 1, so its shape must be
        // rebuilt. The resting height is 0.5 × scale, for example 1 at scale 2.
        ball.Transform.LocalScale = new Vector3(scale);
        // Lifted clear, so that the enlarged ball does not start inside the floor.
        ball.Transform.Position = new Vector3(0, 3, 0);
        s.Run(3f);
        Assert.InRange(ball.Transform.Position.Y, restingY - 0.05f, restingY + 0.05f);
    }

    [Fact]
    public void OffCentreColliderTurnsAboutItsCentreOfMass()
    {
        var s = new PhysicsScene();
        s.Floor();
        var go = s.Object("Stick", new Vector3(0, 3, 0));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        capsule.Direction = 2;
        // Puts the shape's centre half a metre from the object's origin, so the origin is no guide
        // to where the capsule lies.
        capsule.Center = new Vector3(0, 0, 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        s.Run(3f);
        // Lying on the floor: the capsule's centre, not the object's origin, is at its radius.
        var centre = go.Transform.TransformPoint(capsule.Center);
        Assert.InRange(centre.Y, 0.05f, 0.15f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }
}
