/*
 * Checks that an uploaded picture is served only when the signed-in owner's details name its hash,
 * because the upload itself carries nothing but a friend code that others may know. Owner and
 * stranger upload flat pictures of different colours under the same code, details are sent at
 * varying points, and the colour of the served copy tells which upload won. Most cases run on both
 * database engines through the fixture. A second test class uses a fixture with a small allowance
 * to check the upload limit per address.
 */
using Qel.Services.Account;
using Qel.World.account;
using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Qel.Services.Tests;

/// <summary>Only the owner's own upload becomes the picture others see, whoever else knows the friend code.</summary>
public sealed class ScreenshotOwnerTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture fixture;

    public ScreenshotOwnerTests(ServicesFixture fixture) => this.fixture = fixture;

    /// <summary>A small picture of one flat colour, so the served copy tells whose upload it was.</summary>
    static byte[] Flat(byte red, byte green, byte blue)
    {
        var pixels = new byte[64 * 36 * 3];
        for (var i = 0; i < pixels.Length; i += 3) (pixels[i], pixels[i + 1], pixels[i + 2]) = (red, green, blue);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, 64, 36, WriteComponents.RedGreenBlue, stream, 95);
        return stream.ToArray();
    }

    /// <summary>
    /// The red values 250 and 10 lie far enough apart to survive JPEG loss and resizing.
    /// </summary>
    static readonly byte[] OwnersPicture = Flat(250, 10, 10);
    static readonly byte[] StrangersPicture = Flat(10, 10, 250);

    static async Task<byte> ServedRed(ServicesNode services, string friendCode)
    {
        using var served = await ScreenshotTests.Fetch(services, friendCode);
        Assert.True(served.IsSuccessStatusCode, "a picture is served");
        var picture = ImageResult.FromMemory(await served.Content.ReadAsByteArrayAsync(), ReadComponents.RedGreenBlue);
        // Reads the red byte of a pixel near the middle. Dividing by 3 and multiplying again
        // rounds down to the start of a pixel: 6912 bytes give 3456, while an offset off by one
        // would read green.
        return picture.Data[picture.Data.Length / 2 / 3 * 3];
    }

    /// <summary>
    /// The stranger comes before, between and after the owner's two steps, so neither the first nor
    /// the last upload may win merely by its position.
    /// </summary>
    public static TheoryData<string, string[]> Orders => Engines.Cross(new[]
    {
        new[] { "stranger", "owner", "details" },
        new[] { "owner", "stranger", "details" },
        new[] { "details", "stranger", "owner" },
        new[] { "stranger", "details", "owner" },
        new[] { "owner", "details", "stranger" },
    });

    [SkippableTheory]
    [MemberData(nameof(Orders))]
    public async Task A_strangers_upload_under_the_owners_code_is_never_served(string engine, string[] order)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Owner");
        var file = record.friendCodeClient + ".jpg";
        foreach (var step in order)
        {
            if (step == "details")
            {
                // The hash in the details is what ties them to the owner's picture; the friend
                // code alone would fit the stranger's upload too.
                var details = await services.Send(AccountRequests.screenshotDetails(who, 1.78f, record.SSCounterRemote + 1, AccountRequests.pictureHash(OwnersPicture)));
                Assert.False(details.transferError);
                continue;
            }
            using var upload = await ScreenshotTests.Upload(services, file, step == "owner" ? OwnersPicture : StrangersPicture);
            // The stranger's upload is answered with success as well. It is accepted but must not
            // be shown.
            Assert.True(upload.IsSuccessStatusCode, step);
        }
        // The range allows for compression loss around 250; the stranger's red of about 10 falls
        // far outside it.
        Assert.InRange(await ServedRed(services, record.friendCodeClient), 200, 255);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Details_without_the_pictures_hash_serve_no_waiting_upload(string engine)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Hashless");
        using (var upload = await ScreenshotTests.Upload(services, record.friendCodeClient + ".jpg", StrangersPicture))
            Assert.True(upload.IsSuccessStatusCode);
        // Without a hash the details cannot say which upload is meant, so the waiting picture
        // stays unserved although the details themselves are accepted.
        var details = await services.Send(AccountRequests.screenshotDetails(who, 1.78f, 1, ""));
        Assert.False(details.transferError);
        using var served = await ScreenshotTests.Fetch(services, record.friendCodeClient);
        Assert.False(served.IsSuccessStatusCode);
    }

    /// <summary>
    /// One value is too short, one has the right 64 digits but in upper case, and one is a path.
    /// </summary>
    public static TheoryData<string, string> OddHashes => Engines.Cross(new[]
    {
        "abc", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", "../../../../../../../../../../../../../../../../../../etc/passwd",
    });

    [SkippableTheory]
    [MemberData(nameof(OddHashes))]
    public async Task A_hash_that_is_not_lower_case_hex_sha256_is_refused(string engine, string hash)
    {
        var services = await fixture.On(engine);
        var (who, record) = await services.SignInNew("Odd");
        var details = await services.Send(AccountRequests.screenshotDetails(who, 1.78f, record.SSCounterRemote + 1, hash));
        Assert.True(details.transferError);
        Assert.Equal(record.SSLimit, (await services.Refresh(who)).SSLimit); // no update of the day spent
    }

    [Fact]
    public void The_hash_the_game_sends_is_the_one_the_service_computes()
    {
        // Game and service compute the hash separately. If they differed, details would never
        // match an upload and no picture would be served.
        Assert.Equal(ScreenshotShelf.HashOf(OwnersPicture), AccountRequests.pictureHash(OwnersPicture));
        Assert.True(ScreenshotShelf.IsHash(AccountRequests.pictureHash(OwnersPicture)));
        Assert.Equal("", AccountRequests.pictureHash(null));
    }
}

/// <summary>A services instance that lets one address send three uploads, then one every hour.</summary>
public sealed class TightUploadsFixture : ServicesFixture
{
    protected override UploadAllowance Uploads => new(3, 1);
}

/// <summary>
/// Uses a fixture of its own because the allowance counts per address, and the other tests send far
/// more than three uploads from the same one.
/// </summary>
public sealed class ScreenshotLimitTests : IClassFixture<TightUploadsFixture>
{
    readonly TightUploadsFixture services;

    public ScreenshotLimitTests(TightUploadsFixture services) => this.services = services;

    [Fact]
    public async Task Uploads_beyond_the_allowance_of_an_address_are_refused_before_reading()
    {
        var (_, record) = await services.SignInNew("Flooder");
        var statuses = new List<int>();
        // All six uploads are valid and follow each other well within the hour that frees another
        // one, so the first three pass and the rest get 429 for the allowance alone.
        for (var i = 0; i < 6; i++)
        {
            using var upload = await ScreenshotTests.Upload(services, record.friendCodeClient + ".jpg", ScreenshotTests.Jpeg(32, 32));
            statuses.Add((int)upload.StatusCode);
        }
        Assert.Equal(new[] { 200, 200, 200, 429, 429, 429 }, statuses);
    }
}
