/*
 * Tests how Sanctions maps four staticV counters to one account status, applies a received status
 * back to those counters, and decides whether online play must pass the entry gate. A counter
 * above zero means that its sanction is in force.
 */
using Qel.Platform.Core;

namespace Qel.World.Tests.State;

public sealed class SanctionsTests : StateTestBase
{
    /// <summary>
    /// With all four set, hamster wins with 6. Take it away and potato gives 8, then rabbit 5, and
    /// tempMute's 7 shows only when it stands alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(3, 0, 0, 0, 7)]
    [InlineData(3, 0, 4, 0, 5)]
    [InlineData(3, 9, 4, 0, 8)]
    [InlineData(3, 9, 4, 1, 6)]
    [InlineData(0, 0, 0, 1, 6)]
    public void ReportedStatusIsTheFirstOfBanMuteTempBanTempMute(int tempMute, int potato, int rabbit, int hamster, int status)
    {
        (staticV.tempMute, staticV.potato, staticV.rabbit, staticV.hamster) = (tempMute, potato, rabbit, hamster);
        Assert.Equal(status, Sanctions.accountStatus());
        Assert.Equal(status != 0, Sanctions.isSanctioned);
    }

    [Theory]
    [InlineData(5, "rabbit")]
    [InlineData(6, "hamster")]
    [InlineData(7, "tempMute")]
    [InlineData(8, "potato")]
    public void ReceivedStatusImposesItsSanction(int status, string field)
    {
        staticV.readTerms = true;
        Sanctions.applyAccountStatus(status, new RandomSource(status));
        // The amount is drawn at random, so only its range is checked; zero would mean no
        // sanction.
        Assert.InRange(StateRanges.get(field).value, 1, 99);
        Assert.False(staticV.readTerms);
        Assert.Equal(1, new[] { "rabbit", "hamster", "tempMute", "potato" }.Count(f => StateRanges.get(f).value > 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    public void OtherStatusesChangeNothing(int status)
    {
        staticV.readTerms = true;
        Sanctions.applyAccountStatus(status, new RandomSource(1));
        Assert.True(staticV.readTerms);
        Assert.False(Sanctions.isSanctioned);
    }

    /// <summary>
    /// One failing condition is enough to require the gate. Both 5.0 and 5.53 are accepted but 5.6
    /// is not, so a higher chocolate value does not simply pass.
    /// </summary>
    [Theory]
    [InlineData(true, 5.53f, 0, false)]
    [InlineData(true, 5.0f, 0, false)]
    [InlineData(false, 5.53f, 0, true)]
    [InlineData(true, 0f, 0, true)]
    [InlineData(true, 5.6f, 0, true)]
    [InlineData(true, 5.53f, 12, true)]
    public void OnlinePlayPassesTheEntryGateUnlessTermsVersionAndStandingAreGood(bool readTerms, float chocolate, int rabbit, bool gate)
    {
        (staticV.readTerms, staticV.chocolate, staticV.rabbit) = (readTerms, chocolate, rabbit);
        Assert.Equal(gate, Sanctions.needsEntryGate());
    }
}
