using Qel.Services.Cli;

namespace Qel.Services.Tests;

public sealed class CheckServiceTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public CheckServiceTests(ServicesFixture services) => this.services = services;

    async Task<string[]> Check(string uniqueId, string platformId)
    {
        var form = new FormUrlEncodedContent(
        [
            new("game", "qela"), new("deviceModel", "Desk Model"), new("uniqueID", uniqueId), new("BuniqueID", platformId), new("name", "Star"),
        ]);
        using var answer = await services.Http.PostAsync(services.Host.CheckUrl, form);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadAsStringAsync()).Split('|');
    }

    void Admin(params string[] words) =>
        Assert.Equal(0, AdminCommand.Run(services.Options, words, TextWriter.Null));

    [Fact]
    public async Task AnswersEightFieldsFromTheOperatorSettingsWithoutARestart()
    {
        var before = await Check("device-a", "");
        Assert.Equal(["5.53", "127.0.0.1", "no", "", "", "", "127.0.0.1", ""], before);

        Admin("set", "newest-version", "5.6");
        Admin("set", "master-address", "10.0.0.2");
        Admin("set", "news", "Snow on map 3");
        Admin("set", "force-sign-in", "1");
        var after = await Check("device-a", "");
        Admin("reset", "newest-version");
        Admin("reset", "master-address");
        Admin("reset", "news");
        Admin("reset", "force-sign-in");

        Assert.Equal(["5.6", "10.0.0.2", "no", "Snow on map 3", "", "", "127.0.0.1", "1"], after);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("platform")]
    public async Task BannedDeviceOrPlatformIdGetsYesUntilUnbanned(string kind)
    {
        var id = "banned-" + kind;
        var (device, platform) = kind == "device" ? (id, "") : ("some-device", id);
        Admin("ban", kind, id);
        var banned = await Check(device, platform);
        var other = await Check("innocent-device", "innocent-player");
        Admin("unban", kind, id);
        var unbanned = await Check(device, platform);

        Assert.Equal("yes", banned[2]);
        Assert.Equal("no", other[2]);
        Assert.Equal("no", unbanned[2]);
    }

    [Fact]
    public async Task BanListKeepsNoIdInClear()
    {
        Admin("ban", "platform", "clear-text-player-id-77");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(services.Options.ResolvedDatabasePath);
        var wal = services.Options.ResolvedDatabasePath + "-wal";
        var all = File.Exists(wal) ? [.. bytes, .. await File.ReadAllBytesAsync(wal)] : bytes;
        Assert.DoesNotContain("clear-text-player-id-77", System.Text.Encoding.UTF8.GetString(all));
        Admin("unban", "platform", "clear-text-player-id-77");
    }
}
