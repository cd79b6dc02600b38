/*
 * Runs the check and account services in process and plays the gate against them. A test signs an
 * account in for this device, changes its status with operator commands, then builds a new
 * GateFixture to stand for the next start of the game. The link between the two is the device
 * identifier: the login sends it, and the gate's check is answered for the same device.
 * InitializeAsync must therefore replace DeviceInfo.Current before any login, and DisposeAsync
 * puts the old one back.
 */
using Qel.Platform.Device;
using Qel.Platform.Storage;
using Qel.Services.Cli;
using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.World.Tests.Online;

/// <summary>An operator's lift or account ban reaches a sanctioned player at the next start, through the
/// real check and account services.</summary>
[Collection("staticV")]
public sealed class GateSanctionTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-gate-sanction-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new();
    DeviceInfo? _previousDevice;
    ServicesHost _host = null!;
    ServicesOptions _options = null!;

    public async Task InitializeAsync()
    {
        _options = new ServicesOptions { HttpPort = 0, DataDir = Path.Combine(_dir, "services"), Only = ServiceKinds.Check | ServiceKinds.Account, Log = _ => { } };
        _host = await ServicesHost.StartAsync(_options);
        _previousDevice = DeviceInfo.Current;
        DeviceInfo.Current = new DeviceInfo(GamePaths.Resolve(Path.Combine(_dir, "game")));
    }

    public async Task DisposeAsync()
    {
        if (_previousDevice != null) DeviceInfo.Current = _previousDevice;
        _http.Dispose();
        await _host.DisposeAsync();
        // Pooled connections can keep the database file open after the host has stopped, which
        // would block deleting the folder on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Works on the same options, and so the same data folder, as the running host; a non-zero exit
    /// code fails the test at the command itself.
    /// </summary>
    void Admin(params string[] words) => Assert.Equal(0, AdminCommand.Run(_options, words, TextWriter.Null));

    /// <summary>This device's account, signed in once before it was sanctioned.</summary>
    string SignedInAccount()
    {
        // The platform name is random, so each login makes a separate account, while the device
        // identifier is the one the gate will present.
        var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), DeviceInfo.Current.UniqueIdentifier, "Desk");
        var request = AccountRequests.login(who, "Star", "");
        using var answer = _http.PostAsync(new Uri(_host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields)).Result;
        var record = new AccountRecord();
        // The second argument says whether the request failed. Login has to succeed here, because
        // the friend code returned below is how the operator commands name the account.
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(answer.Content.ReadAsStringAsync().Result, !answer.IsSuccessStatusCode, out _));
        return record.friendCodeClient;
    }

    /// <summary>The player starts the game again, sanctioned, and goes to the entry gate.</summary>
    GateFixture Start(string field, int status) => new(_host.CheckUrl!.ToString(), before: () =>
    {
        // Any positive value would count as sanctioned; unread terms make the gate begin at the
        // terms page.
        typeof(staticV).GetField(field)!.SetValue(null, 33);
        staticV.readTerms = false;
    });

    [Theory]
    [InlineData("hamster", 6)]
    [InlineData("potato", 8)]
    [InlineData("rabbit", 5)]
    [InlineData("tempMute", 7)]
    public void LiftedToStatusOneThePlayerPlaysAndChatsAgainAtTheNextStart(string field, int status)
    {
        var code = SignedInAccount();
        Admin("status", code, status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var still = Start(field, status);
        // Waiting for the status answer matters: before it arrives the planted sanction stands
        // anyway, and the next assertion would prove nothing.
        Assert.True(still.StepUntil(() => still.Check.statusAnswers == 1), "the sanctioned player did not ask for its status");
        Assert.True(Sanctions.isSanctioned, "a sanction the account still carries stays");

        Admin("status", code, "1");
        var f = Start(field, status);
        // The lift has to land while the terms are still showing, before next is pressed;
        // otherwise the player would be sent to the notice.
        Assert.True(f.StepUntil(() => !Sanctions.isSanctioned), "the lift did not reach the player at the start");
        Assert.Equal(VCIPTerms.termsText, f.Terms.header);
        f.Next();
        Assert.True(f.StepUntil(() => f.Terms.header == VCIPTerms.versionOkText), "no version verdict after the terms: " + f.Terms.header);
        f.Next();
        Assert.Equal(SceneNames.lobby, f.Scene);
        // Muted no more: the chat sends the player's lines again.
        Assert.False(staticV.potato > 0 || staticV.tempMute > 0);
    }

    [Fact]
    public void ABannedAccountsDeviceStaysOutOfTheOnlineGate()
    {
        var code = SignedInAccount();
        Admin("ban-account", code);
        // With the terms already read the gate goes to the check without a press of next.
        var f = new GateFixture(_host.CheckUrl!.ToString(), before: () => staticV.readTerms = true);
        f.AwaitCheck();
        f.StepSeconds(1.2f);
        Assert.Equal("yes", f.Check.cheater);
        Assert.Equal(VCIPTerms.fullBanText, f.Terms.header);
        // A press of next must not lead to the lobby from the ban notice.
        f.Next();
        Assert.Equal(SceneNames.entryGate, f.Scene);

        Admin("unban-account", code);
        // The next start: the device still carries the full ban it saved.
        var after = new GateFixture(_host.CheckUrl!.ToString(), before: () =>
        {
            // Planted again because the fixture resets the static fields; only the service's
            // answer can clear it.
            staticV.hamster = 21;
            staticV.readTerms = true;
        });
        after.AwaitCheck();
        Assert.True(after.StepUntil(() => after.Terms.header == VCIPTerms.versionOkText), "the lifted device still sees: " + after.Terms.header);
    }
}
