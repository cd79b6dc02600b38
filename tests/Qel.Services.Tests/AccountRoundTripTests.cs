/*
 * Exercises the account service through the same request builders and answer readers the game code
 * uses, so both ends of each exchange are checked together. Each test takes the name of an engine,
 * gets the services for it from the shared fixture, and signs in new accounts of its own. It then
 * sends requests and judges the answers, and often reads the account back with Refresh or Profile
 * to see what was really stored. Allowances are compared with the values from the account's own
 * first sign-in, so the tests do not depend on particular limits.
 */
using Qel.World.account;

namespace Qel.Services.Tests;

public sealed class AccountRoundTripTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture fixture;

    public AccountRoundTripTests(ServicesFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Signs in, then refreshes with the same identity. An equal friend code the second time shows
    /// that the account was found again and not created anew.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task SignInCreatesTheAccountOnceWithADigitFriendCode(string engine)
    {
        var services = await fixture.On(engine);
        var (who, first) = await services.SignInNew("Star");
        var again = await services.Refresh(who);

        Assert.Equal(AccountRecord.minimumFields, first.loginArray!.Count);
        Assert.Matches("^[0-9]{6,12}$", first.friendCodeClient);
        Assert.Equal(first.friendCodeClient, again.friendCodeClient);
        Assert.Equal(AccountStatus.ok, first.accountStatus);
        Assert.Equal("Star", first.loginArray[5]);
        Assert.Equal("Crowns: 1\nSupports: 2", HighlightsList.entry(first.highlightsArray, 1));
        Assert.Equal(3, first.profileThemeClient);
        Assert.Equal(0, first.dataQEL);
        // Other tests here count down from these allowances, so a new account has to start with at
        // least one of each.
        Assert.True(first.votedProfile > 0 && first.reportsClient > 0 && first.cloudUploadsLeft > 0 && first.SSLimit > 0);
        Assert.False(string.IsNullOrEmpty(first.loginArray[0]));
    }

    /// <summary>
    /// Covers two answers given without an account: a login with an empty user id, which must fail
    /// with a text the player can be shown, and the version check.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task SignInWithoutIdExplainsItselfAndVersionCheckHasFourPieces(string engine)
    {
        var services = await fixture.On(engine);
        var record = new AccountRecord();
        var (error, body) = await services.Send(AccountRequests.login(new AccountIdentity("", "d", "m"), "Star", ""));
        Assert.Equal(LoginOutcome.Failed, record.takeLogin(body, error, out var text));
        Assert.StartsWith(AccountTexts.loginErrorWithAnswer, text);

        // The version check is posted directly and not through Send, so the failure flag that the
        // reader needs is taken from the status code here.
        using var vc = await services.Http.PostAsync(new Uri(services.Host.AccountBase!, AccountEndpoints.versionCheck),
            new FormUrlEncodedContent(AccountRequests.versionCheck()));
        var answer = VersionCheckAnswer.read(await vc.Content.ReadAsStringAsync(), !vc.IsSuccessStatusCode);
        Assert.NotNull(answer);
        // One half has an exact float value, so comparing for equality is sound.
        Assert.Equal(0.5f, answer.serverVersion);
    }

    /// <summary>
    /// Follows one save up and down again, then uses up the download allowance.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task CloudUploadThenDownloadReturnsThePayloadWhileAllowancesLast(string engine)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Cloudy");
        // Nothing has been uploaded yet, so this download fails. It must also cost nothing,
        // because the allowance checked further down has dropped by one after two attempts.
        var none = await services.Send(AccountRequests.downloadData(who, ""));
        Assert.Equal(AccountTexts.downloadError, CloudDownloadAnswer.read(none.body, none.transferError).notifyText);

        var up = await services.Send(AccountRequests.updateData(who, "|12|3|", "Crowns: 3\nSupports: 12"));
        Assert.Equal(new AnswerVerdict(false, AccountTexts.updated), AccountAnswer.judge(AccountOperation.updateData, up.body, up.transferError));
        var down = await services.Send(AccountRequests.downloadData(who, "|12|3|"));
        var payload = CloudDownloadAnswer.read(down.body, down.transferError);

        Assert.True(payload.offersSave);
        // Splitting |12|3| at its bars gives four pieces, as the leading and trailing bars each
        // leave an empty one.
        Assert.Equal(["", "12", "3", ""], payload.downloadedDataArray!);
        var after = await services.Refresh(who);
        Assert.Equal(1, after.dataQEL);
        Assert.Equal(record.cloudUploadsLeft - 1, after.cloudUploadsLeft);
        Assert.Equal(record.cloudDownloadsLeft - 1, after.cloudDownloadsLeft);

        // One download is already spent, so counting from 1 uses up exactly the rest. With an
        // allowance of 5, the loop sends 4 more and the request after it is the sixth paid one,
        // which must be refused.
        for (var i = 1; i < record.cloudDownloadsLeft; i++) await services.Send(AccountRequests.downloadData(who, ""));
        var spent = await services.Send(AccountRequests.downloadData(who, ""));
        Assert.True(AccountAnswer.judge(AccountOperation.downloadData, spent.body, spent.transferError).failed);
    }

    /// <summary>
    /// A new account's list is empty without that being a failure, and a stored list must come back
    /// character for character.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task FriendListStartsEmptyThenStoresAndFetches(string engine)
    {
        var services = await fixture.On(engine);
        var (who, _) = await services.SignInNew("Friendly");
        var (_, friend) = await services.SignInNew("Pal");

        var empty = await services.Send(AccountRequests.getFriendsList(who));
        Assert.False(AccountAnswer.judge(AccountOperation.getFriendsList, empty.body, empty.transferError).failed);
        Assert.Empty(FriendList.read(empty.body));

        // The two entries differ in shape, one without the optional fourth value and one with it,
        // so the round trip covers both. The 7 is read back as the theme below.
        var list = FriendList.write([new FriendEntry(friend.friendCodeClient, "Pal", "0"), new FriendEntry("123456", "Old", "4", "7")]);
        var stored = await services.Send(AccountRequests.updateFriendsList(who, list));
        Assert.False(AccountAnswer.judge(AccountOperation.updateFriendsList, stored.body, stored.transferError).failed);
        var fetched = await services.Send(AccountRequests.getFriendsList(who));

        Assert.Equal(list, fetched.body);
        Assert.Equal("7", FriendList.read(fetched.body)[1].theme);
        // Eleven entries are refused. Their codes run from 100000 to 100010, all six digits long,
        // so the number of friends is what sets this list apart and not the form of its codes.
        var tooMany = FriendList.write(Enumerable.Range(0, 11).Select(i => new FriendEntry((100000 + i).ToString(), "F", "0")));
        Assert.True((await services.Send(AccountRequests.updateFriendsList(who, tooMany))).transferError);
    }

    /// <summary>
    /// Tries a vote for oneself, then spends the whole profile allowance on another account, then
    /// goes one past it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task VotesLowerTheAllowanceAreRefusedPastItAndNeverForOneself(string engine)
    {
        var services = await fixture.On(engine);
        var (voter, before) = await services.SignInNew("Voter");
        var (_, target) = await services.SignInNew("Target");

        var self = await services.Send(AccountRequests.vote(voter, 1, before.friendCodeClient));
        Assert.Equal(new AnswerVerdict(true, AccountTexts.votesError), AccountAnswer.judge(AccountOperation.voteProfile, self.body, self.transferError));

        // Every one of these votes must be accepted, which also shows that the refused vote for
        // oneself did not use up any of the allowance.
        for (var i = 0; i < before.votedProfile; i++)
            Assert.False((await services.Send(AccountRequests.vote(voter, 1, target.friendCodeClient))).transferError);
        var past = await services.Send(AccountRequests.vote(voter, 1, target.friendCodeClient));
        // Category 2 draws on the separate screenshot allowance, so it still succeeds after the
        // profile votes have run out.
        var screenshotVote = await services.Send(AccountRequests.vote(voter, 2, target.friendCodeClient));

        Assert.True(past.transferError);
        Assert.False(screenshotVote.transferError);
        var after = await services.Refresh(voter);
        Assert.Equal(0, after.votedProfile);
        Assert.Equal(before.votedSS - 1, after.votedSS);
        var profile = await services.Profile(target.friendCodeClient);
        // The target's total equals the voter's starting allowance, so the vote that was one too
        // many was not counted.
        Assert.Equal(before.votedProfile, profile.voteProfile);
        Assert.Equal(1, profile.voteSS);
    }

    /// <summary>
    /// Sends three reports of which only the first is valid.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task ReportsCountDownAndRefuseOneself(string engine)
    {
        var services = await fixture.On(engine);
        var (reporter, before) = await services.SignInNew("Reporter");
        var (_, target) = await services.SignInNew("Rude");

        var filed = await services.Send(AccountRequests.report(reporter, target.friendCodeClient, "Reporter"));
        var self = await services.Send(AccountRequests.report(reporter, before.friendCodeClient, "Reporter"));
        // Friend codes have 6 to 12 digits, so the three digits 999 cannot belong to an account.
        var unknown = await services.Send(AccountRequests.report(reporter, "999", "Reporter"));

        Assert.Equal(new AnswerVerdict(false, null), AccountAnswer.judge(AccountOperation.report, filed.body, filed.transferError));
        Assert.True(self.transferError);
        Assert.True(unknown.transferError);
        // The allowance falls by one and not by three, so refused reports are free.
        Assert.Equal(before.reportsClient - 1, (await services.Refresh(reporter)).reportsClient);
    }

    /// <summary>
    /// Three voters each vote once in each of three categories for the same account, and the nine
    /// votes must put it in the first row.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task RankingsListTheMostVotedProfileFirst(string engine)
    {
        var services = await fixture.On(engine);
        var voters = new List<AccountIdentity>();
        for (var i = 0; i < 3; i++) voters.Add((await services.SignInNew("Fan" + i)).who);
        var (_, star) = await services.SignInNew("Champion");
        foreach (var voter in voters)
            foreach (var category in new[] { 1, 2, 3 })
                await services.Send(AccountRequests.vote(voter, category, star.friendCodeClient));

        var answer = await services.Send(AccountRequests.rankings(star.friendCodeClient));
        var rows = RankingsRow.readAll(answer.body, answer.transferError)!;

        Assert.True(rows.Count >= 1);
        Assert.All(rows, r => Assert.True(r.complete));
        Assert.Equal(star.friendCodeClient, rows[0].friendCode);
        Assert.Equal("Champion", rows[0].displayName);
        // The total adds up all three categories: 3 voters times 3 categories is 9.
        Assert.Equal("9", rows[0].totalVotes);
        Assert.Equal("", rows[0].screenshotCounter);
    }

    /// <summary>
    /// Changes each part of a profile by its own request, then reads the profile by friend code, as
    /// another player would see it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task AvatarThemeStatusAndNameReachTheProfile(string engine)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Painter");
        var avatar = new AvatarString(new(2, 5), new(1, 1), new(3, 9), new(4, 21)).write();

        var saved = await services.Send(AccountRequests.updateAvatar(who, avatar));
        var theme = await services.Send(AccountRequests.profileTheme(who, 17));
        // This is sent after the valid theme so that the profile can show whether a refused value
        // replaces a stored one; 17 must remain.
        var badTheme = await services.Send(AccountRequests.profileTheme(who, 22));
        await services.Send(AccountRequests.accountStatus(who, "Painter", AccountStatus.temporaryMute));
        // The bar separates fields in the records, so the service takes it out of the name and
        // keeps the rest.
        await services.Send(AccountRequests.clientName(who, "Brush|Horse"));

        Assert.Equal(AccountTexts.avatarSaved, AccountAnswer.judge(AccountOperation.updateAvatar, saved.body, saved.transferError).notifyText);
        Assert.Equal(AccountTexts.themeSaved, AccountAnswer.judge(AccountOperation.profileTheme, theme.body, theme.transferError).notifyText);
        Assert.Equal(AccountTexts.themeError, AccountAnswer.judge(AccountOperation.profileTheme, badTheme.body, badTheme.transferError).notifyText);
        var profile = await services.Profile(record.friendCodeClient);
        Assert.Equal(avatar, profile.AvatarString);
        Assert.Equal(17, profile.theme(3));
        Assert.Equal(AccountStatus.temporaryMute, profile.accountStatus);
        Assert.Equal("BrushHorse", profile.displayName);
        Assert.Equal(record.friendCodeClient, profile.friendCode);

        // A device may lift a mute it has set, in contrast to a ban, which the next test shows to
        // be permanent for it.
        await services.Send(AccountRequests.accountStatus(who, "", AccountStatus.ok));
        Assert.Equal(AccountStatus.ok, (await services.Refresh(who)).accountStatus);
    }

    /// <summary>
    /// The device can put a temporary ban on its own account but cannot take it off. The answers to
    /// both requests are ignored, because only the status found at the next refresh counts.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task BanCannotBeLiftedByTheDevice(string engine)
    {
        var services = await fixture.On(engine);
        var (who, _) = await services.SignInNew("Cheat");
        await services.Send(AccountRequests.accountStatus(who, "", AccountStatus.temporaryBan));
        await services.Send(AccountRequests.accountStatus(who, "", AccountStatus.ok));
        Assert.Equal(AccountStatus.temporaryBan, (await services.Refresh(who)).accountStatus);
    }

    /// <summary>
    /// Looks an account up by its code, looks for one that should not exist, and asks for a random
    /// one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task SearchAndRandomProfileFindOtherAccounts(string engine)
    {
        var services = await fixture.On(engine);
        var (who, me) = await services.SignInNew("Seeker");
        // This second account guarantees that there is somebody other than the asker to pick at
        // random.
        var (_, other) = await services.SignInNew("Hidden");

        var found = await services.Send(AccountRequests.searchFriend(other.friendCodeClient));
        var missing = await services.Send(AccountRequests.searchFriend("000001"));
        var random = await services.Send(AccountRequests.randomProfile(who));

        Assert.Equal(new SearchAnswer(true, "Hidden", null), SearchAnswer.read(found.body, found.transferError));
        Assert.Equal(AccountTexts.friendNotFound, SearchAnswer.read(missing.body, missing.transferError).notifyText);
        var pick = RandomProfileAnswer.read(random.body, random.transferError);
        Assert.Equal(AccountTexts.randomProfileFound, pick.notifyText);
        // The asker must not be offered their own profile, so the pick is compared with their code
        // and then opened to show that it leads to a real profile.
        Assert.NotEqual(me.friendCodeClient, pick.friendCode);
        Assert.NotNull((await services.Send(AccountRequests.friendProfile(pick.friendCode!))).body);
    }

    /// <summary>
    /// Covers a sender without an account, a friend code without an account, and a field that is
    /// too long.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task UnknownAccountsAndOversizedFieldsAreRefused(string engine)
    {
        var services = await fixture.On(engine);
        // The identity is complete but was never used to sign in, so the refusal is about the
        // missing account and not about a missing field.
        var stranger = new AccountIdentity("never-signed-in", "d", "m");
        Assert.True((await services.Send(AccountRequests.updateAvatar(stranger, AvatarString.defaults.write()))).transferError);
        Assert.True((await services.Send(AccountRequests.friendProfile("12345678"))).transferError);
        // Signing in first makes the 5000 characters the reason for the refusal, and not an
        // unknown sender.
        var (who, _) = await services.SignInNew("Big");
        Assert.True((await services.Send(AccountRequests.updateData(who, new string('9', 5000), ""))).transferError);
    }

    /// <summary>
    /// Looks for the platform id in the three places it could leak to: the login answer, the stored
    /// data and the log.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task PlatformIdIsNeitherStoredNorLoggedNorReturned(string engine)
    {
        var services = await fixture.On(engine);
        // The id is spelled out here and not left to SignInNew, so that the test knows a
        // distinctive text to search for.
        var who = new AccountIdentity("very-secret-platform-id-42", "dev", "model");
        var (_, body) = await services.Send(AccountRequests.login(who, "Quiet", ""));
        var stored = await services.StoredText();

        Assert.DoesNotContain(who.userID, body);
        // The name has to be found first, or the searches for the id below would also pass on
        // stored text that lacked the account.
        Assert.Contains("Quiet", stored); // the account is there, only its id is hashed
        Assert.DoesNotContain(who.userID, stored);
        // The id could also be stored as raw bytes and show up only as hex digits, so that form is
        // searched for as well.
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(who.userID)).ToLowerInvariant(), stored);
        Assert.DoesNotContain(services.LogLines, line => line.Contains(who.userID));
        // A matching line shows that the log was really captured; an empty log would pass the
        // check above without proving anything.
        Assert.Contains(services.LogLines, line => line.Contains("UA 1"));
    }
}
