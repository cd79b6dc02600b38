namespace Qel.World.Tests.Account;

[Collection("staticV")]
public sealed class FriendsTests(AccountServices services) : IClassFixture<AccountServices>
{
    const string deadService = "http://127.0.0.1:1/KOVA/V1/";

    static AccountFixture OnFriendsTab(AccountServices services)
    {
        var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        f.Tab(KOVA.tabFriends);
        f.Settle();
        return f;
    }

    static float RowY(int i) => 23 + 17 * i;

    void Search(AccountFixture f, string code)
    {
        f.Friends.inputFieldCodeGUI = code;
        f.PressInWindow(322, 92, 26, 26);
        f.Settle();
    }

    [Fact]
    public void AFriendIsFoundListedRenewedFromItsProfileAndRemoved()
    {
        var bramble = services.OtherPlayer("Bramble", theme: 8);
        using var f = OnFriendsTab(services);
        Assert.Equal(0, f.Friends.friendsAmount);

        Search(f, bramble.friendCode);
        Assert.Equal(1, f.Friends.friendsAmount);
        Assert.Equal("Bramble", f.Friends.friendsNameArray[1]);
        Assert.Contains("Bramble", f.Texts);
        Assert.Equal("3", f.Friends.friendsThemeArray[1]);

        // Already listed: answered without asking the service.
        f.Kova.serverURL = deadService;
        Search(f, bramble.friendCode);
        Assert.Equal("Already friends.", f.Kova.notifyMessage);
        f.CloseDialog(notice: true);
        f.Kova.serverURL = services.AccountBase;

        f.PressInWindow(40, RowY(1), 120, 18);
        f.Until(() => f.Friends.friendsProfileArray.Length >= 16, "the friend's profile");
        f.Settle();
        Assert.True(f.Friends.showingFriendsProfile);
        Assert.Equal("This friend has new changes, friends list updated.", f.Kova.notifyMessage);
        Assert.Equal("8", f.Friends.friendsThemeArray[1]);
        Assert.Equal(8, f.Friends.profileThemeFriend);
        f.Menu.StepSeconds(0.3f);
        f.Settle();
        Assert.Equal("|" + bramble.friendCode + ",Bramble,0,8", services.FriendList(f.Kova.identity));
        f.PressInProfile(165, 130, 30, 30);
        Assert.Contains("Bramble", f.Texts);
        Assert.Contains("Status:  OK\nType:  Standard", f.Texts);

        // The cached profile reopens without a request.
        f.Kova.closeKOVA();
        f.Kova.serverURL = deadService;
        f.PressInWindow(40, RowY(1), 120, 18);
        Assert.True(f.Friends.showingFriendsProfile);
        Assert.Equal("", f.Kova.notifyMessage);
        f.Kova.closeKOVA();
        f.Kova.serverURL = services.AccountBase;

        f.PressInWindow(5, RowY(1) + 1, 16, 16);
        Assert.Equal("Remove friend?", f.Kova.confirmMessage);
        f.Accept();
        Assert.Equal("", f.Friends.friendsListString);
        Assert.Equal(0, f.Friends.friendsAmount);
        f.PressInWindow(277, 44, 26, 26);
        f.Settle();
        Assert.Equal("Saved recent friend changes.", f.Kova.notifyMessage);
        Assert.Equal(f.Friends.friendsListString, f.Friends.friendsListStringOrig);
        Assert.Equal("0", services.FriendList(f.Kova.identity));
    }

