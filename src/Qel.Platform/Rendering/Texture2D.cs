namespace Qel.Platform.Rendering;

/// <summary>A picture made in code (or decoded), kept as pixels; the renderer uploads it once when first
/// drawn and again after <see cref="MarkChanged"/>. Row 0 is the top row.</summary>
public sealed class Texture2D
{
    // One lock for all late painting: it happens once per picture, and a painter may read another picture.
    static readonly Lock PaintLock = new();
    Rgba32[]? _pixels;
    Func<Rgba32[]>? _paint;

    public Texture2D(int width, int height, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Rgba32[width * height];
    }

    Texture2D(int width, int height, string name, Func<Rgba32[]> paint)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        _paint = paint;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
    }

    /// <summary>A picture painted the first time anything needs its pixels (the renderer drawing it, or a
    /// reader) instead of now. GUI skins make hundreds of pictures up front for windows that may never open;
    /// these cost neither the painting nor the memory until shown. <paramref name="paint"/> returns the
    /// width × height pixels and runs at most once.</summary>
    public static Texture2D Painted(int width, int height, Func<Rgba32[]> paint, string name = "")
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name, paint);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, row by row (painted first if the picture was made with <see cref="Painted"/>).</summary>
    public Rgba32[] Pixels => Volatile.Read(ref _pixels) ?? PaintNow();

    /// <summary>Whether the pixels exist yet (false only for a <see cref="Painted"/> picture not yet needed).</summary>
    public bool HasPixels => Volatile.Read(ref _pixels) != null;

    Rgba32[] PaintNow()
    {
        lock (PaintLock)
        {
            if (_pixels != null) return _pixels;
            var pixels = _paint!();
            if (pixels.Length != Width * Height)
                throw new InvalidOperationException($"texture \"{Name}\": painted {pixels.Length} pixels for {Width} × {Height}");
            _paint = null;
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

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
