/*
 * Turns physics callbacks into changes of the horse's state. Entering a volume sets terrain and
 * speeds, starts a fire or a bell, or opens a dialogue by filling npc; leaving one resets terrain,
 * speeds and dialogue together. Move and HoofSoundsAndView act on those fields in later frames.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World;

// Trigger volumes the horse walks into, and loose bodies it pushes.
public partial class PlayerScript : ITriggerHandler, IControllerHitHandler
{
    public virtual void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        string name = volume.Name;
        switch (name)
        {
            case "Ice":
                if (animator != null) animator.Speed = 2f;
                terrainType = 1;
                // Divides the values recorded in Start, not the current ones, so repeated entries
                // do not compound: the default 10 and 16 become about 5.6 and 11.4.
                speed = speedOrigional / 1.8f;
                jumpSpeed = jumpSpeedOrigional / 1.4f;
                return;
            case "Water":
                terrainType = 2;
                speed = speedOrigional / 1.3f;
                jumpSpeed = jumpSpeedOrigional / 1.2f;
                return;
            case "TriggerFire":
                onFire();
                return;
            case "TriggerBell":
                Slot(World?.gameObjects, BellSlot)?.GetComponent<AudioSource>()?.Play();
                return;
        }
        if (!name.Contains("NPC")) return;
        volume.GetComponent<AudioSource>()?.Play();
        if (name == "NPC filly" || name == "NPC foal") return;
        tempObject = volume;
        // "NPC charlie" gives "charlie"; a non-empty npc makes Move stop planning new movement and
        // refuse jumps.
        npc = name.Replace("NPC ", "");
        World?.setNPCText();
    }

    public virtual void OnTriggerExit(Collider other)
    {
        Splash(false);
        aniOff(0);
        terrainType = 0;
        speed = speedOrigional;
        jumpSpeed = jumpSpeedOrigional;
        if (animator != null) animator.Speed = 1f;
        tempObject = null;
        World?.closeNPC();
        npc = "";
    }

    public virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.Rigidbody;
        if (body == null || body.IsKinematic || hit.MoveDirection.Y < -0.2f) return;
        if (!IsPlaying(11) && !IsPlaying(12) && !IsPlaying(13)) Play(GameRandom.Range(11, 14));
        var d = hit.MoveDirection;
        // Replaces the body's velocity rather than adding to it: direction (0.6, 0, 0.8) with
        // multiplier 2 gives (14.4, 0, 19.2).
        body.Velocity = new Vector3(d.X, 0, d.Z) * pushPower * multiplierPush;
    }
}