    [Fact]
    public void AFriendsNewerScreenshotIsFetchedCachedAndRecorded()
    {
        var rowan = services.OtherPlayer("Rowan");
        var picture = new Qel.Platform.Rendering.Texture2D(64, 36, "shot");
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = new Qel.Platform.Rendering.Rgba32(200, 120, 40, 255);
        services.SaveScreenshot(rowan.who, rowan.friendCode, Qel.Platform.Rendering.Codecs.ImageCodec.EncodeJpeg(picture), counter: 1);
        using var f = OnFriendsTab(services);
        Search(f, rowan.friendCode);
        f.PressInWindow(40, RowY(1), 120, 18);
        f.Until(() => f.Friends.friendsProfileArray.Length >= 16, "the friend's profile");
        f.Settle();
        Assert.True(f.Friends.newFriendSS);
        Assert.Equal(1.78f, f.Friends.SSRatioRemote, 2);

        f.PressInProfile(155, 145, 20, 20);
        f.Until(() => f.Kova.notifyMessage.Length > 0, "the screenshot download");
        f.Settle();
        Assert.Equal("Screenshot updated.", f.Kova.notifyMessage);
        Assert.False(f.Friends.newFriendSS);
        Assert.True(File.Exists(Path.Combine(f.GameDir, rowan.friendCode + ".jpg")));
        Assert.Equal("1", f.Friends.friendsSSArray[1]);
        Assert.Equal("|" + rowan.friendCode + ",Rowan,1,3", services.FriendList(f.Kova.identity));

        // Opened again: the cached picture, and nothing newer to fetch.
        f.Kova.closeKOVA();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
        f.Friends.friendsProfileArrayStrings[1] = "";
        f.Friends.friendsProfileArray = [];
        f.Friends.SSlocalSavedT2D = null;
        f.PressInWindow(40, RowY(1), 120, 18);
        f.Until(() => f.Kova.waitedServer && f.Friends.friendsProfileArray.Length >= 16, "the profile again");
        f.Settle();
        Assert.False(f.Friends.newFriendSS);
        Assert.NotNull(f.Friends.SSlocalSavedT2D);
    }

    [Theory]
    [InlineData(0, "12345", "Invalid Friend Code.")]
    [InlineData(0, "1234567890123", "Invalid Friend Code.")]
    [InlineData(3, "100002", "Already friends.")]
    [InlineData(10, "777777", "Friend limit reached.")]
    public void TypedCodesAreCheckedBeforeAnyRequest(int friends, string code, string text)
    {
        using var f = OnFriendsTab(services);
        f.Kova.serverURL = deadService;
        f.Friends.friendsListString = string.Concat(Enumerable.Range(1, friends).Select(i => "|10000" + i + ",friend" + i + ",0"));
        f.Friends.setupFriendsList();
        var before = f.Friends.friendsListString;
        Search(f, code);
        Assert.Equal(text, f.Kova.notifyMessage);
        Assert.Equal(before, f.Friends.friendsListString);
    }

    [Fact]
    public void LettersVanishFromTheCodeField()
    {
        using var f = OnFriendsTab(services);
        Assert.Equal("123123", f.Friends.inputFieldCodeGUI);
        f.Friends.inputFieldCodeGUI = "12a3-4 5b6";
        f.Step();
        Assert.Equal("123456", f.Friends.inputFieldCodeGUI);
    }

    [Fact]
    public void RowsMoveWithTheirCachedProfilesAndTheEndsHaveNoArrow()
    {
        using var f = OnFriendsTab(services);
        f.Friends.friendsListString = "|100001,Ash,0,3|100002,Birch,0,3|100003,Cedar,0,3";
        f.Friends.setupFriendsList();
        f.Friends.friendsProfileArrayStrings = ["", "ash profile", "birch profile", ""];
        f.PressInWindow(197, RowY(1) + 1, 16, 16);
        Assert.Equal("|100002,Birch,0,3|100001,Ash,0,3|100003,Cedar,0,3", f.Friends.friendsListString);
        Assert.Equal(["", "birch profile", "ash profile", ""], f.Friends.friendsProfileArrayStrings);
        Assert.Equal(1, f.Friends.friendSelected);

        // Row 1 has no up arrow and the last row no down arrow: pressing there changes nothing.
        f.PressInWindow(171, RowY(1) + 1, 16, 16);
        f.PressInWindow(197, RowY(3) + 1, 16, 16);
        Assert.Equal("|100002,Birch,0,3|100001,Ash,0,3|100003,Cedar,0,3", f.Friends.friendsListString);
    }

