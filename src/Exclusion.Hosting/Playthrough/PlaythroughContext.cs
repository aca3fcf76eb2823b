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

    internal void RecordSceneLoad(string name)
    {
        _sceneLoads.Add((name, Now));
        _player = null;
    }

    private Exclusion.Packages.FirstPerson.PlayerDamageHandler? _player;
    private readonly List<(string Scene, float Health)> _lowest = new();

    /// <summary>The lowest health the player had in each scene that had one, in the order played.</summary>
    public IReadOnlyList<(string Scene, float Health)> LowestHealth => _lowest;

    /// <summary>Notes the player's health this frame, so a run can tell how close each level came to killing him.</summary>
    internal void SampleHealth()
    {
        if (_player == null || _player.IsDestroyed)
        {
            _player = World.FindObjectOfType<Exclusion.Packages.FirstPerson.PlayerDamageHandler>();
            if (_player == null) return;
            _lowest.Add((_sceneLoads.Count > 0 ? _sceneLoads[^1].Scene : "", _player.CurrentHealth));
        }
        var i = _lowest.Count - 1;
        if (_player.CurrentHealth < _lowest[i].Health) _lowest[i] = (_lowest[i].Scene, _player.CurrentHealth);
    }

    /// <summary>A check of the current step held.</summary>
    public void Pass() => _runner.RecordPass();
    /// <summary>A check failed, or an action could not be done; printed with the script line.</summary>
    public void Fail(string reason) => _runner.RecordFailure(reason);

    /// <summary>The object a script names, or null with why.</summary>
    public SceneObject? Find(string target, out string? why) => ScriptTargets.Find(World, target, includeInactive: false, out why);
}
