using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>What a running step sees: the game, the clock, and where to report its checks.</summary>
public sealed class PlaythroughContext
{
    private readonly PlaythroughRunner _runner;
    private readonly List<(string Scene, double At)> _sceneLoads = new();

    internal PlaythroughContext(PlaythroughRunner runner, GameRuntime runtime)
    {
        _runner = runner;
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }
    public World World => Runtime.World;
    /// <summary>Seconds of the run so far (real time, so a paused game does not stall the script).</summary>
    public double Now => World.Time.RealTime;
    /// <summary>When the current step first ran.</summary>
    public double StepStartedAt { get; internal set; }
    public double StepElapsed => Now - StepStartedAt;
    /// <summary>Every scene loaded so far in this run, with when.</summary>
    public IReadOnlyList<(string Scene, double At)> SceneLoads => _sceneLoads;

    internal void RecordSceneLoad(string name) => _sceneLoads.Add((name, Now));

    /// <summary>A check of the current step held.</summary>
    public void Pass() => _runner.RecordPass();
    /// <summary>A check failed, or an action could not be done; printed with the script line.</summary>
    public void Fail(string reason) => _runner.RecordFailure(reason);

    /// <summary>The object a script names, or null with why.</summary>
    public SceneObject? Find(string target, out string? why) => ScriptTargets.Find(World, target, includeInactive: false, out why);
}
