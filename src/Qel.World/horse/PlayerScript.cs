/*
 * Runs the horse from Update: the follower, map bounds, labels, fog and badges are handled first,
 * even without control, and then camera, movement and the ragdoll button. Start has to come before
 * the trigger volumes, because terrain speeds are derived from the values it records. Move is the
 * hub: it plans a velocity, starts jumps, feeds the hoof sounds and the view, and moves the
 * CharacterController once. Triggers, the chat and coroutines steer it through shared fields such
 * as npc, canControl, terrainType and actionWaited. The virtual members let a derived horse use
 * another world, other slots and its own hooks.
 */
using System.Numerics;
using Qel.Platform.Animation;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The player's horse in the offline world: map bounds, underwater fog, camera, movement,
/// jumping, hoof sounds, the ragdoll button, trigger volumes and pushing loose bodies.</summary>
public partial class PlayerScript : Component
{
    public Transform? thisTransform;
    public CharacterController? character;
    public float widthScale;
    public float heightScale;
    public Vector2 rotationSpeed = new(100, 70);
    /// <summary>
    /// Holds a speed while Move works it out and that frame's displacement afterwards, since Move
    /// ends by multiplying it by the frame time.
    /// </summary>
    public Vector3 movement;
    /// <summary>
    /// The character's velocity when last seen on the ground. It drives facing, hoof sounds and the
    /// animator, and is not refreshed in the air.
    /// </summary>
    public Vector3 horizontalVelocity;
    /// <summary>
    /// Jump and fall speed, added on top of movement: Jump sets it, Move pulls it down in the air
    /// and zeroes it on the ground.
    /// </summary>
    public Vector3 velocity;
    /// <summary>
    /// False from the start of a jump until actionWait ends; a new jump needs it true.
    /// </summary>
    public bool actionWaited = true;
    /// <summary>
    /// Cleared by a jump and set again once the pad is seen released on the ground, so a finger
    /// held down gives one jump, not a series.
    /// </summary>
    public bool canTouchJump = true;
    public bool canTouchRagdoll = true;
    /// <summary>
    /// 0 is ordinary ground, 1 ice, 2 water. Hooves picks its sound by it and actionWait its delay.
    /// </summary>
    public int terrainType;
    public float speedOrigional;
    public float jumpSpeedOrigional;
    public float pushPower = 12f;
    public int multiplierPush = 1;
    public Joystick? cameraJoystick;
    public Joystick? moveJoystick;
    public Joystick? jumpTouchPad;
    public Joystick? ragdollTouchPad;
    public float speed = 10f;
    public float jumpSpeed = 16f;
    public float inAirMultiplier = 0.2f;

    /// <summary>Parts of the horse rig: 1 camera pivot, 2 camera, 3 name text, 4 jump sound, 5 get-up sound,
    /// 6 hoof on ground, 7 hoof in water, 8 splash, 11-13 push sounds, 14 big fall, 15 small fall,
    /// 16-18 bumps, 20-23 shoes, 24 and 28 name labels, 25 head point, 26 fire, 27 kick.</summary>
    public GameObject?[] gameObjects = new GameObject?[29];

    /// <summary>0 move stick, 1 camera stick, 2 jump pad, 3 ragdoll pad, 4-6 the ×1, ×2, ×3 badges.</summary>
    public HudImage?[] guiTextures = new HudImage?[7];
    public Animator? animator;
    public bool canControl = true;
    public GameObject? tempObject;
    /// <summary>
    /// The name of the character being talked to, without its "NPC " prefix; empty means no
    /// dialogue.
    /// </summary>
    public string npc = "";
    public Brain? brain;
    public GameObject?[] trails = Array.Empty<GameObject?>();
    public Material?[] nameC = Array.Empty<Material?>();
    public GameObject?[] extras = Array.Empty<GameObject?>();
    public GameObject?[] extrasBack = Array.Empty<GameObject?>();
    public GameObject?[] masks = Array.Empty<GameObject?>();
    public GameObject?[] wrapsFL = Array.Empty<GameObject?>();
    public GameObject?[] wrapsFR = Array.Empty<GameObject?>();
    public GameObject?[] wrapsBL = Array.Empty<GameObject?>();
    public GameObject?[] wrapsBR = Array.Empty<GameObject?>();

    static readonly string[] Poses = { "Neigh", "Paw", "Kick", "Dance", "Death", "Scratch", "Sleep" };

    /// <summary>The world controller this horse answers to; the online horse has its own kind.</summary>
    protected virtual WorldController? World => brain;

    /// <summary>
    /// With no world controller the view counts as the orbit view.
    /// </summary>
    bool OrbitView => (World?.camView ?? 0) == 0;

