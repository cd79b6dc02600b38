/*
 * Checks the procedural noise and patterns, the icon canvas and the PNG and JPEG codecs by reading
 * back individual pixels. The drawing tests compare hand-picked pixels or pixel counts with values
 * worked out from the arguments. The codec tests share one small picture from Picture, encode it
 * and decode it again, exactly for PNG and within a mean error for JPEG. Input that is not a
 * complete image must decode to null, while bad arguments to a constructor or encoder must throw.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

public sealed class TextureBuilderTests
{
    [Fact]
    public void Noise_is_repeatable_in_range_and_tiles_with_a_period()
    {
        var values = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            float x = i * 0.37f, y = i * 0.11f;
            float v = Noise.Fractal(x, y, 4, 5);
            Assert.InRange(v, 0, 1);
            Assert.Equal(v, Noise.Fractal(x, y, 4, 5));
            // Moves the sample one period right and two periods up (8 and -16), so early samples
            // also reach negative y. The tolerance is there because adding to a float coordinate
            // rounds its fraction.
            Assert.True(MathF.Abs(Noise.Value(x, y, 3, 8) - Noise.Value(x + 8, y - 16, 3, 8)) < 1e-3f, "noise does not tile");
            values.Add(v);
        }
        // A constant would pass the range, repeat and tiling checks above, so the samples must
        // also spread.
        Assert.True(values.Max() - values.Min() > 0.2f, "noise is flat");
        Assert.NotEqual(Noise.Value(1.5f, 2.5f, 1), Noise.Value(1.5f, 2.5f, 2));
    }

    [Fact]
    public void Patterns_use_both_colours_in_the_right_places()
    {
        // The 2 counts cells per side, not pixels: 8 / 2 gives cells 4 pixels wide, so x = 4 is
        // the first pixel of the second cell.
        var checker = TextureBuilder.Checker(8, 8, 2, Color.Black, Color.White);
        Assert.Equal(new Rgba32(0, 0, 0), checker[0, 0]);
        Assert.Equal(new Rgba32(255, 255, 255), checker[4, 0]);
        Assert.Equal(new Rgba32(0, 0, 0), checker[7, 7]);

        var gradient = TextureBuilder.VerticalGradient(2, 16, Color.White, Color.Black);
        Assert.True(gradient[0, 0].R > 240 && gradient[0, 15].R < 15);

        var stripes = TextureBuilder.Stripes(32, 32, Color.Black, Color.White, 4, 0, 0.25f);
        // A quarter of 1024 pixels is 256. Only full white is counted, so a blended stripe edge
        // would make the count fall short.
        int white = stripes.Pixels.Count(p => p.R == 255);
        Assert.Equal(32 * 32 / 4, white);

        var spots = TextureBuilder.Spots(64, 64, Color.Black, Color.Red, 5, 0.05f, 0.1f, seed: 3);
        Assert.Contains(spots.Pixels, p => p.R == 255);
        Assert.Contains(spots.Pixels, p => p.R == 0);
        Assert.Equal(spots.Pixels, TextureBuilder.Spots(64, 64, Color.Black, Color.Red, 5, 0.05f, 0.1f, seed: 3).Pixels);
    }

    [Fact]
    public void Icon_canvas_draws_at_scale_with_soft_edges()
    {
        // Shapes are given in units and pixels are read at twice that: unit (10, 5) is pixel (20,
        // 10). Later shapes cover earlier ones, so the order of the draw calls decides the colours
        // checked below.
        var c = new IconCanvas(20, 10, scale: 2);
        c.FillRoundedRect(new Rect(0, 0, 20, 10), 3, Color.Blue);
        c.Line(new Vector2(2, 5), new Vector2(18, 5), 2, Color.White);
        c.FillCircle(new Vector2(10, 5), 1, Color.Red);
        c.FillPolygon([new Vector2(1, 1), new Vector2(4, 1), new Vector2(1, 4)], Color.Green);
        var t = c.ToTexture();
        Assert.Equal((40, 20), (t.Width, t.Height));
        Assert.Equal(0, t[0, 0].A);                         // rounded corner stays clear
        Assert.Equal(new Rgba32(0, 0, 255), t[20, 3]);      // panel
        Assert.Equal(new Rgba32(255, 255, 255), t[8, 10]);  // stroke (2 units = 4 px)
        Assert.Equal(new Rgba32(255, 0, 0), t[20, 10]);     // dot on top
        Assert.Equal(new Rgba32(0, 255, 0), t[3, 3]);       // polygon
        Assert.Contains(t.Pixels, p => p.A is > 0 and < 255); // anti-aliased edge
        Assert.Throws<ArgumentOutOfRangeException>(() => new IconCanvas(0, 5));
    }

    /// <summary>
    /// Gives the codecs smooth gradients plus one odd pixel at index 0 with alpha 40, which shows
    /// whether a format keeps transparency.
    /// </summary>
    static Texture2D Picture()
    {
        var t = TextureBuilder.FromFunction(48, 32, (u, v) => new Color(u, v, 0.5f));
        t[0, 0] = new Rgba32(10, 20, 30, 40);
        return t;
    }

    [Fact]
    public void Png_round_trips_exactly_with_alpha()
    {
        var t = Picture();
        var back = ImageCodec.DecodeImage(ImageCodec.EncodePng(t));
        Assert.NotNull(back);
        Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(95, 6)]
    [InlineData(60, 14)]
    public void Jpeg_round_trips_close_to_the_input(int quality, int meanError)
    {
        var t = Picture();
        var jpeg = ImageCodec.EncodeJpeg(t, quality);
        Assert.Equal(0xFF, jpeg[0]);
        Assert.Equal(0xD8, jpeg[1]);
        var back = ImageCodec.DecodeImage(jpeg)!;
        Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
        double error = 0;
        // Skips pixel 0, whose odd colour and alpha are not expected to survive JPEG. The byte
        // channels widen to int before the subtraction, so a negative difference does not wrap.
        for (int i = 1; i < t.Pixels.Length; i++)
            error += Math.Abs(t.Pixels[i].R - back.Pixels[i].R) + Math.Abs(t.Pixels[i].G - back.Pixels[i].G) + Math.Abs(t.Pixels[i].B - back.Pixels[i].B);
        Assert.True(error / (3 * t.Pixels.Length) < meanError, $"mean error {error / (3 * t.Pixels.Length):F1}");
        Assert.All(back.Pixels, p => Assert.Equal(255, p.A));
    }

    /// <summary>
    /// The last two rows open with a PNG and a JPEG signature and then stop, so recognising the
    /// format is not enough to succeed.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A })]
    public void Garbage_decodes_to_null(byte[] bytes) => Assert.Null(ImageCodec.DecodeImage(bytes));

    [Fact]
    public void Truncated_pictures_decode_to_null()
    {
        var png = ImageCodec.EncodePng(Picture());
        Assert.Null(ImageCodec.DecodeImage(png[..(png.Length / 2)]));
        // Cut anywhere, including inside the headers (where the decoder alone would never return).
        var jpeg = ImageCodec.EncodeJpeg(Picture(), 80);
        // Every cut loses at least the last three bytes, so the two-byte end marker is always
        // missing.
        for (int n = 1; n < jpeg.Length - 2; n += 7) Assert.Null(ImageCodec.DecodeImage(jpeg[..n]));
        // Extra bytes after a complete picture are accepted, so completeness cannot be judged by
        // the final two bytes alone.
        Assert.NotNull(ImageCodec.DecodeImage(jpeg.Concat(new byte[3]).ToArray()));
        // Three pixels cannot fill 2 x 2.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new Rgba32[3], 2, 2));
    }
}