    [Fact]
    public void AddingTheTenthFriendWorksAndAnEleventhIsRefused()
    {
        var hazel = services.OtherPlayer("Hazel", theme: 12);
        using var f = OnFriendsTab(services);
        f.Friends.friendsListString = string.Concat(Enumerable.Range(1, 9).Select(i => "|10000" + i + ",friend" + i + ",0"));
        f.Friends.setupFriendsList();
        f.Friends.friendSelectedCode = hazel.friendCode;
        f.Friends.getAndSetProfile();
        f.Settle();
        f.PressInProfile(f.W - 98, 2, 26, 26);
        Assert.Equal("Add Hazel as a friend?", f.Friends.confirmMessage);
        f.PressInProfile(205, 130, 30, 30);
        Assert.Equal(10, f.Friends.friendsAmount);
        Assert.EndsWith("|" + hazel.friendCode + ",Hazel,0,12", f.Friends.friendsListString);

        f.PressInProfile(f.W - 98, 2, 26, 26);
        f.PressInProfile(205, 130, 30, 30);
        Assert.Equal("Already friends with: Hazel", f.Kova.notifyMessage);
        f.Kova.notifyMessage = "";
        f.Friends.friendsListString = f.Friends.friendsListString.Replace(hazel.friendCode, "999999", StringComparison.Ordinal);
        f.Friends.setupFriendsList();
        f.PressInProfile(f.W - 98, 2, 26, 26);
        f.PressInProfile(205, 130, 30, 30);
        Assert.Equal("Friend limit reached.", f.Kova.notifyMessage);
    }

    [Fact]
    public void VotesAndReportsReachTheService()
    {
        var willow = services.OtherPlayer("Willow");
        using var f = OnFriendsTab(services);
        var rankings = KOVARankings.On(f.Kova, rows: 1);
        int reports = f.Kova.reportsClient;
        f.Friends.friendSelectedCode = willow.friendCode;
        f.Friends.getAndSetProfile();
        f.Settle();

        // With no rankings list loaded, an accepted vote changes nothing.
        f.PressInProfile(140, 100, 35, 15);
        Assert.Equal("Confirm profile vote?", f.Friends.confirmMessage);
        Assert.Equal(1, rankings.fetches);
        f.PressInProfile(205, 130, 30, 30);
        Assert.Equal(1, f.Kova.votedProfile);
        Assert.Equal(0, services.Profile(willow.friendCode).voteProfile);

        rankings.rankingsArray = ["", "a/0/0/0/0/1/", "b/0/0/0/0/2/"];
        f.PressInProfile(140, 100, 35, 15);
        f.PressInProfile(205, 130, 30, 30);
        f.Settle();
        Assert.Equal(0, f.Kova.votedProfile);
        Assert.Equal([1], rankings.locallyUpdated);
        Assert.Equal("1", f.Friends.friendsProfileArray[12]);
        Assert.Equal(1, services.Profile(willow.friendCode).voteProfile);
        Assert.Equal("", f.Kova.notifyMessage);

        f.PressInProfile(140, 100, 35, 15);
        Assert.Equal("No profile votes remaining for today.", f.Kova.notifyMessage);
        f.PressInProfile(165, 130, 30, 30);

        f.PressInProfile(f.W - 63, 2, 26, 26);
        Assert.Equal("Report player?\n\nReports remaining: " + reports, f.Friends.confirmMessage);
        f.PressInProfile(205, 130, 30, 30);
        f.Settle();
        Assert.Equal(reports - 1, f.Kova.reportsClient);
        Assert.Equal("", f.Kova.notifyMessage);

        // The player's own profile takes no vote.
        f.Friends.friendSelectedCode = f.Kova.friendCodeClient;
        f.Friends.getAndSetProfile();
        f.Settle();
        Assert.False(f.Friends.newFriendSS);
        f.PressInProfile(140, 200, 35, 15);
        Assert.Equal("You cannot vote for yourself.", f.Kova.notifyMessage);
    }

