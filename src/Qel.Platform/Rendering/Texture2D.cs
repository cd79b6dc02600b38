namespace Qel.Platform.Rendering;

/// <summary>A picture made in code (or decoded), kept as pixels; the renderer uploads it once when first
/// drawn and again after <see cref="MarkChanged"/>. Row 0 is the top row.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Rgba32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Rgba32[] Pixels { get; }

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped on each change so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-owned upload handle.</summary>
    public object? BackendHandle { get; set; }

    public Rgba32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void MarkChanged() => Version++;

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size, "solid");
        Array.Fill(t.Pixels, c.ToRgba32());
        return t;
    }
}
