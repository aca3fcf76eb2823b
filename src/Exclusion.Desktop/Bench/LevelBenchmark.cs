using System.Diagnostics;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Hosting;
using Exclusion.Rendering;
using Raylib_cs;
using EngineCamera = Exclusion.Engine.Camera;

namespace Exclusion.Desktop.Bench;

/// <summary>What one scene measured: its frames, the bare loop drawing its meshes, and its allocations over a long run.</summary>
internal readonly record struct SceneFigures(
    string Scene, string EndedIn, double LoadMs, FrameStats Engine, FrameStats? Bare, double BytesPerFrame, double LateBytesPerFrame,
    int LongRunFrames, int DrawCalls, int Lights, PassTimes Passes, double SecondsInScene)
{
    public double? Ratio => Bare is { } b && b.MedianMs > 0 ? Engine.MedianMs / b.MedianMs : null;
}

/// <summary>
/// Measures scenes of the game in one window: loads each, lets it settle, times frames in turns
/// with a bare raylib loop drawing the same scene's meshes and lights from its main camera (so a
/// busy spell on a shared machine weighs on both alike), then runs on for a stretch of game time
/// counting the managed bytes every frame allocates.
/// </summary>
internal static class LevelBenchmark
{
    public static readonly string[] Levels =
    [
        "Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10", "Level11", "Level12", "MainMenuS2",
    ];

    public const int SettleFrames = 120;
    public const int TimedFrames = 600;
    public const double DefaultSeconds = 60;

    /// <summary><c>--bench-levels</c>: every level and the main menu (or the scenes <c>--levels</c> names), one table.</summary>
    public static int RunAll(GameRuntime runtime, LaunchOptions options, TextWriter output) =>
        options.CompareBodies ? BodyComparison.Run(runtime, options, options.BenchScenes ?? Levels, output) :
        Run(runtime, options, options.BenchScenes ?? Levels, options.Seconds > 0 ? options.Seconds : DefaultSeconds, output, table: true);

    /// <summary><c>--bench-render --scene NAME</c>: one scene, in the benchmark's long form.</summary>
    public static int RunOne(GameRuntime runtime, LaunchOptions options, TextWriter output) =>
        options.CompareBodies ? BodyComparison.Run(runtime, options, [options.Scene], output) :
        Run(runtime, options, [options.Scene], options.Seconds > 0 ? options.Seconds : TimedFrames / 60.0 + 1, output, table: false);

    /// <summary>
    /// The benchmarks' window: the asked size, no sound, no frame cap. Null (the reason printed, the
    /// exit code in <paramref name="code"/>) when it cannot be opened.
    /// </summary>
    internal static DesktopHost? OpenWindow(World world, LaunchOptions options, TextWriter output, out int code)
    {
        var host = new DesktopHost(world, new HostOptions { Size = options.Size, ContentDir = options.ContentDir, Audio = false });
        if (!host.Open(out code))
        {
            output.WriteLine(world.Log.Lines.Count > 0 ? world.Log.Lines[^1] : "The window could not be opened.");
            host.Dispose();
            return null;
        }
        Raylib.SetTargetFPS(0);
        return host;
    }

    private static int Run(GameRuntime runtime, LaunchOptions options, IReadOnlyList<string> scenes, double seconds, TextWriter output, bool table)
    {
        var world = runtime.World;
        using var host = OpenWindow(world, options, output, out var code);
        if (host == null) return code;
        var stored = StorePreset(runtime.Prefs, options.Preset);
        try
        {
            if (options.PrimitiveBodies) output.WriteLine("People and creatures are drawn with their old primitive bodies, their figures switched off (--bodies primitives).");
            var rows = new List<SceneFigures>();
            foreach (var scene in scenes)
            {
                var row = Measure(runtime, host, scene, options.Preset, seconds, output, options.PrimitiveBodies);
                if (row == null) return 1;
                rows.Add(row.Value);
                if (!table) PrintLong(row.Value, world, output);
            }
            if (table) PrintTable(rows, world, options, seconds, output);
            return 0;
        }
        finally { RestorePrefs(runtime.Prefs, stored); }
    }

