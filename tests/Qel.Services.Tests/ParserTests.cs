/*
 * Feeds hand-made answers to the game's readers of login, profile, friend list, avatar and
 * rankings texts, and checks the field order of the requests its builders produce. Login and
 * profile answers are fields joined by "|", so the tests vary the field count and blank or replace
 * single fields by index to find where a reader ignores, defaults or keeps a value. The service
 * has to write texts that stay on the right side of these edges.
 */
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The game's readers of the service's texts, on the edges the service must respect.</summary>
public sealed class ParserTests
{
    /// <summary>
    /// Each field holds its own index, so Record(3) is "0|1|2" and an assertion can tell which
    /// field was read. Field 22 is "5" instead, because a theme of 22 is out of range and would be
    /// replaced. The callback overrides a field unless it returns null; an empty string does count
    /// as an override.
    /// </summary>
    static string Record(int fields, Func<int, string>? field = null) =>
        string.Join('|', Enumerable.Range(0, fields).Select(i => field?.Invoke(i) ?? (i == 22 ? "5" : i.ToString())));

    [Fact]
    public void LoginAnswerOf23FieldsChangesNothingAndShowsNothing()
    {
        // One field short of the 24 that the theme test below shows being taken. The preset code
        // must survive, which proves that nothing is assigned before the count is checked.
        var record = new AccountRecord { accountStatus = 1, friendCodeClient = "123456" };
        Assert.Equal(LoginOutcome.Ignored, record.takeLogin(Record(23), false, out var text));
        Assert.Null(text);
        Assert.Equal("123456", record.friendCodeClient);
        Assert.Null(record.loginArray);
    }

    [Theory]
    [InlineData(null, true, "Login Error.")]
    [InlineData("", false, "Login Error.")]
    [InlineData("Service closed", false, "Login Error.\nService closed")]
    public void LoginFailuresShowTheirText(string? body, bool transferError, string expected)
    {
        Assert.Equal(LoginOutcome.Failed, new AccountRecord().takeLogin(body, transferError, out var text));
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// A value outside the range becomes 3, not the nearest bound: 22 gives 3 while 21 is kept. The
    /// preset 9 shows that an empty field leaves the old theme alone.
    /// </summary>
    [Theory]
    [InlineData("0", 3)]
    [InlineData("22", 3)]
    [InlineData("21", 21)]
    [InlineData("", 9)]
    public void ThemeFieldIsClampedAndEmptyKeepsThePrevious(string field22, int expected)
    {
        var record = new AccountRecord { profileThemeClient = 9 };
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(Record(24, i => i == 22 ? field22 : "7"), false, out _));
        Assert.Equal(expected, record.profileThemeClient);
    }

    [Fact]
    public void EmptyNumberFieldsKeepPreviousValuesTextFieldsDoNot()
    {
        var record = new AccountRecord { votedProfile = 4, SSRatioRemote = 1.5f, accountTypeText = "Old" };
        // Fields 8, 10 and 13 are blank and the others hold "2". The two numbers keep 4 and 1.5,
        // while the text is overwritten with the empty string.
        record.takeLogin(Record(25, i => i is 13 or 10 or 8 ? "" : "2"), false, out _);
        Assert.Equal(4, record.votedProfile);
        Assert.Equal(1.5f, record.SSRatioRemote);
        Assert.Equal("", record.accountTypeText);
        Assert.Equal(25, record.loginArray!.Count);
    }

    /// <summary>
    /// With 16 or 17 fields the code passed in by the caller is used; from 18 on, field 16 wins,
    /// and its text is "16" because each field holds its index. A missing profile also yields null
    /// through the conditional access.
    /// </summary>
    [Theory]
    [InlineData(15, null)]
    [InlineData(16, "111111")]
    [InlineData(17, "111111")]
    [InlineData(18, "16")]
    public void ProfileTakesFieldSixteenOnlyFromEighteenFields(int fields, string? expectedCode)
    {
        var profile = ProfileRecord.read(Record(fields), false, "111111", 1f);
        Assert.Equal(expectedCode, profile?.friendCode);
    }

    /// <summary>
    /// A ratio that is too small becomes 1.4, and an empty field falls back to the previous ratio.
    /// That fallback is itself checked, so a previous value of 0 ends as 1.4 too.
    /// </summary>
    [Theory]
    [InlineData("0", 2f, 1.4f)]
    [InlineData("0.1", 2f, 1.4f)]
    [InlineData("", 2f, 2f)]
    [InlineData("", 0f, 1.4f)]
    [InlineData("1.78", 2f, 1.78f)]
    public void ProfileRatioRules(string field10, float previous, float expected)
    {
        var profile = ProfileRecord.read(Record(18, i => i == 10 ? field10 : "1"), false, "1", previous);
        Assert.Equal(expected, profile!.SSRatio, 3);
    }

    [Fact]
    public void FriendListAvatarAndRankingsRoundTrip()
    {
        var friends = new List<FriendEntry> { new("123456", "Pal", "0"), new("654321", "Mate", "3", "12") };
        var text = FriendList.write(friends);
        Assert.Equal("|123456,Pal,0|654321,Mate,3,12", text);
        Assert.Equal(friends, FriendList.read(text));
        Assert.Empty(FriendList.read("0"));
        Assert.Equal("", FriendList.write([]));

        Assert.Equal("0,3~1,1~0,3~0,3~", AvatarString.defaults.write());
        Assert.Equal(AvatarString.defaults, AvatarString.read(AvatarString.defaults.write()));
        // Three layers instead of four discard the whole text, including the layers that could be
        // read.
        Assert.Equal(AvatarString.defaults, AvatarString.read("1,2~3,4~5,6~"));
        // With five bodies, index 9 is out of range and becomes 1, but the second number of that
        // layer, 4, is kept.
        Assert.Equal(new AvatarLayer(1, 4), AvatarString.read("0,3~9,4~0,3~0,3~", bodies: 5).body);

        // The first part is a heading and not a row. Row A ends in an empty field, and writing it
        // back must keep the trailing slash.
        var rows = RankingsRow.readAll("Rankings|A/1/2/3/6/123456/|B/0/0/0/0/654321/4", false)!;
        Assert.Equal(["123456", "654321"], rows.Select(r => r.friendCode));
        Assert.Equal("A/1/2/3/6/123456/", rows[0].write());
    }

    [Fact]
    public void BuildersSendStatusClientFirstThenTheCatalogueOrder()
    {
        var who = new AccountIdentity("uid", "dev", "model", "mail");
        Assert.Equal(
            ["StatusClient", "UserIDClient", "UserEmailClient", "DisplayNameClient", "DeviceIDClient", "DeviceModelClient", "OnlineStatusClient", "HighlightsClient"],
            AccountRequests.login(who, "Star", "").fields.Select(f => f.Key));
        Assert.Equal(
            ["StatusClient", "UserIDClient", "DisplayNameClient", "DeviceIDClient", "DeviceModelClient", "AccountStatusClient"],
            AccountRequests.accountStatus(who, "Star", 5).fields.Select(f => f.Key));
        Assert.Equal("10", AccountRequests.vote(who, 3, "123456").field("StatusClient"));
        Assert.Equal("1.78", AccountRequests.screenshotDetails(who, 1920f / 1080f, 2, "").field("SSRatioClient"));
        Assert.Equal("UASimpleTest.php?", AccountRequests.randomProfile(who).endpoint);
        Assert.Equal(new AnswerVerdict(false, null), AccountAnswer.judge(AccountOperation.accountStatus, null, true));
    }
}
