/*
 * Drives the check service over HTTP while changing its settings and bans through the admin
 * command, and compares the '|'-separated answers from before and after. Each test gets its node
 * from the fixture for one storage engine, so the same expectations hold for both. The nodes come
 * from a shared fixture, so every setting or ban made here is undone.
 */
using Qel.Services.Cli;

namespace Qel.Services.Tests;

public sealed class CheckServiceTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture fixture;

    public CheckServiceTests(ServicesFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Splits the answer by position: 0 is the newest version, 1 the master address, 2 the ban
    /// answer, 3 the news, 6 the backup master address and 7 the forced sign-in.
    /// </summary>
    static async Task<string[]> Check(ServicesNode services, string uniqueId, string platformId)
    {
        var form = new FormUrlEncodedContent(
        [
            new("game", "qela"), new("deviceModel", "Desk Model"), new("uniqueID", uniqueId), new("BuniqueID", platformId), new("name", "Star"),
        ]);
        using var answer = await services.Http.PostAsync(services.Host.CheckUrl, form);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadAsStringAsync()).Split('|');
    }

    static void Admin(ServicesNode services, params string[] words) =>
        Assert.Equal(0, AdminCommand.Run(services.Options, words, TextWriter.Null));

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task AnswersEightFieldsFromTheOperatorSettingsWithoutARestart(string engine)
    {
        var services = await fixture.On(engine);
        var before = await Check(services, "device-a", "");
        Assert.Equal(["5.53", "127.0.0.1", "no", "", "", "", "127.0.0.1", ""], before);

        Admin(services, "set", "newest-version", "5.6");
        Admin(services, "set", "master-address", "10.0.0.2");
        Admin(services, "set", "news", "Snow on map 3");
        Admin(services, "set", "force-sign-in", "1");
        var after = await Check(services, "device-a", "");
        // The resets run before the answer is compared, so a failed comparison can't leave these
        // settings behind for later tests.
        Admin(services, "reset", "newest-version");
        Admin(services, "reset", "master-address");
        Admin(services, "reset", "news");
        Admin(services, "reset", "force-sign-in");

        Assert.Equal(["5.6", "10.0.0.2", "no", "Snow on map 3", "", "", "127.0.0.1", "1"], after);
    }

    public static TheoryData<string, string> BanKinds => Engines.Cross(["device", "platform"]);

    [SkippableTheory]
    [MemberData(nameof(BanKinds))]
    public async Task BannedDeviceOrPlatformIdGetsYesUntilUnbanned(string engine, string kind)
    {
        var services = await fixture.On(engine);
        var id = "banned-" + kind;
        // The banned id goes into just one of the two fields: "device" sends ("banned-device",
        // ""), "platform" sends ("some-device", "banned-platform"). A "yes" therefore has to come
        // from the ban of that kind.
        var (device, platform) = kind == "device" ? (id, "") : ("some-device", id);
        Admin(services, "ban", kind, id);
        var banned = await Check(services, device, platform);
        var other = await Check(services, "innocent-device", "innocent-player");
        Admin(services, "unban", kind, id);
        var unbanned = await Check(services, device, platform);

        Assert.Equal("yes", banned[2]);
        Assert.Equal("no", other[2]);
        Assert.Equal("no", unbanned[2]);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task BanListKeepsNoIdInClear(string engine)
    {
        var services = await fixture.On(engine);
        Admin(services, "ban", "platform", "clear-text-player-id-77");
        // Finding the ban's kind in the dump first shows that the dump covers the ban; without
        // that, the two absence checks below could pass on an empty text.
        var stored = await services.StoredText();
        Assert.Contains("platform", stored); // the ban itself is there, only its id is hashed
        Assert.DoesNotContain("clear-text-player-id-77", stored);
        // An id written as the plain hex of its bytes would still be readable, so that form must
        // be missing as well.
        Assert.DoesNotContain(Convert.ToHexString("clear-text-player-id-77"u8).ToLowerInvariant(), stored);
        Admin(services, "unban", "platform", "clear-text-player-id-77");
    }
}