    private static SceneFigures? Measure(GameRuntime runtime, DesktopHost host, string scene, int? preset, double seconds, TextWriter output, bool primitiveBodies = false)
    {
        var world = runtime.World;
        var clock = Stopwatch.StartNew();
        if (!(runtime.Started ? runtime.Scenes.LoadNow(scene) : runtime.Start(scene)))
        {
            output.WriteLine($"The scene '{scene}' could not be loaded: {(world.Log.Lines.Count > 0 ? world.Log.Lines[^1] : "see the log")}");
            return null;
        }
        ApplyPreset(world, preset);
        Action frame = () => { runtime.Frame(1 / 60.0); host.DrawFrame(null, out _); };
        var startedAt = world.Time.Time;
        frame();
        var loadMs = clock.Elapsed.TotalMilliseconds;
        // The scene's own settings scripts run in its first frames; the preset wins over what they read.
        for (int i = 0; i < SettleFrames; i++) { frame(); if (i == 1) ApplyPreset(world, preset); }
        // After the settling frames, so what the scene spawned in its first frames is switched too.
        if (primitiveBodies) new BodySwitch().ShowPrimitives(world);

        var engine = new FrameRecorder(TimedFrames);
        var bareRun = new FrameRecorder(TimedFrames);
        BareLoop? bare = null;
        var renderScene = RenderScene.For(world);
        if (EngineCamera.Main(world) != null)
            bare = new BareLoop(world, renderScene.Static.Concat(renderScene.Dynamic).Where(r => r.IsActiveAndEnabled).ToList(), sceneView: true);
        try
        {
            while (engine.Count < TimedFrames && !Raylib.WindowShouldClose())
            {
                engine.Run(frame, Math.Min(RenderBenchmark.InterleaveBlock, TimedFrames - engine.Count));
                if (bare != null) bareRun.Run(bare.Frame, Math.Min(RenderBenchmark.InterleaveBlock, TimedFrames - bareRun.Count));
            }
        }
        finally { bare?.Dispose(); }
        var timed = engine.Stats();
        var passes = new PassTimes();
        host.Renderer.Timing = passes;
        for (int i = 0; i < RenderBenchmark.PassTimingFrames; i++)
        {
            passes.Start();
            runtime.Frame(1 / 60.0);
            passes.Lap(PassTimes.Game);
            host.DrawFrame(null, out _);
            passes.Lap(PassTimes.Present);
        }
        host.Renderer.Timing = null;
        var drawCalls = host.Renderer.LastDrawCalls;
        var lights = host.Renderer.LastLightCount;

        // The long run: the whole stretch's allocations, and its second half's apart, which a
        // scene that settles allocates nothing in.
        int total = Math.Max(TimedFrames, (int)Math.Round(seconds * 60));
        var longRun = LongRun(world, scene, frame, total - TimedFrames);
        int frames = engine.Count + longRun.Count;
        double bytes = (double)(engine.Bytes + Sum(longRun)) / Math.Max(1, frames);
        var late = longRun[(longRun.Count / 2)..];
        var lateBytes = late.Count > 0 ? (double)Sum(late) / late.Count : timed.BytesPerFrame;
        return new SceneFigures(scene, world.ActiveSceneName, loadMs, timed, bare != null ? bareRun.Stats() : null, bytes, lateBytes,
            frames, drawCalls, lights, passes, world.Time.Time - startedAt);
    }

