/*
 * Signs players in against a node of the test's own, once per storage engine, and reads the result
 * from the fields of the login answer. Field 5 carries the name and field 6 the highlights.
 * Settings are written straight to the node's database and time moves through its clock, so one
 * test can follow an account across a changed setting or a new day.
 */
using Qel.Services.Storage;
using Qel.World;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>What a sign-in leaves on the account: the name it brings (cleaned to the current length
/// setting) or the one kept, and a new day's allowances on the first sign-in of the day.</summary>
public sealed class SignInWriteTests
{
    /// <summary>
    /// Send returns only the body here, so false is passed for the transfer error. A refused
    /// sign-in fails the test with the text that takeLogin gives.
    /// </summary>
    static async Task<AccountRecord> SignIn(StrictServices s, AccountIdentity who, string name)
    {
        var record = new AccountRecord();
        var outcome = record.takeLogin(await s.Send(AccountRequests.login(who, name, "")), false, out var text);
        Assert.True(outcome == LoginOutcome.Taken, "sign-in failed: " + text);
        return record;
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task TheNameIsKeptOrCleanedAndANewDayRefillsTheAllowances(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device-" + Guid.NewGuid().ToString("N"), "Desk");
        var first = await SignIn(s, who, "Star");
        Assert.Equal("Star", first.loginArray![5]);
        // An empty name means no change, so the stored one comes back.
        Assert.Equal("Star", (await SignIn(s, who, "")).loginArray![5]);

        await s.Host.Database!.WriteAsync((c, t) => { Settings.Set(c, t, Settings.NameLength, "4"); return 0; });
        // The new limit applies without a restart. Outer spaces and the bar are dropped and the
        // rest is cut to four characters, which leaves "Moon".
        Assert.Equal("Moon", (await SignIn(s, who, "  Moonlight|  ")).loginArray![5]);

        await s.Send(AccountRequests.updateData(who, "|1|", ""));
        var spent = await SignIn(s, who, "");
        Assert.Equal(first.cloudUploadsLeft - 1, spent.cloudUploadsLeft);
        // 25 hours reach a later date whatever the time of day at the start.
        s.Clock.Advance(TimeSpan.FromHours(25));
        var nextDay = await SignIn(s, who, "");
        Assert.Equal(first.cloudUploadsLeft, nextDay.cloudUploadsLeft);
        Assert.Equal("Moon", nextDay.loginArray![5]);
        Assert.Equal(first.friendCodeClient, nextDay.friendCodeClient);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task HighlightsSentWithASignInAreInItsOwnAnswerAndStay(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device-" + Guid.NewGuid().ToString("N"), "Desk");
        await SignIn(s, who, "Star");
        var record = new AccountRecord();
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(await s.Send(AccountRequests.login(who, "", "jumped the | pier~")), false, out _));
        // The bar is removed but the spaces on both sides of it stay, hence the double space. The
        // sent "~" at the end is gone, and the one in front comes with the answer.
        Assert.Equal("~jumped the  pier", record.loginArray![6]);
        // An empty line keeps what is stored.
        Assert.Equal("~jumped the  pier", (await SignIn(s, who, "")).loginArray![6]);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task AStaffSignInCarriesACredentialForItsKeyForTheSetDays(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        // The game checks a credential against its own clock.
        s.Clock.Advance(DateTimeOffset.UtcNow - s.Clock.GetUtcNow());
        var (who, code) = await s.Player("Staffer");
        s.Admin("grant", code, "moderator");
        await s.Host.Database!.WriteAsync((c, t) => { Settings.Set(c, t, Settings.CredentialDays, "3"); return 0; });
        // Only the public half is kept, since the test checks what the credential names and does
        // not sign with the key.
        var holder = StaffCredential.publicKeyText(StaffCredential.newKey());
        var record = new AccountRecord();
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(await s.Send(AccountRequests.login(who, "", "", holder)), false, out _));

        var staffKey = s.Admin("staff-key").Trim();
        // Verifying with the printed staff key proves that the node signed with that key, and
        // yields the right, holder key and expiry compared below.
        Assert.True(StaffCredential.verify(record.loginArray![StaffIdentity.credentialField], staffKey, out int right, out var key, out var expires));
        Assert.Equal((ChatRights.moderatorRight, holder), (right, key));
        // Rounded to two decimals, so the expiry may be off by about seven minutes.
        Assert.Equal(3.0, (expires - s.Clock.GetUtcNow()).TotalDays, 2);
    }
}
