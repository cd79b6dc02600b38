using Qel.Platform.Core;

namespace Qel.World.Tests.Chat;

/// <summary>The chat and a stand-in online world controller, talking by message names.</summary>
[Collection("staticV")]
public sealed class ChatWorldLinkTests
{
    /// <summary>
    /// Its private methods are reached by message name, so their names and parameters must match
    /// what the chat sends. The fields are read at each chatWorld call, which lets a test change
    /// the answer after Build.
    /// </summary>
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
            // The three players differ on purpose: 3 has a horse, friend code and profile text, 5
            // has only the name "a horse", and 6 has a friend code but no profile text. The tests
            // below rely on these gaps.
            w.players.Add(new ChatPlayer { PN = "3", horsename = "Biscuit", kovaFriendCode = "K7Q2MD", horse = horse, kovaProfileString = "profile of biscuit" });
            w.players.Add(new ChatPlayer { PN = "5", horsename = "a horse" });
            w.players.Add(new ChatPlayer { PN = "6", horsename = "Pepper", kovaFriendCode = "P3PP3R" });
        }

        void HideHud() => heard.Add("HideHud");
        void IdleHud() => heard.Add("IdleHud");
        void chatWindow(int open) => heard.Add("chatWindow " + open);
        void adSetup(int points) => heard.Add("adSetup " + points);
        void chatSelectHorse(GameObject horse) => selected = horse;
    }

    /// <summary>
    /// Adds only the account status to the ChatWorld answer; the other messages are recorded in the
    /// order they arrive.
    /// </summary>
    sealed class StandInAccount : Component
    {
        public int status = 1;
        public readonly List<string> heard = new();
        void chatWorld(ChatWorld w) => w.accountStatus = status;
        void OpenKOVA() => heard.Add("OpenKOVA");
        void SetupChatProfile(string profile) => heard.Add("SetupChatProfile " + profile);
        void getAndSetProfile() => heard.Add("getAndSetProfile");
        void chatSelectFriend(string code) => heard.Add("chatSelectFriend " + code);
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
        // Opening is compared as a whole list, so order and number of calls count; closing is
        // checked with Contains and leaves the order open.
        Assert.Equal(new[] { "HideHud", "chatWindow 1", "adSetup 1" }, brain.heard);
        f.StepSeconds(0.2f);
        ChatReceiveTests.Click(f, 940, 40);
        Assert.False(f.Chat.showChat);
        // The horse hears 1 on opening and 0 on closing, once each.
        Assert.Equal(new[] { 1, 0 }, horse.symbols);
        Assert.Contains("IdleHud", brain.heard);
        Assert.Contains("chatWindow 0", brain.heard);
    }

    /// <summary>
    /// Each row changes one thing from the state in which the same click opens the window: either
    /// the options are open or the horse is missing.
    /// </summary>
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
        // Player 5 is in the list, but with "a horse" for a name and no friend code, so the number
        // is shown instead.
        f.Chat.FindPlayersDetails("5", "red");
        Assert.Equal(("5", ""), (f.Chat.selectedChatName, f.Chat.selectedChatFC));
    }

    [Theory]
    [InlineData("3", 1, "SetupChatProfile profile of biscuit")]
    [InlineData("6", 1, "getAndSetProfile")]
    [InlineData("6", 7, null)]
    public void TheProfileButtonShowsTheSelectedPlayersProfile(string pn, int status, string? shown)
    {
        var (f, _, _) = Build();
        var account = new GameObject(f.Engine, "KOVA").AddComponent<StandInAccount>();
        account.status = status;
        f.Chat.showChat = true;
        f.Step();
        f.Chat.FindPlayersDetails(pn, "white");
        ChatReceiveTests.Click(f, 940, 250);
        // The first two calls come in every row. Player 3's profile text is then handed over
        // directly, player 6 has none and it is fetched instead, and with status 7 nothing
        // follows.
        var expected = new List<string> { "chatSelectFriend " + f.Chat.selectedChatFC, "OpenKOVA" };
        if (shown != null) expected.Add(shown);
        Assert.Equal(expected, account.heard);
    }

    [Fact]
    public void OnTheHillMapTheWelcomeExplainsTheGame()
    {
        var (f, _, _) = Build();
        f.StepSeconds(1.1f);
        Assert.Equal(new[] { ChatTexts.mapHelp, ChatTexts.kothHelp }, f.Lines);
    }
}
