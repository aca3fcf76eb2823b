using System.Globalization;

namespace Exclusion.Hosting;

/// <summary>
/// Runs the real frame loop without a window at fixed 1/60 s steps, as fast as the machine allows:
/// for a number of seconds, until a playthrough script ends, or until the game asks to quit.
/// Prints a line for every scene load.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly GameRuntime _runtime;
    private readonly TextWriter _out;

    public HeadlessHost(GameRuntime runtime, TextWriter output)
    {
        _runtime = runtime;
        _out = output;
    }

    public long FramesRun { get; private set; }

    /// <summary>Where the run writes its trace, if anywhere.</summary>
    public HeadlessTrace? Trace { get; init; }

    /// <summary>
    /// Starts the runtime at <paramref name="firstScene"/> and runs it. Exit code: 0 when the run
    /// went through (and every check of the script held) and the prefs were saved, 1 otherwise.
    /// Shuts the runtime down.
    /// </summary>
    public int Run(string firstScene, double seconds, PlaythroughRunner? script = null)
    {
        var code = RunFrames(firstScene, seconds, script);
        return _runtime.ExitCodeAfterShutdown(code);
    }

    private int RunFrames(string firstScene, double seconds, PlaythroughRunner? script)
    {
        _runtime.Scenes.SceneLoaded += PrintSceneLine;
        try
        {
            _runtime.ResetPrefsIfAsked();
            script?.Prepare(_runtime);
            if (!_runtime.Start(firstScene))
            {
                _out.WriteLine($"The first scene '{firstScene}' could not be loaded.");
                script?.Finish("the first scene did not load");
                return 1;
            }
            long frameLimit = seconds > 0 ? (long)Math.Ceiling(seconds / FrameSeconds - 1e-6) : long.MaxValue;
            // Without an end the run looks hung; say that it is meant to go on.
            if (script == null && frameLimit == long.MaxValue)
                _out.WriteLine("Running headless until the game quits or the process is stopped (Ctrl+C); --seconds S or --play FILE sets an end.");
            string? stoppedBecause = null;
            while (true)
            {
                if (script != null && !script.Advance()) break;
                if (FramesRun >= frameLimit) { stoppedBecause = $"--seconds {seconds.ToString(CultureInfo.InvariantCulture)} reached"; break; }
                _runtime.Frame(FrameSeconds);
                FramesRun++;
                Trace?.AfterFrame(_runtime.World, FramesRun);
                if (_runtime.StopSignalled) { stoppedBecause = "a stop signal came"; break; }
                if (_runtime.QuitRequested) { stoppedBecause = "the game quit"; break; }
            }
            if (script == null) return 0;
            // A quit may come from the script's last step; let the steps that need no more frames run.
            if (stoppedBecause != null && script.Advance() == false) stoppedBecause = null;
            script.Finish(stoppedBecause);
            return script.Failed == 0 ? 0 : 1;
        }
        finally
        {
            _runtime.Scenes.SceneLoaded -= PrintSceneLine;
            _runtime.Shutdown();
        }
    }

    private void PrintSceneLine(string name) =>
        _out.WriteLine($"scene {name} at {_runtime.World.Time.RealTime.ToString("0.00", CultureInfo.InvariantCulture)} s");
}
