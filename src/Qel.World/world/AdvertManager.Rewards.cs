using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The advert decisions the world controllers share.</summary>
public partial class AdvertManager
{
    /// <summary>A world controller's "createAd": behind the parental gate (feature 1) while adverts are not
    /// approved and a gate exists; otherwise the manager shows the requested advert.</summary>
    public static void CreateAd(AdvertManager? manager, PGL? gate, int status)
    {
        if (staticV.plAds == 0 && gate != null)
        {
            gate.Open(PGL.unlockAdverts);
            return;
        }
        manager?.ShowRequested(status);
    }

    /// <summary>The reward itself: one more support (stopping at 999), supporter for the rest of the run,
    /// and the counter written to the store.</summary>
    public static void GrantReward(Extras? extras)
    {
        if (staticV.supporterAmount <= StateSettings.counterMax - 1) staticV.supporterAmount++;
        staticV.supporter = 1;
        extras?.crypt(1);
    }

    /// <summary>True while the horse wears nothing beyond the first-run look.</summary>
    public static bool IsDefaultLook() =>
        staticV.shoes <= 1 && staticV.nameC <= 1 && staticV.trail <= 1 && staticV.skin <= 1 && staticV.mane <= 1
        && staticV.hats <= 1 && staticV.extraBack <= 1 && staticV.showName <= 1 && staticV.size <= 1
        && staticV.theme <= 1 && staticV.masks < 2;

    /// <summary>The advert when the offline world loads: a sanctioned player always gets one (without the
    /// gate); an uncustomised horse none; otherwise the gate, or a draw of 0..5: 0-1 interstitial,
    /// 2 rewarded, 3-5 nothing.</summary>
    public static void OfflineLoadAdvert(AdvertManager? manager, PGL? gate, RandomSource random)
    {
        if (Sanctions.isSanctioned)
        {
            if (manager == null) return;
            if (random.Range(0, 2) == 0) manager.StartRewarded(1);
            else manager.StartInterstitial();
            return;
        }
        if (IsDefaultLook()) return;
        if (staticV.plAds == 0 && gate != null)
        {
            gate.Open(PGL.unlockAdverts);
            return;
        }
        if (manager == null) return;
        int d = random.Range(0, 6);
        if (d < 2) manager.StartInterstitial();
        else if (d == 2) manager.StartRewarded(1);
    }
}
