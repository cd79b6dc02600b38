/*
 * Grants and revokes staff roles with operator commands and checks the credential that the next
 * sign-in brings. The commands run in this process on the fixture node's options, so they change
 * the store that node serves from, while sign-ins go over HTTP. A credential is one extra field in
 * the login answer, so the field count tells whether one was issued. The tests share one SQLite
 * node, so a changed setting must be put back.
 */
using System.Security.Cryptography;
using Qel.Services.Cli;
using Qel.Services.Hosting;
using Qel.World;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The staff key, roles granted by the operator and the credentials a sign-in brings back, checked
/// with the game's own credential check.</summary>
public sealed class StaffRoleTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public StaffRoleTests(ServicesFixture services) => this.services = services;

    /// <summary>
    /// Runs an operator command that must succeed and returns what it printed. Commands expected to
    /// fail call AdminCommand.Run directly, because they throw.
    /// </summary>
    string Admin(params string[] words)
    {
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(services.Options, words, output));
        return output.ToString();
    }

    async Task<string> StaffKeyFromEndpoint()
    {
        using var answer = await services.Http.GetAsync(new Uri(services.Host.HttpBase!, "KOVA/V1/" + StaffKeys.path));
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Signs in with empty name and highlights, so only the holder key matters. The result has
    /// minimumFields entries without a credential and one more with it.
    /// </summary>
    async Task<List<string>> SignIn(AccountIdentity who, string holderKey)
    {
        var record = new AccountRecord();
        var (error, body) = await services.Send(AccountRequests.login(who, "", "", holderKey));
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(body, error, out _));
        return record.loginArray!;
    }

    static string NewHolder() => StaffCredential.publicKeyText(StaffCredential.newKey());

    [Fact]
    public async Task TheStaffKeyIsMadeOwnerOnlyAndItsPublicHalfIsTheSameEverywhere()
    {
        var path = Path.Combine(services.DataDir, "staff.key");
        Assert.True(File.Exists(path));
        // Windows has no Unix file modes and the call throws there, so the check is skipped.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var printed = Admin("staff-key").Trim();
        Assert.True(StaffKeys.isPublicKey(printed), printed);
        // The command and the HTTP endpoint must give the same public key, since clients check
        // credentials with it.
        Assert.Equal(printed, await StaffKeyFromEndpoint());
        // The first argument is the text looked for: the content of the key file must not turn up
        // in the printed public key.
        Assert.DoesNotContain(File.ReadAllText(path).Trim(), printed);
    }

    [Fact]
    public void AKeyFileGivenByFlagIsTheOneUsed()
    {
        var dir = Path.Combine(services.DataDir, "other");
        Directory.CreateDirectory(dir);
        using var own = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = Path.Combine(dir, "mine.pem");
        File.WriteAllText(file, own.ExportPkcs8PrivateKeyPem());
        // Parse takes the flags out and returns the remaining words. There are none, because the
        // command itself is passed to Run below.
        var options = CommandLine.Parse(["--data", services.DataDir, "--staff-key", file], out var words);
        Assert.Empty(words);
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(options, ["staff-key"], output));
        Assert.Equal(StaffCredential.publicKeyText(own), output.ToString().Trim());

        File.WriteAllText(Path.Combine(dir, "bad.key"), "not a key");
        var bad = CommandLine.Parse(["--data", services.DataDir, "--staff-key", Path.Combine(dir, "bad.key")], out _);
        // An unreadable key file stops the command with an exception.
        Assert.Throws<InvalidDataException>(() => AdminCommand.Run(bad, ["staff-key"], TextWriter.Null));
    }

    /// <summary>
    /// With no days given the credential lasts 7 days. A role granted for 2 days shortens it to 2.
    /// </summary>
    [Theory]
    [InlineData("moderator", null, ChatRights.moderatorRight, 7.0)]
    [InlineData("developer", null, ChatRights.developerRight, 7.0)]
    [InlineData("moderator", "2", ChatRights.moderatorRight, 2.0)]
    public async Task AGrantedRoleComesBackAsACredentialForThePresentedKey(string role, string? days, int right, double lastsDays)
    {
        ChatSettings.developerPublicKey = await StaffKeyFromEndpoint();
        var (who, record) = await services.SignInNew("Staffer");
        // Presenting a key is not enough: before the grant the answer has no extra field.
        Assert.Equal(AccountRecord.minimumFields, (await SignIn(who, NewHolder())).Count);

        Admin(days is null ? ["grant", record.friendCodeClient, role] : ["grant", record.friendCodeClient, role, "--days", days]);
        var holder = NewHolder();
        var fields = await SignIn(who, holder);

        Assert.Equal(AccountRecord.minimumFields + 1, fields.Count);
        // The field is checked with the key fetched from the endpoint, and must name both the
        // granted right and the key this sign-in presented.
        Assert.True(StaffCredential.verify(fields[StaffIdentity.credentialField], ChatSettings.developerPublicKey, out int got, out var key, out var expires));
        Assert.Equal((right, holder), (got, key));
        // The margin of 0.01 day is about 14 minutes, room for the time between issue and check.
        Assert.InRange((expires - DateTimeOffset.UtcNow).TotalDays, lastsDays - 0.01, lastsDays + 0.01);
        // Without a key of its own a sign-in gets no credential; another key is never handed this one.
        Assert.Equal(AccountRecord.minimumFields, (await SignIn(who, "")).Count);
        Assert.Equal(AccountRecord.minimumFields, (await SignIn(who, "bm90IGEga2V5")).Count);

        Admin("revoke", record.friendCodeClient);
        // The holder key that earned a credential before the revoke gets none at the next sign-in.
        Assert.Equal(AccountRecord.minimumFields, (await SignIn(who, holder)).Count);
        Assert.Contains("role none", Admin("account", record.friendCodeClient));
    }

    [Fact]
    public async Task ARoleThatHasEndedIssuesNothingAndCredentialsNeverOutliveIt()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // A second host on the fixture's data directory, so that Admin reaches the same accounts
        // while this host runs on a clock the test can move.
        var options = new ServicesOptions { HttpPort = 0, DataDir = services.DataDir, Only = ServiceKinds.Account, Log = _ => { }, Clock = clock };
        await using var host = await ServicesHost.StartAsync(options);
        using var http = new HttpClient();
        // The class's own SignIn talks to the fixture's node, which does not follow the manual
        // clock, so this one posts to the second host and splits the raw answer.
        async Task<string[]> signIn(AccountIdentity who, string holder)
        {
            var request = AccountRequests.login(who, "", "", holder);
            using var answer = await http.PostAsync(new Uri(host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields));
            return (await answer.Content.ReadAsStringAsync()).Split('|');
        }

        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device-ended", "Desk");
        // Field 18 of the answer is the friend code that the grant command takes.
        var code = (await signIn(who, ""))[18];
        // Longer than the 3-day role granted next, so that the end of the role, not this setting,
        // must decide the expiry.
        Admin("set", "credential-days", "30");
        try
        {
            Admin("grant", code, "moderator", "--days", "3");
            var holder = NewHolder();
            var first = await signIn(who, holder);
            // The credential's parts are separated by dots, and the third is the expiry in Unix
            // seconds.
            var expires = long.Parse(first[StaffIdentity.credentialField].Split('.')[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(DateTimeOffset.FromUnixTimeSeconds(expires) - DateTimeOffset.UtcNow, TimeSpan.FromDays(2.99), TimeSpan.FromDays(3.01));

            // Four days pass the end of the 3-day role but not the 30 days of the setting, so only
            // the ended role can explain the missing credential.
            clock.Advance(TimeSpan.FromDays(4));
            Assert.Equal(AccountRecord.minimumFields, (await signIn(who, holder)).Length);
        }
        finally
        {
            // The setting lives in the store shared by the class. Left at 30, it would break the
            // test that expects 7 days.
            Admin("reset", "credential-days");
        }
    }

    [Theory]
    [InlineData("5")]
    [InlineData("6")]
    public async Task ABannedStaffAccountGetsNoCredential(string status)
    {
        var (who, record) = await services.SignInNew("Fallen");
        Admin("grant", record.friendCodeClient, "moderator");
        var holder = NewHolder();
        Assert.Equal(AccountRecord.minimumFields + 1, (await SignIn(who, holder)).Count);
        // The ban withholds the credential without touching the role: once the status is 1 again,
        // the same holder key gets one with no new grant.
        Admin("status", record.friendCodeClient, status);
        Assert.Equal(AccountRecord.minimumFields, (await SignIn(who, holder)).Count);
        Admin("status", record.friendCodeClient, "1");
        Assert.Equal(AccountRecord.minimumFields + 1, (await SignIn(who, holder)).Count);
    }

    /// <summary>
    /// No account has this code, yet the rows with a wrong role or bad --days complain about the
    /// words, so these are checked before the account is looked up.
    /// </summary>
    [Theory]
    [InlineData(new[] { "grant", "123456789", "moderator" }, "no account")]
    [InlineData(new[] { "grant", "123456789", "admin" }, "'moderator' or 'developer'")]
    [InlineData(new[] { "grant", "123456789", "moderator", "--days", "0" }, "--days")]
    [InlineData(new[] { "grant", "123456789", "moderator", "--days" }, "needs a value")]
    [InlineData(new[] { "revoke", "123456789" }, "no account")]
    [InlineData(new[] { "revoke", "123456789", "--days", "3" }, "no --days")]
    public void BadRoleCommandsSayWhy(string[] words, string why)
    {
        var e = Assert.Throws<UsageException>(() => AdminCommand.Run(services.Options, words, TextWriter.Null));
        Assert.Contains(why, e.Message);
    }
}
