using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// One running game: the world, its frame loop, the prefs store, the log, the scene loader and the
/// installed subsystem modules. Hosts (the desktop window, the headless host) own one, call
/// <see cref="Start"/> once, <see cref="Frame"/> per frame, and <see cref="Shutdown"/> at the end.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly List<IRuntimeModule> _modules;
    private readonly List<IPressHandler> _pressHandlers = new();
    private bool _started, _shutDown;
    private int _reclaimsSeen;

    /// <param name="scenes">Builds the scene loader for this runtime (the content scene manager, or a test fixture's).</param>
    public GameRuntime(LaunchOptions options, IPrefs prefs, Log log, Func<GameRuntime, IHostSceneLoader> scenes,
        IEnumerable<IRuntimeModule>? modules = null, int seed = 12345)
    {
        Options = options;
        Log = log;
        Prefs = prefs;
        World = new World(prefs, log, seed);
        Loop = new GameLoop(World);
        _modules = new List<IRuntimeModule>(modules ?? []);
        Scenes = scenes(this);
        World.Scenes = Scenes;
    }

    public LaunchOptions Options { get; }
    public World World { get; }
    public GameLoop Loop { get; }
    public IPrefs Prefs { get; }
    public Log Log { get; }
    public IHostSceneLoader Scenes { get; }
    /// <summary>The content scene manager (scene format, asset kinds), when scenes come from content files.</summary>
    public SceneManager? SceneManager => World.GetService<SceneManager>();
    public IReadOnlyList<IRuntimeModule> Modules => _modules;
    /// <summary>Who can press a button or tap target for a script; modules add theirs when they install.</summary>
    public IReadOnlyList<IPressHandler> PressHandlers => _pressHandlers;
    public bool Started => _started;
    /// <summary>The game asked to quit (a menu's Quit button), or a stop signal came; hosts stop after this frame.</summary>
    public bool QuitRequested => World.Application.QuitRequested || StopSignalled;

    /// <summary>SIGTERM, SIGHUP or SIGINT asked the run to stop (when <see cref="ListenForStopSignals"/> was called).</summary>
    public bool StopSignalled => _signals?.Requested == true;

    private StopSignals? _signals;

    /// <summary>
    /// Makes the stop signals end the run at the end of a frame, saving as a quit does. The
    /// executable asks for it; tests that run many runtimes in one process do not.
    /// </summary>
    public void ListenForStopSignals() => _signals ??= StopSignals.Listen();

    public void AddPressHandler(IPressHandler handler) => _pressHandlers.Add(handler);

    /// <summary>Installs a module before the first scene; later ones would miss the load they hook into.</summary>
    public void AddModule(IRuntimeModule module)
    {
        if (_started) throw new InvalidOperationException($"The {module.Name} module must be added before the runtime starts.");
        _modules.Add(module);
    }

    /// <summary>
    /// Installs the modules and loads the first scene. Returns false (having logged why) when that
    /// scene cannot be loaded; the runtime can still be shut down cleanly.
    /// </summary>
    public bool Start(string firstScene)
    {
        if (_started) throw new InvalidOperationException("The runtime has already started.");
        _started = true;
        foreach (var m in _modules) m.Install(this);
        ResetPrefsIfAsked();
        return Scenes.LoadNow(firstScene);
    }

    private bool _prefsReset;

    /// <summary>
    /// Empties the prefs once when the options ask for it. A host that sets prefs before the first
    /// scene (a playthrough's leading prefs lines) calls it first, so the reset cannot wipe them.
    /// </summary>
    public void ResetPrefsIfAsked()
    {
        if (!Options.ResetPrefs || _prefsReset) return;
        _prefsReset = true;
        // A reset is a choice, not a loss: the old file stays beside the new one under a stamped name.
        var kept = (Prefs as FilePrefs)?.KeepCopy("reset");
        Prefs.DeleteAll();
        Log.Info(kept != null ? $"Prefs reset; the old file is kept at '{kept}'." : "Prefs reset.");
    }

    /// <summary>Runs before every frame (a script shown in the window steps here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>While this says no, a screenshot asked for waits (a script shown in the window has steps left).</summary>
    public Func<bool>? ScreenshotReady { get; set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>

    public void Frame(double realDelta)
    {
        if (!_started) throw new InvalidOperationException("Start the runtime before running frames.");
        BeforeFrame?.Invoke();
        Loop.Frame(realDelta);
        var reclaims = World.Application.ReclaimRequests;
        if (reclaims != _reclaimsSeen)
        {
            // The game asks between levels; between frames is the moment nothing holds on to the old scene.
            _reclaimsSeen = reclaims;
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>True when the prefs still held changes at quit that could not be written (the store said why); hosts then exit with a failure.</summary>
    public bool PrefsUnsavedAtQuit { get; private set; }

    /// <summary>Writes what the prefs still hold (trying again after an earlier failure) and closes the log file. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try { PrefsUnsavedAtQuit = !Prefs.CommitAtQuit(); }
        catch (Exception e)
        {
            PrefsUnsavedAtQuit = true;
            Log.Error($"Saving prefs at quit failed: {e.Message}");
        }
        (Prefs as IDisposable)?.Dispose(); // lets the next run have the prefs file
        if (_signals?.SignalName is { } signal) Log.Info($"Stopped by {signal}; progress saved as at a quit.");
        _signals?.Dispose();
        Log.Dispose();
    }

    /// <summary>A host's exit code made a failure when progress could not be saved at quit.</summary>
    public int ExitCodeAfterShutdown(int code) => code == 0 && PrefsUnsavedAtQuit ? GameCommand.Failure : code;

    public void Dispose() => Shutdown();
}
