/*
 * Covers how the moderator right (staticV.feet) and its points are written by saveMod, read by
 * loadMod and removed by TakeModeratorAway, and where that load falls within MenuLoad.load. Most
 * tests set static fields, save, clear memory through Restart or staticVDefaults.Reset, and then
 * check what the store brings back. Others write store entries by hand to try malformed data.
 * AdvertReceiver, at the end, serves the advert tests too.
 */
using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.World.Tests.State;

public sealed class ModeratorStoreTests : StateTestBase
{
    readonly Extras _extras = new();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void ModeratorRightAndPointsSurviveARestart(int points)
    {
        staticV.feet = true;
        staticV.beanPoints = points;
        _extras.saveMod();
        // saveMod writes both the marker and the points but flushes just once.
        Assert.Equal(1, Store.SaveCount);

        Restart(_extras);
        Assert.True(staticV.feet);
        Assert.Equal(points, staticV.beanPoints);
    }

    [Fact]
    public void PointsAreStoredBehindThePrefixWithTheirOwnTable()
    {
        staticV.beanPoints = 10;
        _extras.saveMod();
        // With the points table, "we" is 1 and "ho" is 0, so 10 becomes "weho" after the prefix.
        Assert.Equal(SaveKeys.pointsPrefix + "weho", Store.GetString(SaveKeys.beanPointsKey));
        Assert.Equal(SaveKeys.modMarkerValue, Store.GetString(SaveKeys.modMarkerKey));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    public void OutOfRangePointsBecomeZeroAndAreNotWritten(int points)
    {
        // saveMod corrects the live field as well as leaving the points key out. The marker is
        // still written, so bad points do not cost the player the right.
        staticV.beanPoints = points;
        _extras.saveMod();
        Assert.Equal(0, staticV.beanPoints);
        Assert.False(Store.HasKey(SaveKeys.beanPointsKey));
        Assert.Equal(SaveKeys.modMarkerValue, Store.GetString(SaveKeys.modMarkerKey));
    }

    [Theory]
    [InlineData(25, 0)]     // decodes, but outside 0..10
    [InlineData(9, 9)]
    public void DecodedPointsOutsideTheRangeBecomeZero(int stored, int expected)
    {
        // Starting from 4 separates the outcomes: 25 decodes but is out of range and gives 0,
        // whereas text that cannot be decoded would leave the 4 in place.
        staticV.beanPoints = 4;
        Store.SetString(SaveKeys.beanPointsKey, SaveKeys.pointsPrefix + DigitCodes.encode(stored, SaveKeys.pointsCodes));
        _extras.loadMod();
        Assert.Equal(expected, staticV.beanPoints);
    }

    /// <summary>
    /// Unreadable text is treated as if nothing were stored, so the field keeps its 4. A bare
    /// prefix counts as unreadable too, not as zero.
    /// </summary>
    [Theory]
    [InlineData("xxxxxxxxweho")]                 // wrong prefix
    [InlineData(SaveKeys.pointsPrefix)]          // prefix only
    [InlineData(SaveKeys.pointsPrefix + "w")]    // broken code
    [InlineData(SaveKeys.pointsPrefix + "10")]   // plain digits
    public void PointsThatDoNotDecodeKeepTheField(string stored)
    {
        staticV.beanPoints = 4;
        Store.SetString(SaveKeys.beanPointsKey, stored);
        _extras.loadMod();
        Assert.Equal(4, staticV.beanPoints);
    }

    /// <summary>
    /// The comparison is exact: an empty marker, one a character short, one in capitals and one
    /// with a trailing space are all refused. Nothing is trimmed or case-folded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("f33tm0d4r9kq")]
    [InlineData("F33TM0D4R9KQZ")]
    [InlineData("f33tm0d4r9kqz ")]
    public void OnlyTheExactMarkerGivesTheRight(string marker)
    {
        Store.SetString(SaveKeys.modMarkerKey, marker);
        _extras.loadMod();
        Assert.False(staticV.feet);
    }

    [Fact]
    public void TakingTheRightAwayKeepsLookSettingsCountersAndOtherKeys()
    {
        (staticV.skin, staticV.mane, staticV.hats, staticV.name) = (5, 9, 3, "Comet");
        (staticV.inverty, staticV.quality, staticV.night) = (1, 2, 1);
        (staticV.supporterAmount, staticV.kingAmount) = (14, 3);
        _extras.save();
        _extras.crypt(1);
        _extras.crypt(2);
        staticV.feet = true;
        staticV.beanPoints = 7;
        _extras.saveMod();
        // These entries are written straight to the store, with no state field set for them. They
        // must come through unchanged, so the removal cannot simply leave the store cleared.
        Store.SetString("15l0c4154v3didclient", "account-7");
        Store.SetFloat("95l0c4xd54v3dratio", 1.5f);

        // The fields are cleared before the call, so the restart below tests the store: if
        // moderator data were left there, it would come back.
        staticV.feet = false;
        staticV.beanPoints = 0;
        _extras.TakeModeratorAway();

        Assert.False(Store.HasKey(SaveKeys.modMarkerKey));
        Assert.False(Store.HasKey(SaveKeys.beanPointsKey));
        Assert.Equal("account-7", Store.GetString("15l0c4154v3didclient"));
        Assert.Equal(1.5f, Store.GetFloat("95l0c4xd54v3dratio"));

        Restart(_extras);
        // The name returns in lower case because loading normalises it; the other look settings
        // come back exactly.
        Assert.Equal((5, 9, 3, "comet"), (staticV.skin, staticV.mane, staticV.hats, staticV.name));
        Assert.Equal((1, 2, 1), (staticV.inverty, staticV.quality, staticV.night));
        Assert.Equal((14, 3), (staticV.supporterAmount, staticV.kingAmount));
        Assert.False(staticV.feet);
        Assert.Equal(0, staticV.beanPoints);
    }

    [Fact]
    public void TakingTheRightAwayWritesNoZeroCounters()
    {
        // No crypt call comes first, so TakeModeratorAway itself writes the counters. A counter at
        // zero gets no key, leaving the store as if it had never been earned.
        staticV.supporterAmount = 2;
        _extras.TakeModeratorAway();
        Assert.True(Store.HasKey(SaveKeys.supporterKey));
        Assert.False(Store.HasKey(SaveKeys.kingKey));
    }

    [Fact]
    public void SanctionedPlayerLoadsWithoutTheRightAndGetsOneAdvert()
    {
        var engine = new Engine(3);
        var brainObject = new GameObject(engine, "brain");
        var brain = brainObject.AddComponent<AdvertReceiver>();
        var adverts = new GameObject(engine, "adverts").AddComponent<AdvertManager>();
        adverts.brain = brainObject;
        engine.Step(0.02f);

        staticV.feet = true;
        staticV.beanPoints = 6;
        _extras.saveMod();
        // A nonzero potato is a sanction that save() stores. The reset below removes it from
        // memory, so the load has to find it again in the store.
        staticV.potato = 41;
        _extras.save();

        var order = new List<string>();
        staticVDefaults.Reset();
        // Set after the reset, so that finding it false later proves the load withdrew it because
        // of the sanction.
        staticV.readTerms = true;
        // The callback records feet at the moment of the report, which shows that the right was
        // already gone by then and that the report was made once.
        MenuLoad.load(_extras, new Censor(), adverts, () => order.Add($"report feet={staticV.feet}"));

        Assert.Equal(41, staticV.potato);
        Assert.False(staticV.readTerms);
        Assert.Equal(new[] { "report feet=False" }, order);
        Assert.Equal((false, 0), (staticV.feet, staticV.beanPoints));

        // Ten steps make 0.2 seconds, enough for an advert's wait to end and its reward to be
        // counted.
        for (int i = 0; i < 10; i++) engine.Step(0.02f);
        Assert.Equal(1, brain.Rewards);
    }

    [Fact]
    public void AccountStatusIsReportedAfterTheModeratorLoad()
    {
        staticV.feet = true;
        _extras.saveMod();
        staticVDefaults.Reset();
        bool feetWhenReported = false;
        // The flag copies feet inside the callback; checking feet after the load would not reveal
        // the order. The load also accepts null for the censor and the advert manager.
        MenuLoad.load(_extras, null, null, () => feetWhenReported = staticV.feet);
        Assert.True(feetWhenReported);
    }
}

/// <summary>A stand-in world controller that counts the advert messages it gets.</summary>
public sealed class AdvertReceiver : Component
{
    /// <summary>
    /// The lists keep each status in order of arrival, so a test can tell which advert was asked
    /// for as well as how many. Rewards is a bare count because rewardResult carries no status.
    /// </summary>
    public readonly List<int> AdRequests = new();
    public readonly List<int> AdSetups = new();
    public int Rewards;
    public int ChatOpens;

    public void createAd(int status) => AdRequests.Add(status);
    public void rewardResult() => Rewards++;
    public void adSetup(int status) => AdSetups.Add(status);
    public void chatOpen() => ChatOpens++;
}