    /// <summary>A menu has the controls (the online horse's chat window too).</summary>
    protected virtual bool MenuOpen => World?.showOptions ?? false;

    /// <summary>Whether gravity and the move go on while a menu has the controls.</summary>
    protected virtual bool FallsWithoutControl => false;

    protected virtual GameObject? Follower => Slot(brain?.gameObjects, 10);
    protected virtual GameObject? CameraObject => Slot(gameObjects, 2);
    protected virtual Transform? CameraPivot => Slot(gameObjects, 1)?.Transform;
    /// <summary>
    /// Indexes the horse's own gameObjects, whereas BellSlot indexes those of the world.
    /// </summary>
    protected virtual int FireSlot => 26;
    protected virtual int BellSlot => 4;
    Vector3 Gravity => Physics.Gravity;

    protected override void Start()
    {
        thisTransform = Transform;
        character = GetComponent<CharacterController>();
        // These become the baseline that trigger volumes divide and OnTriggerExit restores, so a
        // later lasting change of speed must update them too.
        speedOrigional = speed;
        jumpSpeedOrigional = jumpSpeed;
        if (megaRagdoll != 2) megaRagdoll = 1;
        for (int i = 0; i <= 3; i++) SetAlpha(i, 0.2f);
        widthScale = Screen.Width / 480f;
        heightScale = Screen.Height / 320f;
    }

    protected override void Update()
    {
        var me = thisTransform ?? Transform;
        float dt = Time.DeltaTime;

        if (Follower is { } follower) follower.Transform.Position = me.Position;
        KeepInsideMap(me);
        TurnLabels();
        SwitchUnderwaterFog();
        ShowMultiplierBadges();
        // A subclass that returns true from FallsWithoutControl still reaches Move, which then
        // plans zero movement but keeps applying gravity.
        if (!canControl && !FallsWithoutControl) return;

        if (canControl) TurnCamera(me, dt);
        if (ragdolling == 0) Move(me, dt);
        if (canControl) WatchRagdollButton();
    }

    protected virtual void TurnLabels() => brain?.LookAt();

    protected virtual void KeepInsideMap(Transform me)
    {
        var p = me.Position;
        var kept = new Vector3(Math.Clamp(p.X, -200f, 200f), p.Y, Math.Clamp(p.Z, -200f, 200f));
        // The drop height 52 lies under the ceiling of 53, so a fallen horse is not clamped again:
        // (230, -12, 5) becomes (200, 52, 5).
        if (kept.Y <= -12f) kept.Y = 52f; // dropped back in from above
        else if (kept.Y >= 53f) kept.Y = 53f;
        if (kept != p) me.Position = kept;
    }

    protected virtual void SwitchUnderwaterFog()
    {
        var settings = Engine.RenderSettings;
        float cameraY = CameraObject?.Transform.Position.Y ?? 0f;
        // Only the two exact densities are switched, so a scene that sets any other fog density
        // keeps it. A missing camera counts as height 0, above the water.
        if (settings.FogDensity == 0.15f && cameraY >= -9.1f) settings.FogDensity = 0.025f;
        else if (settings.FogDensity == 0.025f && cameraY <= -9.1f) settings.FogDensity = 0.15f;
    }

    void ShowMultiplierBadges()
    {
        if (MenuOpen) return;
        // Multiplier 2 lights slot 5 and hides slots 4 and 6.
        for (int i = 1; i <= 3; i++) SetAlpha(3 + i, multiplierRagdoll == i ? 0.5f : 0f);
    }

    void TurnCamera(Transform me, float dt)
    {
        var pivot = CameraPivot;
        float xSign = staticV.invertx == 1 ? -1f : 1f;
        float ySign = staticV.inverty == 1 ? -1f : 1f;
        bool canTurnHorse = ragdolling == 0;
        // A touched stick takes over for the frame; the return below keeps the gamepad axes from
        // turning the view a second time.
        if (cameraJoystick != null && cameraJoystick.tapCount >= 1)
        {
            float yaw = cameraJoystick.position.X * rotationSpeed.X * dt * xSign;
            float pitch = cameraJoystick.position.Y * rotationSpeed.Y * dt * ySign;
            if (OrbitView)
            {
                // Yaw turns about the world's axis and pitch about the pivot's own, so a pitched
                // pivot does not pick up roll from yawing.
                pivot?.Rotate(new Vector3(0, yaw, 0), relativeToSelf: false);
                pivot?.Rotate(new Vector3(pitch, 0, 0));
            }
            else if (canTurnHorse) me.Rotate(new Vector3(0, yaw, 0), relativeToSelf: false);
            return;
        }
        float axisYaw = Input.GetAxis("RightH") * 105f * dt * xSign;
        float axisPitch = Input.GetAxis("RightV") * 40f * dt * ySign;
        if (OrbitView)
        {
            pivot?.Rotate(new Vector3(0, axisYaw, 0));
            pivot?.Rotate(new Vector3(axisPitch, 0, 0));
        }
        else if (canTurnHorse)
        {
            me.Rotate(new Vector3(0, axisYaw, 0));
            me.Rotate(new Vector3(axisPitch, 0, 0));
        }
    }

