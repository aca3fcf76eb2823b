/*
 * Measures what a steady-state frame of the benchmark scene costs in time and in managed
 * allocations, and returns 0 or 1 for within or outside the targets. Run measures the full scene
 * first, then a freshly built scene for each kind of work. Both go through Measure, which warms
 * the loop, collects garbage and then times the frames. Only the full scene decides the verdict;
 * the other rows are printed to explain it.
 */
using System.Diagnostics;
using System.Globalization;
using Exclusion.Engine;

namespace Exclusion.Bench;

/// <summary>
/// The quick measurement: steady-state frame time and bytes allocated per frame for the core scene,
/// then for scenes holding one kind of work each, so a cost can be pinned on what causes it.
/// </summary>
public static class FrameCost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(int frames, int warmup)
    {
        var shape = CoreSceneShape.Standard;
        var (world, loop) = CoreScene.Build(shape);
        Console.WriteLine($"Core scene: {world.AllObjects().Count()} objects, {CoreScene.ComponentCount(world)} components, " +
                          $"{shape.Routines} routines; {warmup} warm-up frames, {frames} measured frames of 1/60 s.");
        var total = Measure(world, loop, frames, warmup);
        Print("core scene", total);
        Console.WriteLine($"  routines running: {world.Routines.Count}");

        // Setting a kind to zero keeps the totals, because CoreScene.Build gives each object left
        // over a Marker instead. With timed routines alone, 2,500 objects carry a Pulse and 7,500
        // an extra Marker, still 20,000 components, so the rows can be compared.
        Console.WriteLine("By kind (same object count, one kind of work each):");
        Print("passive only", MeasureShape(shape with { Tickers = 0, Steppers = 0, Pulses = 0, Heartbeats = 0 }, frames, warmup));
        Print("per-frame callbacks", MeasureShape(shape with { Steppers = 0, Pulses = 0, Heartbeats = 0 }, frames, warmup));
        Print("fixed + late callbacks", MeasureShape(shape with { Tickers = 0, Pulses = 0, Heartbeats = 0 }, frames, warmup));
        Print("timed routines", MeasureShape(shape with { Tickers = 0, Steppers = 0, Heartbeats = 0 }, frames, warmup));
        Print("every-frame routines", MeasureShape(shape with { Tickers = 0, Steppers = 0, Pulses = 0 }, frames, warmup));

        // The allocation limit is exact: a single allocation on this thread in a measured frame
        // fails it, even where the printed average rounds to 0.
        var ok = total.MsPerFrame <= 1.0 && total.BytesPerFrame == 0;
        Console.WriteLine(ok ? "Within the targets (at most 1 ms and 0 bytes per frame)." : "OUTSIDE the targets (at most 1 ms and 0 bytes per frame).");
        return ok ? 0 : 1;
    }

    public readonly record struct Result(double MsPerFrame, double BytesPerFrame, double WorstMs);

    private static Result MeasureShape(CoreSceneShape shape, int frames, int warmup)
    {
        var (world, loop) = CoreScene.Build(shape);
        return Measure(world, loop, frames, warmup);
    }

    public static Result Measure(World world, GameLoop loop, int frames, int warmup)
    {
        for (int i = 0; i < warmup; i++) loop.Frame(FrameSeconds);
        // The second collection frees objects whose finalizers ran in between, so garbage from
        // building and warming is less likely to be collected inside the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double worst = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            loop.Frame(FrameSeconds);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > worst) worst = ms;
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 100 bytes over 300 frames is 0.33, where integer division
        // would give 0 and meet the target.
        return new Result(elapsed.TotalMilliseconds / frames, (double)bytes / frames, worst);
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-24} {r.MsPerFrame,8:0.000} ms/frame (worst {r.WorstMs:0.000} ms)  {r.BytesPerFrame,10:0.#} bytes/frame"));
}
