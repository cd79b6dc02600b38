/*
 * Tests votes, reports, strikes, bans and account status through the running services, on each
 * database engine in turn. StrictServices starts a host on a fresh database with a clock that
 * moves only when told, and offers helpers to sign players in, send account requests and query the
 * device check. Its Admin method runs staff commands in the test process with the same options, so
 * a command's effect shows in the next answer over HTTP. The tests act as players, move the clock
 * where age matters, and read the result from profiles, check answers and command output.
 */
using Qel.Services.Cli;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The services with their real rules for new accounts and a clock the test moves.</summary>
public sealed class StrictServices : IAsyncDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "qel-moderation-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed starting instant keeps ages and daily limits independent of the real date; the
    /// --since case below relies on its date being later than this clock.
    /// </summary>
    public readonly ManualClock Clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    public readonly HttpClient Http = new();
    /// <summary>
    /// Null until Start has run, so instances are to be made through Start and not with new.
    /// </summary>
    public ServicesHost Host = null!;
    public ServicesOptions Options = null!;

    /// <summary>
    /// Kept for DisposeAsync, which drops the database only on PostgreSQL.
    /// </summary>
    string engine = Engines.Sqlite;

    /// <summary>On one engine of the table; a fresh database (and, on PostgreSQL, fresh shared keys).</summary>
    public static async Task<StrictServices> Start(string engine = Engines.Sqlite)
    {
        var s = new StrictServices { engine = engine };
        s.Options = await ServicesNode.FreshOptions(engine, s.DataDir, _ => { });
        // The clock goes into the options before the host starts, so that the host and later Admin
        // commands read the same time.
        s.Options.Clock = s.Clock;
        s.Host = await ServicesHost.StartAsync(s.Options);
        return s;
    }

    /// <summary>
    /// Expects exit code 0 and returns the printed text. A UsageException is not caught here, which
    /// lets tests assert on bad arguments.
    /// </summary>
    public string Admin(params string[] words)
    {
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(Options, words, output));
        return output.ToString();
    }

    public async Task<string> Send(AccountRequest request)
    {
        using var answer = await Http.PostAsync(new Uri(Host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields));
        // An HTTP error becomes an empty string, so a test notices a refused request only if it
        // compares the answer.
        return answer.IsSuccessStatusCode ? await answer.Content.ReadAsStringAsync() : "";
    }

    /// <summary>Signs a new player in; the friend code.</summary>
    public async Task<(AccountIdentity who, string code)> Player(string name, string? device = null)
    {
        // The platform id is always new, so each call makes a separate account even when several
        // players share one device.
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), device ?? "device-" + Guid.NewGuid().ToString("N"), "Desk");
        var record = new AccountRecord();
        // takeLogin parses the answer into the record, so it must run before friendCodeClient is
        // read.
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(await Send(AccountRequests.login(who, name, "")), false, out _));
        return (who, record.friendCodeClient);
    }

    /// <summary>
    /// Returns the answer split at each bar. Field 2 is the ban answer, yes or no; fields 8 and 9,
    /// the account's status and its count of lifts, are there only when the device belongs to an
    /// account.
    /// </summary>
    public async Task<string[]> Check(string device)
    {
        var form = new FormUrlEncodedContent([new("game", "qela"), new("deviceModel", "Desk"), new("uniqueID", device), new("BuniqueID", ""), new("name", "x")]);
        using var answer = await Http.PostAsync(Host.CheckUrl, form);
        return (await answer.Content.ReadAsStringAsync()).Split('|');
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Pooled connections would keep the SQLite file open, so they are closed after the host
        // stops and before the directory is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (engine == Engines.Postgres && Options.Database is { } database) await TestPostgres.DropDatabaseAsync(database);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

public sealed class ModerationTests
{
    /// <summary>Players made a day ago who came back later: their votes and reports count.</summary>
    static async Task<List<(AccountIdentity who, string code)>> Seasoned(StrictServices s, int count, string? device = null)
    {
        var players = new List<(AccountIdentity, string)>();
        for (var i = 0; i < count; i++) players.Add(await s.Player("Old" + i, device));
        // All players sign in first, so one move of the shared clock ages them together by 25
        // hours; the second sign-in then makes them players who came back. Everyone else in the
        // test ages as well.
        s.Clock.Advance(TimeSpan.FromHours(25));
        foreach (var (who, _) in players) await s.Send(AccountRequests.login(who, "", ""));
        return players;
    }

    async Task<ProfileRecord> Profile(StrictServices s, string code) =>
        ProfileRecord.read(await s.Send(AccountRequests.friendProfile(code)), false, code, 0f)!;

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task ThrowawayAccountsVoteAndReportForNothing(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var (_, target) = await s.Player("Target");
        // These accounts have no age, as the clock never moves. Votes and reports are still
        // answered with "1", so the sender cannot tell that they count for nothing.
        for (var i = 0; i < 20; i++)
        {
            var (who, _) = await s.Player("Throwaway" + i);
            Assert.Equal("1", await s.Send(AccountRequests.vote(who, 1, target)));
            Assert.Equal("1", await s.Send(AccountRequests.report(who, target, "Throwaway" + i)));
        }
        var profile = await Profile(s, target);
        // Field 12 of the profile holds the counted votes as text.
        Assert.Equal("0", profile.fields[12]);
        var account = s.Admin("account", target);
        Assert.Contains("strikes 0", account);
        // The account page lists only the last 10 of the 20 reports, while the reports command
        // below lists all 20.
        Assert.Contains("last reports about it (10)", account);
        Assert.Equal(20, s.Admin("reports").Split('\n').Count(l => l.Contains("[not counted]")));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task SeasonedAccountsCountOnlyAFewTimesADayFromOneDevice(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var (_, target) = await s.Player("Target");
        // The limit is lowered to 2 before anyone votes, so of three votes from one tablet the
        // third is accepted but not counted.
        s.Admin("set", "counted-per-source-per-day", "2");
        var sameDevice = await Seasoned(s, 3, device: "shared-tablet");
        foreach (var (who, _) in sameDevice) Assert.Equal("1", await s.Send(AccountRequests.vote(who, 1, target)));
        Assert.Equal("2", (await Profile(s, target)).fields[12]);

        // A day later the device counts again.
        s.Clock.Advance(TimeSpan.FromHours(25));
        // The player whose vote was left out votes again a day later, and the count goes from 2 to
        // 3.
        Assert.Equal("1", await s.Send(AccountRequests.vote(sameDevice[2].who, 1, target)));
        Assert.Equal("3", (await Profile(s, target)).fields[12]);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task AReportStrikesNobodyUntilItIsConfirmed(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var (_, target) = await s.Player("Rude");
        var reporters = await Seasoned(s, 2);
        // Fresh signs in after Seasoned has moved the clock, so it has no age and its report stays
        // uncounted.
        var (fresh, _) = await s.Player("Fresh");
        foreach (var (who, _) in reporters) await s.Send(AccountRequests.report(who, target, "Kind"));
        await s.Send(AccountRequests.report(fresh, target, "Fresh"));

        var queue = s.Admin("reports", "--open").Trim().Split('\n');
        Assert.Equal(3, queue.Length);
        Assert.All(queue, l => Assert.Contains($"reported {target} (\"Rude\", 3 report(s))", l));
        Assert.Contains("strikes 0", s.Admin("account", target));

        // Takes the number between the first character of a line and its first space, the form in
        // which resolve expects an id.
        long Id(string line) => long.Parse(line[1..line.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
        var counted = queue.Where(l => !l.Contains("[not counted]")).Select(Id).ToList();
        var uncounted = Id(queue.Single(l => l.Contains("[not counted]")));
        // Four attempts must give one strike: the counted report gets it, the uncounted one is
        // closed without a strike despite --strike, the other counted one is dismissed, and
        // resolving the first again changes nothing.
        Assert.Contains("confirmed: one strike", s.Admin("resolve", counted[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "--strike"));
        Assert.Contains("without a strike", s.Admin("resolve", uncounted.ToString(System.Globalization.CultureInfo.InvariantCulture), "--strike"));
        Assert.Contains("dismissed", s.Admin("resolve", counted[1].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains("already resolved", s.Admin("resolve", counted[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "--strike"));

        var account = s.Admin("account", target);
        Assert.Contains("strikes 1", account);
        Assert.Contains("confirmed: strike", account);
        Assert.Equal("no reports", s.Admin("reports", "--open").Trim());
        Assert.Equal(3, s.Admin("reports").Trim().Split('\n').Length);
        Assert.Equal("no reports", s.Admin("reports", "--since", "2027-01-01").Trim());
        // An unknown report id and an unreadable date both leave Admin as a UsageException.
        Assert.Throws<UsageException>(() => s.Admin("resolve", "999"));
        Assert.Throws<UsageException>(() => s.Admin("reports", "--since", "soon"));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task BanningAnAccountKeepsItsDevicesOutWithoutShowingThem(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var (who, code) = await s.Player("Banned", device: "device-secret-1");
        // The same platform id signs in from a second device, so the account now has three ids to
        // ban: one platform id and two devices.
        await s.Send(AccountRequests.login(who with { deviceID = "device-secret-2" }, "", ""));
        var (_, other) = await s.Player("Other", device: "device-other");

        var said = s.Admin("ban-account", code);
        Assert.Contains("banned 3 id(s)", said);
        Assert.Equal("yes", (await s.Check("device-secret-1"))[2]);
        Assert.Equal("yes", (await s.Check("device-secret-2"))[2]);
        Assert.Equal("no", (await s.Check("device-other"))[2]);
        // Staff output may name the account by its friend code but must not reveal its device or
        // platform ids.
        var everything = said + s.Admin("account", code) + s.Admin("show");
        Assert.DoesNotContain("device-secret", everything);
        Assert.DoesNotContain(who.userID, everything);

        Assert.Contains("lifted 3 ban(s)", s.Admin("unban-account", code));
        Assert.Equal("no", (await s.Check("device-secret-1"))[2]);
        Assert.Equal("no", (await s.Check("device-secret-2"))[2]);
        Assert.NotEqual(code, other);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task TheCheckAnswerCarriesTheAccountsStatusAndCountsLifts(string engine)
    {
        await using var s = await StrictServices.Start(engine);
        var (_, code) = await s.Player("Lifted", device: "device-lift");
        Assert.Equal(["1", "0"], (await s.Check("device-lift"))[8..]);
        // A device without an account gets 8 fields, so the status and lift fields are absent
        // rather than empty.
        Assert.Equal(8, (await s.Check("device-unknown")).Length);

        s.Admin("status", code, "6");
        Assert.Equal(["6", "0"], (await s.Check("device-lift"))[8..]);
        // Going from 6 back to 1 counts as one lift. Setting 1 again changes nothing, and 8 back
        // to 1 makes the second.
        s.Admin("status", code, "1");
        Assert.Equal(["1", "1"], (await s.Check("device-lift"))[8..]);
        s.Admin("status", code, "1");
        Assert.Equal(["1", "1"], (await s.Check("device-lift"))[8..]);
        s.Admin("status", code, "8");
        s.Admin("status", code, "1");
        Assert.Equal(["1", "2"], (await s.Check("device-lift"))[8..]);
        var account = s.Admin("account", code);
        Assert.Contains("status 6 -> 1", account);
        Assert.Contains("status 8 -> 1", account);
    }
}
