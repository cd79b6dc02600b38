/*
 * Overrides that give the offline world its own response to an action key and to a camera change:
 * PlayAction raises the matching animator flag and starts a sound, at once through PlayOnce or
 * through the waitPlay coroutine.
 */
using Qel.Platform.Audio;

namespace Qel.World;

// The seven actions of the actions bar and the offline camera view.
public partial class Brain
{
    /// <summary>
    /// Indexed by action key, so the order must match the cases in PlayAction; slot 0 is a filler
    /// because keys run from 1 to 7.
    /// </summary>
    static readonly string[] ActionFlags = { "", "Paw", "Neigh", "Kick", "Dance", "Death", "Scratch", "Sleep" };

    protected override int HeadPart => 25;

    protected override void SetBodyVisible(bool visible)
    {
        if (playerMesh != null) playerMesh.Enabled = visible;
        if (maneMesh != null) maneMesh.Enabled = visible;
    }

    protected override void CameraPoint(bool firstPerson)
    {
        if (firstPerson) adSetup(1);
        else AdvertForNonSupporters();
    }

    protected override void PlayAction(int key)
    {
        playerScript!.aniOff(1);
        playerScript.animator?.SetBool(ActionFlags[key], true);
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
    }

    protected override bool ActionAlwaysCounts(int key) => key is 2 or 4 or 6;

    static void PlayOnce(Qel.Platform.Core.GameObject? holder)
    {
        // A missing holder or source is passed over silently, and a sound still playing is not
        // restarted.
        var sound = holder?.GetComponent<AudioSource>();
        if (sound != null && !sound.IsPlaying) sound.Play();
    }
}
