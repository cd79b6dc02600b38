/*
 * Builds a playable horse scene around an engine that rethrows component errors, with a plane at
 * height 0 instead of a simulation. The fixture's constructor first clears static state, then
 * wires brain, camera, HUD images, sounds and bones into the player script by slot number, adds
 * the script to the horse and runs one frame. Tests then advance the same engine by fixed steps,
 * or call the script's handlers directly with volumes they make here.
 */
using System.Numerics;
using Qel.Platform.Animation;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.Horse;

/// <summary>A flat floor at height 0 standing in for the simulation: enough for a character to walk,
/// land and jump, so the horse's rules can be played frame by frame.</summary>
sealed class FlatFloorPhysics : IPhysicsWorld
{
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Adds the whole displacement, then clamps to the floor; a height of exactly 0 counts as
    /// grounded. From height 0.1 with a drop of 0.3 the horse ends at 0 with the Below flag.
    /// </summary>
    public CollisionFlags MoveController(CharacterController c, Vector3 displacement)
    {
        var p = c.Transform.Position + displacement;
        bool grounded = p.Y <= 0f;
        if (grounded) p.Y = 0f;
        c.Transform.Position = p;
        float dt = Time.DeltaTime;
        // Uses the requested displacement, not the clamped one, so a landing still reports its
        // falling speed: -0.3 over 0.02 s gives -15. A zero frame time gives zero instead of a
        // division by zero.
        c.Velocity = dt > 0 ? displacement / dt : Vector3.Zero;
        c.IsGrounded = grounded;
        return c.CollisionFlags = grounded ? CollisionFlags.Below : CollisionFlags.None;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }
}

/// <summary>A horse with every slot the controller uses, a world controller and a camera rig.</summary>
sealed class HorseFixture
{
    public const float Dt = 1f / 50f;
    public readonly Engine Engine;
    public readonly PlayerScript Horse;
    public readonly Brain Brain;
    public readonly Rigidbody Root;
    public readonly Camera Camera;

    public HorseFixture()
    {
        // Statics outlive a test, so they are cleared before the engine and its components exist.
        staticVDefaults.Reset();
        Joystick.enumeratedJoysticks = false;
        Joystick.joysticks.Clear();
        Engine = new Engine(11) { RethrowComponentErrors = true };
        Engine.AddModule(new FlatFloorPhysics());
        Qel.Platform.Gui.GuiSystem.Install(Engine);

        var brainObject = new GameObject(Engine, "Brain");
        Brain = brainObject.AddComponent<Brain>();
        Brain.gameObjects[4] = SoundObject("bell", 1f);
        Brain.gameObjects[10] = new GameObject(Engine, "follower");

        var horse = new GameObject(Engine, "PlayerHolder") { Tag = "Player" };
        horse.AddComponent<CharacterController>();
        Root = horse.AddComponent(new Rigidbody { IsKinematic = true, Mass = 40 });
        var animator = horse.AddComponent<Animator>();
        // Created early because Bone hands this reference to each ColliderExtra, but added to the
        // horse only after its slots are filled.
        Horse = new PlayerScript { brain = Brain, animator = animator };
        var pivot = new GameObject(Engine, "pivot");
        pivot.Transform.SetParent(horse.Transform, false);
        var cameraObject = new GameObject(Engine, "camera");
        cameraObject.Transform.SetParent(pivot.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 2, -6);
        Camera = cameraObject.AddComponent<Camera>();
        Horse.gameObjects[1] = pivot;
        Horse.gameObjects[2] = cameraObject;
        foreach (int i in new[] { 4, 5, 6, 7, 11, 12, 13, 14, 15, 16, 17, 18 })
            Horse.gameObjects[i] = SoundObject("sound" + i, 0.5f);
        var splash = new GameObject(Engine, "splash");
        splash.AddComponent(new ParticleEmitter { Emit = false });
        Horse.gameObjects[8] = splash;
        for (int i = 0; i < 7; i++) Horse.guiTextures[i] = new GameObject(Engine, "hud" + i).AddComponent<HudImage>();
        Horse.boneRig = new Rigidbody?[] { Root, Bone(horse, "legforeupper_L"), Bone(horse, "spinemid") };
        horse.AddComponent(Horse);
        Brain.playerScript = Horse;
        // Gets start-up over before a test acts.
        Step(1);
    }

    Rigidbody Bone(GameObject horse, string name)
    {
        var bone = new GameObject(Engine, name);
        bone.Transform.SetParent(horse.Transform, false);
        bone.AddComponent(new CapsuleCollider { Enabled = false });
        bone.AddComponent(new ColliderExtra { playerScript = Horse });
        return bone.AddComponent(new Rigidbody { IsKinematic = true });
    }

    GameObject SoundObject(string name, float seconds)
    {
        var go = new GameObject(Engine, name);
        go.AddComponent(new AudioSource { Clip = new AudioClip(name, new float[(int)(22050 * seconds)], 22050) });
        return go;
    }

    public AudioSource Sound(int slot) => Horse.gameObjects[slot]!.GetComponent<AudioSource>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Rounds to whole frames: 0.7 s becomes 35 and 0.12 s becomes 6.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// The frame that sees the press has already run on return, so every press also moves timers on
    /// by 0.02 s.
    /// </summary>
    public void Press(string button)
    {
        Engine.Input.PulseButton(button);
        Step();
    }

    public GameObject Volume(string name)
    {
        var go = new GameObject(Engine, name);
        go.AddComponent(new BoxCollider { IsTrigger = true });
        return go;
    }
}
