/*
 * Checks the horse's rules on the flat floor: map limits, jumping, ice and water, conversations,
 * pushing, fog and movement. Each test builds a fresh HorseFixture. Rules that run per frame are
 * reached by stepping the engine, while trigger and push rules are reached by calling the handlers
 * directly, because the flat floor reports no contacts. The staticV collection keeps these tests
 * from running beside others that use the same static state.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Physics;
using Qel.World;

namespace Qel.World.Tests.Horse;

[Collection("staticV")]
public class PlayerScriptTests
{
    /// <summary>
    /// X is held between -200 and 200, and Z at no more than 200. A coordinate within its limit
    /// comes back unchanged, as 90 and 10 do here, so one axis can be held while the other stays
    /// free.
    /// </summary>
    [Theory]
    [InlineData(250f, 5f, 0f, 200f, 0f)]
    [InlineData(-320f, 5f, 90f, -200f, 90f)]
    [InlineData(10f, 5f, 400f, 10f, 200f)]
    public void MapEdgeHoldsTheHorse(float x, float y, float z, float heldX, float heldZ)
    {
        var f = new HorseFixture();
        f.Horse.Transform.Position = new Vector3(x, y, z);
        f.Step();
        Assert.Equal(heldX, f.Horse.Transform.Position.X);
        Assert.Equal(heldZ, f.Horse.Transform.Position.Z);
    }

    [Fact]
    public void FallingBelowTheFloorOfTheMapDropsInFromAbove()
    {
        var f = new HorseFixture();
        f.Engine.GetModule<FlatFloorPhysics>()!.Gravity = new Vector3(0, -9.81f, 0);
        f.Horse.Transform.Position = new Vector3(0, -12.5f, 0);
        f.Horse.character!.Enabled = false; // a hole in the world: nothing stops the fall
        f.Engine.Step(HorseFixture.Dt);
        Assert.InRange(f.Horse.Transform.Position.Y, 51f, 52f); // put back at 52, then falling again
    }

    [Fact]
    public void OneJumpPerPressThenACoolDown()
    {
        var f = new HorseFixture();
        f.Step(5);
        f.Press("A");
        Assert.False(f.Horse.actionWaited);
        Assert.True(f.Sound(4).IsPlaying);
        Assert.True(f.Horse.Transform.Position.Y > 0);
        // With the press frame this makes 65 frames, or 1.3 s: just after the landing but before
        // the cool-down ends, so the next press meets a grounded horse that still has to refuse.
        f.Step(64);
        Assert.Equal(0f, f.Horse.Transform.Position.Y); // landed after about 1.26 s
        f.Press("A"); // 1.32 s after the first: still cooling down
        // Gives a wrongly accepted jump time to lift the horse before its height is checked.
        f.Step(3);
        Assert.Equal(0f, f.Horse.Transform.Position.Y);
        // About 1.6 s after the first press the wait is over, and the following press jumps again.
        f.StepSeconds(0.2f);
        Assert.True(f.Horse.actionWaited);
        f.Press("A");
        Assert.True(f.Horse.Transform.Position.Y > 0);
    }

    [Fact]
    public void IceHalvesTheJumpCoolDown()
    {
        var f = new HorseFixture();
        f.Horse.OnTriggerEnter(f.Volume("Ice").GetComponent<Collider>()!);
        f.Step(2);
        f.Press("A");
        // The wait on ice must end between 0.7 and 0.8 s after the press; on plain ground the
        // horse still refuses at 1.32 s.
        f.StepSeconds(0.7f);
        Assert.False(f.Horse.actionWaited);
        f.StepSeconds(0.1f);
        Assert.True(f.Horse.actionWaited);
    }

    /// <summary>
    /// Ice gives a speed of 10 / 1.8 = 5.56 and a jump of 16 / 1.4 = 11.43; water gives 7.69 and
    /// 13.33. Leaving must restore exactly 10 and 16, as a remainder would build up over repeated
    /// visits.
    /// </summary>
    [Theory]
    [InlineData("Ice", 1, 1.8f, 1.4f)]
    [InlineData("Water", 2, 1.3f, 1.2f)]
    public void IceAndWaterSlowTheHorseUntilItLeaves(string volume, int terrain, float speedDivisor, float jumpDivisor)
    {
        var f = new HorseFixture();
        var trigger = f.Volume(volume).GetComponent<Collider>()!;
        f.Horse.OnTriggerEnter(trigger);
        Assert.Equal(terrain, f.Horse.terrainType);
        Assert.Equal(10f / speedDivisor, f.Horse.speed, 4);
        Assert.Equal(16f / jumpDivisor, f.Horse.jumpSpeed, 4);
        f.Horse.OnTriggerExit(trigger);
        Assert.Equal((0, 10f, 16f), (f.Horse.terrainType, f.Horse.speed, f.Horse.jumpSpeed));
        Assert.Equal(1f, f.Horse.animator!.Speed);
    }

    /// <summary>
    /// The conversation partner is the volume's name after "NPC ", and tempObject keeps the volume
    /// itself. For filly and foal the greeting plays, but both fields stay empty.
    /// </summary>
    [Theory]
    [InlineData("NPC misty", "misty")]
    [InlineData("NPC filly", "")]
    [InlineData("NPC foal", "")]
    public void VorivVolumesOpenAConversationButTheFoalsOnlyGreet(string volumeName, string npc)
    {
        var f = new HorseFixture();
        var volume = f.Volume(volumeName);
        var greeting = volume.AddComponent(new AudioSource { Clip = new AudioClip("hi", new float[22050], 22050) });
        f.Horse.OnTriggerEnter(volume.GetComponent<Collider>()!);
        Assert.Equal(npc, f.Horse.npc);
        Assert.True(greeting.IsPlaying);
        Assert.Equal(npc == "" ? null : volume, f.Horse.tempObject);
    }

    /// <summary>
    /// The ball starts at rest and leaves at 12 times the multiplier: 12 for 1, 36 for 3. One of
    /// the sounds in slots 11 to 13 goes with the push.
    /// </summary>
    [Theory]
    [InlineData(1, 12f)]
    [InlineData(3, 36f)]
    public void PushingGivesTheBallThePushSpeed(int multiplier, float expectedSpeed)
    {
        var f = new HorseFixture();
        f.Horse.multiplierPush = multiplier;
        var ball = new Qel.Platform.Core.GameObject(f.Engine, "ball");
        var collider = ball.AddComponent(new SphereCollider());
        var body = ball.AddComponent<Rigidbody>();
        f.Horse.OnControllerColliderHit(new ControllerColliderHit
        {
            Controller = f.Horse.character!, Collider = collider, MoveDirection = new Vector3(1, 0, 0),
        });
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 3);
        Assert.True(f.Sound(11).IsPlaying || f.Sound(12).IsPlaying || f.Sound(13).IsPlaying);
    }

    /// <summary>
    /// The fog swaps between two densities, 0.025 above the water line and 0.15 below it, and these
    /// rows put the line between heights -5 and -9.5. It changes only when the density is the other
    /// side's value, so 0.01 is left alone even at -20.
    /// </summary>
    [Theory]
    [InlineData(0.15f, -5f, 0.025f)]
    [InlineData(0.025f, -9.5f, 0.15f)]
    [InlineData(0.025f, -5f, 0.025f)]
    [InlineData(0.01f, -20f, 0.01f)]
    public void UnderwaterFogSwitchesAtTheWaterLine(float density, float cameraY, float expected)
    {
        var f = new HorseFixture();
        f.Horse.canControl = false; // hold the horse still; the fog switch runs anyway
        f.Engine.RenderSettings.FogDensity = density;
        f.Camera.Transform.Position = new Vector3(0, cameraY, 0);
        f.Step();
        Assert.Equal(expected, f.Engine.RenderSettings.FogDensity);
    }

    [Fact]
    public void MovingEndsAPoseAndWidensTheView()
    {
        var f = new HorseFixture();
        f.Horse.animator!.SetBool("Dance", true);
        f.Engine.Input.OverrideAxis("Vertical", 1f);
        f.StepSeconds(1f);
        Assert.False(f.Horse.animator.GetBool("Dance"));
        Assert.True(f.Horse.Transform.Position.Z > 5f);
        Assert.True(f.Camera.FieldOfView > 62f);
        // The clip lasts 0.5 s and the horse has moved for 1 s, so a single play begun at the
        // first step would be over by now.
        Assert.True(f.Sound(6).IsPlaying);
    }
}
