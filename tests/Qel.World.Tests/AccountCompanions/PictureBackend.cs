using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>A game window without a display: its frame is a fixed picture, and each capture notes what the GUI
/// had drawn into the frame by then, so a test can tell whether the account window was in the picture.</summary>
public sealed class PictureBackend : IRenderBackend
{
    public Texture2D Frame = Stripes(64, 36);
    public GuiSystem? Gui;
    public List<GuiCommand>? DrawnAtCapture;
    public int Captures;

    public bool HasWindow => true;
    public bool CloseRequested => false;

    public byte[]? CaptureFramePng()
    {
        Captures++;
        DrawnAtCapture = Gui?.DrawList.Commands.ToList();
        return ImageCodec.EncodePng(Frame);
    }

    public void Close() { }

    public static Texture2D Stripes(int width, int height)
    {
        var t = new Texture2D(width, height, "frame");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t[x, y] = (x / 8 + y / 8) % 2 == 0 ? new Rgba32(40, 160, 90) : new Rgba32(230, 210, 120);
        return t;
    }
}
