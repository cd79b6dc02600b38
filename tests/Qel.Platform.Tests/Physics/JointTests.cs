/*
 * Checks that joints and layer filters hold up while a real physics world is stepped. Each test
 * builds its own PhysicsScene, steps the engine, then reads poses back from the transforms. The
 * hinge cases share one pendulum builder, which returns the scene after one step and a sideways
 * kick, so the bar is already moving when the test loop starts.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using HingeJoint = Qel.Platform.Physics.HingeJoint;

namespace Qel.Platform.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class JointTests
{
    /// <summary>A 1 m bar hanging from a hinge at its top end (x axis), pushed sideways.</summary>
    static (PhysicsScene, Rigidbody, HingeJoint) Pendulum(bool limits)
    {
        var s = new PhysicsScene();
        var bar = s.Object("Shin", new Vector3(0, 5, 0));
        var capsule = bar.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 1f;
        capsule.Center = new Vector3(0, -0.5f, 0);
        var rb = bar.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitX;
        hinge.UseLimits = limits;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 30f;
        s.Engine.Step(0.02f);
        // The push runs along Z, across the X hinge axis, so a sound hinge turns it into a swing
        // in the YZ plane and down.X stays near zero.
        rb.AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        return (s, rb, hinge);
    }

    [Theory]
    [InlineData(false, 60f)]
    [InlineData(true, 30f)]
    public void HingeKeepsItsAnchorAndSwingsOnlyAboutItsAxisWithinItsLimits(bool limits, float allowed)
    {
        var (s, rb, hinge) = Pendulum(limits);
        float widest = 0f;
        for (int i = 0; i < 120; i++)
        {
            s.Engine.Step(PhysicsScene.Frame);
            var down = rb.Transform.TransformDirection(-Vector3.UnitY);
            Assert.True(MathF.Abs(down.X) < 0.02f, $"left the hinge plane: {down}");
            // The angle is measured from straight down, and the absolute Z merges both sides of
            // the swing. A down vector of (0, -0.866, 0.5) gives atan2(0.5, 0.866), or 30°.
            widest = Math.Max(widest, MathF.Atan2(MathF.Abs(down.Z), -down.Y) * MathUtil.Rad2Deg);
            Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 5, 0)) < 0.02f, $"anchor moved to {rb.Transform.Position}");
        }
        // Limits are soft: a kick overshoots them a little before they pull back.
        if (limits) Assert.InRange(widest, allowed - 5f, allowed + 6f);
        else Assert.True(widest > allowed, $"swung only {widest}°");
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ghost = s.Ball("Ghost", new Vector3(0, 2, 0));
        var solid = s.Ball("Solid", new Vector3(3, 2, 0));
        // Only the ghost changes layer, so the solid ball shows that the floor still stops
        // everything else: radius 0.5 on a top face at 0 rests at 0.5.
        ghost.GameObject.Layer = 8;
        s.World.IgnoreLayerCollision(8, 0);
        s.Run(1.5f);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void JointToAMissingBodyWaitsUntilTheBodyExists()
    {
        var s = new PhysicsScene();
        var lower = s.Crate("Lower", new Vector3(0, 4, 0), new Vector3(0.2f, 1f, 0.2f));
        var upperGo = s.Object("Upper", new Vector3(0, 5, 0));
        // Deactivated before its components are added, so the upper body is not yet live when the
        // joint is given it.
        upperGo.SetActive(false);
        upperGo.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        var upper = upperGo.AddComponent<Rigidbody>();
        upper.IsKinematic = true;
        var joint = lower.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;
        // The anchor is the middle of the crate's top face, at world height 4.5, which is also the
        // bottom face of the upper box.
        joint.Anchor = new Vector3(0, 0.5f, 0);
        s.Run(0.5f);
        Assert.True(lower.Transform.Position.Y < 3.5f, "falls freely while its partner is inactive");
        // The fall has separated the pair, so the crate goes back to its starting height without
        // its fall speed before the partner appears.
        lower.Transform.Position = new Vector3(0, 4, 0);
        lower.Velocity = Vector3.Zero;
        upperGo.SetActive(true);
        s.Run(1f);
        // Now it hangs from the kinematic upper body.
        Assert.InRange(lower.Transform.Position.Y, 3.9f, 4.05f);
        Assert.True(s.World.JointError(joint) < 0.02f);
    }
}
