using Qel.Services.Hosting;
using Qel.World.account;

namespace Qel.World.Tests.Account;

/// <summary>The real check and account services on a free loopback port with a fresh data folder, shared
/// by the tests of one class; each test signs in a player of its own.</summary>
public sealed class AccountServices : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "qel-kova-test-" + Guid.NewGuid().ToString("N"));
    public ServicesHost Host { get; private set; } = null!;

    /// <summary>The account base address, such as http://127.0.0.1:41234/KOVA/V1/.</summary>
    public string AccountBase => Host.AccountBase!.AbsoluteUri;

    readonly HttpClient _http = new();

    /// <summary>Another player, signed in straight through the service: its identity and friend code.</summary>
    public (AccountIdentity who, string friendCode) OtherPlayer(string name, int theme = 0)
    {
        var who = new AccountIdentity("other-" + Guid.NewGuid().ToString("N"), "device-" + name, "Other Model");
        var record = new AccountRecord();
        var (error, body) = Send(AccountRequests.login(who, name, ""));
        Assert.Equal(LoginOutcome.Taken, record.takeLogin(body, error, out _));
        if (theme > 0) Assert.False(Send(AccountRequests.profileTheme(who, theme)).transferError);
        return (who, record.friendCodeClient);
    }

    public (bool transferError, string body) Send(AccountRequest request)
    {
        using var answer = _http.PostAsync(new Uri(Host.AccountBase!, request.endpoint), new FormUrlEncodedContent(request.fields)).Result;
        return (!answer.IsSuccessStatusCode, answer.Content.ReadAsStringAsync().Result);
    }

    public ProfileRecord Profile(string friendCode)
    {
        var (error, body) = Send(AccountRequests.friendProfile(friendCode));
        return ProfileRecord.read(body, error, friendCode, 0f) ?? throw new Xunit.Sdk.XunitException("no profile for " + friendCode);
    }

    /// <summary>The player saves a new profile screenshot: the picture, then its details.</summary>
    public void SaveScreenshot(AccountIdentity who, string friendCode, byte[] jpeg, int counter)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpg");
        form.Add(file, "file", friendCode + ".jpg");
        using (var answer = _http.PostAsync(new Uri(Host.AccountBase!, AccountEndpoints.screenshotUpload), form).Result)
            Assert.True(answer.IsSuccessStatusCode, "the screenshot upload");
        Assert.False(Send(AccountRequests.screenshotDetails(who, 1.78f, counter, AccountRequests.pictureHash(jpeg))).transferError);
    }

    public string FriendList(AccountIdentity who) => Send(AccountRequests.getFriendsList(who)).body;

    public async Task InitializeAsync()
    {
        var options = new ServicesOptions
        {
            HttpPort = 0, DataDir = DataDir, Only = ServiceKinds.Check | ServiceKinds.Account, Log = _ => { },
        };
        Host = await ServicesHost.StartAsync(options);
        await TrustRules.CountEveryVote(options.ResolvedDatabasePath);
    }



    public async Task DisposeAsync()
    {
        _http.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
