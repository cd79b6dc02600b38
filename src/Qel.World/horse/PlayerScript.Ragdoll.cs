using System.Collections;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Physics;

namespace Qel.World;

// The ragdoll: one press throws the limp horse forward and up, the next springs it back onto its feet;
// quick extra presses in the first half second raise a ×1/×2/×3 multiplier.
public partial class PlayerScript
{
    /// <summary>0 standing, 1 falling, 2 lying loose.</summary>
    public int ragdolling;
    public int multiplierRagdoll;
    public bool canMultiplierRagdoll = true;
    public bool multiplierWaited = true;
    public int minRagdoll;
    public int maxRagdoll;
    public int fixRagdoll = 100;
    public int megaRagdoll = 1;
    public bool ragdollWaited = true;

    /// <summary>The horse's bones; element 0 is the root, whose body takes the throw and the spring.</summary>
    public Rigidbody?[] boneRig = Array.Empty<Rigidbody?>();

    /// <summary>The last throw's two draws, for the fall sound and for anyone watching.</summary>
    public int lastForwardForce;
    public int lastUpForce;

    void WatchRagdollButton()
    {
        bool padHeld = ragdollTouchPad?.IsFingerDown() ?? false;
        if (!padHeld) canTouchRagdoll = true;
        if (npc != "") return;
        if (!((padHeld && canTouchRagdoll) || Input.GetButtonDown("R1"))) return;
        SetAlpha(2, 0.2f);
        canTouchRagdoll = false;
        SetAlpha(3, 0.5f);
        ragdollPress();
    }

    /// <summary>Falls, gets up, or raises the multiplier of the throw under way.</summary>
    public void ragdollPress()
    {
        if (ragdollWaited)
        {
            if (ragdolling == 2)
            {
                canMultiplierRagdoll = true;
                multiplierRagdoll = 1;
                StartCoroutine(enableRagdoll());
                StartCoroutine(ragdollWait(1.5f));
                World?.adSetup(1);
            }
            else if (ragdolling == 0)
            {
                canMultiplierRagdoll = true;
                multiplierRagdoll = 1;
                StartCoroutine(killRagdoll());
                StartCoroutine(ragdollWait(1.5f));
            }
            return;
        }
        if (multiplierWaited && canMultiplierRagdoll && (ragdolling == 0 || ragdolling == 2))
        {
            multiplierRagdoll = Math.Min(multiplierRagdoll + 1, 3);
            StartCoroutine(multiplierWait(0.1f));
        }
    }

    Rigidbody? RootBody => boneRig.Length > 0 ? boneRig[0] : GetComponent<Rigidbody>();

    /// <summary>The fall: with status 0 after the half-second multiplier window, otherwise at once.</summary>
    public IEnumerator killRagdoll(int status = 0)
    {
        if (World != null) World.poseStatus = 3;
        if (status == 0) yield return new WaitForSeconds(0.5f);
        OnFall();

        canMultiplierRagdoll = false;
        ragdolling = 1;
        SetLoose(true);

        switch (multiplierRagdoll)
        {
            case 1: (minRagdoll, maxRagdoll) = (0, 1000); break;
            case 2: (minRagdoll, maxRagdoll) = (2000, 6000); break;
            case 3: (minRagdoll, maxRagdoll) = (4000, 12000); break;
        }
        lastForwardForce = GameRandom.Range(minRagdoll, maxRagdoll);
        lastUpForce = GameRandom.Range(minRagdoll, maxRagdoll);
        var me = thisTransform ?? Transform;
        if (RootBody is { } root)
        {
            root.AddForce(me.Forward * (lastForwardForce * megaRagdoll));
            root.AddForce(me.Up * (lastUpForce * megaRagdoll));
        }
        Play(lastForwardForce > 3000 && lastUpForce > 3000 ? 14 : 15);

        SetVolumeOff();
        Splash(false);
        aniOff(1);
        for (int i = 0; i <= 2; i++) SetAlpha(i, 0.2f);
        LeaveGroundEffects();

        yield return new WaitForSeconds(0.5f);
        multiplierRagdoll = 0;
        ragdolling = 2;
    }

    public IEnumerator enableRagdoll()
    {
        yield return new WaitForSeconds(0.5f);
        canMultiplierRagdoll = false;
        Play(5);
        switch (multiplierRagdoll)
        {
            case 1: fixRagdoll = 90; break;
            case 2: fixRagdoll = 120; break;
            case 3: fixRagdoll = 150; break;
        }
        if (RootBody is { } root) root.Velocity = new Vector3(0, fixRagdoll, 0);
        yield return new WaitForSeconds(0.75f);
        OnGetUp();

        SetLoose(false);
        var me = thisTransform ?? Transform;
        var q = me.LocalRotation;
        me.LocalRotation = new Quaternion(0, q.Y, 0, q.W); // upright: keep only the turn about the vertical
        velocity = Vector3.Zero;
        yield return new WaitForSeconds(0.1f);

        multiplierRagdoll = 0;
        ragdolling = 0;
        if (!MenuOpen) SetAlpha(3, 0.2f);
        if (World != null) World.poseStatus = 1;
    }

    /// <summary>The moment the horse goes limp (the online horse tells the others).</summary>
    protected virtual void OnFall() { }

    /// <summary>The moment the spring has lifted the horse and it stands again (told to the others online).</summary>
    protected virtual void OnGetUp() { }

    /// <summary>Hands the bones to the simulation (loose) or back to the animation.</summary>
    protected void SetLoose(bool loose)
    {
        if (character != null) character.Enabled = !loose;
        if (animator != null) animator.Enabled = !loose;
        for (int i = 0; i < boneRig.Length; i++)
        {
            if (boneRig[i] is not { } bone) continue;
            bone.IsKinematic = !loose;
            if (i == 0) continue; // the root's collider is the character's own
            foreach (var c in bone.GetComponents<Collider>())
                if (c is not CharacterController) c.Enabled = loose;
        }
    }

    void SetVolumeOff()
    {
        foreach (int i in new[] { 6, 7 })
            if (Sound(i) is { } s) s.Volume = 0;
    }

    protected void LeaveGroundEffects()
    {
        terrainType = 0;
        speed = speedOrigional;
        jumpSpeed = jumpSpeedOrigional;
        if (animator != null) animator.Speed = 1f;
    }

    public IEnumerator ragdollWait(float time)
    {
        ragdollWaited = false;
        actionWaited = false;
        animator?.SetBool("Jump", false);
        yield return new WaitForSeconds(time);
        ragdollWaited = true;
        actionWaited = true;
    }

    public IEnumerator multiplierWait(float time)
    {
        multiplierWaited = false;
        yield return new WaitForSeconds(time);
        multiplierWaited = true;
    }

    /// <summary>A bone bumped into something: one thud at a time.</summary>
    public void Collided()
    {
        if (IsPlaying(16) || IsPlaying(17) || IsPlaying(18)) return;
        Play(GameRandom.Range(16, 19));
    }
}
