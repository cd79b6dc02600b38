using Qel.World.account;
using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Qel.Services.Tests;

public sealed class ScreenshotTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public ScreenshotTests(ServicesFixture services) => this.services = services;

    internal static byte[] Jpeg(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i += 3) pixels[i] = (byte)(i / 3 % width * 255 / width);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, WriteComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    Task<HttpResponseMessage> Upload(string fileName, byte[] content) => Upload(services, fileName, content);

    internal static async Task<HttpResponseMessage> Upload(ServicesFixture services, string fileName, byte[] content)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpg");
        form.Add(file, "file", fileName);
        return await services.Http.PostAsync(new Uri(services.Host.AccountBase!, AccountEndpoints.screenshotUpload), form);
    }

    Task<HttpResponseMessage> Fetch(string friendCode) => Fetch(services, friendCode);

    internal static Task<HttpResponseMessage> Fetch(ServicesFixture services, string friendCode) =>
        services.Http.GetAsync(new Uri(services.Host.AccountBase!, AccountEndpoints.screenshot(friendCode)));

    [Fact]
    public async Task UploadWithDetailsIsServedResizedAsJpeg()
    {
        var (who, record) = await services.SignInNew("Photographer");
        using var upload = await Upload(record.friendCodeClient + ".jpg", Jpeg(1920, 1080));
        Assert.True(upload.IsSuccessStatusCode);
        using (var early = await Fetch(record.friendCodeClient)) Assert.False(early.IsSuccessStatusCode);

        var details = await services.Send(AccountRequests.screenshotDetails(who, 1920f / 1080f, record.SSCounterRemote + 1, AccountRequests.pictureHash(Jpeg(1920, 1080))));
        Assert.Equal(AccountTexts.screenshotSaved, AccountAnswer.judge(AccountOperation.screenshotDetails, details.body, details.transferError).notifyText);
        using var served = await Fetch(record.friendCodeClient);
        var bytes = await served.Content.ReadAsByteArrayAsync();
        var picture = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlue);

        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        Assert.True(picture.Width <= 720 && picture.Height <= 360);
        Assert.Equal(1920.0 / 1080.0, (double)picture.Width / picture.Height, 1);
        var profile = await services.Profile(record.friendCodeClient);
        Assert.Equal(1.78f, profile.SSRatio, 2);
        Assert.Equal(record.SSCounterRemote + 1, profile.SSCounter);
        var after = await services.Refresh(who);
        Assert.Equal(record.SSLimit - 1, after.SSLimit);
    }

    [Fact]
    public async Task DetailsFirstThenUploadIsServedToo()
    {
        var (who, record) = await services.SignInNew("Early");
        await services.Send(AccountRequests.screenshotDetails(who, 1.6f, 1, AccountRequests.pictureHash(Jpeg(1280, 800))));
        using var upload = await Upload(record.friendCodeClient + ".jpg", Jpeg(1280, 800));
        using var served = await Fetch(record.friendCodeClient);
        Assert.True(served.IsSuccessStatusCode);
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "png bytes", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0] },
        { "garbage after a JPEG start", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "empty", [] },
        { "a JPEG cut short", Jpeg(64, 64)[..300] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task UploadThatIsNotADecodableJpegIsRefused(string what, byte[] content)
    {
        var (_, record) = await services.SignInNew("Faker");
        using var upload = await Upload(record.friendCodeClient + ".jpg", content);
        Assert.False(upload.IsSuccessStatusCode, what);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("abc.jpg")]
    [InlineData("999999999999.jpg")]
    public async Task UploadNamesOtherThanAKnownFriendCodeAreRefused(string fileName)
    {
        using var upload = await Upload(fileName, Jpeg(16, 16));
        Assert.False(upload.IsSuccessStatusCode);
    }
}
