using System.Diagnostics;
using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Exclusion.Desktop.Bench;

/// <summary>Frame-time figures of one measured run.</summary>
/// <param name="CpuMsPerFrame">
/// Processor time the process used per frame, over all its threads (the software rasteriser's
/// included): steadier than the wall clock on a busy machine, so the better figure to compare two
/// builds by.
/// </param>
/// <param name="BytesPerFrame">Managed memory allocated per frame (0 in a steady scene).</param>
public readonly record struct FrameStats(int Frames, double MedianMs, double P90Ms, double P99Ms, double MeanFps, double CpuMsPerFrame = 0, double BytesPerFrame = 0)
{
    public static FrameStats From(List<double> seconds, double cpuMs = 0, long bytes = 0)
    {
        var ms = seconds.Select(s => s * 1000).OrderBy(x => x).ToArray();
        double At(double q) => ms[Math.Clamp((int)Math.Ceiling(q * ms.Length) - 1, 0, ms.Length - 1)];
        return new FrameStats(ms.Length, At(0.5), At(0.9), At(0.99), ms.Length / (ms.Sum() / 1000), cpuMs / ms.Length, (double)bytes / ms.Length);
    }

    public override string ToString() =>
        $"{Frames} frames: median {MedianMs:0.00} ms, p90 {P90Ms:0.00} ms, p99 {P99Ms:0.00} ms, {MeanFps:0.0} fps, cpu {CpuMsPerFrame:0.0} ms/frame, {BytesPerFrame:0} B/frame";
}

/// <summary>
/// Measures whole frames (game frame, drawing, presenting) with the frame rate uncapped, after a
/// warm-up; then, for the generated level, a short run timing each pass (which stalls the GPU, so
/// it is kept apart), and the same level drawn by a bare raylib loop doing the same GPU work with
/// no engine, so the engine's overhead shows as a ratio.
/// </summary>
internal static class RenderBenchmark
{
    public const int WarmUpFrames = 60;
    public const int PassTimingFrames = 60;
    public const int InterleaveBlock = 50;

    public static int RunGenerated(int objects, int lights, int frames, int qualityLevel, (int, int) size, TextWriter output)
    {
        var world = new World(log: new Log(console: true));
        var quality = QualitySettings.For(world);
        quality.Level = qualityLevel;
        quality.TargetFrameRate = 0;
        var renderers = BenchScene.Build(world, objects, lights);
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = size, Audio = false });
        if (!host.Open(out var code)) { output.WriteLine(LastLine(world.Log)); return code; }
        Raylib.SetTargetFPS(0);
        output.WriteLine($"Render benchmark: {objects} objects, {lights} lights, quality {quality.Level} ({quality.LevelName}), {size.Item1}x{size.Item2}, shadows {(quality.ShadowsOn ? "on" : "off")}");
        using var bareLoop = new BareLoop(world, renderers);
        var engineRun = new FrameRecorder(frames);
        var bareRun = new FrameRecorder(frames);
        Action engineFrame = () => { loop.Frame(1 / 60.0); host.DrawFrame(null, out _); };
        for (int i = 0; i < WarmUpFrames; i++) { engineFrame(); bareLoop.Frame(); }
        int redrawsBefore = host.Renderer.ShadowStaticRedraws;
        // Turn about in blocks, so a busy spell on a shared machine weighs on both alike and the
        // ratio between them stays meaningful.
        while ((engineRun.Count < frames || bareRun.Count < frames) && !Raylib.WindowShouldClose())
        {
            engineRun.Run(engineFrame, Math.Min(InterleaveBlock, frames - engineRun.Count));
            bareRun.Run(bareLoop.Frame, Math.Min(InterleaveBlock, frames - bareRun.Count));
        }
        var engine = engineRun.Stats();
        var bare = bareRun.Stats();
        var redraws = host.Renderer.ShadowStaticRedraws - redrawsBefore;
        output.WriteLine($"  engine:     {engine}  ({host.Renderer.LastDrawCalls} draw calls, {host.Renderer.LastStaticTriangles} merged and {host.Renderer.LastInstances} instances of {host.Renderer.LastInstancedTriangles} triangles, {host.Renderer.LastLightCount} lights, render scale {quality.Current.RenderScale:0.##}, static shadow casters drawn in {redraws} of {engine.Frames} frames)");
        output.WriteLine($"  bare loop:  {bare}");
        output.WriteLine($"  overhead:   {engine.MedianMs / bare.MedianMs:0.00}x median (the two measured in turns of {InterleaveBlock} frames)");
        var passes = new PassTimes();
        host.Renderer.Timing = passes;
        for (int i = 0; i < PassTimingFrames; i++)
        {
            passes.Start();
            loop.Frame(1 / 60.0);
            passes.Lap(PassTimes.Game);
            host.DrawFrame(null, out _);
            passes.Lap(PassTimes.Present);
        }
        host.Renderer.Timing = null;
        output.WriteLine($"  passes:     {passes} (mean of {PassTimingFrames} frames, each pass waited for)");
        var barePasses = new PassTimes();
        bareLoop.Timing = barePasses;
        for (int i = 0; i < PassTimingFrames; i++)
        {
            barePasses.Start();
            bareLoop.Frame();
            barePasses.Lap(PassTimes.Present);
        }
        bareLoop.Timing = null;
        output.WriteLine($"  bare passes: {barePasses}");
        return 0;
    }

    private static string LastLine(Log log) => log.Lines.Count > 0 ? log.Lines[^1] : "The window could not be opened.";
}

/// <summary>Frame times, processor time and managed allocations of frames run in one or more stretches.</summary>
internal sealed class FrameRecorder(int capacity)
{
    private readonly List<double> _seconds = new(capacity);
    private readonly Stopwatch _clock = new();
    private double _cpuMs;
    private long _bytes;

    public int Count => _seconds.Count;
    /// <summary>Managed bytes the frames allocated on this thread, over every stretch.</summary>
    public long Bytes => _bytes;

    public void Run(Action oneFrame, int frames)
    {
        using var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _clock.Restart();
        var last = 0.0;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            oneFrame();
            var now = _clock.Elapsed.TotalSeconds;
            _seconds.Add(now - last);
            last = now;
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        process.Refresh();
        _cpuMs += (process.TotalProcessorTime - cpuStart).TotalMilliseconds;
    }

    public FrameStats Stats() => FrameStats.From(_seconds, _cpuMs, _bytes);
}
