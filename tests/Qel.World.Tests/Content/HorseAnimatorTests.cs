/*
 * Checks HorseAnimator by reading the bones and pose weights it writes on a freshly built horse.
 * Most tests call Evaluate directly through Run, with steps of 0.02 seconds, so no frame loop is
 * involved; the last two step the engine to cover playback speed and the enabled switch. Tests set
 * a parameter, let the animation run long enough to settle, then measure rotations or positions.
 */
using Qel.Platform.Core;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;

namespace Qel.World.Tests.Content;

public class HorseAnimatorTests
{
    static HorseRig NewHorse(out Engine e)
    {
        e = new Engine(4);
        var holder = new GameObject(e, "catalogues").AddComponent<WorldCatalogues>();
        holder.Fill();
        return HorseBuilder.Build(e, HorseLook.From(holder));
    }

    /// <summary>
    /// The small margin absorbs rounding in the running sum. For 0.1 seconds at 0.02 it gives five
    /// steps, where a sum just short of 0.1 would otherwise add a sixth.
    /// </summary>
    static void Run(HorseAnimator a, float seconds, float step = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) a.Evaluate(step);
    }

    [Fact]
    public void Parameters_read_back_as_set()
    {
        var a = NewHorse(out _).animator!;
        a.SetFloat("Speed", 7.5f);
        a.SetBool("Kick", true);
        Assert.Equal(7.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Kick"));
        Assert.False(a.GetBool("Sleep"));
        // Names that were never set read as false or 0 and do not throw.
        Assert.False(a.GetBool("no such flag"));
        Assert.Equal(0f, a.GetFloat("no such float"));
    }

    [Theory]
    [InlineData("Neigh")]
    [InlineData("Paw")]
    [InlineData("Kick")]
    [InlineData("Dance")]
    [InlineData("Death")]
    [InlineData("Scratch")]
    [InlineData("Sleep")]
    [InlineData("Jump")]
    public void A_pose_eases_in_then_out_and_changes_the_pose(string pose)
    {
        var rig = NewHorse(out _);
        var a = rig.animator!;
        // Settles the idle stance first, so the rest pose is one the animator wrote and not the
        // one the rig was built with.
        Run(a, 0.5f);
        var rest = rig.bones.Select(b => (b.LocalRotation, b.LocalPosition)).ToArray();
        a.SetBool(pose, true);
        Run(a, 0.1f);
        float partway = a.Weight(pose);
        // After 0.1 seconds the weight must be between its ends, which rules out a pose that snaps
        // in. By 0.5 seconds it must be exactly 1.
        Assert.InRange(partway, 0.05f, 0.95f);
        Run(a, 0.4f);
        Assert.Equal(1f, a.Weight(pose));
        // A bone has moved if it turned by more than about 5 degrees (a dot product below 0.999)
        // or shifted by more than 0.05. The absolute value is needed because a quaternion and its
        // negative are the same rotation.
        int moved = rig.bones.Where((b, i) => MathF.Abs(System.Numerics.Quaternion.Dot(b.LocalRotation, rest[i].LocalRotation)) < 0.999f || (b.LocalPosition - rest[i].LocalPosition).Length() > 0.05f).Count();
        Assert.True(moved >= 2, $"{pose} moved only {moved} bones");
        a.SetBool(pose, false);
        Run(a, 0.5f);
        Assert.Equal(0f, a.Weight(pose));
    }

    [Fact]
    public void Poses_are_distinct_from_each_other()
    {
        var signatures = new List<float[]>();
        foreach (var pose in HorseAnimator.PoseNames)
        {
            var rig = NewHorse(out _);
            rig.animator!.SetBool(pose, true);
            Run(rig.animator, 0.6f);
            // Four numbers per bone, in the rig's bone order, so that two horses' lists line up
            // when they are zipped below.
            signatures.Add(rig.bones.SelectMany(b => new[] { b.LocalRotation.X, b.LocalRotation.Y, b.LocalRotation.Z, b.LocalPosition.Y }).ToArray());
        }
        for (int i = 0; i < signatures.Count; i++)
            for (int j = i + 1; j < signatures.Count; j++)
                Assert.True(signatures[i].Zip(signatures[j], (x, y) => MathF.Abs(x - y)).Sum() > 0.2f, $"{HorseAnimator.PoseNames[i]} looks like {HorseAnimator.PoseNames[j]}");
    }

    [Fact]
    public void Lying_poses_bring_the_body_down()
    {
        foreach (var pose in new[] { "Death", "Sleep" })
        {
            var rig = NewHorse(out _);
            var hip = rig.Bone("PlayerHolder")!;
            // Taken before the animator has run, so it is the height the rig was built with.
            float standing = hip.LocalPosition.Y;
            rig.animator!.SetBool(pose, true);
            Run(rig.animator, 0.6f);
            Assert.True(hip.LocalPosition.Y < standing - 0.5f, $"{pose} keeps the body up");
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2.5f, true)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    public void Speed_drives_the_leg_cycle(float speed, bool legsMove)
    {
        var rig = NewHorse(out _);
        var a = rig.animator!;
        a.SetFloat("Speed", speed);
        // One second of settling keeps the change from standing to moving out of the measured
        // range.
        Run(a, 1f);
        var leg = rig.Bone("legforeupper_L")!;
        // Rotation components lie between -1 and 1, so starting at the opposite ends lets the
        // first sample replace both.
        float min = 1, max = -1;
        for (int i = 0; i < 60; i++)
        {
            a.Evaluate(0.02f);
            min = MathF.Min(min, leg.LocalRotation.X);
            max = MathF.Max(max, leg.LocalRotation.X);
        }
        Assert.Equal(legsMove, max - min > 0.05f);
    }

    [Fact]
    public void Faster_gaits_swing_the_legs_further()
    {
        float Swing(float speed)
        {
            var rig = NewHorse(out _);
            rig.animator!.SetFloat("Speed", speed);
            Run(rig.animator, 1f);
            var leg = rig.Bone("leghindupper_R")!;
            float min = 1, max = -1;
            // Samples two seconds of movement, so that slow gaits also have time to show their
            // swing.
            for (int i = 0; i < 100; i++)
            {
                rig.animator.Evaluate(0.02f);
                min = MathF.Min(min, leg.LocalRotation.X);
                max = MathF.Max(max, leg.LocalRotation.X);
            }
            return max - min;
        }
        Assert.True(Swing(10) > Swing(6));
        Assert.True(Swing(6) > Swing(2.5f));
    }

    [Fact]
    public void Playback_speed_two_eases_twice_as_fast_through_the_frame_loop()
    {
        float WeightAfter(float playback)
        {
            var rig = NewHorse(out var e);
            rig.animator!.speed = playback;
            rig.animator.SetBool("Paw", true);
            for (int i = 0; i < 3; i++) e.Step(0.02f); // the first step starts the components
            return rig.animator.Weight("Paw");
        }
        float normal = WeightAfter(1), ice = WeightAfter(2);
        Assert.True(normal > 0);
        // Doubling holds only while the faster weight is still below 1, so the run is kept to
        // three short steps.
        Assert.Equal(normal * 2, ice, 3);
    }

    [Fact]
    public void Switched_off_it_writes_nothing()
    {
        var rig = NewHorse(out var e);
        // Starts the components and writes a first pose before the animator is switched off.
        e.Step(0.02f);
        rig.animator!.enabled = false;
        var leg = rig.Bone("legforeupper_L")!;
        var loose = MathUtil.Euler(33, 10, 5);
        leg.LocalRotation = loose;
        rig.animator.SetFloat("Speed", 10);
        for (int i = 0; i < 10; i++) e.Step(0.02f);
        // Compared exactly: with Speed at 10 the legs would be swinging, so a single write during
        // the ten steps would show.
        Assert.Equal(loose, leg.LocalRotation);
        rig.animator.enabled = true;
        e.Step(0.02f);
        // Switching it on again must take the leg back within one step.
        Assert.NotEqual(loose, leg.LocalRotation);
    }
}
