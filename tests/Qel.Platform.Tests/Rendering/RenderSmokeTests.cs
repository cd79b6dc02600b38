/*
 * Renders the showcase scene in a real window and judges the captured pixels. The long test builds
 * one scene with marker objects and GUI commands, then changes one thing after another; Frame
 * captures the picture after each change, and Near, Find and Differing test it. Steps depend on
 * those before them, as each picture is compared with an earlier one and camera, materials and
 * settings carry over. The last test checks that opening a window without a usable display is
 * reported as an error.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Rendering.Procedural;
using Xunit.Abstractions;

namespace Qel.Platform.Tests.Rendering;

/// <summary>Opens a hidden window (needs a display: the CI runs under xvfb-run), draws the showcase
/// meadow and checks the picture. Only one window per process, so this is one test.</summary>
[Collection(DeviceCollection.Name)]
public sealed class RenderSmokeTests
{
    readonly ITestOutputHelper _out;

    public RenderSmokeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Stands in for the real GUI: the test fills DrawList by hand, and as RunPass does nothing,
    /// the same commands stay there to be drawn frame after frame.
    /// </summary>
    sealed class HandGui : IGuiDriver, IGuiDrawSource
    {
        public GuiDrawList DrawList { get; } = new();
        public void RunPass(Engine engine, IReadOnlyList<Component> guiComponents) { }
    }

    /// <summary>
    /// The capture has to be requested before the step, because the step draws the frame that is
    /// then read back. Each call also advances the game by 1/30 s.
    /// </summary>
    static Texture2D Frame(IRenderBackend backend, Engine engine, string? save = null)
    {
        backend.RequestCapture();
        engine.Step(1 / 30f);
        var png = backend.CaptureFramePng();
        Assert.NotNull(png);
        if (save != null) File.WriteAllBytes(save, png);
        return ImageCodec.DecodeImage(png) ?? throw new InvalidOperationException("the capture is not a PNG");
    }

    static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            // A pixel counts as different when its red, green and blue differ by more than 24 in
            // sum, which ignores slight noise. Alpha is left out. Both pictures must have the same
            // size.
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
        }
        return n;
    }

    /// <summary>
    /// Each channel may be off by the tolerance on its own; alpha is ignored.
    /// </summary>
    static bool Near(Rgba32 p, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Showcase_scene_draws_oriented_lit_fogged_and_tinted()
    {
        // Without a display the test writes a note and returns, so it counts as passed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            _out.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var engine = new Engine(7) { RethrowComponentErrors = true };
        // The pixel positions below assume this size of 960 × 540.
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true, Width = 960, Height = 540, VSync = 0 },
            out var backend, out var error), error);
        try
        {
            engine.AddModule(backend!);
            var gui = new HandGui();
            engine.GuiDriver = gui;
            var parts = RenderShowcase.Build(engine, extraObjects: 30);
            // Set before the first picture, so that turning fog off later has something to remove.
            engine.RenderSettings.FogDensity = 0.02f;

            // Markers: red to the camera's right (+X), a magenta HUD square 100 px from the left,
            // 10 px from the bottom, a green GUI box 10 px from the top-left.
            var marker = new GameObject(engine, "RightMarker");
            marker.Transform.Position = new Vector3(7, 5, -4);
            var mr = marker.AddComponent<MeshRenderer>();
            mr.Mesh = MeshBuilder.Box(Vector3.One);
            // Unlit, so the sun and ambient light can't shift the red away from what Find looks
            // for.
            mr.Material = new Material("red", ShaderKind.Unlit) { Color = Color.Red };
            var hud = new GameObject(engine, "HudMarker").AddComponent<HudImage>();
            hud.Texture = Texture2D.Solid(Color.Magenta);
            // The inset counts from the bottom-left, so the square spans x 100 to 130 and 10 to 40
            // from the bottom. The check at (115, 540 - 25) reads its centre.
            hud.PixelInset = new Rect(100, 10, 30, 30);
            // Hung from the right edge: the object's x of 1 is the screen's width, the inset counts back.
            var rightHud = new GameObject(engine, "RightHudMarker").AddComponent<HudImage>();
            rightHud.Texture = Texture2D.Solid(Color.Cyan);
            rightHud.Transform.Position = new Vector3(1, 0, 0);
            // 960 - 60 puts the left edge at 900, so the check at 960 - 45 = 915 reads the middle.
            rightHud.PixelInset = new Rect(-60, 10, 30, 30);
            gui.DrawList.Add(new GuiRectCommand(new Rect(10, 10, 40, 20), Color.Green, 4));
            // A picture red on its left half, drawn mirrored (negative width), then a big yellow box
            // clipped to a 20 x 20 square inside a larger clip.
            var halves = TextureBuilder.FromFunction(8, 8, (u, _) => u < 0.5f ? Color.Red : Color.Blue);
            halves.Smooth = false;
            // A width of -40 from x = 900 covers 860 to 900 and flips the picture, so blue is
            // expected at 865 and red at 895.
            gui.DrawList.Add(new GuiTextureCommand(new Rect(900, 10, -40, 20), halves, Color.White));
            // The two clips share only x 880 to 900 and y 100 to 120. The second alone would reach
            // to 980, so the result depends on nested clips being intersected.
            gui.DrawList.Add(new GuiPushClipCommand(new Rect(700, 100, 200, 200)));
            gui.DrawList.Add(new GuiPushClipCommand(new Rect(880, 100, 100, 20)));
            gui.DrawList.Add(new GuiRectCommand(new Rect(600, 0, 360, 400), Color.Yellow));
            // One pop for each push; otherwise the clip would also cut the text panel drawn next.
            gui.DrawList.Add(new GuiPopClipCommand());
            gui.DrawList.Add(new GuiPopClipCommand());
            // The dark panel gives the white letters a background on which their pixels can be
            // counted later.
            gui.DrawList.Add(new GuiRectCommand(new Rect(300, 440, 360, 60), new Color(0, 0, 0, 0.75f), 12));
            gui.DrawList.Add(new GuiTextCommand(new Rect(300, 440, 360, 60), "Hello, QEL World! ª ´ • é", 24, Color.White,
                GuiTextAlign.MiddleCenter, false, Color.Black));

            // A third of a second of game time passes before the first picture, and the screen
            // values are read after the backend has run.
            for (int i = 0; i < 10; i++) engine.Step(1 / 30f);
            Assert.Equal(960, engine.Screen.Width);
            Assert.Equal(540, engine.Screen.Height);
            Assert.Equal(0, engine.Screen.VSyncCount);
            Assert.False(engine.Screen.FullScreen);

            var foggy = Frame(backend!, engine, "/tmp/qel-render-showcase.png");
            var colours = new HashSet<Rgba32>(foggy.Pixels);
            // A cleared or single-coloured frame would hold only a few colours.
            Assert.True(colours.Count > 200, $"the frame looks blank ({colours.Count} colours)");

            // +X is on the right of the picture.
            var screenRight = Find(foggy, p => Near(p, 255, 0, 0, 30), minY: 60); // below the GUI's red
            Assert.True(screenRight.count > 50, "the red marker is not drawn");
            // 480 and 270 are the middle of the picture, and y counts down from the top, so the
            // marker has to be in the upper right quarter.
            Assert.True(screenRight.meanX > 480, $"+X shows on the left (x = {screenRight.meanX})");
            Assert.True(screenRight.meanY < 270, $"+Y shows at the bottom (y = {screenRight.meanY})");

            Assert.True(Near(foggy[30, 20], 0, 255, 0), $"GUI box missing at the top-left: {foggy[30, 20]}");
            Assert.True(Near(foggy[115, 540 - 25], 255, 0, 255), $"HUD square missing at the bottom-left: {foggy[115, 540 - 25]}");
            Assert.True(Near(foggy[960 - 45, 540 - 25], 0, 255, 255), $"HUD square missing at the bottom-right: {foggy[960 - 45, 540 - 25]}");
            Assert.True(Near(foggy[865, 20], 0, 0, 255) && Near(foggy[895, 20], 255, 0, 0), "the mirrored picture is not mirrored");
            Assert.True(Near(foggy[890, 110], 255, 255, 0), "clipped box missing inside its clip");
            // The yellow box covers all four points, so only clipping keeps them free: the first
            // two lie inside the outer clip but outside the inner one, the last two outside both.
            foreach (var (x, y) in new[] { (870, 110), (890, 130), (650, 200), (750, 350) })
                Assert.False(Near(foggy[x, y], 255, 255, 0, 20), $"clipped box leaks at {x},{y}");

            // Changed pixels and vertices are uploaded again.
            Array.Fill(hud.Texture.Pixels, new Rgba32(0, 255, 0));
            // The array was filled in place, which the texture can't notice by itself; MarkChanged
            // is what announces new data. The mesh below needs the same call.
            hud.Texture.MarkChanged();
            var shrunk = mr.Mesh;
            // At a hundredth of its size the red box covers next to nothing, so the place where it
            // was must lose its red.
            shrunk.Vertices = shrunk.Vertices.Select(v => v * 0.01f).ToArray();
            shrunk.MarkChanged();
            var changed = Frame(backend!, engine);
            Assert.True(Near(changed[115, 540 - 25], 0, 255, 0), $"HUD picture not uploaded again: {changed[115, 540 - 25]}");
            // The mean position of the red pixels found in the first picture, which is the middle
            // of the box as drawn.
            var (mx, my) = ((int)screenRight.meanX, (int)screenRight.meanY);
            Assert.True(Near(foggy[mx, my], 255, 0, 0, 30) && !Near(changed[mx, my], 255, 0, 0, 30), "mesh not uploaded again");

            engine.RenderSettings.Fog = false;
            var clear = Frame(backend!, engine, "/tmp/qel-render-nofog.png");
            // 5000 is about 1% of the 518400 pixels, as fog reaches most of the scene; a tint on
            // one object is held to only 500.
            Assert.True(Differing(foggy, clear) > 5000, "fog changes nothing");

            parts.Toon.Material!.Color = Color.FromHex(0x20C020);
            var tinted = Frame(backend!, engine);
            Assert.True(Differing(clear, tinted) > 500, "a material tint changes nothing");

            // A camera that looks at something sees it in the middle.
            var target = new GameObject(engine, "Target");
            target.Transform.Position = new Vector3(-20, 9, 30);
            var tr = target.AddComponent<MeshRenderer>();
            tr.Mesh = MeshBuilder.Sphere(1.5f);
            tr.Material = new Material("cyan", ShaderKind.Unlit) { Color = Color.Cyan };
            parts.Camera.Transform.LookAt(target.Transform.Position);
            var look = Frame(backend!, engine, "/tmp/qel-render-lookat.png");
            // Pixel (480, 270) is the centre of the picture. The sphere is unlit, so its cyan can
            // be compared directly.
            Assert.True(Near(look[480, 270], 0, 255, 255), $"the looked-at target is not in the middle: {look[480, 270]}");

            // Close up on the toon ball, the painted barrel and the water, for a person to look at.
            var focus = (parts.Toon.Transform.Position + parts.Barrel.Transform.Position) / 2;
            // The camera goes 6 units back along Z, 2.5 up and 1 to the left of the midpoint
            // between ball and barrel.
            parts.Camera.Transform.Position = focus + new Vector3(-1, 2.5f, -6);
            parts.Camera.Transform.LookAt(focus);
            var close = Frame(backend!, engine, "/tmp/qel-render-close.png");
            int textPixels = 0;
            // The region is the text panel, 300 to 660 by 440 to 500, drawn in by five pixels to
            // leave out its edges.
            for (int y = 445; y < 495; y++)
                for (int x = 305; x < 655; x++)
                    if (Near(close[x, y], 255, 255, 255, 30)) textPixels++;
            Assert.True(textPixels > 150, $"GUI text missing ({textPixels} white pixels)");

            // The label and the particles are really drawn: hiding them changes the picture.
            parts.Sparks.Emit = false;
            parts.Sparks.Clear();
            var noSparks = Frame(backend!, engine);
            Assert.True(Differing(close, noSparks) > 200, "particles draw nothing");
            parts.Label.RendererEnabled = false;
            // Compared with the picture without particles, so that the label is the only thing
            // switched between the two.
            var noLabel = Frame(backend!, engine);
            Assert.True(Differing(noSparks, noLabel) > 100, "the label draws nothing");
            parts.Label.RendererEnabled = true;

            // Switching the shader kind at run time changes the picture each time.
            var previous = Frame(backend!, engine);
            foreach (var kind in new[] { ShaderKind.Unlit, ShaderKind.MobileDiffuse, ShaderKind.Transparent, ShaderKind.Toon })
            {
                parts.Toon.Material!.Shader = kind;
                // The alpha of 0.5 gives the Transparent kind something to show. It is the same in
                // each round, so from the second round on the shader kind is the only setting that
                // changes.
                parts.Toon.Material.Color = parts.Toon.Material.Color.WithAlpha(0.5f);
                var next = Frame(backend!, engine);
                Assert.True(Differing(previous, next) > 100, $"switching to {kind} changes nothing");
                // Each kind is compared with the one before it, not with the starting picture, so
                // two neighbours in the list that draw alike would be caught.
                previous = next;
            }

            // Night: dark gradient with stars, no sun.
            parts.Camera.SkyZenith = Color.FromHex(0x0B1230);
            parts.Camera.SkyHorizon = Color.FromHex(0x24305A);
            parts.Sun.Intensity = 0.15f;
            engine.RenderSettings.AmbientLight = Color.FromHex(0x303850);
            // Tilts the camera 30 degrees up, so that the sky fills enough of the picture for
            // stars to be counted.
            parts.Camera.Transform.Rotation = MathUtil.Euler(-30, 0, 0);
            var night = Frame(backend!, engine, "/tmp/qel-render-night.png");
            Assert.True(night.Pixels.Count(p => p.R > 150 && p.G > 150 && p.B > 150) > 20, "no stars in the night sky");
            // The zenith's blue is 0x30 = 48 and the horizon's 0x5A = 90, so a limit of 80 near
            // the top edge asks for the darker end of the gradient.
            Assert.True(night[480, 10].B < 80, $"night sky too bright: {night[480, 10]}");

            engine.RenderSettings.QualityLevel = 0;
            // The lowest quality must still draw a real picture, though with fewer colours
            // required than in the first check.
            Assert.True(new HashSet<Rgba32>(Frame(backend!, engine).Pixels).Count > 100);

            // Full screen (borderless) follows the game's screen state and the size follows the window.
            engine.Screen.FullScreen = true;
            engine.Step(1 / 30f);
            engine.Step(1 / 30f);
            // The size is read after two steps, as the window need not have its new size in the
            // step that switches it. It must have grown beyond the 960 it was opened with.
            Assert.True(engine.Screen.Width > 960, $"full screen is {engine.Screen.Width} wide");
        }
        finally
        {
            // In a finally block so that a failed check still closes the window; the line after it
            // confirms that the window is gone.
            engine.Shutdown();
        }
        Assert.False(backend!.HasWindow);
    }

    [Theory]
    [InlineData(null, "no display: set DISPLAY or run with --headless")]
    [InlineData(":4747", "cannot open display :4747")]
    public void Window_without_a_display_fails_with_a_reason_instead_of_crashing(string? display, string reason)
    {
        // Environment variables belong to the whole process and the rendering test reads these
        // two, so both are saved here and put back in the finally block.
        var oldX = Environment.GetEnvironmentVariable("DISPLAY");
        var oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Null removes the variable, so that DISPLAY alone decides: missing in the first case,
            // naming a display that can't be opened in the second.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true }, out var backend, out var error));
            Assert.Null(backend);
            // Only the start is compared, which leaves room for further detail after the reason.
            Assert.StartsWith(reason, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldX);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    /// <summary>
    /// Scans from row minY down and returns how many pixels match and their mean position. Without
    /// a match the means are -1, so callers check the count first.
    /// </summary>
    static (int count, float meanX, float meanY) Find(Texture2D t, Func<Rgba32, bool> match, int minY = 0)
    {
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = minY; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (match(t[x, y]))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, -1, -1) : (n, sx / (float)n, sy / (float)n);
    }
}
