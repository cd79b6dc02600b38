using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// Advert points, adverts and the supporter reward in the offline world.
public partial class Brain
{
    public const float RewardCooldownSeconds = 180f;
    public const float FireworksSeconds = 60f;

    public override void adSetup(int points) => advertManager?.adUp(points);

    public void createAd(int status) => AdvertManager.CreateAd(advertManager, pgl, status);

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

    public IEnumerator RewardCooldown()
    {
        if (rewardInCooldown) yield break;
        rewardInCooldown = true;
        yield return new WaitForSeconds(RewardCooldownSeconds);
        rewardInCooldown = false;
    }

    /// <summary>The support button: behind the gate while adverts are not approved, else a rewarded advert.</summary>
    public void supportPressed()
    {
        if (!waited) return;
        if (staticV.plAds == 0 && pgl != null) pgl.Open(PGL.unlockAdverts);
        else if (advertManager != null)
        {
            advertManager.StartRewarded(0);
            sm?.SendMessage("achievementUnlock", "supporter");
        }
        StartCoroutine(Wait());
        StartCoroutine(RewardCooldown());
    }
}
