/*
 * Checks that periodic noise repeats and stays within 0 to 1, and that Fbm equals Fractal and
 * Value at one octave but departs from Fractal at three.
 */
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

public sealed class NoiseTests
{
    [Theory]
    [InlineData(0.3f, 0.7f, 0f, 0f)]
    [InlineData(12.5f, -3.25f, 4, 0)]
    public void Tiled_noise_repeats_and_stays_in_range(float x, float y, int shiftX, int shiftY)
    {
        const int period = 8;
        float a = Noise.Fbm(x, y, 3, 5, period);
        // A shiftX of 0 stands for one period, so the first row moves x by 8 and the second by 4 ×
        // 8 = 32.
        float b = Noise.Fbm(x + period * (shiftX == 0 ? 1 : shiftX), y + period * shiftY, 3, 5, period);
        Assert.InRange(a, 0f, 1f);
        Assert.Equal(a, b, 4);
    }

    [Theory]
    [InlineData(0.3f, 0.7f, 1)]
    [InlineData(5.2f, 9.9f, 4)]
    public void The_two_fractal_forms_share_one_field_and_differ_in_octave_seeds(float x, float y, int seed)
    {
        // One octave has no octave seeds to differ in; from the second on they are different fields.
        Assert.Equal(Noise.Fractal(x, y, 1, seed), Noise.Fbm(x, y, 1, seed));
        Assert.Equal(Noise.Value(x, y, seed), Noise.Fbm(x, y, 1, seed));
        Assert.NotEqual(Noise.Fractal(x, y, 3, seed), Noise.Fbm(x, y, 3, seed));
    }
}
