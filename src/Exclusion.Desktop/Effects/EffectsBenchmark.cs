using System.Diagnostics;
using Exclusion.Desktop.Bench;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// What screen effects add to a frame: the generated benchmark level drawn through the real
/// renderer with no effect, then with one, two and three effects on its camera (frost, VCR, bloom),
/// reporting the median frame time of each run and the added time per effect.
/// </summary>
public static class EffectsBenchmark
{
    public static int Run(TextWriter output, int width = 1280, int height = 720, int frames = 300)
    {
        var world = new World(log: new Log(console: true));
        QualitySettings.For(world).TargetFrameRate = 0;
        BenchScene.Build(world, 2000, 6);
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = (width, height), Audio = false });
        if (!host.Open(out var code)) return code;
        Raylib.SetTargetFPS(0);
        using var passes = new ScreenEffectPasses(world.Log);
        passes.AddTo(host.Renderer.Post);
        var camera = world.FindWithTag("MainCamera")!;
        var frost = camera.AddComponent<FrostEffect>();
        frost.FrostAmount = 0.6f;
        var vcr = camera.AddComponent<VcrEffect>();
        var bloom = camera.AddComponent<BloomEffect>();
        ScreenEffect[] effects = { frost, vcr, bloom };
        var medians = new double[effects.Length + 1];
        for (int n = 0; n <= effects.Length; n++)
        {
            for (int i = 0; i < effects.Length; i++) effects[i].Enabled = i < n;
            medians[n] = Median(frames, () =>
            {
                loop.Frame(1 / 60.0);
                passes.Bind(world);
                host.DrawFrame(null, out _);
            });
            output.WriteLine($"{n} effect(s) {string.Join(", ", effects.Take(n).Select(e => e.GetType().Name))}: median {medians[n]:0.00} ms");
        }
        for (int n = 1; n <= effects.Length; n++)
            output.WriteLine($"  + {effects[n - 1].GetType().Name}: {medians[n] - medians[n - 1]:0.00} ms");
        output.WriteLine($"  three together add {medians[^1] - medians[0]:0.00} ms ({(medians[^1] - medians[0]) / effects.Length:0.00} ms each) at {width}x{height}");
        return 0;
    }

    private static double Median(int frames, Action frame)
    {
        for (int i = 0; i < 60; i++) frame();
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds - start;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}
