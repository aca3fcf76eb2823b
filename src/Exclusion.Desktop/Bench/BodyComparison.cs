using System.Diagnostics;
using System.Globalization;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Hosting;
using Exclusion.Rendering;
using Exclusion.Rendering.Figures;
using Raylib_cs;

namespace Exclusion.Desktop.Bench;

/// <summary>What one scene measured with each kind of body.</summary>
internal readonly record struct BodyFigures(
    string Scene, string EndedIn, FrameStats Figures, FrameStats Primitives, double[] RoundDifferences,
    int FigureCount, int PartCount, int FigureDraws, int PrimitiveDraws, double LoadBefore, double LoadAfter)
{
    public double DifferenceMs => Figures.MedianMs - Primitives.MedianMs;
}

/// <summary>
/// Weighs what the figures cost on each scene: loads it, lets it settle, then times its frames in
/// rounds, drawing people and creatures as figures in one block and as their old primitive bodies
/// in the next, in the order A B B A A B ..., so a busy spell on a shared machine, or the scene's
/// own drift (a cutscene ending, creatures walking off), weighs on both alike. Prints, per scene,
/// the median frame of each, their difference and the spread of the rounds' differences.
/// </summary>
internal static class BodyComparison
{
    public const int Rounds = 20;
    public const double DefaultSecondsPerKind = 10;
    /// <summary>Frames drawn after each switch before timing: the new bodies' meshes upload, the shadow map takes them in.</summary>
    public const int SwitchFrames = 10;

    public static int Run(GameRuntime runtime, LaunchOptions options, IReadOnlyList<string> scenes, TextWriter output)
    {
        var world = runtime.World;
        using var host = LevelBenchmark.OpenWindow(world, options, output, out var code);
        if (host == null) return code;
        int perKind = (int)Math.Round((options.Seconds > 0 ? options.Seconds : DefaultSecondsPerKind) * 60);
        int block = Math.Max(1, perKind / Rounds);
        var stored = LevelBenchmark.StorePreset(runtime.Prefs, options.Preset);
        try
        {
            PrintHeader(world, options, block, output);
            foreach (var scene in scenes)
            {
                var row = Measure(runtime, host, scene, options.Preset, block, output);
                if (row == null) return 1;
                PrintRow(row.Value, output);
            }
            return 0;
        }
        finally { LevelBenchmark.RestorePrefs(runtime.Prefs, stored); }
    }

    private static BodyFigures? Measure(GameRuntime runtime, DesktopHost host, string scene, int? preset, int block, TextWriter output)
    {
        var world = runtime.World;
        var loadBefore = LoadAverage();
        if (!(runtime.Started ? runtime.Scenes.LoadNow(scene) : runtime.Start(scene)))
        {
            output.WriteLine($"The scene '{scene}' could not be loaded: {(world.Log.Lines.Count > 0 ? world.Log.Lines[^1] : "see the log")}");
            return null;
        }
        LevelBenchmark.ApplyPreset(world, preset);
        Action frame = () => { runtime.Frame(1 / 60.0); host.DrawFrame(null, out _); };
        for (int i = 0; i < LevelBenchmark.SettleFrames; i++) { frame(); if (i == 1) LevelBenchmark.ApplyPreset(world, preset); }
        BuildFigureMeshes(world);

        var bodies = new BodySwitch();
        var figures = new BlockTimer(block * Rounds);
        var primitives = new BlockTimer(block * Rounds);
        var differences = new double[Rounds];
        int figureDraws = 0, primitiveDraws = 0, figureCount = 0, partCount = 0;
        try
        {
            for (int round = 0; round < Rounds && !Raylib.WindowShouldClose(); round++)
            {
                double figureMedian = 0, primitiveMedian = 0;
                // A B, B A, A B ...: each kind comes first as often as second.
                for (int turn = 0; turn < 2; turn++)
                {
                    bool asPrimitives = (turn == 0) == (round % 2 == 1);
                    bodies.Show(world, asPrimitives);
                    for (int i = 0; i < SwitchFrames; i++) frame();
                    if (asPrimitives)
                    {
                        figureCount = Math.Max(figureCount, bodies.FiguresSwitched);
                        partCount = Math.Max(partCount, bodies.PartsSwitched);
                        primitiveMedian = primitives.Run(frame, block);
                        primitiveDraws = host.Renderer.LastDrawCalls;
                    }
                    else
                    {
                        figureMedian = figures.Run(frame, block);
                        figureDraws = host.Renderer.LastDrawCalls;
                    }
                }
                differences[round] = figureMedian - primitiveMedian;
            }
        }
        finally { bodies.ShowFigures(); }
        return new BodyFigures(scene, world.ActiveSceneName, figures.Stats(), primitives.Stats(), differences,
            figureCount, partCount, figureDraws, primitiveDraws, loadBefore, LoadAverage());
    }

