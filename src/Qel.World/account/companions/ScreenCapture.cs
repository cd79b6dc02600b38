using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.account.companions;

/// <summary>A picture of the whole screen as drawn so far in this frame, from the game window; null without one.</summary>
public static class ScreenCapture
{
    public static Texture2D? grab(Engine engine)
    {
        var backend = engine.GetModule<IRenderBackend>();
        if (backend is not { HasWindow: true }) return null;
        // Our own frame: no size cap, only the opaque RGB the profile picture keeps.
        var picture = Qel.Platform.Rendering.Codecs.ImageCodec.DecodeImage(backend.CaptureFramePng(), "screenshot capture");
        if (picture == null) return null;
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = picture.Pixels[i] with { A = 255 };
        picture.Repeat = false;
        return picture;
    }
}
