using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;

namespace Qel.World;

// The networked fall and get-up, the falls the game imposes, the seven actions as the others see them,
// and the trigger volumes and bumps of every copy.
public partial class PlayerScriptOnline
{
    bool thrownByTrigger;

    protected override void OnFall()
    {
        toldLying = true;
        Send("killRagdollNetwork");
    }

    protected override void OnGetUp()
    {
        toldLying = false;
        Send("enableRagdollNetwork");
    }

    /// <summary>A fall the game imposes (a "TriggerRagdoll" object, a lost crown), with a drawn multiplier:
    /// ×1 five times in nine, ×2 three times, ×3 once.</summary>
    public void forceRagdoll(int status, float time)
    {
        if (!isMine || !canControl || npc != "" || !ragdollWaited || ragdolling != 0) return;
        int r = GameRandom.Range(1, 10);
        randomMultiplierRagdoll = r <= 5 ? 1 : r <= 8 ? 2 : 3;
        multiplierRagdoll = randomMultiplierRagdoll;
        SetAlpha(2, 0.2f);
        canTouchRagdoll = false;
        SetAlpha(3, 0.5f);
        StartCoroutine(killRagdoll(status));
        StartCoroutine(ragdollWait(time));
    }

    /// <summary>Another player's horse goes limp here: it collapses under its own weight, no throw.</summary>
    [RemoteCall]
    public IEnumerator killRagdollNetwork(NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        ragdolling = 1;
        aniOff(1);
        SetLoose(true);
        LeaveGroundEffects();
        yield return new WaitForSeconds(0.5f);
        ragdolling = 2;
        // A setup record may switch the collider back on while the copy lies there.
        while (ragdolling != 0)
        {
            if (character != null) character.Enabled = false;
            yield return new WaitForSeconds(0.25f);
        }
    }

    [RemoteCall]
    public IEnumerator enableRagdollNetwork(NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        SetLoose(false);
        yield return new WaitForSeconds(0.1f);
        ragdolling = 0;
        if (character != null) character.Enabled = true;
    }

    [RemoteCall] public IEnumerator pawRPC(NetworkMessageInfo? info = null) => Action("Paw", 0f, 4, OnlineHorseSlots.PawSound, info);
    [RemoteCall] public IEnumerator neighRPC(NetworkMessageInfo? info = null) => Action("Neigh", 0f, 6, OnlineHorseSlots.NeighSound, info);
    [RemoteCall] public IEnumerator kickRPC(NetworkMessageInfo? info = null) => Action("Kick", 0f, 25, OnlineHorseSlots.KickSound, info);
    [RemoteCall] public IEnumerator danceRPC(NetworkMessageInfo? info = null) => Action("Dance", 0f, 26, -1, info);
    [RemoteCall] public IEnumerator deathRPC(NetworkMessageInfo? info = null) => Action("Death", 0.22f, 28, OnlineHorseSlots.PlayDeadSound, info);
    [RemoteCall] public IEnumerator scratchRPC(NetworkMessageInfo? info = null) => Action("Scratch", 2f, 4, OnlineHorseSlots.PawSound, info);
    [RemoteCall] public IEnumerator sleepRPC(NetworkMessageInfo? info = null) => Action("Sleep", 0f, 27, OnlineHorseSlots.SleepSound, info);

    /// <summary>An action: the pose at once, its sound after the delay — the world's on the owner's peer
    /// (heard everywhere there), the horse's own elsewhere.</summary>
    IEnumerator Action(string flag, float delay, int worldSound, int horseSound, NetworkMessageInfo? info)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (brain == null) yield break;
        aniOff(1);
        animator?.SetBool(flag, true);
        if (delay > 0) yield return new WaitForSeconds(delay);
        var sound = isMine ? Slot(brain.gameObjects, worldSound)?.GetComponent<AudioSource>()
            : Slot(gameObjects, horseSound)?.GetComponent<AudioSource>();
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    [RemoteCall]
    public IEnumerator AnimatorSpeed(float state, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (ragdolling != 0 || animator == null || !animator.Enabled) yield break;
        animator.SetFloat("Speed", float.IsFinite(state) ? state : 0f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        string name = other.GameObject.Name;
        bool conversation = name.Contains("NPC");
        // Only the local horse gets wet or talks; ice, fire and the bell reach every copy.
        if (!isMine && (name == "Water" || conversation)) return;
        if (conversation)
        {
            animator?.SetFloat("Speed", 0f);
            aniOff(1);
        }
        base.OnTriggerEnter(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (isMine) base.OnTriggerExit(other);
        else
        {
            Splash(false);
            terrainType = 0;
            speed = speedOrigional;
            jumpSpeed = jumpSpeedOrigional;
            if (animator != null) animator.Speed = 1f;
            tempObject = null;
        }
        aniOff(1);
        npc = "";
    }

    public override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // The beach ball is pushed by its own trigger.
        if (hit.GameObject.Tag == "Ball") return;
        if (hit.GameObject.Name == "TriggerRagdoll")
        {
            // The fall switches the character off: not in the middle of its own move.
            thrownByTrigger = true;
            return;
        }
        base.OnControllerColliderHit(hit);
    }
}

/// <summary>On each bone of a networked horse: a bump while the local horse lies loose plays a thud.</summary>
public sealed class ColliderExtraOnline : Component, ICollisionHandler
{
    public PlayerScriptOnline? playerScript;

    public void OnCollisionEnter(Collision collision)
    {
        if (playerScript == null || !playerScript.isMine || playerScript.ragdolling is not (1 or 2)) return;
        if (ColliderExtra.RigNames.Contains(collision.GameObject.Name)) return;
        playerScript.Collided();
    }
}