    /// <summary>
    /// The bytes each frame of the long run allocates, for up to <paramref name="frames"/> frames while
    /// the scene lasts. An idle player does not outlive every level (wanderers find him), and the frame
    /// that loads the next scene is a change of scene, not the level's steady state: the run ends before it.
    /// </summary>
    private static ArraySegment<long> LongRun(World world, string scene, Action frame, int frames)
    {
        var bytes = new long[frames];
        int n = 0;
        while (n < frames && !Raylib.WindowShouldClose())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.ActiveSceneName != scene) break;
            bytes[n++] = allocated;
        }
        return new ArraySegment<long>(bytes, 0, n);
    }

    private static long Sum(ArraySegment<long> values)
    {
        long sum = 0;
        foreach (var v in values) sum += v;
        return sum;
    }

    /// <summary>Sets the preset's quality level and shadows, as the settings page would, without anti-aliasing.</summary>
    internal static void ApplyPreset(World world, int? preset)
    {
        if (preset is not { } seting) return;
        Game.Settings.QualityPresets.Choose(world, seting);
        Game.Settings.QualityPresets.SetShadows(world, true);
        Game.Settings.QualityPresets.SetAntiAliasing(world, false);
    }

    private static readonly string[] PresetKeys = [Game.Flow.PrefKeys.Seting, Game.Flow.PrefKeys.Shadow, Game.Flow.PrefKeys.Anti];

    /// <summary>Notes the stored graphics choices a preset run overwrites, so they can be put back.</summary>
    internal static (string Key, int? Value)[] StorePreset(IPrefs prefs, int? preset)
    {
        if (preset == null) return [];
        return PresetKeys.Select(k => (k, prefs.HasKey(k) ? (int?)prefs.GetInt(k) : null)).ToArray();
    }

    internal static void RestorePrefs(IPrefs prefs, (string Key, int? Value)[] stored)
    {
        foreach (var (key, value) in stored)
            if (value is { } v) prefs.SetInt(key, v);
            else prefs.DeleteKey(key);
    }

    private static string Ended(SceneFigures r) => r.EndedIn == r.Scene ? "" : $" (ended in {r.EndedIn} after {r.SecondsInScene:0} s)";

    private static void PrintLong(SceneFigures r, World world, TextWriter output)
    {
        var q = QualitySettings.For(world);
        output.WriteLine($"Render benchmark of '{r.Scene}'{Ended(r)}: quality {q.Level} ({q.LevelName}), render scale {q.Current.RenderScale:0.##}, shadows {(q.ShadowsOn ? "on" : "off")}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        output.WriteLine($"  engine:     {r.Engine}  ({r.DrawCalls} draw calls, {r.Lights} lights)");
        output.WriteLine($"  passes:     {r.Passes} (mean of {r.Passes.Frames} frames, each pass waited for)");
        if (r.Bare is { } bare)
        {
            output.WriteLine($"  bare loop:  {bare}");
            output.WriteLine($"  overhead:   {r.Ratio:0.00}x median (the two measured in turns of {RenderBenchmark.InterleaveBlock} frames)");
        }
        else output.WriteLine("  bare loop:  none (the scene has no main camera)");
        output.WriteLine($"  allocated:  {r.BytesPerFrame:0.##} B/frame over {r.LongRunFrames} frames, {r.LateBytesPerFrame:0.##} B/frame in the second half");
    }

    private static void PrintTable(List<SceneFigures> rows, World world, LaunchOptions options, double seconds, TextWriter output)
    {
        var q = QualitySettings.For(world);
        var preset = options.Preset is { } p ? LaunchOptions.PresetName(p) : "stored";
        output.WriteLine($"Levels at preset {preset}: quality {q.Level} ({q.LevelName}), render scale {q.Current.RenderScale:0.##}, shadows {(q.ShadowsOn ? "on" : "off")}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; {TimedFrames} frames timed, {seconds:0} s of game time each");
        output.WriteLine($"{"scene",-12} {"median",8} {"p99",8} {"cpu",8} {"B/frame",9} {"late B/f",9} {"bare",8} {"ratio",6} {"draws",6} {"load",8}");
        foreach (var r in rows)
        {
            var bare = r.Bare is { } b ? $"{b.MedianMs,6:0.00}ms" : "       -";
            var ratio = r.Ratio is { } x ? $"{x,6:0.00}" : "     -";
            output.WriteLine($"{r.Scene,-12} {r.Engine.MedianMs,6:0.00}ms {r.Engine.P99Ms,6:0.00}ms {r.Engine.CpuMsPerFrame,6:0.0}ms {r.BytesPerFrame,9:0.#} {r.LateBytesPerFrame,9:0.##} {bare} {ratio} {r.DrawCalls,6} {r.LoadMs,6:0}ms{Ended(r)}");
        }
    }
}
