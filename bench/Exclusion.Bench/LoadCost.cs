using System.Diagnostics;
using System.Globalization;
using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Bench;

/// <summary>
/// Scene loads as the game runs them, headless (everything but drawing): for each level the longest
/// frame while an asynchronous load runs in the background and completes, and a synchronous load's
/// time from the request to the end of the level's first frame, cold (first load in the process) and
/// warm (loaded again).
/// </summary>
public static class LoadCost
{
    private const double AsyncFrameTargetMs = 33, SyncWarmTargetMs = 150;
    private const double FrameSeconds = 1.0 / 60.0;

    public static readonly string[] Levels =
        ["Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10", "Level11", "Level12", "MainMenuS", "LesStart", "GorodPR"];

    public static int Run(string[] only)
    {
        var content = FindContent();
        var levels = only.Length > 0 ? only : Levels;
        Console.WriteLine($"Scene loads over {content}, headless (no drawing): milliseconds.");
        Console.WriteLine(Inv($"  {"scene",-10} {"sync cold",10} {"sync warm",10} {"async worst frame",18} {"frames",7}"));
        bool ok = true;
        foreach (var level in levels)
        {
            var (cold, warm, worst, frames) = Measure(content, level);
            ok &= warm <= SyncWarmTargetMs && worst <= AsyncFrameTargetMs;
            Console.WriteLine(Inv($"  {level,-10} {cold,10:0.0} {warm,10:0.0} {worst,18:0.0} {frames,7}"));
        }
        Console.WriteLine(ok
            ? $"Within the targets (warm synchronous load at most {SyncWarmTargetMs} ms, no frame over {AsyncFrameTargetMs} ms during an asynchronous load)."
            : $"OUTSIDE the targets (warm synchronous load at most {SyncWarmTargetMs} ms, no frame over {AsyncFrameTargetMs} ms during an asynchronous load).");
        return ok ? 0 : 1;
    }

    private static (double cold, double warm, double asyncWorst, int asyncFrames) Measure(string content, string level)
    {
        // A fresh game for the background load, so the level's file and mesh are new to it, as on a first visit.
        double worst;
        int frames;
        using (var log = new Log(console: false))
        using (var runtime = NewRuntime(content, log))
        {
            runtime.Start("stopload");
            Frames(runtime, 30);
            (worst, frames) = AsyncLoad(runtime, level);
        }

        using var log2 = new Log(console: false);
        using var runtime2 = NewRuntime(content, log2);
        runtime2.Start("stopload");
        Frames(runtime2, 30);
        double cold = SyncLoad(runtime2, level);
        Frames(runtime2, 120);
        runtime2.World.Scenes.LoadScene("stopload");
        Frames(runtime2, 30);
        double warm = SyncLoad(runtime2, level);
        return (cold, warm, worst, frames);
    }

    private static GameRuntime NewRuntime(string content, Log log)
    {
        var options = new LaunchOptions { Headless = true, ContentDir = content };
        var runtime = new GameRuntime(options, new MemoryPrefs(), log, rt => new ContentSceneLoader(rt, content), StandardModules.Create());
        // As in the window: a background load's steps wait for their workers by letting frames pass.
        runtime.SceneManager!.DeterministicLoads = false;
        return runtime;
    }

    /// <summary>The longest frame from the request through the level's first second.</summary>
    private static (double worst, int frames) AsyncLoad(GameRuntime runtime, string level)
    {
        var op = runtime.World.Scenes.LoadSceneAsync(level);
        double worst = 0;
        int frames = 0, after = 0;
        while (after < 60 && frames < 6000)
        {
            var t = Stopwatch.GetTimestamp();
            runtime.Frame(FrameSeconds);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            worst = Math.Max(worst, ms);
            frames++;
            if (op.IsDone) after++;
            // Pace the frames as the window does, so workers get the time a real load gives them.
            var left = FrameSeconds * 1000 - ms;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        return (worst, frames);
    }

    private static double SyncLoad(GameRuntime runtime, string level)
    {
        var t = Stopwatch.GetTimestamp();
        runtime.World.Scenes.LoadScene(level);
        runtime.Frame(FrameSeconds); // the load happens at the end of this frame
        runtime.Frame(FrameSeconds); // the level's first frame
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static void Frames(GameRuntime runtime, int n)
    {
        for (int i = 0; i < n; i++) runtime.Frame(FrameSeconds);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")) && File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No repository content folder above '{AppContext.BaseDirectory}'.");
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