    [Fact]
    public void TheChatsKeptProfileShowsWithoutARequestAndAnEmptyMarkerShowsNothing()
    {
        using var f = OnFriendsTab(services);
        f.Kova.serverURL = deadService;
        var kept = "KOVA|7|yesterday|QEL World|0|Poppy|~Crowns: 2~~~~~|1|Gold|4|1.5||5|6|7|13|100009";
        f.Friends.SetupChatProfile(kept);
        f.Step(2);
        Assert.True(f.Friends.showingFriendsProfile);
        Assert.Equal("Temporary Muted", f.Friends.accountStatusText);
        Assert.Contains("Poppy", f.Texts);
        Assert.Contains("Crowns: 2", f.Texts);
        Assert.Contains("x6", f.Texts);
        Assert.Equal("", f.Kova.notifyMessage);

        f.Friends.SetupChatProfile("|1|yesterday|QEL World|0|Poppy|||Gold|4|1.5||5|6|7|13|100009");
        f.Step(2);
        Assert.DoesNotContain("Poppy", f.Texts);
        Assert.DoesNotContain(f.Texts, t => t.StartsWith("Status:", StringComparison.Ordinal) && t.Contains("Gold", StringComparison.Ordinal));
    }

    /// <summary>The chat's question to the account client, with the members it reads.</summary>
    [Fact]
    public void TheChatLearnsTheWindowsStateAndItsPickedPlayer()
    {
        using var f = OnFriendsTab(services);
        var question = new ChatWorld();
        f.Kova.GameObject.SendMessage("chatWorld", question);
        Assert.Equal((true, 1), (question.accountWindowBusy, question.accountStatus));
        f.Kova.closeKOVA();
        question = new ChatWorld();
        f.Kova.GameObject.SendMessage("chatWorld", question);
        Assert.False(question.accountWindowBusy);

        f.Kova.GameObject.SendMessage("chatSelectFriend", "555444");
        Assert.Equal(("555444", "555444"), (f.Friends.friendSelectedCode, f.Friends.inputFieldCodeGUI));
    }

    [Fact]
    public void ARandomProfileOpensInTheProfileWindow()
    {
        services.OtherPlayer("Juniper");
        using var f = OnFriendsTab(services);
        f.PressInWindow(230, 140, 120, 30);
        f.Until(() => f.Friends.friendsProfileArray.Length >= 16, "the random profile");
        f.Settle();
        Assert.Equal("Random Profile found.", f.Kova.notifyMessage);
        Assert.True(f.Friends.showingFriendsProfile);
        Assert.Matches("^[0-9]+$", f.Friends.friendSelectedCode);
        Assert.True(f.Kova.isRankingsTab);
    }

    public static TheoryData<string> FailingRequests =>
    [
        "friend list", "store friends", "search", "random", "profile", "vote", "report", "download", "theme", "screenshot",
    ];

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void AnUnreachableServiceShowsEachRequestsOwnText(string request)
    {
        using var f = OnFriendsTab(services);
        f.Kova.serverURL = deadService;
        var friends = f.Friends;
        friends.friendsListString = "";
        friends.friendSelectedCode = "100001";
        var (routine, text) = request switch
        {
            "friend list" => (friends.WWWGetFriendsList(), "Friend list error."),
            "store friends" => (friends.WWWUpdateFriendsList(), "Updating friends error."),
            "search" => (friends.WWWSearchFriend("123456"), "Friend search error."),
            "random" => (friends.WWWRandomProfile(), "Random Profile error."),
            "profile" => (friends.WWWGetFriendProfile(1), "Friend profile error."),
            "vote" => (friends.WWWUpdateVotes(2), "Votes Error."),
            "report" => (friends.WWWUpdateReportsStrikes(), "Reports Error."),
            "download" => (f.Kova.WWWDownloadData(), "Download Error."),
            "theme" => (f.Kova.WWWUpdateProfileTheme(), "Theme error"),
            _ => (friends.SSupdateLatestClient("100001"), "Screenshot update error."),
        };
        f.Run(routine, request);
        Assert.Equal(text, f.Kova.notifyMessage);
        Assert.True(f.Kova.waitedServer);
    }
}
