using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Raylib;
using Xunit;

namespace Qel.Platform.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 128, 9)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1000, 10)]
    public void A_full_chain_ends_at_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(new Rgba32[width * height], width, height);
        long expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            expected += (long)w * h;
        Assert.Equal(expected, chain.LongLength);
    }

    [Fact]
    public void Each_level_averages_the_one_above_and_the_picture_is_kept_first()
    {
        // 4 × 2: a black and a white half on the left, red on the right, half transparent.
        var white = new Rgba32(255, 255, 255);
        var black = new Rgba32(0, 0, 0);
        var red = new Rgba32(200, 0, 0, 100);
        Rgba32[] pixels = [white, black, red, red, black, white, red, red];
        var chain = MipChain.Build(pixels, 4, 2);

        Assert.Equal(pixels, chain[..8]);
        Assert.Equal(new Rgba32(128, 128, 128), chain[8]);
        Assert.Equal(red, chain[9]);
        // The last level is the mean of the two above it, alpha included.
        Assert.Equal(new Rgba32(164, 64, 64, 178), chain[10]);
    }
}