    /// <summary>Builds every level of every figure in the scene now, so no timed frame draws a figure still being meshed (or leaves it out).</summary>
    private static void BuildFigureMeshes(World world)
    {
        foreach (var r in world.FindObjectsOfType<FigureRenderer>(includeInactive: true))
            if (r.figure is { } figure)
                for (int level = 0; level < Figure.DetailLevels; level++) figure.Mesh(level);
    }

    /// <summary>The machine's one-minute load average, or NaN where the system does not say.</summary>
    internal static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            var first = text.Split(' ', 2)[0];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var load) ? load : double.NaN;
        }
        catch (IOException) { return double.NaN; }
        catch (UnauthorizedAccessException) { return double.NaN; }
    }

    private static void PrintHeader(World world, LaunchOptions options, int block, TextWriter output)
    {
        var preset = options.Preset is { } p ? LaunchOptions.PresetName(p) : "stored";
        output.WriteLine($"Figures against primitive bodies at preset {preset}, {options.Size.Width}x{options.Size.Height}: {Rounds} rounds of {block} frames each way per scene, in the order A B B A ...; {Environment.ProcessorCount} processors");
        output.WriteLine($"{"scene",-12} {"figures",8} {"prims",8} {"diff",8} {"rounds' diff: median (range)",29} {"cpu diff",9} {"p99 F",8} {"p99 P",8} {"figs",5} {"parts",6} {"draws F/P",10} {"load avg",11}");
    }

    private static void PrintRow(BodyFigures r, TextWriter output)
    {
        var sorted = r.RoundDifferences.OrderBy(x => x).ToArray();
        var spread = $"{Median(sorted),5:+0.00;-0.00} ({sorted[0]:+0.00;-0.00}..{sorted[^1]:+0.00;-0.00})";
        var cpu = r.Figures.CpuMsPerFrame - r.Primitives.CpuMsPerFrame;
        var ended = r.EndedIn == r.Scene ? "" : $" (ended in {r.EndedIn})";
        output.WriteLine($"{r.Scene,-12} {r.Figures.MedianMs,6:0.00}ms {r.Primitives.MedianMs,6:0.00}ms {r.DifferenceMs,6:+0.00;-0.00}ms {spread,29} {cpu,7:+0.0;-0.0}ms {r.Figures.P99Ms,6:0.00}ms {r.Primitives.P99Ms,6:0.00}ms {r.FigureCount,5} {r.PartCount,6} {r.FigureDraws,4}/{r.PrimitiveDraws,-5} {r.LoadBefore,5:0.0}-{r.LoadAfter,-5:0.0}{ended}");
        output.Flush();
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>Frame times and processor time of frames run in blocks; each block's median too.</summary>
    private sealed class BlockTimer(int capacity)
    {
        private readonly List<double> _seconds = new(capacity);
        private readonly List<double> _block = new(capacity);
        private readonly Stopwatch _clock = new();
        private double _cpuMs;

        /// <summary>Runs <paramref name="frames"/> frames and returns their median, in milliseconds.</summary>
        public double Run(Action oneFrame, int frames)
        {
            using var process = Process.GetCurrentProcess();
            var cpuStart = process.TotalProcessorTime;
            _block.Clear();
            _clock.Restart();
            var last = 0.0;
            for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                oneFrame();
                var now = _clock.Elapsed.TotalSeconds;
                _block.Add(now - last);
                last = now;
            }
            process.Refresh();
            _cpuMs += (process.TotalProcessorTime - cpuStart).TotalMilliseconds;
            _seconds.AddRange(_block);
            if (_block.Count == 0) return 0;
            _block.Sort();
            return _block[(_block.Count - 1) / 2] * 1000;
        }

        public FrameStats Stats() => _seconds.Count > 0 ? FrameStats.From(_seconds, _cpuMs) : default;
    }
}
