/*
 * Drives the chat window as a player would, by mouse clicks and the send button, and checks what
 * is sent, kept or selected. Clicks go through ChatReceiveTests.Click, while Press fills the input
 * field and pulses button "A" for one step. The tests write staticV, so they share the "staticV"
 * collection.
 */
using Qel.Platform.Input;

namespace Qel.World.Tests.Chat;

[Collection("staticV")]
public sealed class ChatWindowTests
{
    static void Press(ChatFixture f, string text)
    {
        f.Chat.inputField = text;
        f.Engine.Input.PulseButton("A");
        f.Step();
    }

    [Fact]
    public void TheChatButtonOpensTheWindowAndCloseShutsIt()
    {
        var f = new ChatFixture();
        ChatReceiveTests.Click(f, 660, 30);
        Assert.True(f.Chat.showChat);
        f.StepSeconds(0.2f);
        ChatReceiveTests.Click(f, 940, 40);
        Assert.False(f.Chat.showChat);
    }

    [Fact]
    public void ASecondSendWithinFiveSecondsDoesNothingAndKeepsTheText()
    {
        var f = new ChatFixture();
        f.Chat.showChat = true;
        Press(f, "first line");
        // Only a frame or so after the first send, so it is refused; the 5.1 seconds of game time
        // below carry it past the limit, and the same text then goes out.
        Press(f, "second line");
        Assert.Equal(new[] { "Star ª first line" }, f.Lines);
        Assert.Equal("second line", f.Chat.inputField);
        f.StepSeconds(5.1f);
        Press(f, "second line");
        Assert.Equal("Star ª second line", f.Lines.Last());
    }

    [Theory]
    [InlineData("x")]
    [InlineData("temp")]
    public void TooShortOrTheStartingTextIsNotSent(string text)
    {
        var f = new ChatFixture();
        f.Chat.showChat = true;
        Press(f, text);
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void TheColourButtonStepsThroughTheColoursAndWrapsAfterYellow()
    {
        // Starts one short of the end: the first click goes from 10 to 11, yellow, and the second
        // wraps to 0, white.
        var f = new ChatFixture(() => staticV.chatCInt = 10);
        f.Chat.showChat = true;
        ChatReceiveTests.Click(f, 940, 150);
        Assert.Equal((11, "yellow"), (staticV.chatCInt, f.Chat.chatC));
        f.StepSeconds(0.2f);
        ChatReceiveTests.Click(f, 940, 150);
        Assert.Equal((0, "white"), (staticV.chatCInt, f.Chat.chatC));
    }

    [Fact]
    public void ATappedLineOfAPlayerWhoLeftNamesTheNumberAndHidesTheProfile()
    {
        var f = new ChatFixture();
        // Player 7 is not found, so the number stands in for the name, the friend code is empty
        // and the empty colour becomes white.
        f.Chat.FindPlayersDetails("7", "");
        Assert.Equal(("7", "7", "", "white"), (f.Chat.selectedChatName, f.Chat.selectedChatPN, f.Chat.selectedChatFC, f.Chat.selectedChatColour));
    }
}
