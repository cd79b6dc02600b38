/*
 * Builds a scene, lets it settle, makes one change to it and checks that the simulation follows.
 * Static scenery is probed with HitsAt, which casts a ray down and reports the height of the
 * surface it meets; moving bodies are judged by their positions after a longer run. One test also
 * looks straight into the Jitter world to count active bodies and overlapping pairs. Where a
 * change must show at the next frame, exactly one Engine.Step separates it from the check.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.Platform.Tests.Physics;

/// <summary>The step leaves unchanged colliders, joints and resting scenery alone; these check that every
/// kind of change the game makes to the scene still reaches the simulation at the next frame.</summary>
[Collection(PhysicsCollection.Name)]
public class SceneChangeTests
{
    /// <summary>
    /// Casts from y 20 down to y -20 and returns the first surface met, so in a scene with a floor
    /// it still hits something after an object is gone. On a miss top is NaN, which then shows in
    /// the failure message.
    /// </summary>
    static bool HitsAt(PhysicsScene s, float x, out float top)
    {
        bool hit = s.World.Raycast(new Vector3(x, 20, 0), -Vector3.UnitY, 40, out var h);
        top = hit ? h.Point.Y : float.NaN;
        return hit;
    }

    /// <summary>
    /// The text picks the branch in both switches below, so a renamed case must be renamed in each
    /// of them; an unknown text changes nothing, and the post is then still hit.
    /// </summary>
    [Theory]
    [InlineData("collider switched off")]
    [InlineData("object switched off")]
    [InlineData("parent switched off")]
    [InlineData("collider destroyed")]
    [InlineData("moved out from under a new parent")]
    public void ASceneryChangeReachesTheSimulationAtTheNextFrame(string change)
    {
        // No floor is added, so once the post is gone the ray has nothing to hit.
        var s = new PhysicsScene();
        var field = s.Object("Field", Vector3.Zero);
        var post = s.Box("Post", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        // True keeps the world position. The post is 2 high around y 1, so its top is at 2.
        post.Transform.SetParent(field.Transform, true);
        var other = s.Object("Other", new Vector3(30, 0, 0));
        s.Run(0.5f);
        Assert.True(HitsAt(s, 0, out float before), "the post is not there to begin with");
        Assert.Equal(2f, before, 2);

        switch (change)
        {
            case "collider switched off": post.Enabled = false; break;
            case "object switched off": post.GameObject.SetActive(false); break;
            case "parent switched off": field.SetActive(false); break;
            case "collider destroyed": GameObject.Destroy(post); break;
            // False keeps the local position instead: (0, 1, 0) under Other at x 30 puts the post
            // at (30, 1, 0), with the same top height.
            case "moved out from under a new parent": post.Transform.SetParent(other.Transform, false); break;
        }
        s.Engine.Step(PhysicsScene.Frame);
        Assert.False(HitsAt(s, 0, out float after), $"{change}: still hit at {after}");

        switch (change)
        {
            case "collider switched off": post.Enabled = true; break;
            case "object switched off": post.GameObject.SetActive(true); break;
            case "parent switched off": field.SetActive(true); break;
            case "moved out from under a new parent":
                Assert.True(HitsAt(s, 30, out float moved), "not found under its new parent");
                Assert.Equal(2f, moved, 2);
                return;
            // A destroyed collider cannot be brought back, so that case ends here.
            default: return;
        }
        s.Engine.Step(PhysicsScene.Frame);
        Assert.True(HitsAt(s, 0, out float back), $"{change}: not back after undoing it");
        Assert.Equal(2f, back, 2);
    }

    /// <summary>
    /// False adds a Rigidbody above a collider that is already a child; true moves the collider
    /// under a body that already exists. Both must turn static scenery into part of the falling
    /// body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AColliderThatComesUnderARigidBodyFallsWithIt(bool moveUnderBody)
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Object("Crate", new Vector3(0, 3, 0));
        var side = s.Box("Side", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        if (!moveUnderBody) side.Transform.SetParent(crate.Transform, true);
        s.Run(0.3f);
        Assert.True(HitsAt(s, 0, out float high));
        // The side is 1 high around y 3, so its top is at 3.5 and it has not fallen: without a
        // body it is static.
        Assert.Equal(3.5f, high, 2);

        if (moveUnderBody)
        {
            // The body is there first, with no collider of its own; the side joins it later.
            var body = crate.AddComponent<Rigidbody>();
            // Kinematic holds the empty body at y 3; otherwise it would fall away during the run
            // before the side joins it.
            body.IsKinematic = true;
            s.Run(0.3f);
            side.Transform.SetParent(crate.Transform, true);
            body.IsKinematic = false;
        }
        else crate.AddComponent<Rigidbody>().Mass = 2f;
        s.Run(2f);
        Assert.True(HitsAt(s, 0, out float low));
        // On the floor the 1 m cube has its top at 1 and its centre, which is also the crate's
        // origin, at 0.5.
        Assert.InRange(low, 0.9f, 1.1f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void ResizingAStaticColliderReshapesIt()
    {
        var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        s.Run(0.2f);
        // The box grows both ways from its centre at y 1, so the top goes from 2 to 1 + 3 = 4.
        wall.Size = new Vector3(1, 6, 1);
        s.Engine.Step(PhysicsScene.Frame);
        Assert.True(HitsAt(s, 0, out float top));
        Assert.Equal(4f, top, 2);
    }

    [Fact]
    public void RestingSceneryGoesToSleepButStillHoldsWhatLandsOnIt()
    {
        var s = new PhysicsScene();
        s.Floor();
        // The posts stand at x -25 to 24 with 0.2 m gaps, their undersides level with the floor's
        // top, so each would form a pair with the floor if static pairs were kept.
        for (int i = 0; i < 50; i++) s.Box("Fence" + i, new Vector3(i - 25, 0.5f, 10), new Vector3(0.8f, 1, 0.8f));
        s.Run(0.1f);
        // Scenery has nothing to simulate: it must not stay awake for the simulation's sleep delay,
        // nor leave pairs of fence and floor for the broad phase to walk every step.
        Assert.Equal(0, s.World.Jitter.RigidBodies.ActiveCount);
        int sceneryPairs = 0;
        s.World.Jitter.DynamicTree.EnumerateOverlaps((a, b) => sceneryPairs++);
        Assert.Equal(0, sceneryPairs);

        var ball = s.Ball("Ball", new Vector3(0, 3, 10), radius: 0.3f);
        s.Run(2f);
        // The ball comes down on the post at x 0, whose top is at 1, so its centre rests at 1 +
        // 0.3 = 1.3. On the floor it would be at 0.3.
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.4f);
    }

    [Fact]
    public void MovingAPlatformAwayWakesWhatRestsOnIt()
    {
        var s = new PhysicsScene();
        s.Floor();
        var platform = s.Box("Platform", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), radius: 0.3f);
        // The ball must really be asleep before the platform moves, since an awake one would fall
        // anyway.
        s.RunUntil(() => ball.IsSleeping, 10f);
        Assert.True(ball.IsSleeping, "the ball never came to rest on the platform");
        // The platform's top is at 2.1, plus the radius of 0.3 gives 2.4.
        Assert.InRange(ball.Transform.Position.Y, 2.3f, 2.5f);

        // Nothing touches the ball itself; losing its support is what has to wake it.
        platform.Transform.Position = new Vector3(10, 2, 0);
        s.Run(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.4f);
    }

    [Fact]
    public void AJointGivenANewPartnerHoldsToTheNewOne()
    {
        var s = new PhysicsScene();
        var first = s.Object("First", new Vector3(0, 5, 0)).AddComponent<Rigidbody>();
        first.IsKinematic = true;
        var second = s.Object("Second", new Vector3(6, 5, 0)).AddComponent<Rigidbody>();
        second.IsKinematic = true;
        var bob = s.Ball("Bob", new Vector3(0, 4, 0), radius: 0.2f);
        var joint = bob.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = first;
        joint.SwingLimit = 170f;
        s.Run(0.5f);
        // The bob starts 1 m below its partner. Without the joint it would have fallen over 1 m
        // further by now.
        Assert.True(Vector3.Distance(bob.Transform.Position, first.Transform.Position) < 1.1f, "the joint never held");

        // Re-anchored where the bob is now, to the second body: the bob stays hanging in the air, away from the first.
        joint.ConnectedBody = second;
        // Pulls the old partner 10 m up, so a joint still tied to it would drag the bob along.
        first.Transform.Position = new Vector3(0, 15, 0);
        s.Run(1f);
        // The lower bound matters as well: a bob held by no joint would fall nearly 5 m in this
        // second.
        Assert.InRange(bob.Transform.Position.Y, 3f, 5f);
        Assert.True(Vector3.Distance(bob.Transform.Position, first.Transform.Position) > 9f, "still held by the first body");
    }
}
