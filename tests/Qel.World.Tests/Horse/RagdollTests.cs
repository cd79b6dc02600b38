/*
 * Covers the horse's fall from the R1 press to standing again, the strength of the throw and the
 * thuds of its bones. In ragdolling, 0 is standing, 1 falling and 2 lying. A press does not throw
 * at once: presses that follow quickly raise a multiplier first, then two forces are put on the
 * root body. The flat floor never consumes forces, so Forces can still read them afterwards.
 */
using Qel.Platform.Physics;
using Qel.World;

namespace Qel.World.Tests.Horse;

[Collection("staticV")]
public class RagdollTests
{
    /// <summary>
    /// Relies on the order in which the throw adds its forces, forward first and then up. Exactly
    /// two also means that the horse was thrown once only.
    /// </summary>
    static (float forward, float up) Forces(HorseFixture f)
    {
        var pushes = f.Root.PendingForces;
        Assert.Equal(2, pushes.Count);
        return (pushes[0].force.Length(), pushes[1].force.Length());
    }

    [Fact]
    public void TimelineFallsThenLiesThenGetsUp()
    {
        var f = new HorseFixture();
        f.Press("R1");
        Assert.Equal(0, f.Horse.ragdolling);
        Assert.Equal(3, f.Brain.poseStatus);
        f.StepSeconds(0.5f);
        Assert.Equal(1, f.Horse.ragdolling);
        Assert.False(f.Horse.character!.Enabled);
        Assert.False(f.Root.IsKinematic);
        f.StepSeconds(0.5f);
        Assert.Equal(2, f.Horse.ragdolling);
        f.Press("R1"); // 1 s in: still cooling down, nothing happens
        // The refused press is not remembered: 0.6 s later the horse still lies there, and only a
        // new press starts the get-up.
        f.StepSeconds(0.6f);
        Assert.Equal(2, f.Horse.ragdolling);
        f.Press("R1");
        f.StepSeconds(1.2f);
        Assert.Equal(2, f.Horse.ragdolling); // the get-up takes 1.35 s
        f.StepSeconds(0.3f);
        Assert.Equal(0, f.Horse.ragdolling);
        Assert.True(f.Horse.character.Enabled);
        Assert.True(f.Root.IsKinematic);
        Assert.Equal(1, f.Brain.poseStatus);
    }

    [Fact]
    public void OnePressIsASmallThrow()
    {
        var f = new HorseFixture();
        f.Press("R1");
        f.StepSeconds(0.5f);
        var (forward, up) = Forces(f);
        Assert.InRange(forward, 0, 999);
        Assert.InRange(up, 0, 999);
        Assert.True(f.Sound(15).IsPlaying);
        Assert.False(f.Sound(14).IsPlaying);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    public void ThreeQuickPressesThrowAtTimesThree(int mega, float factor)
    {
        var f = new HorseFixture();
        // Set after the fixture is built, because its constructor resets the statics. The horse
        // has a field of its own for this as well, so both get the number.
        staticV.megaRagdoll = mega;
        f.Horse.megaRagdoll = mega;
        f.Press("R1");
        f.StepSeconds(0.12f);
        f.Press("R1");
        f.StepSeconds(0.12f);
        f.Press("R1");
        f.StepSeconds(0.06f);
        f.Press("R1"); // a fourth press cannot pass ×3
        Assert.Equal(3, f.Horse.multiplierRagdoll);
        f.StepSeconds(0.3f);
        var (forward, up) = Forces(f);
        // The last-force fields hold the throw before the mega factor, while the pending force
        // includes it: with a factor of 2, a stored 5000 is applied as 10000.
        Assert.Equal(f.Horse.lastForwardForce * factor, forward, 0);
        Assert.Equal(f.Horse.lastUpForce * factor, up, 0);
        Assert.InRange(f.Horse.lastForwardForce, 4000, 11999);
        Assert.InRange(f.Horse.lastUpForce, 4000, 11999);
    }

    [Fact]
    public void PressesTooCloseTogetherCountOnce()
    {
        var f = new HorseFixture();
        f.Press("R1");
        f.Press("R1");
        f.Step();
        f.Press("R1");
        // The presses come at 0, 0.02 and 0.06 s, yet the multiplier is 2 and not 3, so one of the
        // later two was not counted.
        Assert.Equal(2, f.Horse.multiplierRagdoll);
    }

    [Fact]
    public void BumpsThudOnlyAgainstTheWorldAndOneAtATime()
    {
        var f = new HorseFixture();
        var leg = f.Horse.boneRig[1]!.GetComponent<ColliderExtra>()!;
        // This collider is not attached to the horse, so what rules out a thud is its own bone
        // name or shape, not its place in the hierarchy.
        var otherLeg = new Qel.Platform.Core.GameObject(f.Engine, "leghindlower_R").AddComponent<CapsuleCollider>();
        var fence = new Qel.Platform.Core.GameObject(f.Engine, "fence").AddComponent<BoxCollider>();
        bool AnyThud() => f.Sound(16).IsPlaying || f.Sound(17).IsPlaying || f.Sound(18).IsPlaying;

        leg.OnCollisionEnter(new Collision { Collider = fence });
        Assert.False(AnyThud()); // standing: no thuds
        // Set by hand to skip the fall; lying is enough for bumps to sound.
        f.Horse.ragdolling = 2;
        leg.OnCollisionEnter(new Collision { Collider = otherLeg });
        Assert.False(AnyThud());
        leg.OnCollisionEnter(new Collision { Collider = fence });
        Assert.True(AnyThud());
        int playing = new[] { 16, 17, 18 }.Count(i => f.Sound(i).IsPlaying);
        // No frame passes between the two bumps, so the first thud is still playing and must keep
        // a second one from starting.
        leg.OnCollisionEnter(new Collision { Collider = fence });
        Assert.Equal(playing, new[] { 16, 17, 18 }.Count(i => f.Sound(i).IsPlaying));
        Assert.Equal(1, playing);
    }
}
