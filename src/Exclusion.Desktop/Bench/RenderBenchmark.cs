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
public readonly record struct FrameStats(int Frames, double MedianMs, double P90Ms, double P99Ms, double MeanFps)
{
    public static FrameStats From(List<double> seconds)
    {
        var ms = seconds.Select(s => s * 1000).OrderBy(x => x).ToArray();
        double At(double q) => ms[Math.Clamp((int)Math.Ceiling(q * ms.Length) - 1, 0, ms.Length - 1)];
        return new FrameStats(ms.Length, At(0.5), At(0.9), At(0.99), ms.Length / (ms.Sum() / 1000));
    }

    public override string ToString() => $"{Frames} frames: median {MedianMs:0.00} ms, p90 {P90Ms:0.00} ms, p99 {P99Ms:0.00} ms, {MeanFps:0.0} fps";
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
        var engine = Measure(frames, () => { loop.Frame(1 / 60.0); host.DrawFrame(null, out _); });
        output.WriteLine($"  engine:     {engine}  ({host.Renderer.LastDrawCalls} draw calls, {host.Renderer.LastLightCount} lights, render scale {quality.Current.RenderScale:0.##})");
        var passes = new PassTimes();
        host.Renderer.Timing = passes;
        for (int i = 0; i < PassTimingFrames; i++) { loop.Frame(1 / 60.0); host.DrawFrame(null, out _); }
        host.Renderer.Timing = null;
        output.WriteLine($"  passes:     {passes} (mean of {PassTimingFrames} frames, each pass waited for)");
        var bare = Bare(renderers, world, frames);
        output.WriteLine($"  bare loop:  {bare}");
        output.WriteLine($"  overhead:   {engine.MedianMs / bare.MedianMs:0.00}x median");
        return 0;
    }

    public static int RunFrames(World world, Action<double> frame, HostOptions options, int frames, TextWriter output)
    {
        using var host = new DesktopHost(world, options with { Audio = false });
        if (!host.Open(out var code)) { output.WriteLine(LastLine(world.Log)); return code; }
        Raylib.SetTargetFPS(0);
        var stats = Measure(frames, () => { frame(1 / 60.0); host.DrawFrame(null, out _); });
        output.WriteLine($"Render benchmark of '{world.ActiveSceneName}': {stats} ({host.Renderer.LastDrawCalls} draw calls)");
        return 0;
    }

    private static FrameStats Measure(int frames, Action oneFrame)
    {
        for (int i = 0; i < WarmUpFrames; i++) oneFrame();
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            oneFrame();
            var now = clock.Elapsed.TotalSeconds;
            times.Add(now - last);
            last = now;
        }
        return FrameStats.From(times);
    }

    /// <summary>The same level drawn by a bare raylib loop doing the same GPU work at the same quality level.</summary>
    private static FrameStats Bare(List<MeshRenderer> renderers, World world, int frames)
    {
        using var bare = new BareLoop(world, renderers);
        return Measure(frames, bare.Frame);
    }

    private static string LastLine(Log log) => log.Lines.Count > 0 ? log.Lines[^1] : "The window could not be opened.";
}
