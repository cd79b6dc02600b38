/*
 * Tests how AdvertManager turns points into advert requests, pays rewards after a delay and
 * chooses between an advert and the PGL gate. The constructor wires a manager to an
 * AdvertReceiver, which records what reaches it, and steps the engine once. Tests then call the
 * manager, advance time with Step or Run, and read the receiver's counts. The point total and the
 * staticV fields are static, so tests set them directly rather than through an instance.
 */
using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.World.Tests.State;

public sealed class AdvertManagerTests : StateTestBase
{
    const float Frame = 0.02f;
    readonly Engine _engine = new(5) { RethrowComponentErrors = true };
    readonly AdvertReceiver _brain;
    readonly AdvertManager _manager;

    public AdvertManagerTests()
    {
        _brain = new GameObject(_engine, "brain").AddComponent<AdvertReceiver>();
        _manager = new GameObject(_engine, "adverts").AddComponent<AdvertManager>();
        // The brain is assigned before the first step, so the manager already has it when its
        // first frame runs.
        _manager.brain = _brain.GameObject;
        _engine.Step(Frame);
    }

    void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed float, which could otherwise add a
        // frame: 0.2 seconds is ten steps of 0.02.
        for (float t = 0; t < seconds - 1e-4f; t += Frame) _engine.Step(Frame);
    }

    [Fact]
    public void SeventiethSinglePointAsksForAnInterstitialAndStartsAgain()
    {
        for (int i = 0; i < 69; i++) _manager.adUp(1);
        Assert.Empty(_brain.AdRequests);
        Assert.Equal(69, AdvertManager.adStatus);

        _manager.adUp(1);
        Assert.Equal(new[] { 1 }, _brain.AdRequests);
        Assert.Equal(0, AdvertManager.adStatus);
    }

    /// <summary>
    /// Statuses 1 and 2 add their own number, while others add the full need: 5 with status 9
    /// becomes 75, which passes 70 and asks for request 2. Landing exactly on the need asks for
    /// request 1. Either way the total returns to zero, with no surplus carried over.
    /// </summary>
    [Theory]
    [InlineData(69, 2, 70, 2)]   // 69 -> 71 passes the need: rewarded
    [InlineData(68, 2, 70, 1)]   // 68 -> 70 meets it: interstitial
    [InlineData(0, 3, 70, 1)]    // any other status adds a whole advert's worth
    [InlineData(5, 9, 70, 2)]
    [InlineData(78, 2, 80, 1)]   // the online host's need
    public void PointsAskForTheAdvertTheirTotalReaches(int start, int status, int needed, int request)
    {
        _manager.adNeeded = needed;
        AdvertManager.adStatus = start;
        _manager.adUp(status);
        Assert.Equal(new[] { request }, _brain.AdRequests);
        Assert.Equal(0, AdvertManager.adStatus);
    }

    [Fact]
    public void WithAdvertsOffNoPointsCountTheInterstitialRewardsAtOnceAndTheRewardedNever()
    {
        _manager.adShow = false;
        _manager.adUp(3);
        Assert.Equal(0, AdvertManager.adStatus);
        Assert.Empty(_brain.AdRequests);

        // The reward is counted before any step runs, so this path has no wait. The rewarded
        // advert gets a full second below and still adds nothing.
        _manager.StartInterstitial();
        Assert.Equal(1, _brain.Rewards);
        _manager.StartRewarded(1);
        Run(1f);
        Assert.Equal(1, _brain.Rewards);
    }

    [Fact]
    public void AdvertsRewardAfterTheirShortWait()
    {
        _manager.StartInterstitial();
        _manager.StartRewarded(0);
        // The two steps bracket the wait: nothing has been paid at 0.05 seconds, and both adverts
        // have been paid by 0.11. They run side by side, so neither delays the other.
        _engine.Step(0.05f);
        Assert.Equal(0, _brain.Rewards);
        _engine.Step(0.06f);
        Assert.Equal(2, _brain.Rewards);
    }

    [Fact]
    public void NoBrainOrADestroyedOneIsSkipped()
    {
        // The manager still holds its reference to the destroyed object. The calls must not throw,
        // and the points must still be spent: status 3 reaches the need and the total returns to
        // 0.
        _engine.DestroyImmediate(_brain.GameObject);
        _manager.adUp(3);
        _manager.StartInterstitial();
        Run(0.2f);
        Assert.Equal(0, AdvertManager.adStatus);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(998, 999, true)]
    [InlineData(999, 999, true)]
    public void RewardAddsOneSupportUpTo999AndStoresIt(int before, int after, bool stored)
    {
        staticV.supporterAmount = before;
        AdvertManager.GrantReward(new Extras());
        Assert.Equal((after, 1), (staticV.supporterAmount, staticV.supporter));
        Assert.Equal(stored, Store.HasKey(SaveKeys.supporterKey));
        // Resetting wipes the amount from memory, so the value checked last can only come from the
        // store. Despite its name, encrypt(1) is the reading half; crypt(1) writes.
        staticVDefaults.Reset();
        new Extras().encrypt(1);
        Assert.Equal(after, staticV.supporterAmount);
    }

    [Fact]
    public void KeptManagerIsReplacedByTheNextScenesOne()
    {
        // The newcomer wins here, the reverse of the common singleton that keeps its first
        // instance. After the load exactly one manager may remain, and it must not be the one from
        // the constructor.
        _engine.Scenes.Register("next", e => new GameObject(e, "adverts").AddComponent<AdvertManager>());
        _engine.Scenes.LoadNow("next");
        _engine.Step(Frame);
        _engine.Step(Frame);
        var managers = _engine.FindObjectsOfType<AdvertManager>();
        Assert.Single(managers);
        Assert.NotSame(_manager, managers[0]);
    }

    [Fact]
    public void CreateAdOpensTheGateWhileAdvertsAreNotApproved()
    {
        var gate = new GameObject(_engine, "gate").AddComponent<PGL>();
        gate.Enabled = false;
        AdvertManager.CreateAd(_manager, gate, 1);
        Run(0.2f);
        Assert.True(gate.Enabled);
        Assert.Equal(PGL.unlockAdverts, gate.whichUnlock);
        Assert.Equal(0, _brain.Rewards);

        // With plAds at 1 the same call runs an advert and pays its reward, where before it only
        // enabled the gate and set whichUnlock.
        staticV.plAds = 1;
        AdvertManager.CreateAd(_manager, gate, 2);
        Run(0.2f);
        Assert.Equal(1, _brain.Rewards);
    }

    [Fact]
    public void UncustomisedHorseGetsNoAdvertOnLoadAndAMutedOneAlwaysDoes()
    {
        var gate = new GameObject(_engine, "gate").AddComponent<PGL>();
        gate.Enabled = false;
        // Twenty seeds cover different random draws, showing that the lack of an advert does not
        // come from one lucky draw.
        for (int seed = 0; seed < 20; seed++)
            AdvertManager.OfflineLoadAdvert(_manager, gate, new RandomSource(seed));
        Run(0.2f);
        Assert.Equal(0, _brain.Rewards);
        Assert.False(gate.Enabled);

        // A temporary mute overrides both the draw and the approval check: all twenty calls pay a
        // reward although plAds has not been set, and the gate stays disabled.
        staticV.tempMute = 4;
        for (int seed = 0; seed < 20; seed++)
            AdvertManager.OfflineLoadAdvert(_manager, gate, new RandomSource(seed));
        Run(0.2f);
        Assert.Equal(20, _brain.Rewards);
        Assert.False(gate.Enabled);
    }

    [Fact]
    public void CustomisedHorseMeetsTheGateUntilAdvertsAreApproved()
    {
        var gate = new GameObject(_engine, "gate").AddComponent<PGL>();
        gate.Enabled = false;
        // A hat is enough to count as customised, which brings in the gate that the plain horse
        // above never met.
        staticV.hats = 4;
        AdvertManager.OfflineLoadAdvert(_manager, gate, new RandomSource(1));
        Assert.True(gate.Enabled);

        staticV.plAds = 1;
        // Half of 600 draws is 300, and the accepted range leaves 60 either way. The seeds are
        // fixed, so the count does not change from run to run.
        int adverts = 0;
        for (int seed = 0; seed < 600; seed++)
        {
            int before = _brain.Rewards;
            AdvertManager.OfflineLoadAdvert(_manager, null, new RandomSource(seed));
            // Run lasts longer than an advert's wait, so a reward is counted under the seed that
            // caused it and does not spill into the next.
            Run(0.12f);
            adverts += _brain.Rewards - before;
        }
        // Three of six draws show an advert.
        Assert.InRange(adverts, 240, 360);
    }
}
