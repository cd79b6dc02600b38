/*
 * Checks when ColliderExtra passes a bone's collision on to the horse script. OnCollisionEnter is
 * called by hand with a made-up Collision, so no physics step runs, and the fake horse counts the
 * calls that reach Collided.
 */
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.World.Content.Horse;

namespace Qel.World.Tests.Content;

public class ColliderExtraTests
{
    /// <summary>Stands in for the horse controller: the two members the bone component talks to.</summary>
    public sealed class FakeHorse : Component
    {
        public int ragdolling;
        public int bumps;
        public void Collided() => bumps++;
    }

    /// <summary>
    /// A bump counts only when ragdolling is not 0 and the other object's name is not a rig part's;
    /// "Horse" itself does count.
    /// </summary>
    [Theory]
    [InlineData(0, "Fence", 0)]
    [InlineData(1, "Fence", 1)]
    [InlineData(2, "Rock", 1)]
    [InlineData(1, "leghindlower_R", 0)]
    [InlineData(2, "PlayerHolder", 0)]
    [InlineData(2, "spinemid", 0)]
    [InlineData(1, "Horse", 1)]
    public void A_bone_reports_bumps_only_while_loose_and_never_against_rig_parts(int ragdolling, string other, int expectedBumps)
    {
        var e = new Engine(1);
        var horse = new GameObject(e, "Horse").AddComponent<FakeHorse>();
        horse.ragdolling = ragdolling;
        var bone = new GameObject(e, "legforelower_L").AddComponent<ColliderExtra>();
        bone.playerScript = horse;
        var hit = new GameObject(e, other).AddComponent<BoxCollider>();
        bone.OnCollisionEnter(new Collision { Collider = hit });
        Assert.Equal(expectedBumps, horse.bumps);
    }
}
