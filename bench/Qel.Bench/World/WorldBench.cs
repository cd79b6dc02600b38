using System.Diagnostics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Raylib;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Content;

namespace Qel.Bench.World;

/// <summary>Cost of the offline world with the horse standing at the spawn: how long the scene takes to
/// build (the first build also makes the shared meshes, textures and sounds), the game update alone
/// (headless) and the full frame in a hidden 1280 × 720 window at medium quality, in milliseconds.
/// Arguments: [frames].</summary>
public static class WorldBench
{
    const string Scene = "QEL World Offline";
    const float Dt = 1f / 50f;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 100;
        PlayerPrefs.Store = new MemoryPreferencesStore();

        var headless = NewEngine(null);
        double firstBuild = Load(headless);
        double update = Measure(headless, frames);
        headless.Shutdown();
        var again = NewEngine(null);
        double secondBuild = Load(again);
        again.Shutdown();
        Console.WriteLine($"scene build:  {firstBuild:F0} ms first (shared content made), {secondBuild:F0} ms again");
        Console.WriteLine($"update only:  {update:F3} ms/frame ({frames} frames, headless)");

        var options = new RendererOptions { Hidden = true, Width = 1280, Height = 720, VSync = 0, QualityLevel = 1 };
        if (!RenderBackendFactory.TryCreateWindow(options, out var backend, out var error) || backend == null)
        {
            Console.WriteLine($"draw: skipped ({error})");
            return 0;
        }
        var engine = NewEngine(backend);
        Load(engine);
        double full = Measure(engine, frames);
        var r = (RaylibRenderer)backend;
        Console.WriteLine($"update+draw:  {full:F3} ms/frame at 1280x720, medium quality");
        Console.WriteLine($"draw only:    {full - update:F3} ms/frame; {r.DrawCalls} draw calls, {r.Triangles} triangles");
        engine.Shutdown();
        backend.Close();
        return 0;
    }

    static Engine NewEngine(IRenderBackend? window)
    {
        staticVDefaults.Reset();
        var e = new Engine(1);
        if (window != null) e.AddModule(window);
        e.AddModule(new InputBindingsModule());
        e.AddModule(new PhysicsWorld());
        var gui = GuiSystem.Install(e);
        if (window is RaylibRenderer raylib) gui.Measurer = raylib.TextMeasurer;
        GameScenes.RegisterAll(e);
        return e;
    }

    static double Load(Engine e)
    {
        var sw = Stopwatch.StartNew();
        e.Scenes.LoadNow(Scene);
        e.Step(Dt);
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Measure(Engine engine, int frames)
    {
        // settle: the horse lands, the map pieces near it switch on
        for (int i = 0; i < 50; i++) engine.Step(Dt);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Step(Dt);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
