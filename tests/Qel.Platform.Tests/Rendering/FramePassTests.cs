using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Rendering.Procedural;
using Qel.Platform.Rendering.Raylib;

namespace Qel.Platform.Tests.Rendering;

/// <summary>The order and choice of the frame's passes, read back from a hidden window: the sky is shaded
/// only where nothing stands and see-through things blend over it; the shadow lookup follows the sun's
/// setting; and the frame's record holds every draw the frame counted.</summary>
[Collection(DeviceCollection.Name)]
public sealed class FramePassTests
{
    const int W = 320, H = 240;

    static Texture2D Capture(IRenderBackend backend, Engine engine)
    {
        backend.RequestCapture();
        engine.Step(1 / 30f);
        var png = backend.CaptureFramePng();
        Assert.NotNull(png);
        return ImageCodec.DecodeImage(png) ?? throw new InvalidOperationException("the capture is not a PNG");
    }

    static (Engine engine, IRenderBackend backend) Open()
    {
        NeedsDisplay.OrSkip();
        var engine = new Engine(3) { RethrowComponentErrors = true };
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true, Width = W, Height = H, VSync = 0 },
            out var backend, out var error), error);
        engine.AddModule(backend!);
        engine.RenderSettings.Fog = false;
        return (engine, backend!);
    }

    static MeshRenderer Box(Engine engine, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(engine, material.Name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.Material = material;
        return r;
    }

    static Camera CameraAt(Engine engine, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    static int Luma(Rgba32 p) => (p.R + p.G + p.B) / 3;

    [SkippableFact]
    public void The_sky_fills_only_what_nothing_covers_and_see_through_things_blend_over_it()
    {
        var (engine, backend) = Open();
        try
        {
            var cam = CameraAt(engine, Vector3.Zero, Vector3.UnitZ);
            cam.SkyZenith = Color.Black;
            cam.SkyHorizon = Color.White;
            // Up and to the left an opaque red box, up and to the right a half see-through blue pane, both
            // against the sky; no sun, so the sky has no glow and only the gradient.
            Box(engine, new Vector3(-3, 2, 10), new Vector3(3, 3, 3), new Material("red", ShaderKind.Unlit) { Color = Color.Red });
            Box(engine, new Vector3(3, 2, 10), new Vector3(3, 3, 0.1f),
                new Material("pane", ShaderKind.Transparent) { Color = Color.Blue.WithAlpha(0.5f) });
            for (int i = 0; i < 3; i++) engine.Step(1 / 30f);
            var frame = Capture(backend, engine);

            var red = frame[97, 78];
            Assert.True(red.R > 245 && red.G < 10 && red.B < 10, $"the sky painted over the opaque box: {red}");

            // The sky was drawn: looking up it darkens towards the black zenith, away from the white clear colour.
            var top = frame[W / 2, 4];
            Assert.True(Luma(top) < 200, $"no sky gradient where nothing stands: {top}");

            // The pane blends over the sky beside it: half its blue, half that sky's grey.
            var pane = frame[223, 78];
            var sky = frame[300, 78];
            Assert.True(pane.B - pane.R > 60, $"the pane is missing or the sky hid it: {pane}");
            Assert.True(Math.Abs(2 * pane.R - sky.R) < 30, $"the pane does not blend over the sky ({pane} over {sky})");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [SkippableFact]
    public void The_sun_shows_as_a_small_bright_disc_in_a_soft_glow()
    {
        var (engine, backend) = Open();
        try
        {
            var sunGo = new GameObject(engine, "Sun");
            sunGo.Transform.Rotation = MathUtil.Euler(30, 20, 0);
            var sun = sunGo.AddComponent<Light>();
            var cam = CameraAt(engine, Vector3.Zero, -sun.Direction);
            cam.SkyZenith = Color.FromHex(0x6FB4F0);
            cam.SkyHorizon = Color.FromHex(0xCFE8F7);
            for (int i = 0; i < 3; i++) engine.Step(1 / 30f);
            var frame = Capture(backend, engine);
            File.WriteAllBytes("/tmp/qel-render-sun.png", backend.CaptureFramePng()!);

            // Looking straight at the sun: white in the middle, a glow a little way off, plain sky far off.
            int centre = Luma(frame[W / 2, H / 2]), glow = Luma(frame[W / 2 + 25, H / 2]), far = Luma(frame[W / 2 + 150, H / 2]);
            Assert.True(centre > 245, $"no sun disc in the middle of the picture ({frame[W / 2, H / 2]})");
            Assert.True(centre - glow > 20 && glow > far, $"the disc is not small or has no glow ({centre}, {glow}, {far})");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [SkippableFact]
    public void A_shadow_falls_while_the_sun_casts_one_and_is_gone_when_it_does_not()
    {
        var (engine, backend) = Open();
        try
        {
            CameraAt(engine, new Vector3(0, 10, -10), Vector3.Zero);
            var sunGo = new GameObject(engine, "Sun");
            sunGo.Transform.LookAt(-Vector3.UnitY);
            var sun = sunGo.AddComponent<Light>();
            Assert.True(sun.Direction.Y < -0.99f, $"the sun should shine straight down: {sun.Direction}");
            Box(engine, new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40), new Material("ground") { Color = Color.White });
            Box(engine, new Vector3(0, 3, 0), new Vector3(2, 2, 2), new Material("blocker") { Color = Color.White });
            for (int i = 0; i < 3; i++) engine.Step(1 / 30f);

            // The middle of the picture is the ground right under the blocker; further right, open ground.
            var shadowed = Capture(backend, engine);
            int under = Luma(shadowed[W / 2, H / 2]), open = Luma(shadowed[W * 8 / 10, H / 2]);
            Assert.True(open - under > 30, $"no shadow under the blocker ({under} there, {open} in the open)");

            sun.Shadows = ShadowKind.None;
            var plain = Capture(backend, engine);
            under = Luma(plain[W / 2, H / 2]);
            open = Luma(plain[W * 8 / 10, H / 2]);
            Assert.True(Math.Abs(open - under) < 10, $"a shadow stays with the sun's shadows off ({under} there, {open} in the open)");

            sun.Shadows = ShadowKind.Hard;
            var again = Capture(backend, engine);
            Assert.True(Luma(again[W * 8 / 10, H / 2]) - Luma(again[W / 2, H / 2]) > 30, "the shadow does not come back");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [SkippableFact]
    public void The_frame_record_holds_every_draw_of_every_pass()
    {
        var (engine, backend) = Open();
        try
        {
            RenderShowcase.Build(engine, extraObjects: 10);
            for (int i = 0; i < 20; i++) engine.Step(1 / 30f); // the sparks fly
            var window = (RaylibRenderer)backend;
            var record = new FrameRecord();
            window.Record = record;
            engine.Step(1 / 30f);
            window.Record = null;

            Assert.Equal(window.DrawCalls, record.Meshes.Count);
            var passes = record.Meshes.Select(m => m.Pass).ToHashSet();
            foreach (var pass in Enum.GetValues<FrameRecord.MeshPass>()) Assert.Contains(pass, passes);
            Assert.True(record.Shadows && record.ShadowSize > 0, "the sun's shadow pass is not written down");
            Assert.NotEmpty(record.Labels);
            Assert.NotEmpty(record.Particles);
            Assert.Contains(record.Flats, f => f.Kind == FrameRecord.FlatKind.Picture); // the HUD badge

            int kept = record.Meshes.Count;
            engine.Step(1 / 30f);
            Assert.Equal(kept, record.Meshes.Count); // a frame drawn while nobody asks writes nothing down
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
