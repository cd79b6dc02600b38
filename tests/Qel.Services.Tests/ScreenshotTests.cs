/*
 * Follows a profile picture through the service: a multipart upload, the details that release it,
 * and the resized JPEG that others fetch. An upload and its details may come in either order but
 * must name the same hash and lie within ten minutes of each other, which is tested on a node with
 * a clock moved by hand. Further cases send content or file names that must be refused. The
 * picture, upload and fetch helpers here are also used by the other screenshot tests.
 */
using Qel.World.account;
using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Qel.Services.Tests;

public sealed class ScreenshotTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture fixture;

    public ScreenshotTests(ServicesFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Draws a red ramp from left to right with green and blue at 0: at width 16, column 8 gets 8 *
    /// 255 / 16 = 127. The same size gives the same bytes on each call, and tests rely on that when
    /// they hash a second copy instead of keeping the first.
    /// </summary>
    internal static byte[] Jpeg(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i += 3) pixels[i] = (byte)(i / 3 % width * 255 / width);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, WriteComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>
    /// The overloads for the shared fixture and for a single node differ only in where host and
    /// client come from; both end in the private one below.
    /// </summary>
    internal static Task<HttpResponseMessage> Upload(ServicesFixture services, string fileName, byte[] content) => Upload(services.Host, services.Http, fileName, content);

    internal static Task<HttpResponseMessage> Upload(ServicesNode services, string fileName, byte[] content) => Upload(services.Host, services.Http, fileName, content);

    static async Task<HttpResponseMessage> Upload(Hosting.ServicesHost host, HttpClient http, string fileName, byte[] content)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpg");
        // The file name carries the friend code, the only statement in the form of whose picture
        // this is.
        form.Add(file, "file", fileName);
        return await http.PostAsync(new Uri(host.AccountBase!, AccountEndpoints.screenshotUpload), form);
    }

    internal static Task<HttpResponseMessage> Fetch(ServicesFixture services, string friendCode) => Fetch(services.Host, services.Http, friendCode);

    internal static Task<HttpResponseMessage> Fetch(ServicesNode services, string friendCode) => Fetch(services.Host, services.Http, friendCode);

    static Task<HttpResponseMessage> Fetch(Hosting.ServicesHost host, HttpClient http, string friendCode) =>
        http.GetAsync(new Uri(host.AccountBase!, AccountEndpoints.screenshot(friendCode)));

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task UploadWithDetailsIsServedResizedAsJpeg(string engine)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Photographer");
        using var upload = await Upload(services, record.friendCodeClient + ".jpg", Jpeg(1920, 1080));
        Assert.True(upload.IsSuccessStatusCode);
        // The upload alone must not be visible; the details sent next release it.
        using (var early = await Fetch(services, record.friendCodeClient)) Assert.False(early.IsSuccessStatusCode);

        var details = await services.Send(AccountRequests.screenshotDetails(who, 1920f / 1080f, record.SSCounterRemote + 1, AccountRequests.pictureHash(Jpeg(1920, 1080))));
        // The game's own reader judges the answer, so the check covers what the player would be
        // told and not just the status.
        Assert.Equal(AccountTexts.screenshotSaved, AccountAnswer.judge(AccountOperation.screenshotDetails, details.body, details.transferError).notifyText);
        using var served = await Fetch(services, record.friendCodeClient);
        var bytes = await served.Content.ReadAsByteArrayAsync();
        var picture = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlue);

        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        // The served copy has to fit into 720 x 360. A 16:9 picture is bounded by the height
        // there, which gives at most 640 x 360.
        Assert.True(picture.Width <= 720 && picture.Height <= 360);
        // Compared to one decimal, because sides in whole pixels cannot always hit the ratio
        // exactly.
        Assert.Equal(1920.0 / 1080.0, (double)picture.Width / picture.Height, 1);
        var profile = await services.Profile(record.friendCodeClient);
        Assert.Equal(1.78f, profile.SSRatio, 2);
        Assert.Equal(record.SSCounterRemote + 1, profile.SSCounter);
        var after = await services.Refresh(who);
        // Upload and details together use up one update, not two.
        Assert.Equal(record.SSLimit - 1, after.SSLimit);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task DetailsFirstThenUploadIsServedToo(string engine)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Early");
        // The hash names a picture that has not arrived yet; the upload that follows must be
        // matched to it and served without further details.
        await services.Send(AccountRequests.screenshotDetails(who, 1.6f, 1, AccountRequests.pictureHash(Jpeg(1280, 800))));
        using var upload = await Upload(services, record.friendCodeClient + ".jpg", Jpeg(1280, 800));
        using var served = await Fetch(services, record.friendCodeClient);
        Assert.True(served.IsSuccessStatusCode);
    }

    /// <summary>A clock the test moves by hand.</summary>
    sealed class HandClock : TimeProvider
    {
        /// <summary>
        /// Stands still until a test sets it, so the gap between two steps is exactly what the test
        /// added, however slowly it runs.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Gaps of 9 and 11 minutes enclose the ten-minute limit in both orders. A gap of exactly ten
    /// minutes is not covered.
    /// </summary>
    public static TheoryData<string, int, bool, bool> PairingGaps => new()
    {
        // engine, minutes between the two halves, details first, served
        { Engines.Sqlite, 9, true, true }, { Engines.Sqlite, 11, true, false }, { Engines.Sqlite, 9, false, true }, { Engines.Sqlite, 11, false, false },
        { Engines.Postgres, 9, true, true }, { Engines.Postgres, 11, true, false }, { Engines.Postgres, 9, false, true }, { Engines.Postgres, 11, false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(PairingGaps))]
    public async Task UploadAndDetailsPairOnlyWithinTenMinutes(string engine, int minutes, bool detailsFirst, bool served)
    {
        if (engine == Engines.Postgres) TestPostgres.Require();
        var clock = new HandClock();
        // Starts a node of its own: the clock is set through the start options, and moving the
        // time of a shared node would disturb other tests. It is therefore disposed here, also
        // when an assertion fails.
        var services = await ServicesNode.StartAsync(engine, o => o.Clock = clock);
        try
        {
            var (who, record) = await services.SignInNew("Patient");
            var picture = Jpeg(200, 100);
            async Task Details() => Assert.False((await services.Send(AccountRequests.screenshotDetails(who, 2f, 1, AccountRequests.pictureHash(picture)))).transferError);
            async Task Picture()
            {
                using var upload = await Upload(services, record.friendCodeClient + ".jpg", picture);
                Assert.True(upload.IsSuccessStatusCode);
            }

            // The time moves between the two halves, so whichever came first has aged by the given
            // minutes when the second arrives.
            await (detailsFirst ? Details() : Picture());
            clock.Now += TimeSpan.FromMinutes(minutes);
            await (detailsFirst ? Picture() : Details());

            using var fetched = await Fetch(services, record.friendCodeClient);
            Assert.Equal(served, fetched.IsSuccessStatusCode);
        }
        finally
        {
            await services.DisposeAsync();
        }
    }

    /// <summary>
    /// Covers a foreign signature, a right start followed by junk, no content, and a real picture
    /// cut after 300 bytes. The cut throws if the encoded picture is shorter than that, so the 64 x
    /// 64 size should not be reduced lightly. The text names the case in a failure message.
    /// </summary>
    public static TheoryData<string, string, byte[]> Refused => Engines.Cross<string, byte[]>(
    [
        ("png bytes", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0]),
        ("garbage after a JPEG start", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8]),
        ("empty", []),
        ("a JPEG cut short", Jpeg(64, 64)[..300]),
    ]);

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task UploadThatIsNotADecodableJpegIsRefused(string engine, string what, byte[] content)
    {
        var services = await fixture.On(engine);
        var (_, record) = await services.SignInNew("Faker");
        using var upload = await Upload(services, record.friendCodeClient + ".jpg", content);
        Assert.False(upload.IsSuccessStatusCode, what);
    }

    /// <summary>
    /// A path, a name that is not a number, and a number of twelve digits. The content sent with
    /// them is a valid JPEG, so only the name can be the reason for the refusal.
    /// </summary>
    public static TheoryData<string, string> ForeignNames => Engines.Cross(["../../etc/passwd", "abc.jpg", "999999999999.jpg"]);

    [SkippableTheory]
    [MemberData(nameof(ForeignNames))]
    public async Task UploadNamesOtherThanAKnownFriendCodeAreRefused(string engine, string fileName)
    {
        var services = await fixture.On(engine);
        using var upload = await Upload(services, fileName, Jpeg(16, 16));
        Assert.False(upload.IsSuccessStatusCode);
    }
}
