namespace Qel.Platform.Core;

/// <summary>A rectangle in pixels or GUI units: X, Y of its corner, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) =>
        px >= Math.Min(X, XMax) && px < Math.Max(X, XMax) && py >= Math.Min(Y, YMax) && py < Math.Max(Y, YMax);
    public bool Contains(System.Numerics.Vector2 p) => Contains(p.X, p.Y);
}

/// <summary>The game's screen (window) size and safe area, set by the window or by the headless size.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The area free of notches and rounded corners, in pixels from the bottom-left; the whole
    /// screen on the desktop.</summary>
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);
    public bool FullScreen { get; set; }
    public int VSyncCount { get; set; } = 1;
}

public static class Screen
{
    static ScreenState State => Engine.Current.Screen;
    public static int Width => State.Width;
    public static int Height => State.Height;
    public static Rect SafeArea => State.SafeArea;
}
