using System.Diagnostics;
using Exclusion.Desktop.Bench;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// What screen effects add to a frame: the generated benchmark level drawn through the real
/// renderer with no effect, with a plain copy pass (the floor any full-screen pass pays), with
/// frost, VCR, bloom and mobile bloom each alone, and with frost, VCR and bloom together. The runs are interleaved in short
/// rounds so that a change in the machine's load falls on all of them alike; each reports the
/// median frame time over all its rounds.
/// </summary>
public static class EffectsBenchmark
{
    private const int Rounds = 8;

    public static int Run(TextWriter output, int width = 1280, int height = 720, int frames = 240)
    {
        var world = new World(log: new Log(console: true));
        QualitySettings.For(world).TargetFrameRate = 0;
        BenchScene.Build(world, 2000, 6);
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = (width, height), Audio = false });
        if (!host.Open(out var code)) return code;
        Raylib.SetTargetFPS(0);
        var copy = new CopyPass();
        host.Renderer.Post.Add(copy);
        using var passes = new ScreenEffectPasses(world.Log);
        passes.AddTo(host.Renderer.Post);
        var camera = world.FindWithTag("MainCamera")!;
        var frost = camera.AddComponent<FrostEffect>();
        frost.FrostAmount = 0.6f;
        var vcr = camera.AddComponent<VcrEffect>();
        var bloom = camera.AddComponent<BloomEffect>();
        // Not one of the three: the menu's cheaper bloom, measured alone for comparison.
        var mobileBloom = camera.AddComponent<MobileBloomEffect>();
        ScreenEffect[] effects = { frost, vcr, bloom };

        // Which effects each run enables, and whether the plain copy pass runs.
        var runs = new (string Name, bool Copy, ScreenEffect[] On)[]
        {
            ("no effect", false, Array.Empty<ScreenEffect>()),
            ("plain copy pass", true, Array.Empty<ScreenEffect>()),
            ("frost", false, new ScreenEffect[] { frost }),
            ("VCR", false, new ScreenEffect[] { vcr }),
            ("bloom", false, new ScreenEffect[] { bloom }),
            ("mobile bloom", false, new ScreenEffect[] { mobileBloom }),
            ("frost + VCR + bloom", false, effects),
        };
        var times = runs.Select(_ => new List<double>()).ToArray();
        int perRound = Math.Max(1, frames / Rounds);
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
            for (int r = 0; r < runs.Length; r++)
            {
                copy.On = runs[r].Copy;
                foreach (var e in effects) e.Enabled = Array.IndexOf(runs[r].On, e) >= 0;
                mobileBloom.Enabled = Array.IndexOf(runs[r].On, mobileBloom) >= 0;
                void Frame()
                {
                    loop.Frame(1 / 60.0);
                    passes.Bind(world);
                    host.DrawFrame(null, out _);
                }
                for (int i = 0; i < 10; i++) Frame();   // settle after switching
                for (int i = 0; i < perRound; i++)
                {
                    var start = clock.Elapsed.TotalMilliseconds;
                    Frame();
                    times[r].Add(clock.Elapsed.TotalMilliseconds - start);
                }
            }

        var medians = times.Select(t => Quantile(t, 0.5)).ToArray();
        // Under load other work preempts llvmpipe's threads in some frames and not others; the fast
        // frames show what the passes cost when they get the machine, so they are reported too.
        var fast = times.Select(t => Quantile(t, 0.1)).ToArray();
        output.WriteLine($"Screen effects at {width}x{height}, {Rounds} interleaved rounds of {perRound} frames per run:");
        for (int r = 0; r < runs.Length; r++)
            output.WriteLine($"  {runs[r].Name,-22} median {medians[r],6:0.00} ms" + (r == 0 ? "" : $"   adds {medians[r] - medians[0],5:0.00} ms")
                + $"   | 10th percentile {fast[r],6:0.00} ms" + (r == 0 ? "" : $"   adds {fast[r] - fast[0],5:0.00} ms"));
        var together = medians[^1] - medians[0];
        var togetherFast = fast[^1] - fast[0];
        output.WriteLine($"  three together add {together:0.00} ms ({together / effects.Length:0.00} ms each), in the fast frames {togetherFast:0.00} ms ({togetherFast / effects.Length:0.00} ms each); load average {LoadAverage()}");
        return 0;
    }

    /// <summary>The machine's one-minute load average where the system reports it: other work slows llvmpipe's threads.</summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static double Quantile(List<double> values, double q)
    {
        values.Sort();
        return values[(int)(q * (values.Count - 1))];
    }

    /// <summary>Draws the picture through unchanged: what one more full-screen pass costs at the least.</summary>
    private sealed class CopyPass : IPostPass
    {
        public bool On;
        public bool Active => On;
        public void Draw(Texture2D source, int width, int height) => EffectDraw.Quad(source, width, height);
        public void Dispose() { }
    }
}
