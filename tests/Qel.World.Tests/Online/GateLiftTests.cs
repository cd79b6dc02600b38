/*
 * Feeds answer lines straight into VCSIP.take, with no request and no gate scene, and checks what
 * they do to the static sanction fields. The answer is split by bars: with head in front, the
 * account status is the ninth field and the lift number the tenth. The last lift applied is kept
 * in the preferences store, so a test that sends several answers must keep one store throughout.
 */
using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Online;

/// <summary>The device's sanctions follow its account as the check service reports it: a lift by the
/// operator clears them once; a sanction the account carries is imposed.</summary>
[Collection("staticV")]
public sealed class GateLiftTests
{
    const string head = "5.53|127.0.0.1|no||||127.0.0.1|";

    /// <summary>
    /// The store is installed before the component exists, so the check works on the test's own
    /// preferences and starts with no lift recorded.
    /// </summary>
    static VCSIP Check(MemoryPreferencesStore store)
    {
        PlayerPrefs.Store = store;
        var engine = new Engine(1) { RethrowComponentErrors = true };
        engine.MakeCurrent();
        return new GameObject(engine, "check").AddComponent<VCSIP>();
    }

    [Theory]
    [InlineData("tempMute")]
    [InlineData("potato")]
    [InlineData("rabbit")]
    [InlineData("hamster")]
    public void AnOperatorsLiftClearsTheSanctionOnceAndALaterMuteHolds(string field)
    {
        staticVDefaults.Reset();
        var store = new MemoryPreferencesStore();
        var check = Check(store);
        // Set by name through reflection, since inline data can carry only constants.
        typeof(staticV).GetField(field)!.SetValue(null, 42);
        check.take(head + "|1|0");
        Assert.True(Sanctions.isSanctioned, "no lift yet: the sanction stands");

        // Lift number 1 is not in the store yet, so it clears the sanction and is recorded. The
        // same answer below then finds 1 already stored and leaves the new mute alone.
        check.take(head + "|1|1");
        Assert.False(Sanctions.isSanctioned);
        Assert.Equal(1, store.GetInt(VCSIP.liftKey));

        // Muted again in a game after the lift: the same answer lifts nothing more.
        staticV.tempMute = 7;
        check.take(head + "|1|1");
        Assert.Equal(7, staticV.tempMute);
    }

    [Theory]
    [InlineData(5, "rabbit")]
    [InlineData(6, "hamster")]
    [InlineData(7, "tempMute")]
    [InlineData(8, "potato")]
    public void ASanctionTheAccountCarriesIsImposed(int status, string field)
    {
        staticVDefaults.Reset();
        // Starts as true so that the reset to false, which makes the player read the terms again,
        // can be seen.
        staticV.readTerms = true;
        var check = Check(new MemoryPreferencesStore());
        check.take(head + "|" + status + "|0");
        Assert.InRange((int)typeof(staticV).GetField(field)!.GetValue(null)!, 1, 99);
        Assert.False(staticV.readTerms);
    }

    [Theory]
    [InlineData(head)]
    [InlineData(head + "|x|y")]
    [InlineData(head + "||3")]
    public void WithoutAnAccountStatusNothingChanges(string answer)
    {
        staticVDefaults.Reset();
        staticV.hamster = 9;
        Check(new MemoryPreferencesStore()).take(answer);
        Assert.Equal(9, staticV.hamster);
    }
}
