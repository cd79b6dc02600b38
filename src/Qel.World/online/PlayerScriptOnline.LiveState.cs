using System.Collections;
using Qel.Platform.Net;

namespace Qel.World;

// What a player who joins late cannot learn from the calls it missed: how fast each horse walks, which pose
// it holds and whether it lies in its ragdoll. Whenever another player's horse appears on this peer,
// the local horse tells everyone its live state once; copies that show it already change nothing.
public partial class PlayerScriptOnline
{
    /// <summary>The actions in the order of the actions bar; 0 is no pose.</summary>
    public static readonly string[] PoseFlags = { "", "Paw", "Neigh", "Kick", "Dance", "Death", "Scratch", "Sleep" };

    bool liveStatePending;

    /// <summary>Between telling the others of a fall and telling them of the get-up.</summary>
    bool toldLying;

    /// <summary>A new player's horse appeared here: the local horse announces itself at its next frame
    /// (once, however many horses appear at once).</summary>
    public void liveStateWanted() => liveStatePending = true;

    void SendLiveStateIfWanted()
    {
        if (!liveStatePending) return;
        liveStatePending = false;
        Send(nameof(horseStateRPC), AniSpeed is 8.1f ? 8.1f : 0f, CurrentPose(), toldLying ? 1 : 0);
    }

    int CurrentPose()
    {
        if (animator == null) return 0;
        for (int i = 1; i < PoseFlags.Length; i++)
            if (animator.GetBool(PoseFlags[i])) return i;
        return 0;
    }

    /// <summary>Another player's horse as it is now: walk speed, pose (0 none, 1..7 as the actions bar) and
    /// lying (1) or standing (0). Silent: no action sound plays again.</summary>
    [RemoteCall]
    public IEnumerator horseStateRPC(float speed, int pose, int lying, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info) || isMine) yield break;
        yield return LookupBrain();
        if (lying != 0)
        {
            if (ragdolling == 0) StartCoroutine(killRagdollNetwork());
            yield break;
        }
        if (ragdolling != 0)
        {
            StartCoroutine(enableRagdollNetwork());
            yield break;
        }
        if (animator == null || !animator.Enabled) yield break;
        animator.SetFloat("Speed", float.IsFinite(speed) ? speed : 0f);
        aniOff(0);
        if (pose > 0 && pose < PoseFlags.Length) animator.SetBool(PoseFlags[pose], true);
    }
}
