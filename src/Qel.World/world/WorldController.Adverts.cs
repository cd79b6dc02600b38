using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

// Advert points and the support button with its reward cooldown, as both worlds have them.
public abstract partial class WorldController
{
    public const float RewardCooldownSeconds = 180f;

    public bool rewardInCooldown;
    public AdvertManager? advertManager;

    protected void AdvertForNonSupporters()
    {
        if (staticV.supporter < 1) adSetup(1);
    }

    protected void SupportButton()
    {
        GUI.Label(new Rect(W / 2 - 20 * hs, 275 * hs, 40 * hs, 40 * hs), "", "supporter");
        GUI.Label(new Rect(W / 2 - 60 * hs, 295 * hs, 120 * hs, 60 * hs), "", "buttonRounded10");
        GUI.Label(new Rect(W / 2 - 60 * hs, 296 * hs, 120 * hs, 24 * hs), "Support", "textwhite8");
        if (GUI.Button(new Rect(W / 2 - 50 * hs, 295 * hs, 100 * hs, 25 * hs), "", "blank6")) supportPressed();
    }

    /// <summary>The support button: behind the gate while adverts are not approved, else a rewarded advert.</summary>
    public virtual void supportPressed()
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

    public IEnumerator RewardCooldown()
    {
        if (rewardInCooldown) yield break;
        rewardInCooldown = true;
        yield return new WaitForSeconds(RewardCooldownSeconds);
        rewardInCooldown = false;
    }

    /// <summary>One advert tick toward the next advert.</summary>
    public virtual void adSetup(int points) => advertManager?.adUp(points);

    public void createAd(int status) => AdvertManager.CreateAd(advertManager, pgl, status);
}
