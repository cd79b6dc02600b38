using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Skins;

namespace Qel.World.Content.Avatar;

/// <summary>The picture a profile shows while it has no screenshot: a soft sky tile with a camera on it.</summary>
public static class ScreenshotPlaceholder
{
    static readonly Lazy<Texture2D> Picture = new(() =>
    {
        var camera = Glyph.Render(Icons.Camera, haloed: false, Color.FromHex(0xFFFFFF, 0.9f));
        return SkinKit.Paint("screenshot placeholder", c =>
        {
            c.FillRoundedRect(new Rect(0, 0, 64, 64), 6, Color.FromHex(0x8FB8D8));
            c.FillRoundedRect(new Rect(0, 40, 64, 24), 6, Color.FromHex(0x7FB06E));
            c.Composite(camera, 0.9f);
        });
    });

    public static Texture2D picture => Picture.Value;
}