    void Move(Transform me, float dt)
    {
        var camera = CameraObject?.Transform;
        bool talking = npc != "";
        // In a dialogue movement keeps the last displacement, which the frame time shrinks again
        // each frame, so the horse soon stops: 0.17 falls to about 0.003 at 60 frames per second.
        if (!talking) movement = canControl ? PlannedMovement(me, camera) : Vector3.Zero;

        horizontalVelocity.Y = 0;
        // The threshold keeps the last facing when the horse stands, where a near-zero vector
        // would give no usable direction.
        if (OrbitView && horizontalVelocity.Length() > 0.1f) me.Rotation = MathUtil.LookRotation(horizontalVelocity, Vector3.UnitY);

        bool grounded = character?.IsGrounded ?? false;
        if (grounded)
        {
            horizontalVelocity = character!.Velocity;
            bool padHeld = jumpTouchPad?.IsFingerDown() ?? false;
            if (!padHeld) canTouchJump = true;
            bool wantsJump = (padHeld && canTouchJump) || Input.GetButtonDown("A");
            // Tested only on the ground, so there is no second jump in the air, and Jump can rely
            // on character being set.
            if (!talking && canControl && actionWaited && ragdollWaited && wantsJump) Jump();
        }
        else
        {
            velocity.Y += Gravity.Y * dt;
            // Steering is weak in the air: a planned speed of 10 counts as 2, while the take-off
            // speed carries on in velocity.
            movement *= inAirMultiplier;
        }

        if (!talking && canControl)
        {
            SetAlpha(0, Touched(moveJoystick) ? 0.5f : 0.2f);
            SetAlpha(1, Touched(cameraJoystick) ? 0.5f : 0.2f);
        }

        HoofSoundsAndView(grounded, horizontalVelocity.Length(), dt, talking);

        // Gravity is added whole each frame besides what velocity gathers, which also presses a
        // standing horse down. With gravity -10 and a jumpSpeed of 16, the rise starts at 6 per
        // second and ends after about 0.6 s.
        movement = (movement + velocity + Gravity) * dt;
        character?.Move(movement);
        // Asked again after the move, so fall speed does not pile up into the next frame once the
        // horse has landed.
        if (character?.IsGrounded ?? false) velocity = Vector3.Zero;
    }

