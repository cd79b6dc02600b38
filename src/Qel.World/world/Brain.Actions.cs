using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Rendering;

namespace Qel.World;

// The camera toggle and the seven actions of the actions bar.
public partial class Brain
{
    static readonly string[] ActionFlags = { "", "Paw", "Neigh", "Kick", "Dance", "Death", "Scratch", "Sleep" };

    /// <summary>Third person ↔ first person: in first person the camera sits in the horse's head and the
    /// body is not drawn.</summary>
    public void toggleCamera()
    {
        var camera = World(Slots.Camera);
        var cam = camera?.GetComponent<Camera>();
        if (camView == 0)
        {
            camView = 1;
            SetBodyVisible(false);
            if (cam != null) cam.NearClip = 0.01f;
            if (camera != null && HorsePart(25) is { } head)
            {
                camera.Transform.SetParent(head.Transform, false);
                camera.Transform.LocalPosition = Vector3.Zero;
                camera.Transform.LocalRotation = Quaternion.Identity;
            }
            adSetup(1);
        }
        else
        {
            camView = 0;
            SetBodyVisible(true);
            if (cam != null) cam.NearClip = 0.3f;
            if (camera != null && World(Slots.Pivot) is { } pivot)
            {
                camera.Transform.SetParent(pivot.Transform, false);
                camera.Transform.LocalPosition = ThirdPersonCameraPlace(staticV.camDist);
                camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * Qel.Platform.Core.MathUtil.Deg2Rad);
            }
            if (staticV.supporter < 1) adSetup(1);
        }
    }

    void SetBodyVisible(bool visible)
    {
        if (playerMesh != null) playerMesh.Enabled = visible;
        if (maneMesh != null) maneMesh.Enabled = visible;
    }

    /// <summary>Plays action 1..7 (paw, neigh, kick, dance, play dead, scratch, sleep) unless one is playing.</summary>
    public bool doAction(int key)
    {
        if (key < 1 || key > 7 || !posewaited || playerScript == null) return false;
        playerScript.aniOff(1);
        playerScript.animator?.SetBool(ActionFlags[key], true);
        StartCoroutine(PoseWait(3f));
        switch (key)
        {
            case 1: PlayOnce(HorsePart(3)); break;
            case 2: PlayOnce(HorsePart(5)); break;
            case 3: PlayOnce(HorsePart(27)); break;
            case 4: PlayOnce(World(12)); break;
            case 5: StartCoroutine(waitPlay(0.22f, 2)); break;
            case 6: StartCoroutine(waitPlay(2f, 1)); break;
            case 7: PlayOnce(World(13)); break;
        }
        bool always = key is 2 or 4 or 6;
        if (always || staticV.supporter < 1) adSetup(1);
        return true;
    }

    static void PlayOnce(Qel.Platform.Core.GameObject? holder)
    {
        var sound = holder?.GetComponent<AudioSource>();
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    /// <summary>The actions bar button: closed ↔ open; while an action plays it stays as it is.</summary>
    public void togglePoseBar() => poseStatus = poseStatus switch { 2 => 1, 1 => 2, _ => poseStatus };
}
