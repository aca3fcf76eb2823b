using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>A module that brings its own playthrough steps (the player's use, walk-to, teleport...).</summary>
public interface IPlaythroughStepProvider
{
    void AddSteps(PlaythroughSteps steps);
}

/// <summary>
/// The executable's command: parse the options, then run the game headless or hand it to the
/// window. Exit codes: 0 fine, 1 the game could not run or a script check failed, 2 bad options or a bad script.
/// </summary>
public static class GameCommand
{
    public const int Success = 0, Failure = 1, BadUsage = 2;

    /// <param name="windowed">Runs the game in a window; null when this build has none.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors,
        Func<GameRuntime, LaunchOptions, int>? windowed)
    {
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            errors.WriteLine($"Exclusion: {parsed.Error}.");
            errors.WriteLine("Run with --help to see the options.");
            return BadUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            output.Write(CommandLineParser.HelpText());
            return Success;
        }
        // Scripts run headless: they are for tests and checks, at fixed steps, as fast as possible;
        // with a screenshot asked for, in the window, to show a moment a script leads up to.
        if (options.PlayFile != null && options.ScreenshotPath == null) options = options with { Headless = true };

        var contentDir = RuntimeBootstrap.FindContent(options, out var contentError);
        if (contentDir == null)
        {
            errors.WriteLine($"Exclusion: {contentError}.");
            return options.ContentDir != null ? BadUsage : Failure;
        }

        var modules = StandardModules.Create();
        PlaythroughScript? script = null;
        if (options.PlayFile != null)
        {
            var steps = PlaythroughSteps.Standard();
            foreach (var m in modules) (m as IPlaythroughStepProvider)?.AddSteps(steps);
            try { script = PlaythroughScript.Load(options.PlayFile, steps); }
            catch (PlaythroughScriptException e)
            {
                errors.WriteLine($"Exclusion: bad playthrough script: {e.Message}");
                return BadUsage;
            }
        }

        Log log;
        try { log = RuntimeBootstrap.OpenLog(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Exclusion: cannot write the log file '{options.LogPath}': {e.Message}");
            return BadUsage;
        }
        IPrefs prefs;
        try { prefs = RuntimeBootstrap.OpenPrefs(options, log); }
        catch (PrefsPathException e)
        {
            log.Dispose();
            errors.WriteLine($"Exclusion: {e.Message}.");
            return options.PrefsPath != null ? BadUsage : Failure;
        }
        var runtime = new GameRuntime(options, prefs, log,
            rt => new ContentSceneLoader(rt, contentDir), modules);
        runtime.ListenForStopSignals();
        if (options.Headless)
        {
            var runner = script == null ? null : new PlaythroughRunner(script, output);
            HeadlessTrace? trace;
            try { trace = options.TracePath == null ? null : HeadlessTrace.Open(options.TracePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runtime.Shutdown();
                errors.WriteLine($"Exclusion: cannot write the trace file '{options.TracePath}': {e.Message}");
                return BadUsage;
            }
            using (trace) return new HeadlessHost(runtime, output) { Trace = trace }.Run(options.Scene, options.Seconds, runner);
        }
        if (windowed == null)
        {
            runtime.Shutdown();
            errors.WriteLine("Exclusion: this build has no window yet; use --headless.");
            return Failure;
        }
        if (script == null) return windowed(runtime, options);
        var shown = new PlaythroughRunner(script, output);
        shown.Prepare(runtime);
        runtime.BeforeFrame = () => shown.Advance();
        // The moment a script leads up to is where its steps end, whenever that falls in game time.
        runtime.ScreenshotReady = () => shown.Done;
        var code = windowed(runtime, options);
        shown.Finish("the window closed or the screenshot was taken");
        return code != Success ? code : shown.Failed == 0 ? Success : Failure;
    }
}
