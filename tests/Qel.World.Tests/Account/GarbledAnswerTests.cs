namespace Qel.World.Tests.Account;

[Collection("staticV")]
public sealed class GarbledAnswerTests(AccountServices services) : IClassFixture<AccountServices>
{
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("|||||||||||||||||||||||||||||||||")]
    [InlineData("x|1|~~~|,,,|/|//|9999999999999999999|-5|NaN|1e40|../../etc|a,b|c|d|e|f|g|h|i|j|k|l|m|n|o|p|q")]
    [InlineData("KOVA|1|||1||~a~b~c~d~e~f~g|||||||||||||abc|||||||||")]
    public void NoAnswerCrashesTheGameOrTouchesTheLocalSave(string body)
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        staticV.supporterAmount = 7;
        staticV.kingAmount = 2;
        using var garbled = new GarbledService(body);
        f.Kova.serverURL = garbled.BaseUrl;
        f.Kova.KOVAVC!.vcURL = garbled.BaseUrl + "VC.php?";
        var friends = f.Friends;
        friends.friendSelectedCode = "100001";

        f.Run(f.Kova.WWWLogin(true), "sign-in");
        f.Run(f.Kova.WWWDownloadData(), "download");
        f.Kova.menuKova = KOVA.pageAccount;
        f.Run(friends.WWWGetFriendsList(), "friend list");
        friends.friendsListString = "";
        f.Run(friends.WWWSearchFriend("123456"), "search");
        f.Run(friends.WWWGetFriendProfile(1), "profile");
        friends.showingFriendsProfile = true;
        f.Run(friends.WWWRandomProfile(), "random profile");
        f.Run(friends.SSupdateLatestClient(friends.friendSelectedCode), "screenshot");
        f.Kova.KOVAVC.vcStatus = KOVAVC.statusNotRun;
        f.Kova.KOVAVC.setupVC();
        f.Until(() => f.Kova.KOVAVC.vcStatus != KOVAVC.statusNotRun && f.Kova.waitedServer, "version check");

        // Every page is drawn with whatever arrived.
        foreach (int tab in new[] { KOVA.tabProfile, KOVA.tabFriends, KOVA.tabSettings, KOVA.tabNews })
        {
            f.Kova.notifyMessage = "";
            f.Kova.menuKova = KOVA.pageAccount;
            f.Kova.menuKovaTabs = tab;
            f.Step(3);
        }
        Assert.True(f.Kova.waitedServer);
        Assert.Equal((7, 2), (staticV.supporterAmount, staticV.kingAmount));
        Assert.DoesNotContain(Directory.GetFiles(f.GameDir, "*", SearchOption.AllDirectories), p => p.Contains("etc", StringComparison.Ordinal));
    }
}
