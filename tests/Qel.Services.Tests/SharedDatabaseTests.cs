/*
 * Checks that service nodes sharing one PostgreSQL database behave as one service, over real HTTP
 * requests and with some of the stored rows read back directly. Most tests get node A, which
 * creates and owns a fresh database, and node B, a sibling given the same database, server key and
 * staff key. They write at one node and read at the other, or send racing requests to both. The
 * nodes are stopped in a finally block, B before A, because disposing A drops the database. The
 * schema test instead starts four bare hosts at once on an empty database and cleans up by itself.
 */
using Npgsql;
using Qel.Services.Cli;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>Two service nodes on one PostgreSQL database, every player's requests going to both in turn.</summary>
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// B copies its options from A, so A must be running first. Settings written to the database
    /// while A starts, such as those that let new accounts' votes count, therefore hold for B too.
    /// </summary>
    static async Task<(ServicesNode a, ServicesNode b)> TwoNodes()
    {
        var a = await ServicesNode.StartAsync(Engines.Postgres);
        try
        {
            return (a, await a.StartSibling());
        }
        catch
        {
            // The caller has no nodes yet when the sibling fails to start, so its finally block is
            // not reached. A is disposed here, which also drops its database.
            await a.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// B goes first because only A owns the database, and disposing A drops it while B would still
    /// be using it.
    /// </summary>
    static async Task Stop(ServicesNode a, ServicesNode b)
    {
        await b.DisposeAsync();
        await a.DisposeAsync();
    }

    [SkippableFact]
    public async Task OnePlayerAlternatingBetweenNodesSeesOneAccount()
    {
        TestPostgres.Require();
        var (a, b) = await TwoNodes();
        try
        {
            var (who, first) = await a.SignInNew("Roamer");
            // The same identity signs in at the other node with an empty name. An equal friend
            // code shows that B found the account made at A.
            var again = await b.Refresh(who);
            Assert.Equal(first.friendCodeClient, again.friendCodeClient);

            // Friends: stored at B, read at A.
            var (_, pal) = await a.SignInNew("Pal");
            var list = FriendList.write([new FriendEntry(pal.friendCodeClient, "Pal", "0")]);
            Assert.False((await b.Send(AccountRequests.updateFriendsList(who, list))).transferError);
            Assert.Equal(list, (await a.Send(AccountRequests.getFriendsList(who))).body);

            // Cloud save: written at A, read at B, and the allowance spent at A is spent at B.
            Assert.False((await a.Send(AccountRequests.updateData(who, "|7|8|", ""))).transferError);
            var down = await b.Send(AccountRequests.downloadData(who, ""));
            // The saved text "|7|8|" is split at its bars, and the outer bars give the empty first
            // and last entries.
            Assert.Equal(["", "7", "8", ""], CloudDownloadAnswer.read(down.body, down.transferError).downloadedDataArray!);
            var after = await a.Refresh(who);
            // One upload was spent at A and one download at B. A sign-in at A must show both
            // counts one lower than at the first sign-in.
            Assert.Equal(first.cloudUploadsLeft - 1, after.cloudUploadsLeft);
            Assert.Equal(first.cloudDownloadsLeft - 1, after.cloudDownloadsLeft);

            // Screenshot: the picture reaches A, the signed-in details reach B; both serve it.
            var picture = ScreenshotTests.Jpeg(800, 400);
            // The upload names its owner only through the file name, which is the friend code plus
            // ".jpg".
            using (var upload = await ScreenshotTests.Upload(a, first.friendCodeClient + ".jpg", picture))
                Assert.True(upload.IsSuccessStatusCode);
            // The picture alone is not served. It needs the signed-in player's details as well,
            // which arrive in the next step.
            using (var early = await ScreenshotTests.Fetch(b, first.friendCodeClient)) Assert.False(early.IsSuccessStatusCode);
            // The hash of the picture's bytes ties these details to the upload that A received.
            // The ratio 2 matches the 800 by 400 picture.
            var details = await b.Send(AccountRequests.screenshotDetails(who, 2f, 1, AccountRequests.pictureHash(picture)));
            Assert.False(details.transferError);
            foreach (var node in new[] { a, b })
            {
                using var served = await ScreenshotTests.Fetch(node, first.friendCodeClient);
                Assert.True(served.IsSuccessStatusCode);
                Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
            }
            // The last argument is a precision of two decimal places, not a second expected value.
            Assert.Equal(2f, (await a.Profile(first.friendCodeClient)).SSRatio, 2);
        }
        finally
        {
            await Stop(a, b);
        }
    }

    /// <summary>
    /// The reverse order of the test above: the details wait at A until the picture with the same
    /// hash reaches B, and then A serves it. The ratio 1.5 is 300 / 200.
    /// </summary>
    [SkippableFact]
    public async Task DetailsAtOneNodeThenUploadAtTheOtherPairToo()
    {
        TestPostgres.Require();
        var (a, b) = await TwoNodes();
        try
        {
            var (who, record) = await a.SignInNew("Early");
            var picture = ScreenshotTests.Jpeg(300, 200);
            Assert.False((await a.Send(AccountRequests.screenshotDetails(who, 1.5f, 1, AccountRequests.pictureHash(picture)))).transferError);
            using (var upload = await ScreenshotTests.Upload(b, record.friendCodeClient + ".jpg", picture))
                Assert.True(upload.IsSuccessStatusCode);
            using var served = await ScreenshotTests.Fetch(a, record.friendCodeClient);
            Assert.True(served.IsSuccessStatusCode);
        }
        finally
        {
            await Stop(a, b);
        }
    }

    [SkippableFact]
    public async Task NodesSharingAPicturesFolderPairAnUploadAtOneWithDetailsAtTheOther()
    {
        TestPostgres.Require();
        var shelf = Path.Combine(Path.GetTempPath(), "qel-shared-shelf-" + Guid.NewGuid().ToString("N"));
        // The folder is set before the host starts, and StartSibling copies it, so both nodes use
        // the same one.
        var a = await ServicesNode.StartAsync(Engines.Postgres, o => o.PicturesDir = shelf);
        var b = await a.StartSibling();
        try
        {
            var (who, record) = await b.SignInNew("Folder");
            var picture = ScreenshotTests.Jpeg(640, 320);
            using (var upload = await ScreenshotTests.Upload(a, record.friendCodeClient + ".jpg", picture))
                Assert.True(upload.IsSuccessStatusCode);
            // An upload without details must not appear under its public name. The file shows up
            // there only after B has taken the details for a picture that A received.
            Assert.False(File.Exists(Path.Combine(shelf, record.friendCodeClient + ".jpg")));
            Assert.False((await b.Send(AccountRequests.screenshotDetails(who, 2f, 1, AccountRequests.pictureHash(picture)))).transferError);

            Assert.True(File.Exists(Path.Combine(shelf, record.friendCodeClient + ".jpg")));
            using var served = await ScreenshotTests.Fetch(a, record.friendCodeClient);
            Assert.True(served.IsSuccessStatusCode);
        }
        finally
        {
            await Stop(a, b);
            // The folder lies outside both nodes' data directories, so stopping the nodes does not
            // remove it.
            try { Directory.Delete(shelf, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task VotesRacingAtBothNodesGrantExactlyTheDailyAllowance()
    {
        TestPostgres.Require();
        var (a, b) = await TwoNodes();
        try
        {
            // The setting is stored in the shared database through A's options, so it limits votes
            // at B as well.
            Assert.Equal(0, AdminCommand.Run(a.Options, ["set", "votes-per-day", "5"], TextWriter.Null));
            var (voter, before) = await a.SignInNew("Eager");
            // votedProfile holds the votes left today: 5 here, and 0 once the allowance is spent.
            Assert.Equal(5, before.votedProfile);
            var targets = new List<string>();
            for (var i = 0; i < 8; i++) targets.Add((await b.SignInNew("Target" + i)).record.friendCodeClient);

            // Twenty-four votes at once, alternately at A and B, for eight players.
            var votes = Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? a : b).Send(AccountRequests.vote(voter, 1, targets[i % targets.Count])));
            // The query is lazy, so WhenAll starts the requests as it enumerates them. Vote i goes
            // to target i % 8, which gives each target three votes, and to A when i is even.
            var answers = await Task.WhenAll(votes);

            // Of 24 votes, 5 succeed and 19 come back as HTTP errors.
            Assert.Equal(5, answers.Count(x => !x.transferError));
            var received = 0;
            // Adding up what the targets received shows that a refused vote left nothing behind
            // and an accepted one was counted once.
            foreach (var code in targets) received += (await a.Profile(code)).voteProfile;
            Assert.Equal(5, received);
            Assert.Equal(0, (await b.Refresh(voter)).votedProfile);
        }
        finally
        {
            await Stop(a, b);
        }
    }

    [SkippableFact]
    public async Task ANewPlayerSigningInAtBothNodesAtOnceGetsOneAccount()
    {
        TestPostgres.Require();
        var (a, b) = await TwoNodes();
        try
        {
            var who = new AccountIdentity("platform-" + Guid.NewGuid().ToString("N"), "device", "model");
            // Twelve first sign-ins with one unseen identity, six at each node, race to create the
            // account.
            var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? a : b).Send(AccountRequests.login(who, "Twin", ""))));
            var codes = answers.Select(x =>
            {
                var record = new AccountRecord();
                Assert.Equal(LoginOutcome.Taken, record.takeLogin(x.body, x.transferError, out _));
                return record.friendCodeClient;
            }).Distinct().ToList();

            Assert.Single(codes);
            await using var connection = new NpgsqlConnection(a.Options.Database);
            await connection.OpenAsync();
            // Equal friend codes alone would not reveal a spare row, so the table is counted too.
            // The database is fresh, so only this test uses the name. COUNT gives a bigint, hence
            // 1L.
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM accounts WHERE display_name = 'Twin';", connection);
            Assert.Equal(1L, await count.ExecuteScalarAsync());
        }
        finally
        {
            await Stop(a, b);
        }
    }

    [SkippableFact]
    public async Task NodesStartingTogetherApplyEachSchemaStepOnce()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var staffKey = Path.Combine(Path.GetTempPath(), "qel-staff-" + Guid.NewGuid().ToString("N") + ".key");
        // The key file is made before the hosts start, so that all four load the same key instead
        // of racing to create it.
        Storage.StaffKey.LoadOrCreate(staffKey).Dispose();
        var hosts = new List<Hosting.ServicesHost>();
        try
        {
            // Task.Run puts each start on the thread pool, so that even the synchronous parts of
            // StartAsync can overlap and the hosts meet at the empty schema.
            var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => Hosting.ServicesHost.StartAsync(new Hosting.ServicesOptions
            {
                HttpPort = 0, Only = Hosting.ServiceKinds.Account, Database = database, KeyHex = key, StaffKeyPath = staffKey, Log = _ => { },
                DataDir = Path.Combine(Path.GetTempPath(), "qel-services-test-" + Guid.NewGuid().ToString("N")),
            })));
            hosts.AddRange(await Task.WhenAll(starts));

            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var versions = new NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_version;", connection);
            await using var reader = await versions.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            // One row holding the latest version number shows that the racing hosts did not record
            // the schema twice.
            Assert.Equal((1L, Storage.Migrations.Latest), (reader.GetInt64(0), reader.GetInt32(1)));
        }
        finally
        {
            // The hosts stop before the database they are connected to is dropped.
            foreach (var host in hosts) await host.DisposeAsync();
            await TestPostgres.DropDatabaseAsync(database);
            File.Delete(staffKey);
        }
    }
}
