using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// The supporter reward in the offline world: the badge, the fanfare and the fireworks.
public partial class Brain
{
    public const float FireworksSeconds = 60f;

    /// <summary>The reward: one more support, the badge, the fanfare and a minute of fireworks.</summary>
    public IEnumerator rewardResult()
    {
        AdvertManager.GrantReward(extras);
        ShowSupporterBadge();
        var fireworks = new[] { World(6), World(7) };
        fireworks[0]?.GetComponent<AudioSource>()?.Play();
        SetFireworks(fireworks, true);
        yield return new WaitForSeconds(FireworksSeconds);
        SetFireworks(fireworks, false);
    }

    static void SetFireworks(GameObject?[] fireworks, bool on)
    {
        foreach (var f in fireworks)
        {
            if (f == null) continue;
            if (on) f.SetActive(true);
            foreach (var e in f.GetComponentsInChildren<ParticleEmitter>(true)) e.Emit = on;
        }
    }
}
