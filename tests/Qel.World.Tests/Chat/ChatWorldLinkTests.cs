using Qel.Platform.Core;

namespace Qel.World.Tests.Chat;

/// <summary>The chat and a stand-in online world controller, talking by message names.</summary>
[Collection("staticV")]
public sealed class ChatWorldLinkTests
{
    sealed class StandInBrain : Component
    {
        public bool options;
        public bool answerWithHorse = true;
        public GameObject? horse;
        public readonly List<string> heard = new();
        public GameObject? selected;

        void chatWorld(ChatWorld w)
        {
            w.answered = true;
            w.optionsOpen = options;
            w.horse = answerWithHorse ? horse : null;
            w.mapNo = 2;
            w.players.Add(new ChatPlayer { PN = "3", horsename = "Biscuit", kovaFriendCode = "K7Q2MD", horse = horse });
            w.players.Add(new ChatPlayer { PN = "5", horsename = "a horse" });
        }

        void HideHud() => heard.Add("HideHud");
        void IdleHud() => heard.Add("IdleHud");
        void chatWindow(int open) => heard.Add("chatWindow " + open);
        void adSetup(int points) => heard.Add("adSetup " + points);
        void chatSelectHorse(GameObject horse) => selected = horse;
    }

    sealed class StandInHorse : Component
    {
        public readonly List<int> symbols = new();
        void chatSymbolRPC(int status) => symbols.Add(status);
    }

    static (ChatFixture f, StandInBrain brain, StandInHorse horse) Build()
    {
        var f = new ChatFixture();
        var brain = new GameObject(f.Engine, "-BrainOnline").AddComponent<StandInBrain>();
        var horse = new GameObject(f.Engine, "horse").AddComponent<StandInHorse>();
        brain.horse = horse.GameObject;
        f.Step();
        return (f, brain, horse);
    }

    [Fact]
    public void OpeningAndClosingTellTheWorldAndTheHorse()
    {
        var (f, brain, horse) = Build();
        ChatReceiveTests.Click(f, 660, 30);
        Assert.True(f.Chat.showChat);
        Assert.Equal(new[] { "HideHud", "chatWindow 1", "adSetup 1" }, brain.heard);
        f.StepSeconds(0.2f);
        ChatReceiveTests.Click(f, 940, 40);
        Assert.False(f.Chat.showChat);
        Assert.Equal(new[] { 1, 0 }, horse.symbols);
        Assert.Contains("IdleHud", brain.heard);
        Assert.Contains("chatWindow 0", brain.heard);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheChatButtonIsAbsentWithTheOptionsOpenOrNoHorse(bool options, bool horsePresent)
    {
        var (f, brain, _) = Build();
        brain.options = options;
        brain.answerWithHorse = horsePresent;
        ChatReceiveTests.Click(f, 660, 30);
        Assert.False(f.Chat.showChat);
    }

    [Fact]
    public void ATappedLineNamesItsHorseAndSelectsItsProfile()
    {
        var (f, brain, horse) = Build();
        f.Chat.FindPlayersDetails("3", "green");
        Assert.Equal(("Biscuit", "K7Q2MD", "green"), (f.Chat.selectedChatName, f.Chat.selectedChatFC, f.Chat.selectedChatColour));
        Assert.Same(horse.GameObject, brain.selected);
        f.Chat.FindPlayersDetails("5", "red");
        Assert.Equal(("5", ""), (f.Chat.selectedChatName, f.Chat.selectedChatFC));
    }

    [Fact]
    public void OnTheHillMapTheWelcomeExplainsTheGame()
    {
        var (f, _, _) = Build();
        f.StepSeconds(1.1f);
        Assert.Equal(new[] { ChatTexts.mapHelp, ChatTexts.kothHelp }, f.Lines);
    }
}
