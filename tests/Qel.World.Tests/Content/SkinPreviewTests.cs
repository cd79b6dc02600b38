/*
 * Renders the world and menu skins in a hidden window, saves the pictures and makes rough checks
 * that something was drawn. The single test builds the skins, writes their raw pictures, then
 * draws style grids and mock-up screens through one PreviewGui component. Frame is the shared
 * path: it sets the drawing delegate, steps the engine, captures a PNG and decodes it for the
 * checks. Grid cells are compared with the backdrop and whole screens with a picture of the bare
 * scene. The full HD pass comes last because it resizes the window and refits both skins.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Skins;
using Xunit.Abstractions;

namespace Qel.World.Tests.Content;

/// <summary>Draws both skins in a hidden window (needs a display: run under xvfb-run; without one it only says
/// so) and saves the pictures under /tmp/skins/ for a person to look at: every style in a grid, the offline HUD,
/// options menu and dialogue over the meadow, and the main menu's two screens. One window at a time (the serial collection), so one test.</summary>
[Collection("staticV")]
public sealed class SkinPreviewTests
{
    const int Width = 1280, Height = 720;
    const string Folder = "/tmp/skins";
    readonly ITestOutputHelper _out;

    public SkinPreviewTests(ITestOutputHelper output) => _out = output;

    [SkippableFact]
    public void Both_skins_draw_every_style_and_the_screens_that_use_them()
    {
        NeedsDisplay.OrSkip();
        // Needed this early because SavePictures writes here before the window is opened.
        Directory.CreateDirectory(Folder);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var world = GameSkins.World(Height);
        _out.WriteLine($"world skin made in {clock.ElapsedMilliseconds} ms");
        clock.Restart();
        var menu = GameSkins.Menu(Height);
        _out.WriteLine($"menu skin made in {clock.ElapsedMilliseconds} ms");
        SavePictures(world, "world");
        SavePictures(menu, "menu");

        var engine = new Engine(3) { RethrowComponentErrors = true };
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true, Width = Width, Height = Height, VSync = 0 },
            out var backend, out var error), error);
        // The window must be closed even when a check below fails, so everything that uses it is
        // inside this try.
        try
        {
            engine.AddModule(backend!);
            var gui = GuiSystem.Install(engine);
            if (backend is Qel.Platform.Rendering.Raylib.RaylibRenderer r) gui.Measurer = r.TextMeasurer;
            var painter = new GameObject(engine, "preview").AddComponent<PreviewGui>();
            var backdrop = TextureBuilder.VerticalGradient(4, 64, Color.FromHex(0x6FB4F0), Color.FromHex(0x5AA04E));
            float W = Width, H = Height, hs = H / 320f;

            // Style sheets: each cell must differ from the backdrop behind it.
            foreach (var (skin, file) in new[] { (world, "world-styles"), (menu, "menu-styles") })
            {
                List<SkinPreviewScreens.Cell> cells = new();
                // The delegate runs on each GUI pass and replaces cells each time, so after Frame
                // the list holds the areas from the latest pass. It is set directly, and Frame is
                // called without a delegate so that it keeps this one.
                painter.Draw = () => cells = SkinPreviewScreens.Grid(skin, W, H, backdrop);
                var sheet = Frame(engine, backend!, file);
                // Letters cover little of their cell, so text styles need only 0.5% of the sampled
                // pixels to differ, against 3% for the others.
                foreach (var cell in cells)
                    Assert.True(Changed(sheet, cell.Area, backdrop) > (cell.Name.StartsWith("text") ? 0.005 : 0.03), $"{file}: the cell of '{cell.Name}' looks empty");
            }

            // The screens over the meadow, with the pointer resting on one control each.
            var scene = RenderShowcase.Build(engine);
            // The scene's own badge and label are hidden so that the blank picture and the screens
            // show only the scene and the GUI under test.
            scene.Badge.Color = Color.Clear;
            scene.Label.RendererEnabled = false;
            // An empty delegate, not null: null would leave the last style grid in place and spoil
            // the picture that the screens are compared with.
            var blank = Frame(engine, backend!, null, () => { });
            (string file, Action draw, Vector2 pointer)[] screens =
            {
                ("hud", () => SkinPreviewScreens.Hud(world, W, H, false), new Vector2(W - 20 * hs, 20 * hs)),
                ("hud-posebar", () => SkinPreviewScreens.Hud(world, W, H, true), new Vector2(W - 180 * hs, 60 * hs)),
                ("options", () => SkinPreviewScreens.Options(world, W, H), new Vector2(80 * hs, 200 * hs)),
                ("dialogue", () => SkinPreviewScreens.Dialogue(world, W, H), new Vector2(W - 20 * hs, 220 * hs)),
                ("options-tinted", () => { GUI.Color = new Color(1f, 0.55f, 0.75f, 0.75f); SkinPreviewScreens.Options(world, W, H); },
                    new Vector2(W - 60 * hs, 140 * hs)),
                ("gate", () => SkinPreviewScreens.Gate(menu, W, H), new Vector2(175 * W / 480f, 242 * hs)),
                ("menu-title", () => SkinPreviewScreens.Menu(menu, W, H, false, 3 * hs), new Vector2(-100, -100)),
                ("menu-choice", () => SkinPreviewScreens.Menu(menu, W, H, true, -4 * hs), new Vector2(W - 100 * hs, 255 * hs)),
            };
            foreach (var (file, draw, pointer) in screens)
            {
                // Pointers are listed with y counted down from the top, as GUI rectangles are,
                // while the input counts up from the bottom. A y of 45 becomes 675 at height 720,
                // and (-100, -100) ends up outside the window, over no control.
                engine.Input.MousePosition = new Vector2(pointer.X, H - pointer.Y);
                var shot = Frame(engine, backend!, file, draw);
                // Two separate failures are caught: a GUI that leaves the scene almost unchanged,
                // and a picture with 500 colours or fewer, such as a plain fill.
                Assert.True(Differing(shot, blank) > 0.04, $"{file}: the GUI draws (almost) nothing over the scene");
                Assert.True(new HashSet<Rgba32>(shot.Pixels).Count > 500, $"{file}: the picture looks flat");
            }

            // The same at full HD, when the display lets the hidden window grow that far.
            Raylib_cs.Raylib.SetWindowSize(1920, 1080);
            // The engine needs a step after the resize before its Screen size is read. If the
            // display did not allow the new height, the test only logs that and still passes.
            engine.Step(1 / 30f);
            if (engine.Screen.Height == 1080) SaveFullHd(engine, backend!, world, menu);
            else _out.WriteLine($"no full HD pictures: the window stayed {engine.Screen.Width} x {engine.Screen.Height}");
        }
        finally
        {
            backend!.Close();
        }
    }

    /// <summary>The main screens again at full HD, saved for a person to look at.</summary>
    void SaveFullHd(Engine engine, IRenderBackend backend, GUISkin world, GUISkin menu)
    {
        // The skins were made for height 720, so they are refitted before drawing at 1080. The two
        // font sizes come from 320 unit sizes: 17 gives 57 and 14 gives 47 after truncation.
        GameSkins.Fit(world, 1080);
        GameSkins.Fit(menu, 1080);
        world.CustomStyles[8].FontSize = (int)(17 * 1080 / 320f);
        world.CustomStyles[39].FontSize = (int)(14 * 1080 / 320f);
        engine.Input.MousePosition = new Vector2(-10, -10);
        Frame(engine, backend, "hud-posebar-1080", () => SkinPreviewScreens.Hud(world, 1920, 1080, true));
        Frame(engine, backend, "options-1080", () => SkinPreviewScreens.Options(world, 1920, 1080));
        Frame(engine, backend, "dialogue-1080", () => SkinPreviewScreens.Dialogue(world, 1920, 1080));
        Frame(engine, backend, "menu-choice-1080", () => SkinPreviewScreens.Menu(menu, 1920, 1080, true, 0));
    }

    /// <summary>
    /// With a null draw, the delegate already on the component is kept; with a null file, the
    /// picture is only returned. Callers that pass a delegate replace the one on all PreviewGui
    /// components.
    /// </summary>
    Texture2D Frame(Engine engine, IRenderBackend backend, string? file, Action? draw = null)
    {
        if (draw != null)
        {
            foreach (var p in engine.FindObjectsOfType<PreviewGui>()) p.Draw = draw;
        }
        // A few frames, so the pointer's control is known before the picture.
        for (int i = 0; i < 3; i++) engine.Step(1 / 30f);
        // The capture is requested before the step that renders the frame, and read back only
        // after it.
        backend.RequestCapture();
        engine.Step(1 / 30f);
        var png = backend.CaptureFramePng();
        Assert.NotNull(png);
        if (file != null)
        {
            File.WriteAllBytes(Path.Combine(Folder, file + ".png"), png!);
            _out.WriteLine($"saved {Folder}/{file}.png");
        }
        return ImageCodec.DecodeImage(png!) ?? throw new InvalidOperationException("the capture is not a PNG");
    }

    /// <summary>Every picture of a skin at its own resolution, on a checkerboard, for checking crispness.</summary>
    static void SavePictures(GUISkin skin, string name)
    {
        // Collects the normal, hover and active pictures, drops missing ones, and lists one shared
        // by several styles once. Pictures narrower than 64 pixels are left out.
        var pictures = skin.CustomStyles.SelectMany(s => new[] { s.Normal.Background, s.Hover.Background, s.Active.Background })
            .OfType<Texture2D>().Distinct().Where(t => t.Width >= 64).ToList();
        int cell = 272, columns = 7;
        int rows = 0, x = 0, rowHeight = 0, y = 0;
        var placed = new List<(Texture2D t, int x, int y)>();
        int sheetWidth = cell * columns;
        foreach (var t in pictures)
        {
            int w = Math.Min(t.Width, sheetWidth), h = t.Height;
            // Fills rows from the left and starts a new one below the tallest picture when the
            // next would not fit. On the 1904 pixel sheet, six pictures of width 272 fit with
            // their gaps; a seventh would end at 1952 and wraps.
            if (x + w > sheetWidth) { x = 0; y += rowHeight + 8; rowHeight = 0; rows++; }
            placed.Add((t, x, y));
            x += w + 8;
            rowHeight = Math.Max(rowHeight, h);
        }
        // The last row has not been added to y yet, so its height is added here.
        int sheetHeight = y + rowHeight;
        var sheet = new Rgba32[sheetWidth * sheetHeight];
        for (int py = 0; py < sheetHeight; py++)
            for (int px = 0; px < sheetWidth; px++)
                sheet[py * sheetWidth + px] = ((px / 16 + py / 16) & 1) == 0 ? new Rgba32(120, 150, 120) : new Rgba32(170, 200, 230);
        foreach (var (t, ox, oy) in placed)
            for (int ty = 0; ty < t.Height; ty++)
                for (int tx = 0; tx < Math.Min(t.Width, sheetWidth - ox); tx++)
                {
                    var p = t[tx, ty];
                    // A reference into the sheet, so the blend reads the checkerboard pixel and
                    // writes the result over it. See-through parts of a picture therefore show the
                    // squares.
                    ref var d = ref sheet[(oy + ty) * sheetWidth + ox + tx];
                    float a = p.A / 255f;
                    d = new Rgba32((byte)(p.R * a + d.R * (1 - a)), (byte)(p.G * a + d.G * (1 - a)), (byte)(p.B * a + d.B * (1 - a)));
                }
        File.WriteAllBytes(Path.Combine(Folder, name + "-pictures.png"), PngEncoder.Encode(sheet, sheetWidth, sheetHeight));
    }

    /// <summary>Share of a rectangle's pixels that differ from the backdrop gradient at that height.</summary>
    static double Changed(Texture2D shot, Rect area, Texture2D backdrop)
    {
        // Samples every second pixel in both directions, which is enough for a share and a quarter
        // of the work. An area with no pixels gives 0 and so counts as empty.
        int n = 0, total = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y += 2)
            for (int x = (int)area.X; x < (int)area.XMax; x += 2)
            {
                total++;
                var p = shot[x, y];
                // Maps the screen row to a backdrop row: row 360 of 720 falls on row 32 of 64.
                // Column 0 is enough because the gradient only changes with height.
                var b = backdrop[0, Math.Clamp(y * backdrop.Height / shot.Height, 0, backdrop.Height - 1)];
                if (Math.Abs(p.R - b.R) + Math.Abs(p.G - b.G) + Math.Abs(p.B - b.B) > 30) n++;
            }
        return total == 0 ? 0 : n / (double)total;
    }

    /// <summary>
    /// Compares pixels by index, so both pictures must have the same size; here they come from the
    /// same window before it is resized. Colour differences summing to 24 or less are ignored, and
    /// so is alpha.
    /// </summary>
    static double Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
        }
        return n / (double)a.Pixels.Length;
    }
}
