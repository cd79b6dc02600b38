/*
 * Checks which enter and exit events trigger volumes send to character controllers and rigid
 * bodies. A Recorder on an object keeps its events as texts such as "enter Water", and tests often
 * put one on each side, since both the volume and the visitor are told. Whole lists are usually
 * compared, so a repeated, missing or misplaced event fails the test. Walk drives a controller at
 * a velocity for some seconds, while Run only lets time pass.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.Platform.Tests.Physics;

/// <summary>
/// Shares the collection of the other physics tests, so xUnit does not run them at the same time.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class TriggerTests
{
    /// <summary>
    /// The water spans z 4 to 6 and y 0 to 2, standing on the floor; the walking distances in the
    /// tests are worked out from this.
    /// </summary>
    static (PhysicsScene Scene, BoxCollider Water, Recorder Volume) Pool()
    {
        var s = new PhysicsScene();
        s.Floor();
        var water = s.Box("Water", new Vector3(0, 1, 5), new Vector3(4, 2, 2), trigger: true);
        var rec = water.GameObject.AddComponent<Recorder>();
        return (s, water, rec);
    }

    [Fact]
    public void ControllerWalkingThroughAVolumeEntersAndLeavesOnce()
    {
        var (s, _, volume) = Pool();
        var cc = s.Walker(Vector3.Zero, "Horse");
        var horse = cc.GameObject.AddComponent<Recorder>();
        // 3 m/s for 1 s ends at z 3, short of the water's edge at 4. The next half second reaches
        // 4.5, inside, and the last two seconds reach 10.5, well past the far edge at 6.
        s.Walk(cc, new Vector3(0, 0, 3), 1f);
        Assert.Empty(horse.Events);
        s.Walk(cc, new Vector3(0, 0, 3), 0.5f);
        Assert.Equal(new[] { "enter Water" }, horse.Events);
        Assert.Equal(new[] { "enter Horse" }, volume.Events);
        s.Walk(cc, new Vector3(0, 0, 3), 2f);
        Assert.Equal(new[] { "enter Water", "exit Water" }, horse.Events);
        Assert.Equal(new[] { "enter Horse", "exit Horse" }, volume.Events);
        // The volume never blocked the walk.
        Assert.True(cc.Transform.Position.Z > 10f, $"at {cc.Transform.Position}");
    }

    [Fact]
    public void RigidBodyFallingThroughAVolumeEntersAndLeavesOnce()
    {
        var s = new PhysicsScene();
        var volume = s.Box("TriggerBell", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true).GameObject.AddComponent<Recorder>();
        var ball = s.Ball("Ball", new Vector3(0, 9, 0), radius: 0.3f);
        var rec = ball.GameObject.AddComponent<Recorder>();
        // The bell spans y 4 to 6. After 0.8 s the ball has fallen about 3.1 m, from 9 to about
        // 5.9, so it is inside and has not left yet.
        s.Run(0.8f);
        Assert.Equal(new[] { "enter TriggerBell" }, rec.Events);
        s.Run(1.5f);
        Assert.Equal(new[] { "enter TriggerBell", "exit TriggerBell" }, rec.Events);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, volume.Events);
        // No floor is added, so only a trigger that blocked the ball could keep it this high.
        Assert.True(ball.Transform.Position.Y < 2f, "the trigger must not hold the ball up");
    }

    [Fact]
    public void SleepingBodyInsideStaysInside()
    {
        var (s, water, volume) = Pool();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 5), Vector3.One);
        s.Run(4f);
        Assert.True(crate.IsSleeping);
        // Falling asleep must not count as leaving, and the later wake-up must not count as a
        // second entry.
        Assert.Equal(new[] { "enter Crate" }, volume.Events);
        crate.WakeUp();
        s.Run(0.5f);
        Assert.Equal(new[] { "enter Crate" }, volume.Events);
    }

    /// <summary>
    /// Each text names a branch of the switch in the test below; an unmatched text would remove
    /// nothing and so bring no exit.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "destroy", "deactivate", "disable collider", "disable volume" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void ColliderRemovedWhileInsideSendsExit(string how)
    {
        var (s, water, volume) = Pool();
        var cc = s.Walker(new Vector3(0, 0, 5), "Horse");
        var horse = cc.GameObject.AddComponent<Recorder>();
        // A zero velocity keeps the controller standing in the water, so the only thing that can
        // cause an exit is the removal below.
        s.Walk(cc, Vector3.Zero, 0.2f);
        Assert.Equal(new[] { "enter Horse" }, volume.Events);
        switch (how)
        {
            case "destroy": GameObject.Destroy(cc.GameObject); break;
            case "deactivate": cc.GameObject.SetActive(false); break;
            case "disable collider": cc.Enabled = false; break;
            case "disable volume": water.Enabled = false; break;
        }
        s.Run(0.1f);
        Assert.Equal(new[] { "enter Horse", "exit Horse" }, volume.Events);
        // Only in these two cases is the horse's object still active, so only then is its own
        // recorder expected to hear of the exit. The volume is told in all four.
        if (how is "disable collider" or "disable volume") Assert.Equal(new[] { "enter Water", "exit Water" }, horse.Events);
    }

    [Fact]
    public void VolumeCreatedAroundAStandingControllerIsEntered()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Walker(Vector3.Zero, "Horse");
        var horse = cc.GameObject.AddComponent<Recorder>();
        s.Walk(cc, Vector3.Zero, 0.2f);
        s.Box("NPC Ana", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        // The controller does not move after the box appears, so the entry must be found without a
        // call to Walk.
        s.Run(0.1f);
        Assert.Equal(new[] { "enter NPC Ana" }, horse.Events);
    }

    [Fact]
    public void ControllerEntersATriggerCarriedByARollingBall()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("BeachBall", new Vector3(0, 0.5f, 4));
        // A second collider on the same body: the solid ball has radius 0.5, this trigger 1.5, so
        // it reaches from z 4 back to 2.5.
        var reach = ball.GameObject.AddComponent<SphereCollider>();
        reach.Radius = 1.5f;
        reach.IsTrigger = true;
        var rec = ball.GameObject.AddComponent<Recorder>();
        var cc = s.Walker(Vector3.Zero, "Horse");
        s.Walk(cc, Vector3.Zero, 0.5f);
        // The trigger overlaps the ball's own solid sphere and dips 1 m below the floor's top, yet
        // neither may count as an entry.
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("enter"));
        // Ends near z 3, inside the trigger but short of the solid ball, whose surface is at 3.5.
        s.Walk(cc, new Vector3(0, 0, 3), 1f);
        Assert.Equal(new[] { "enter Horse" }, rec.Events.Where(e => e.StartsWith("enter")));
        // The ball's own trigger never holds it up: it still rests on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void QueriesSkipTriggersUnlessAsked()
    {
        var (s, water, _) = Pool();
        s.Run(0.05f);
        var origin = new Vector3(0, 5, 5);
        // By default the ray passes through the water and reports the floor beneath it.
        Assert.True(s.World.Raycast(origin, -Vector3.UnitY, 10f, out var solid));
        Assert.Equal("Floor", solid.Collider.Name);
        Assert.True(s.World.Raycast(origin, -Vector3.UnitY, 10f, out var wet, hitTriggers: true));
        Assert.Same(water, wet.Collider);
        // From y 5 down to the water's top at y 2 is 3 m.
        Assert.Equal(3f, wet.Distance, 3);
    }

    [Fact]
    public void SteppingFromOneVolumeStraightIntoAnotherLeavesTheFirstBeforeEnteringTheSecond()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("NPC bonnie", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        s.Box("NPC daisy", new Vector3(0, 1, 10), new Vector3(2, 2, 2), trigger: true);
        var cc = s.Walker(Vector3.Zero);
        var horse = cc.GameObject.AddComponent<Recorder>();
        s.Run(0.1f);
        // The controller is switched off, moved 10 m and switched on again with no frame between,
        // so the exit and the new entry fall close together and their order is what is tested.
        cc.Enabled = false;
        cc.Transform.Position = new Vector3(0, cc.Transform.Position.Y, 10);
        cc.Enabled = true;
        // A tiny move down lets the controller act at its new place without carrying it out of the
        // second volume.
        cc.Move(new Vector3(0, -0.01f, 0));
        s.Run(0.1f);
        Assert.Equal(new[] { "enter NPC bonnie", "exit NPC bonnie", "enter NPC daisy" }, horse.Events);
    }
}
