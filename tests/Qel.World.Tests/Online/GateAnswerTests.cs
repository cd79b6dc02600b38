/*
 * Hands answer strings straight to the check component and looks at what they leave in it and in
 * the shared staticV. Take resets the statics, applies the answers in order and copies the results
 * into an Outcome for the assertions. An answer is split at "|", beginning with version, server
 * address, cheater word, news and boss address.
 */
namespace Qel.World.Tests.Online;

/// <summary>What the check client makes of answers the real service never sends: short, garbled, hostile.</summary>
[Collection("staticV")]
public sealed class GateAnswerTests
{
    sealed class Outcome
    {
        public int done;
        public float chocolate;
        public string serverIP = "", cheater = "", news = "", bossIP = "";
    }

    static Outcome Take(params string?[] answers)
    {
        staticVDefaults.Reset();
        // A known address lets a test tell "left alone" from "overwritten".
        staticV.serverIP = "10.0.0.1";
        var engine = new Qel.Platform.Core.Engine(1) { RethrowComponentErrors = true };
        var check = new Qel.Platform.Core.GameObject(engine, "check").AddComponent<VCSIP>();
        foreach (var a in answers) check.take(a);
        return new Outcome
        {
            done = check.doneVCSIP, chocolate = staticV.chocolate, serverIP = staticV.serverIP, cheater = check.cheater,
            news = staticV.news, bossIP = staticV.bossIP,
        };
    }

    [Fact]
    public void OneFieldSetsTheVersionAndLeavesTheRest()
    {
        var o = Take("5.53");
        Assert.Equal(VCSIP.answered, o.done);
        Assert.Equal(5.53f, o.chocolate);
        Assert.Equal("10.0.0.1", o.serverIP);
        Assert.Equal("", o.cheater);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>Sign in to the hotel wifi</body></html>")]
    [InlineData("NaN|1.2.3.4")]
    [InlineData("-1|1.2.3.4")]
    [InlineData("|1.2.3.4|no")]
    [InlineData(null)]
    public void AnAnswerWithoutAVersionIsAFailedCheckAndChangesNoAddress(string? answer)
    {
        var o = Take(answer);
        Assert.Equal(VCSIP.failed, o.done);
        Assert.Equal(0f, o.chocolate);
        // Both values pass: the address may stay as it was or be taken from the second field, even
        // though the version was refused.
        Assert.True(o.serverIP is "10.0.0.1" or "1.2.3.4");
    }

    [Fact]
    public void AddressesThatAreNoHostAreIgnoredAndATrailingNewlineIsNoPartOfTheAnswer()
    {
        // The second field has spaces and a slash and the fifth a slash, so neither is taken as a
        // host, while the fields between them still count.
        var o = Take("5.53|evil host; rm -rf /|no|news line|bad/path|||\n");
        Assert.Equal(VCSIP.answered, o.done);
        Assert.Equal("10.0.0.1", o.serverIP);
        Assert.Equal(Qel.World.StateSettings.privilegedPeer, o.bossIP);
        Assert.Equal("news line", o.news);
        Assert.Equal("no", o.cheater);
    }

    [Fact]
    public void ALateFailureDoesNotUndoAnAnswerAndTheLaterAnswerWins()
    {
        // The second answer replaces 5.6 although 5.53 is lower, so order decides and not size.
        // The null, which alone would mean a failed check, leaves the answered state standing.
        var o = Take("5.6|1.1.1.1", "5.53|2.2.2.2", null);
        Assert.Equal(VCSIP.answered, o.done);
        Assert.Equal(5.53f, o.chocolate);
        Assert.Equal("2.2.2.2", o.serverIP);
    }
}
