using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;

namespace Qel.World.Tests.World;

/// <summary>Rain as a player sees it, in a real window (needs a display; CI runs it under xvfb-run): the same
/// view of the sky with the rain mod off and on, the camera held still, and the streaks counted in the pixels.</summary>
[Collection("staticV")]
public sealed class RainInTheFrameTests
{
    [SkippableFact]
    public void RainFallsAsStreaksAcrossAGreyerSky()
    {
        NeedsDisplay.OrSkip();
        staticVDefaults.Reset();
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true, Width = 640, Height = 360, VSync = 0 },
            out var backend, out var error), error);
        try
        {
            var e = new Engine(4);
            e.Screen.Width = 640;
            e.Screen.Height = 360;
            e.AddModule(backend!);
            e.AddModule(new InputBindingsModule());
            e.AddModule(new PhysicsWorld());
            GuiSystem.Install(e);
            Qel.Platform.Net.NetworkModule.AddTo(e);
            Qel.World.Content.GameScenes.RegisterAll(e);
            e.MakeCurrent();
            e.Scenes.LoadNow(SceneNames.offlineWorld);
            for (int i = 0; i < 10; i++) e.Step(0.02f);
            var brain = e.FindObjectOfType<Brain>()!;
            var horse = GameObject.FindWithTag("Player")!.Transform.Position;
            HoldCamera(e, horse + new Vector3(0, 2, 0), horse + new Vector3(0, 9, 12));

            var dry = Frame(e, backend!);
            brain.setRainy(1);
            for (int i = 0; i < 100; i++) e.Step(0.02f);
            var wet = Frame(e, backend!);

            var (dryStreaks, drySky) = Sky(dry);
            var (wetStreaks, wetSky) = Sky(wet);
            Assert.True(wetStreaks > dryStreaks * 2 + 200, $"rain shows {wetStreaks} streak pixels against {dryStreaks} without it");
            Assert.True(Saturation(wetSky) < Saturation(drySky) * 0.8f, "the sky does not grey under the rain");
        }
        finally
        {
            backend!.Close();
        }
    }

    /// <summary>The camera kept at one place looking one way: the game's own camera work switched off.</summary>
    static void HoldCamera(Engine e, Vector3 at, Vector3 target)
    {
        var camera = e.FindObjectOfType<Camera>()!;
        foreach (var c in camera.GameObject.Components)
            if (c is not Camera and not Qel.World.Content.World.SkyTint) c.Enabled = false;
        camera.Transform.SetParent(null, true);
        var hold = camera.GameObject.AddComponent<Hold>();
        hold.at = at;
        hold.rotation = MathUtil.LookRotation(Vector3.Normalize(target - at), Vector3.UnitY);
    }

    sealed class Hold : Component
    {
        public Vector3 at;
        public Quaternion rotation;

        protected override void LateUpdate()
        {
            Transform.Position = at;
            Transform.Rotation = rotation;
        }
    }

    static Texture2D Frame(Engine e, IRenderBackend window)
    {
        e.Step(0.02f);
        window.RequestCapture();
        e.Step(0.02f);
        return ImageCodec.DecodeImage(window.CaptureFramePng()!)!;
    }

    /// <summary>In the upper half of the frame: pixels lighter than both neighbours three pixels away to the
    /// left and right (thin, near-upright strokes on a smooth sky), and the sky's mean colour.</summary>
    static (int streaks, Vector3 mean) Sky(Texture2D t)
    {
        int streaks = 0;
        var sum = Vector3.Zero;
        int n = 0;
        float L(int x, int y)
        {
            var p = t[x, y];
            return (p.R + p.G + p.B) / 3f;
        }
        for (int y = 10; y < t.Height / 2; y++)
            for (int x = 3; x < t.Width - 3; x++)
            {
                float here = L(x, y);
                if (here - L(x - 3, y) > 6 && here - L(x + 3, y) > 6) streaks++;
                var p = t[x, y];
                sum += new Vector3(p.R, p.G, p.B);
                n++;
            }
        return (streaks, sum / n);
    }

    static float Saturation(Vector3 c) => (MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z))) / MathF.Max(1, MathF.Max(c.X, MathF.Max(c.Y, c.Z)));
}