    Vector3 PlannedMovement(Transform me, Transform? camera)
    {
        if (!Touched(moveJoystick))
        {
            float h = Input.GetAxis("Horizontal");
            float v = Input.GetAxis("Vertical");
            if (OrbitView) return Direction(camera, new Vector3(h, 0, v)) * speed;
            // Without forward input the previous displacement is reused and fades: at speed 10 and
            // 60 frames per second about a sixth of it is left each frame.
            return v > 0 ? me.Forward * v * speed : movement * speed;
        }
        var stick = moveJoystick!.position;
        Vector3 dir;
        if (OrbitView) dir = Direction(camera, new Vector3(stick.X, 0, stick.Y));
        else dir = stick.Y > 0 ? me.TransformDirection(new Vector3(0, 0, stick.Y)) : movement;
        dir.Y = 0;
        // Flattening first and normalizing after keeps a tilted camera from slowing the horse. The
        // larger stick axis sets the pace: (0.3, -0.8) at speed 10 gives 8.
        return SafeNormalize(dir) * MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) * speed;
    }

    void Jump()
    {
        SetAlpha(2, 0.5f);
        canTouchJump = false;
        Play(4);
        // Has to come before the Jump flag is set, because status 1 clears that flag as well.
        aniOff(1);
        animator?.SetBool("Jump", true);
        var v = character!.Velocity;
        velocity = new Vector3(v.X, jumpSpeed, v.Z);
        StartCoroutine(actionWait(1.5f));
        World?.adSetup(1);
    }

    void HoofSoundsAndView(bool grounded, float s, float dt, bool talking)
    {
        // The default speed of 10 reaches this top band, while ice (about 5.6) and water (about
        // 7.7) fall into the middle one.
        if (grounded && s > 8) { Hooves(1f, 1.3f, 1.5f); EaseView(100f, 2 * dt, talking); }
        else if (grounded && s > 4) { Hooves(0.8f, 1f, 1.1f); EaseView(80f, dt, talking); }
        else if (grounded && s > 0) { Hooves(0.6f, 0.7f, 0.8f); EaseView(70f, dt, talking); }
        else
        {
            SetVolume(6, 0f);
            SetVolume(7, 0f);
            Splash(false);
            EaseView(60f, dt, talking);
            // Easing only approaches 60, so a view left narrower is lifted to it at once when the
            // horse stands or is in the air.
            if (!talking && CameraObject?.GetComponent<Camera>() is { } cam && cam.FieldOfView < 60f) cam.FieldOfView = 60f;
        }
        animator?.SetFloat("Speed", s);
        OnWalkSpeed(s);
        // Walking off ends a pose, but status 0 leaves a running jump alone.
        if (s > 2) aniOff(0);
    }

    /// <summary>Right after the walk speed reaches the animator (the online horse tells the others).</summary>
    protected virtual void OnWalkSpeed(float s) { }

    void Hooves(float waterVolume, float waterPitch, float groundPitch)
    {
        // One loop is silenced as the other sounds, so the two never overlap; ice uses the ground
        // sound.
        if (terrainType == 2)
        {
            SetVolume(6, 0f);
            SetVolume(7, waterVolume, waterPitch);
            Splash(true);
        }
        else
        {
            SetVolume(6, 0.4f, groundPitch);
            SetVolume(7, 0f);
        }
    }

    void EaseView(float target, float factor, bool talking)
    {
        if (talking) return;
        // Covers a share of the remaining gap each frame: from 60 towards 100 with factor 2/60,
        // the view becomes about 61.3.
        if (CameraObject?.GetComponent<Camera>() is { } cam)
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, target, factor);
    }

    /// <summary>Ends every pose; with status 1 the jump too.</summary>
    public void aniOff(int status)
    {
        if (animator == null) return;
        foreach (var pose in Poses) animator.SetBool(pose, false);
        if (status == 1) animator.SetBool("Jump", false);
    }

    public System.Collections.IEnumerator actionWait(float time)
    {
        actionWaited = false;
        // Half the wait on ice, matching the doubled animator speed set there: 1.5 s becomes 0.75
        // s.
        yield return new WaitForSeconds(terrainType == 1 ? time / 2f : time);
        if (!MenuOpen) SetAlpha(2, 0.2f);
        actionWaited = true;
        animator?.SetBool("Jump", false);
    }

    public void onFire()
    {
        var fire = Slot(gameObjects, FireSlot);
        var sound = fire?.GetComponent<AudioSource>();
        // The playing sound doubles as the "already burning" flag: a second touch is ignored until
        // offFire stops it after ten seconds.
        if (sound == null || sound.IsPlaying) return;
        sound.Play();
        if (fire!.GetComponentInChildren<ParticleEmitter>() is { } flames) flames.Emit = true;
        StartCoroutine(offFire());
    }

    public System.Collections.IEnumerator offFire()
    {
        yield return new WaitForSeconds(10f);
        var fire = Slot(gameObjects, FireSlot);
        if (fire?.GetComponentInChildren<ParticleEmitter>() is { } flames) flames.Emit = false;
        fire?.GetComponent<AudioSource>()?.Stop();
    }

    // Small helpers over the rig's slots; a missing slot is skipped, never a crash.

    protected static GameObject? Slot(GameObject?[]? slots, int i) => slots != null && i >= 0 && i < slots.Length ? slots[i] : null;

    static bool Touched(Joystick? j) => j != null && j.tapCount >= 1;

    static Vector3 Direction(Transform? t, Vector3 local) => t?.TransformDirection(local) ?? local;

    /// <summary>
    /// Normalizing a zero vector would give NaN, which would then spread into the position.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    internal void SetAlpha(int index, float alpha)
    {
        if (index >= 0 && index < guiTextures.Length && guiTextures[index] is { } image) image.Color = image.Color.WithAlpha(alpha);
    }

    /// <summary>The horse's sound of a part slot (the online horse hears most of them from the world).</summary>
    protected virtual AudioSource? Sound(int index) => Slot(gameObjects, index)?.GetComponent<AudioSource>();

    internal void Play(int index) => Sound(index)?.Play();

    internal bool IsPlaying(int index) => Sound(index)?.IsPlaying ?? false;

    void SetVolume(int index, float volume, float? pitch = null)
    {
        if (Sound(index) is not { } s) return;
        s.Volume = volume;
        // Without a pitch the current one stays, so muting a loop does not retune it.
        if (pitch is { } p) s.Pitch = p;
        // Hoof loops keep running; silence is volume 0.
        if (volume > 0 && !s.IsPlaying) s.Play();
    }

    internal void Splash(bool on)
    {
        if (Slot(gameObjects, 8)?.GetComponentInChildren<ParticleEmitter>() is { } splash) splash.Emit = on;
    }
}
