/*
 * Builds the same meadow twice from seed 1, once in an engine with no renderer and once with the
 * window backend added as a module. Both engines go through Measure with the same step and
 * warm-up, and the difference between the two averages is reported as the cost of drawing. When no
 * window can be opened, only the update figure is printed and the run still counts as a success.
 */
using System.Diagnostics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.Platform.Rendering.Raylib;

namespace Qel.Bench.Rendering;

/// <summary>Cost of a frame of the showcase meadow with 500 extra objects in a hidden window: the game
/// update alone (headless engine) and the full frame with drawing, in milliseconds per frame.
/// Arguments: [frames] [objects] [quality].</summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
        int objects = args.Length > 1 && int.TryParse(args[1], out var o) ? o : 500;
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 1;

        var headless = new Engine(1);
        RenderShowcase.Build(headless, objects);
        headless.RenderSettings.QualityLevel = quality;
        // Measured before any window exists, so this figure holds no drawing and can be subtracted
        // from the full frame below.
        double update = Measure(headless, frames);
        Console.WriteLine($"update only:  {update:F3} ms/frame ({objects} objects, {frames} frames)");

        var options = new RendererOptions { Hidden = true, Width = 1280, Height = 720, VSync = 0, QualityLevel = quality };
        if (!RenderBackendFactory.TryCreateWindow(options, out var backend, out var error))
        {
            Console.WriteLine($"draw: skipped ({error})");
            return 0;
        }
        var engine = new Engine(1);
        engine.AddModule(backend!);
        RenderShowcase.Build(engine, objects);
        engine.RenderSettings.QualityLevel = quality;
        double full = Measure(engine, frames);
        var r = (RaylibRenderer)backend!;
        Console.WriteLine($"update+draw:  {full:F3} ms/frame at 1280x720, quality {quality}");
        Console.WriteLine($"draw only:    {full - update:F3} ms/frame; {r.DrawCalls} draw calls, {r.Triangles} triangles");
        engine.Shutdown();
        return 0;
    }

    static double Measure(Engine engine, int frames)
    {
        // Ten uncounted steps keep compilation and first-use work out of the average.
        for (int i = 0; i < 10; i++) engine.Step(1 / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Step(1 / 60f);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
