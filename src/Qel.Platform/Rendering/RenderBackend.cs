using Qel.Platform.Core;

namespace Qel.Platform.Rendering;

public sealed class RendererOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "QEL World";
    public bool FullScreen { get; set; }
    /// <summary>A window that is never shown but renders (screenshots in tests).</summary>
    public bool Hidden { get; set; }
    public bool Resizable { get; set; } = true;
    public int VSync { get; set; } = 1;
    /// <summary>The quality the window starts at: 2 asks for 4x multisampling, which cannot change later.</summary>
    public int QualityLevel { get; set; } = 1;
    /// <summary>The window's icon (RGBA, top row first); null keeps the system's.</summary>
    public Texture2D? Icon { get; set; }
}

/// <summary>What draws the scene and the GUI. The window backend is raylib; headless runs have none.</summary>
public interface IRenderBackend : IEngineModule
{
    bool HasWindow { get; }
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>A PNG of the frame just drawn, or null without a window.</summary>
    byte[]? CaptureFramePng();
    /// <summary>Asks for a picture of the next frame, read with <see cref="CaptureFramePng"/> after it.</summary>
    void RequestCapture() { }
    /// <summary>Measures text in the font the GUI is drawn with; null without a window.</summary>
    Gui.ITextMeasurer? TextMeasurer => null;
    /// <summary>Gives the open window its icon (the picture may arrive after the window opened).</summary>
    void SetIcon(Texture2D icon) { }
    void Close();
}

public static class RenderBackendFactory
{
    /// <summary>Opens the game window. Fails with a clear message (not a crash) when there is no display.</summary>
    public static bool TryCreateWindow(RendererOptions options, out IRenderBackend? backend, out string error)
    {
        backend = null;
        error = "";
        // raylib crashes the process when there is no display to open a window on.
        if (!DisplayProbe.TryHold(out var hold, out error)) return false;
        using (hold)
        {
            try
            {
                backend = Raylib.RaylibRenderer.Open(options);
                return true;
            }
            catch (InvalidOperationException e)
            {
                error = e.Message;
                return false;
            }
        }
    }
}
