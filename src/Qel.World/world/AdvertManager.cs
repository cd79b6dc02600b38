using System.Collections;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>Counts advert points and asks the world controller for adverts. No advert network is attached
/// in this build: an advert "finishes" after a short wait and the reward result goes to <see cref="brain"/>.
/// Put it on its own object: with <see cref="dontDestroy"/> that object is kept across scenes.</summary>
public partial class AdvertManager : Component
{
    /// <summary>Points counted so far; shared by every manager and kept for the whole run.</summary>
    public static int adStatus = 0;

    public int adNeeded = 70;
    public bool adShow = true;
    public bool dontDestroy = true;

    /// <summary>Receives "createAd" and "rewardResult" by name (the scene's world controller, when it has one).</summary>
    public GameObject? brain;

    /// <summary>The advert network's app identifier (no network is attached).</summary>
    public string id = AdvertSettings.appId;

    /// <summary>How long a stand-in advert takes before its reward result is sent.</summary>
    public const float advertSeconds = 0.1f;

    protected override void Start()
    {
        if (!dontDestroy) return;
        // Every scene brings its own manager; the newest one, wired to the current scene, is the one kept.
        foreach (var other in Engine.FindObjectsOfType<AdvertManager>())
            if (other != this && other.dontDestroy && other.Transform.Root.GameObject.KeepAcrossScenes) GameObject.Destroy(other.GameObject);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Adds advert points: status 1 one, status 2 two, anything else a whole advert's worth.
    /// Reaching the need asks for an interstitial (1), passing it for a rewarded advert (2).</summary>
    public void adUp(int status)
    {
        if (!adShow) return;
        adStatus += status switch
        {
            1 => 1,
            2 => 2,
            _ => adNeeded,
        };
        if (adStatus == adNeeded) SendToBrain("createAd", 1);
        else if (adStatus > adNeeded) SendToBrain("createAd", 2);
        if (adStatus >= adNeeded) adStatus = 0;
    }

    /// <summary>The interstitial: its reward result arrives after the advert, or at once with adverts off.</summary>
    public IEnumerator createInt()
    {
        if (adShow) yield return new WaitForSeconds(advertSeconds);
        SendToBrain("rewardResult");
    }

    /// <summary>The rewarded advert: its reward result arrives after the advert; with adverts off, none.</summary>
    public IEnumerator createReward(int status)
    {
        if (!adShow) yield break;
        yield return new WaitForSeconds(advertSeconds);
        SendToBrain("rewardResult");
    }

    public void rewardCompleted(int status) => SendToBrain("rewardResult");

    /// <summary>Starts <see cref="createInt"/> on the manager, so the advert outlives the caller's scene.</summary>
    public Coroutine StartInterstitial() => StartCoroutine(createInt());

    /// <summary>Starts <see cref="createReward"/> on the manager.</summary>
    public Coroutine StartRewarded(int status) => StartCoroutine(createReward(status));

    /// <summary>Shows the advert a world controller's "createAd" asks for: 2 rewarded, 1 interstitial.</summary>
    public void ShowRequested(int status)
    {
        if (status == 2) StartRewarded(1);
        else if (status == 1) StartInterstitial();
    }

    void SendToBrain(string message, object? arg = null)
    {
        if (brain != null && !brain.IsDestroyed) brain.SendMessage(message, arg);
    }
}
