/*
 * Plays the horse against PhysicsWorld, where contacts and pushes come from the simulation instead
 * of hand-made calls. World builds the scene and lets the horse settle, and each test then drives
 * it through input overrides and fixed steps. The class belongs to the staticV collection, whose
 * tests xUnit runs one after another, because World resets static state that the other tests in it
 * share.
 */
using System.Numerics;
using Qel.Platform.Animation;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.World;

namespace Qel.World.Tests.Horse;

/// <summary>The horse on the real simulation: a floor, a wall and a loose ball.</summary>
[Collection("staticV")]
public class HorseOnRealPhysicsTests
{
    const float Dt = 1f / 50f;

    static (Engine, PlayerScript) World()
    {
        staticVDefaults.Reset();
        var engine = new Engine(2) { RethrowComponentErrors = true };
        engine.AddModule(new PhysicsWorld());
        Qel.Platform.Gui.GuiSystem.Install(engine);
        var floor = new GameObject(engine, "floor");
        // The box is 1 thick and centred at -0.5, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        var horse = new GameObject(engine, "PlayerHolder") { Tag = "Player" };
        horse.Transform.Position = new Vector3(0, 1.2f, 0);
        horse.AddComponent(new CharacterController { Radius = 0.6f, Height = 2f });
        var player = horse.AddComponent(new PlayerScript { animator = horse.AddComponent<Animator>() });
        // 60 frames are 1.2 s, time for the horse to drop from 1.2 and come to rest, so callers
        // start grounded.
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        return (engine, player);
    }

    [Fact]
    public void TheHorseStandsWalksJumpsAndLands()
    {
        var (engine, horse) = World();
        Assert.True(horse.character!.IsGrounded);
        float standY = horse.Transform.Position.Y;

        engine.Input.OverrideAxis("Vertical", 1f);
        for (int i = 0; i < 50; i++) engine.Step(Dt);
        Assert.InRange(horse.Transform.Position.Z, 7f, 11f); // about 10 units a second
        engine.Input.OverrideAxis("Vertical", null);

        engine.Input.PulseButton("A");
        engine.Step(Dt);
        float peak = standY;
        // The top of the jump falls between frames, so the height is sampled after each one. 100
        // frames are 2 s, long enough for the horse to be down again when the loop ends.
        for (int i = 0; i < 100; i++)
        {
            engine.Step(Dt);
            peak = MathF.Max(peak, horse.Transform.Position.Y);
        }
        Assert.InRange(peak - standY, 1f, 3f);
        Assert.True(horse.character.IsGrounded);
        Assert.Equal(standY, horse.Transform.Position.Y, 1);
    }

    [Fact]
    public void WalkingIntoABallPushesIt()
    {
        var (engine, horse) = World();
        var ball = new GameObject(engine, "ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 4);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var body = ball.AddComponent(new Rigidbody { Mass = 1 });
        engine.Input.OverrideAxis("Vertical", 1f);
        // 40 frames are 0.8 s, about 8 units at walking speed. The ball starts at 4, so passing 6
        // means it was carried more than 2 units.
        for (int i = 0; i < 40; i++) engine.Step(Dt);
        Assert.True(ball.Transform.Position.Z > 6f, $"ball at {ball.Transform.Position}");
    }
}
