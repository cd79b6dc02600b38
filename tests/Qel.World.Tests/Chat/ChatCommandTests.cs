/*
 * Types lines into one chat without a network and checks what its window shows. Each test builds a
 * ChatFixture, which resets staticV, runs an optional setup action and only then builds the chat,
 * so standing that the chat must see from its first frame goes into that action. Type passes the
 * text through the filter with status 0 before sendChat, so commands see the filtered text.
 */
namespace Qel.World.Tests.Chat;

/// <summary>
/// staticV and the PlayerPrefs store are static, so the shared collection keeps these tests from
/// running beside others that change them.
/// </summary>
[Collection("staticV")]
public sealed class ChatCommandTests
{
    [Theory]
    [InlineData("rp waves hello", " * Star waves hello * ")]
    [InlineData("herd", "- Star is herdless - ")]
    [InlineData("supporter", "- Star has supported 0 times! -")]
    [InlineData("king", "- Star has been crowned king 0 times! -")]
    [InlineData("help", ChatTexts.helpLocal)]
    [InlineData("help2", ChatTexts.qelworldHelp)]
    [InlineData("help3", ChatTexts.kothHelp)]
    [InlineData("Nice Day", "Star ª nice day")]
    public void ATypedLineBecomesItsCommandsLine(string typed, string line)
    {
        var f = new ChatFixture();
        f.Type(typed);
        Assert.Equal(line, f.Lines.Last());
    }

    [Theory]
    [InlineData("modhelp")]
    [InlineData("clearall")]
    [InlineData("/clearall")]
    [InlineData("ismuted")]
    [InlineData("kickafk")]
    [InlineData("pings 5")]
    public void ModeratorWordsFromAnOrdinaryPlayerDoNothing(string typed)
    {
        var f = new ChatFixture();
        f.Type(typed);
        // Empty means the word is neither answered nor shown as an ordinary line.
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void HerdTimeClearAndFpsSayWhatTheyDid()
    {
        var f = new ChatFixture();
        staticV.herd = "wild ones";
        f.Type("herd");
        Assert.Equal("- Star is in herd:  wild ones -", f.Lines.Last());
        f.Type("time");
        Assert.StartsWith("- Date & time for Star is ª ", f.Lines.Last());
        f.Type("clear");
        // Comparing the whole list proves that the herd and time lines went too, leaving the
        // notice alone.
        Assert.Equal(new[] { ChatTexts.cleared }, f.Lines);
        f.Type("fps");
        Assert.Equal("- Showing frames per second -", f.Lines.Last());
        Assert.Equal("", f.Chat.previousInput);
    }

    [Fact]
    public void AMutedPlayerIsToldSoForEverySendCommandsIncluded()
    {
        var f = new ChatFixture();
        staticV.potato = 12;
        f.Type("hello there");
        f.Type("clear");
        // Had clear run, the first of the two lines would be gone.
        Assert.Equal(new[] { ChatTexts.muted, ChatTexts.muted }, f.Lines);
    }

    [Fact]
    public void AModeratorsClearallRunsOnItselfAndModhelpShowsThePoints()
    {
        var f = new ChatFixture(() =>
        {
            staticV.feet = true;
            staticV.beanPoints = 4;
        });
        // An old line is put in first, so that the clearing has something to remove.
        f.Receive("Star ª old", ChatSenders.player);
        f.Type("clearall");
        Assert.Equal(new[] { ChatTexts.allCleared }, f.Lines);
        f.Type("modhelp");
        Assert.Equal(ChatTexts.modHelp + "\n4 points remaining." + ChatTexts.modCommands, f.Lines.Last());
        Assert.Equal(ChatSenders.notice, f.Chat.entries.Last().sender);
    }

    [Theory]
    [InlineData(0, 0, false, 100)]
    [InlineData(1, 0, false, 150)]
    [InlineData(1, 3, true, 200)]
    public void TheLineLimitFollowsThePlayersStanding(int supporter, int points, bool moderator, int limit)
    {
        var f = new ChatFixture(() =>
        {
            staticV.supporter = supporter;
            staticV.beanPoints = points;
            staticV.feet = moderator;
        });
        Assert.Equal(limit, f.Chat.charLimit);
        // A moderator who is also a supporter sends as moderator: the row 1, 3, true expects that
        // and 200 characters.
        Assert.Equal(moderator ? ChatSenders.moderator : supporter > 0 ? ChatSenders.supporter : ChatSenders.player, f.Chat.tempSender);
    }

    [Fact]
    public void WelcomeLinesComeAfterASecondForANewLookingPlayer()
    {
        var f = new ChatFixture(() => staticV.news = "New map soon");
        Assert.Empty(f.Lines);
        // 1.1 seconds is 55 frames of 1/50 second, just past the one-second wait.
        f.StepSeconds(1.1f);
        Assert.Equal(new[] { ChatTexts.qelworldHelp, "New map soon" }, f.Lines);
        Assert.All(f.Chat.entries, e => Assert.Equal(ChatSenders.notice, e.sender));
    }
}
