using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Content;

namespace Qel.World.Tests.World;

/// <summary>The real offline world, played headless on the real simulation.</summary>
[Collection("staticV")]
public class OfflineWorldTests
{
    const float Dt = 1f / 50f;
    readonly Engine _e;
    readonly Brain _brain;
    readonly PlayerScript _horse;

    public OfflineWorldTests()
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = new MemoryPreferencesStore();
        _e = new Engine(4) { RethrowComponentErrors = true };
        _e.AddModule(new InputBindingsModule());
        _e.AddModule(new PhysicsWorld());
        GuiSystem.Install(_e);
        GameScenes.RegisterAll(_e);
        _e.Scenes.LoadNow("QEL World Offline");
        Seconds(1.5f);
        _brain = _e.FindObjectOfType<Brain>()!;
        _horse = _e.FindObjectOfType<PlayerScript>()!;
    }

    void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) _e.Step(Dt);
    }

    void Press(string button)
    {
        _e.Input.PulseButton(button);
        _e.Step(Dt);
    }

    void Teleport(string name) => TeleportTo(_e.FindIncludingInactive(name)!.Transform.Position);

    void TeleportTo(Vector3 target)
    {
        _horse.character!.Enabled = false;
        _horse.Transform.Position = target + new Vector3(0, 0.2f, 0);
        _horse.character.Enabled = true;
        Seconds(0.3f);
    }

    [Fact]
    public void TheHorseStandsOnTheMapWalksAndJumps()
    {
        Assert.NotNull(_brain);
        Assert.Same(_brain, _horse.brain);
        Assert.True(_horse.character!.IsGrounded, $"horse at {_horse.Transform.Position}");
        var start = _horse.Transform.Position;
        _e.Input.OverrideAxis("Vertical", 1f);
        Seconds(1f);
        _e.Input.OverrideAxis("Vertical", null);
        Assert.True(Vector3.Distance(start, _horse.Transform.Position) > 5f);
        Assert.True(_horse.animator!.GetFloat("Speed") > 4f);
        Press("A");
        Seconds(0.3f);
        Assert.False(_horse.character.IsGrounded);
        Seconds(1.5f);
        Assert.True(_horse.character.IsGrounded);
    }

    [Fact]
    public void TheRagdollThrowsTheHorseAndItGetsUpAgain()
    {
        var start = _horse.Transform.Position;
        Press("R1");
        Seconds(1.2f);
        Assert.Equal(2, _horse.ragdolling);
        Seconds(0.5f);
        // lying on the meadow: the rump has dropped from its standing height but stays above the ground
        float rump = _e.FindIncludingInactive("PlayerHolder")!.Transform.Position.Y - start.Y;
        Assert.InRange(rump, 0.1f, 0.9f);
        Press("R1");
        Seconds(1.6f);
        Assert.Equal(0, _horse.ragdolling);
        Assert.True(_horse.character!.Enabled);
        var up = _horse.Transform.Up;
        Assert.True(up.Y > 0.99f, $"up {up}");
        Seconds(2f);
        Assert.True(_horse.character.IsGrounded, $"horse at {_horse.Transform.Position}");
        Assert.InRange(_horse.Transform.Position.Y, start.Y - 15, start.Y + 15);
    }

    [Fact]
    public void WalkingIntoAVorivOpensItsShopAndTheArrowsDressTheHorse()
    {
        Teleport("NPC chestnut");
        Assert.Equal("chestnut", _horse.npc);
        Assert.StartsWith("Hi there", _brain.npcText);
        int skin = staticV.skin;
        Press("Right");
        Assert.NotEqual(skin, staticV.skin);
        Seconds(0.2f);
        Press("B");
        Assert.Equal("", _horse.npc);
    }

    [Fact]
    public void WaterAndIceSlowTheHorse()
    {
        Teleport("Water");
        Assert.Equal(2, _horse.terrainType);
        Assert.True(_horse.speed < 10f);
        TeleportTo(_brain.spawnPoints[0]!.Position); // out of the water first: leaving any volume resets the ground
        Assert.Equal(0, _horse.terrainType);
        Teleport("Ice");
        Assert.Equal(1, _horse.terrainType);
    }
}
