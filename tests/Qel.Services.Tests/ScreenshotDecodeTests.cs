/*
 * Checks that the cost of decoding an upload is bounded in two ways: by the size its JPEG header
 * declares and by the number of decodes running at once. Small real pictures with a rewritten
 * header stand for huge ones, both against the header check directly and through an upload to the
 * shared service.
 */
using Qel.Services.Account;

namespace Qel.Services.Tests;

/// <summary>What an upload may cost to decode is judged from its header, and decodes are few at a time.</summary>
public sealed class ScreenshotDecodeTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public ScreenshotDecodeTests(ServicesFixture services) => this.services = services;

    /// <summary>A real small JPEG whose frame header claims another size; the decoder would trust it.</summary>
    static byte[] Declaring(int width, int height)
    {
        var jpeg = ScreenshotTests.Jpeg(16, 16);
        // Starts after the two-byte start marker and looks for FF C0 or FF C2, the baseline and
        // progressive frame headers. Marker, length and precision take five bytes; height and then
        // width follow, high byte first, so 3840 is written as 0F 00.
        for (var i = 2; i + 9 < jpeg.Length; i++)
        {
            if (jpeg[i] != 0xFF || jpeg[i + 1] is not (0xC0 or 0xC2)) continue;
            (jpeg[i + 5], jpeg[i + 6]) = ((byte)(height >> 8), (byte)height);
            (jpeg[i + 7], jpeg[i + 8]) = ((byte)(width >> 8), (byte)width);
            return jpeg;
        }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// The rows enclose the pixel limit: 3840 x 2160 = 8,294,400 passes and 3841 x 2160 = 8,296,560
    /// does not. At the longest side, 8192 x 1012 = 8,290,304 passes and 8192 x 1013 = 8,298,496
    /// does not. A side of 0 or above 8192 is malformed whatever the product.
    /// </summary>
    [Theory]
    [InlineData(16, 16, JpegVerdict.Decodable)]
    [InlineData(3840, 2160, JpegVerdict.Decodable)]
    [InlineData(2160, 3840, JpegVerdict.Decodable)]
    [InlineData(3841, 2160, JpegVerdict.TooLarge)]
    [InlineData(8192, 8192, JpegVerdict.TooLarge)]
    [InlineData(8192, 1012, JpegVerdict.Decodable)]
    [InlineData(8192, 1013, JpegVerdict.TooLarge)]
    [InlineData(8193, 10, JpegVerdict.Malformed)]
    [InlineData(0, 10, JpegVerdict.Malformed)]
    public void The_declared_pixel_count_is_judged_from_the_header(int width, int height, JpegVerdict expected) =>
        Assert.Equal(expected, JpegShape.Check(Declaring(width, height), ScreenshotImages.MaxSourceSide, ScreenshotImages.MaxSourcePixels));

    [Fact]
    public async Task An_upload_declaring_8192_by_8192_is_refused_as_too_large_without_decoding()
    {
        var (_, record) = await services.SignInNew("Huge");
        using var upload = await ScreenshotTests.Upload(services, record.friendCodeClient + ".jpg", Declaring(8192, 8192));
        Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, upload.StatusCode);
    }

    [Fact]
    public async Task Many_large_uploads_at_once_decode_at_most_two_at_a_time_and_all_succeed()
    {
        var (_, record) = await services.SignInNew("Busy");
        var picture = ScreenshotTests.Jpeg(2560, 1440);
        var uploads = Enumerable.Range(0, 8).Select(async _ =>
        {
            using var upload = await ScreenshotTests.Upload(services, record.friendCodeClient + ".jpg", picture);
            return (int)upload.StatusCode;
        }).ToArray();
        // The time limit turns uploads stuck waiting for a decode slot into a failure instead of a
        // hanging run.
        var statuses = await Task.WhenAll(uploads).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.All(statuses, s => Assert.Equal(200, s));
        // The lower bound shows that decodes were counted at all; a counter stuck at 0 would
        // otherwise pass.
        Assert.InRange(ScreenshotImages.MostAtOnce, 1, ScreenshotImages.MaxConcurrentDecodes);
    }
}
