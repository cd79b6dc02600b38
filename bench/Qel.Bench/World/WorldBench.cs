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

/// <summary>Cost of the offline world: how long the scene takes to build (the first build also makes the
/// shared meshes, textures and sounds), the game update alone in steady state (headless, after the
/// runtime has settled), and the full frame in a hidden 1280 × 720 window at medium quality at four
/// spots, against a bare raylib loop drawing the same draws with the same lighting and fog
/// (<see cref="BareReplay"/>). Both sides are measured in turns in the same run, so other work on the
/// machine weighs on both. Arguments: [frames per turn] [turns] [--shots DIR] (a picture of each spot).</summary>
public static class WorldBench
{
    const string Scene = "QEL World Offline";
    const float Dt = 1f / 50f;
    /// <summary>Frames before the update counts as steady: the runtime's tiered compiler settles and the
    /// horse lands within the first few hundred frames.</summary>
    const int SteadyAfter = 400;
    /// <summary>Frames after the horse is placed: the map pieces near it wake on their 3 s round.</summary>
    const int SettleFrames = 200;
    const double FrameTarget = 1.3;

    public static int Run(string[] args)
    {
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;
        var numbers = shotsAt >= 0 ? args[..shotsAt] : args;
        int frames = numbers.Length > 0 && int.TryParse(numbers[0], out var f) && f > 0 ? f : 20;
        int turns = numbers.Length > 1 && int.TryParse(numbers[1], out var t) && t > 0 ? t : 8;
        PlayerPrefs.Store = new MemoryPreferencesStore();

        var headless = NewEngine(null);
        double firstBuild = Load(headless);
        double early = Measure(headless, 100);
        Step(headless, SteadyAfter - 100);
        double steady = Measure(headless, 500);
        headless.Shutdown();
        var again = NewEngine(null);
        double secondBuild = Load(again);
        again.Shutdown();
        Console.WriteLine($"scene build:  {firstBuild:F0} ms first (shared content made), {secondBuild:F0} ms again");
        Console.WriteLine($"update only:  {steady:F3} ms/frame steady (500 frames after {SteadyAfter}, headless); " +
                          $"{early:F3} ms/frame over the first 100 frames after loading");

        var options = new RendererOptions { Hidden = true, Width = 1280, Height = 720, VSync = 0, QualityLevel = 1 };
        if (!RenderBackendFactory.TryCreateWindow(options, out var backend, out var error) || backend == null)
        {
            Console.WriteLine($"frame: skipped ({error})");
            return 0;
        }
        var engine = NewEngine(backend);
        var window = (RaylibRenderer)backend;
        // The replay's shaders live in the window's GL context: they go before the window does.
        var bare = new BareReplay();
        var record = new FrameRecord();
        try
        {
            Load(engine);
            Step(engine, SteadyAfter);
            // one round of every spot first, so whatever each view runs for the first time is behind us
            foreach (var spot in BenchSpots.All)
                if (BenchSpots.Place(engine, spot, out _)) Step(engine, SettleFrames);
            foreach (var spot in BenchSpots.All)
            {
                if (!BenchSpots.Place(engine, spot, out var why))
                {
                    Console.WriteLine($"{spot.Name}: skipped ({why})");
                    continue;
                }
                Step(engine, SettleFrames);
                if (shots != null) Shoot(engine, window, Path.Combine(shots, $"world-{spot.Name.Replace("'", "").Replace(' ', '-')}.png"));
                var (game, anchor) = Compare(engine, window, bare, record, frames, turns);
                var at = BenchSpots.HorseAt(engine);
                Console.WriteLine($"  {spot.Name}: horse at ({at.X:F0}, {at.Y:F0}, {at.Z:F0}); {window.DrawCalls} draw calls, " +
                                  $"{window.Triangles} triangles");
                BenchReport.Row($"world frame at {spot.Name} (ms)", game, anchor, FrameTarget);
            }
        }
        finally
        {
            bare.Dispose();
            engine.Shutdown();
            backend.Close();
        }
        return 0;
    }

    /// <summary>Medians of the game's frame and of the bare replay of the game's latest recorded frame,
    /// timed one frame each in turn, so a burst of other work on the machine lands on both alike.</summary>
    static (double game, double anchor) Compare(Engine engine, RaylibRenderer window, BareReplay bare, FrameRecord record, int frames, int turns)
    {
        var game = new List<double>();
        var anchor = new List<double>();
        for (int turn = 0; turn < turns; turn++)
        {
            window.Record = record;
            engine.Step(Dt);
            window.Record = null;
            bare.Draw(record); // the first replay of a frame warms the driver's state for it
            for (int i = 0; i < frames; i++)
            {
                // which side goes first alternates, so neither always follows the other
                if ((turn + i) % 2 == 0)
                {
                    game.Add(Time(() => engine.Step(Dt)));
                    anchor.Add(Time(() => bare.Draw(record)));
                }
                else
                {
                    anchor.Add(Time(() => bare.Draw(record)));
                    game.Add(Time(() => engine.Step(Dt)));
                }
            }
        }
        return (BenchReport.Median(game), BenchReport.Median(anchor));
    }

    static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static void Shoot(Engine engine, RaylibRenderer window, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        window.RequestCapture();
        engine.Step(Dt);
        if (window.CaptureFramePng() is { } png) File.WriteAllBytes(file, png);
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

    static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(Dt);
    }

    static double Measure(Engine engine, int frames)
    {
        var sw = Stopwatch.StartNew();
        Step(engine, frames);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
