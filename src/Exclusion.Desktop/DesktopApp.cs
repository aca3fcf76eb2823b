using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Desktop;

/// <summary>The windowed game: opens the window, runs the runtime's frames in it, and closes cleanly.</summary>
public static class DesktopApp
{
    /// <summary>
    /// Runs the game in a window until it is closed, the game quits, <c>--seconds</c> are up or the
    /// <c>--screenshot</c> is taken. Starts the runtime at the options' scene if the caller has not.
    /// Returns the process exit code: 0, or <see cref="DesktopHost.ExitNoDisplay"/> and friends.
    /// </summary>
    public static int Run(GameRuntime runtime, LaunchOptions options)
    {
        // In the window a background load lets frames pass while its workers read and build, rather
        // than holding a frame to keep to a fixed count (which only headless runs need).
        if (runtime.SceneManager is { } scenes) scenes.DeterministicLoads = false;
        var host = new HostOptions
        {
            // The remembered window applies unless the command line asked for a size.
            Size = options.SizeGiven ? options.Size : null,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAt = options.ScreenshotAt,
            ScreenshotReady = runtime.ScreenshotReady,
            RecordAudioPath = options.RecordAudioPath,
            Seconds = options.Seconds,
            SettingsPath = DesktopSettings.DefaultPath(options.PrefsPath),
            ContentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"),
        };
        var code = DesktopHost.RunSession(runtime.World, host, () => runtime.Started || runtime.Start(options.Scene), runtime.Frame,
            () => runtime.QuitRequested, runtime.Shutdown);
        return runtime.ExitCodeAfterShutdown(code);
    }

    /// <summary>
    /// The render benchmark on a generated level (<c>--bench-render</c> without a scene, or with
    /// "generated"): frame-time percentiles of the engine and of a bare raylib loop drawing the same meshes.
    /// </summary>
    public static int RunRenderBenchmark(int objects = 3000, int lights = 8, int frames = 600, int qualityLevel = 2,
        (int Width, int Height)? size = null, TextWriter? output = null) =>
        Bench.RenderBenchmark.RunGenerated(objects, lights, frames, qualityLevel, size ?? DefaultSize, output ?? Console.Out);

    /// <summary>
    /// The render benchmark on a scene of the game (<c>--bench-render --scene NAME</c>): frame times
    /// against a bare raylib loop drawing that scene's meshes and lights, and its allocations.
    /// </summary>
    public static int RunRenderBenchmark(GameRuntime runtime, LaunchOptions options, TextWriter? output = null)
    {
        try { return Bench.LevelBenchmark.RunOne(runtime, options, output ?? Console.Out); }
        finally { runtime.Shutdown(); }
    }

    /// <summary><c>--bench-levels</c>: every level and the main menu at the preset asked for, one table.</summary>
    public static int RunLevelBenchmark(GameRuntime runtime, LaunchOptions options, TextWriter? output = null)
    {
        try { return Bench.LevelBenchmark.RunAll(runtime, options, output ?? Console.Out); }
        finally { runtime.Shutdown(); }
    }

    private static readonly (int, int) DefaultSize = new LaunchOptions().Size;
}
