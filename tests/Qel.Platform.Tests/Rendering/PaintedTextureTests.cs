/*
 * Checks the life of a texture made with Texture2D.Painted, which holds a painter function until
 * pixels are needed. The tests count how often the painter runs, read from one or several threads,
 * write over the result and hand in a painter of the wrong size.
 */
using Qel.Platform.Rendering;

namespace Qel.Platform.Tests.Rendering;

/// <summary>Pictures painted when first needed: nothing is painted before a reader or the renderer asks,
/// the painting happens once whoever asks first, and what is read is what was painted.</summary>
public class PaintedTextureTests
{
    static Rgba32[] Gradient(int w, int h)
    {
        var px = new Rgba32[w * h];
        // The colour encodes the position, red as 8x and green as 8y, so pixel (3, 2) must read
        // (24, 16). From 32 on the byte cast wraps.
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32((byte)(i % w * 8), (byte)(i / w * 8), 40, 255);
        return px;
    }

    [Fact]
    public void NothingIsPaintedUntilThePixelsAreNeededAndThenOnce()
    {
        int paints = 0;
        var t = Texture2D.Painted(16, 8, () => { paints++; return Gradient(16, 8); }, "late");
        // Size and name are known without painting, which the next two checks confirm.
        Assert.Equal((16, 8, "late"), (t.Width, t.Height, t.Name));
        Assert.False(t.HasPixels);
        Assert.Equal(0, paints);

        Assert.Equal(new Rgba32(24, 16, 40, 255), t[3, 2]);
        Assert.True(t.HasPixels);
        Assert.Same(t.Pixels, t.Pixels);
        Assert.Equal(1, paints);
    }

    [Fact]
    public async Task ReadersOnSeveralThreadsShareOnePainting()
    {
        int paints = 0;
        using var go = new ManualResetEventSlim();
        var t = Texture2D.Painted(64, 64, () =>
        {
            Interlocked.Increment(ref paints);
            // The gate can hold the first painting open while other readers arrive. The time
            // limits here and below turn a deadlock into a failure instead of a hang.
            go.Wait(TimeSpan.FromSeconds(10));
            return Gradient(64, 64);
        });
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(() => t.Pixels)).ToArray();
        go.Set();
        var all = await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, paints);
        // Each reader must get the very same array, not an equal copy.
        Assert.All(all, r => Assert.Same(all[0], r));
    }

    [Fact]
    public void WritesAfterThePaintingStayAndCountAsAChange()
    {
        var t = Texture2D.Painted(4, 4, () => Gradient(4, 4));
        // Read before anything is painted: the final count of version + 1 shows that only
        // MarkChanged counts as a change, not the painting.
        int version = t.Version;
        t[1, 1] = new Rgba32(1, 2, 3, 4);
        t.MarkChanged();
        // Index 5 is pixel (1, 1) in a picture 4 wide. The write must have painted first, or a
        // later painting would replace it.
        Assert.Equal(new Rgba32(1, 2, 3, 4), t.Pixels[5]);
        Assert.Equal(version + 1, t.Version);
    }

    [Fact]
    public void APainterOfTheWrongSizeIsRefusedByName()
    {
        var t = Texture2D.Painted(8, 8, () => new Rgba32[10], "badge");
        // The painter's size can only be checked once it has run, so the error comes at the first
        // read and leaves the texture without pixels. A zero width is refused at creation.
        var e = Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.Contains("badge", e.Message);
        Assert.False(t.HasPixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.Painted(0, 8, () => Array.Empty<Rgba32>()));
    }
}
