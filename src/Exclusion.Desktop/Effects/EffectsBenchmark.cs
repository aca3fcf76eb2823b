using System.Diagnostics;
using Exclusion.Desktop.Bench;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// What screen effects add to a frame, in two parts.
/// First the generated benchmark level drawn through the real renderer (whose window binds the
/// effects of the world's cameras each frame) with no effect, with one plain full-size pass in the
/// chain (what a pass costs that is not the last), with frost, VCR, bloom and mobile bloom each
/// alone, and with frost, VCR and bloom together: the added frame time.
/// Then every kind of effect alone and the three together over one still scene image, the chain
/// and its present timed to the rasteriser's finish: without the 3D scene's own swings the cost of
/// each effect stands out.
/// The runs are interleaved in short rounds so that a change in the machine's load falls on all of
/// them alike; each reports the median and the 10th percentile over all its rounds.
/// </summary>
public static class EffectsBenchmark
{
    // Many short rounds: the load of a shared machine swings within seconds.
    private const int Rounds = 24;

    private readonly record struct BenchRun(string Name, bool Copy, ScreenEffect[] On);

    public static int Run(TextWriter output, int width = 1280, int height = 720, int frames = 240)
    {
        var world = new World(log: new Log(console: true));
        QualitySettings.For(world).TargetFrameRate = 0;
        BenchScene.Build(world, 2000, 6);
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = (width, height), Audio = false });
        if (!host.Open(out var code)) return code;
        Raylib.SetTargetFPS(0);
        // Two copies: the last pass of the chain draws straight to the window, so only the first costs a full-size pass.
        var copy = new CopyPass();
        host.Renderer.Post.Add(copy);
        host.Renderer.Post.Add(copy);

        var camera = world.FindWithTag("MainCamera")!;
        var kinds = new (string Name, ScreenEffect Effect)[]
        {
            ("frost", new FrostEffect { FrostAmount = 0.6f }),
            ("VCR", new VcrEffect()),
            ("bloom", new BloomEffect()),
            // The menu's cheaper bloom.
            ("mobile bloom", new MobileBloomEffect()),
            ("blur", new BlurEffect()),
            ("blur hole", new BlurHoleEffect()),
            ("tape rewind", new TapeRewindEffect()),
            ("TV chromatic", new TelevisionEffect { look = TelevisionLook.Chromatic }),
            ("TV red tint", new TelevisionEffect { look = TelevisionLook.RedTint }),
            ("TV colour fringe", new TelevisionEffect { look = TelevisionLook.ColorFringe }),
            ("noise and scratches", new NoiseAndScratchesEffect()),
        };
        foreach (var (_, effect) in kinds) camera.AttachComponent(effect);
        ScreenEffect[] three = { kinds[0].Effect, kinds[1].Effect, kinds[2].Effect };
        var none = new BenchRun("no effect", false, Array.Empty<ScreenEffect>());
        var together = new BenchRun("frost + VCR + bloom", false, three);
        BenchRun Alone(int i) => new(kinds[i].Name, false, new[] { kinds[i].Effect });

        var frameRuns = new[] { none, new BenchRun("plain full-size pass", true, Array.Empty<ScreenEffect>()), Alone(0), Alone(1), Alone(2), Alone(3), together };
        int perRound = Math.Max(1, frames / Rounds);
        var times = Measure(frameRuns, Switch, settle: 3, perRound, () =>
        {
            loop.Frame(1 / 60.0);
            host.DrawFrame(null, out _);
        });
        Report(output, $"Frame time at {width}x{height}, {Rounds} interleaved rounds of {perRound} frames per run:", frameRuns, times, three.Length);

        Switch(none);
        var scene = StillScene(world, host, width, height);
        using var passes = new ScreenEffectPasses(world.Log);
        using var chain = new PostChain();
        passes.AddTo(chain);
        var still = Raylib.LoadRenderTexture(width, height);
        var stillRuns = new[] { none }.Concat(kinds.Select((_, i) => Alone(i))).Append(together).ToArray();
        times = Measure(stillRuns, Switch, settle: 2, perRound, () =>
        {
            passes.Bind(world);
            var image = chain.Apply(scene, width, height);
            Raylib.BeginTextureMode(still);
            PostChain.Blit(image, width, height);
            Raylib.EndTextureMode();
            Gl.Finish();
        });
        Raylib.UnloadRenderTexture(still);
        Report(output, "The chain and its present alone, over a still scene image:", stillRuns, times, three.Length);
        return 0;

        void Switch(BenchRun run)
        {
            copy.On = run.Copy;
            foreach (var (_, effect) in kinds) effect.Enabled = Array.IndexOf(run.On, effect) >= 0;
        }
    }

    private static List<double>[] Measure(BenchRun[] runs, Action<BenchRun> select, int settle, int perRound, Action step)
    {
        var times = runs.Select(_ => new List<double>()).ToArray();
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
            for (int r = 0; r < runs.Length; r++)
            {
                select(runs[r]);
                for (int i = 0; i < settle; i++) step();
                for (int i = 0; i < perRound; i++)
                {
                    var start = clock.Elapsed.TotalMilliseconds;
                    step();
                    times[r].Add(clock.Elapsed.TotalMilliseconds - start);
                }
            }
        return times;
    }

    /// <summary>The scene drawn once with every effect off (the window binds them, so a frame is drawn first), as the texture the chain receives.</summary>
    private static Texture2D StillScene(World world, DesktopHost host, int width, int height)
    {
        host.DrawFrame(null, out _);
        return host.Renderer.Render(world, width, height, (float)width / height);
    }

    private static void Report(TextWriter output, string title, BenchRun[] runs, List<double>[] times, int together)
    {
        var medians = times.Select(t => Quantile(t, 0.5)).ToArray();
        // Under load other work preempts llvmpipe's threads in some frames and not others; the fast
        // frames show what the passes cost when they get the machine, so they are reported too.
        var fast = times.Select(t => Quantile(t, 0.1)).ToArray();
        output.WriteLine(title);
        for (int r = 0; r < runs.Length; r++)
            output.WriteLine($"  {runs[r].Name,-22} median {medians[r],6:0.00} ms" + (r == 0 ? "" : $"   adds {medians[r] - medians[0],5:0.00} ms")
                + $"   | 10th percentile {fast[r],6:0.00} ms" + (r == 0 ? "" : $"   adds {fast[r] - fast[0],5:0.00} ms"));
        var all = medians[^1] - medians[0];
        var allFast = fast[^1] - fast[0];
        output.WriteLine($"  three together add {all:0.00} ms ({all / together:0.00} ms each), in the fast frames {allFast:0.00} ms ({allFast / together:0.00} ms each); load average {LoadAverage()}");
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
