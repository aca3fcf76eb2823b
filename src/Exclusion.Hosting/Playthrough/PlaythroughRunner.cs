using System.Globalization;

namespace Exclusion.Hosting;

/// <summary>
/// Runs a playthrough script against a runtime, one step after another, before each frame:
/// steps that act or check finish at once, waits hold the script until their moment. Prints a
/// line for every failed check (with its script line), then the lowest health the player fell to
/// in each scene, and ends with "N passed, M failed".
/// </summary>
public sealed class PlaythroughRunner
{
    private readonly PlaythroughScript _script;
    private readonly TextWriter _out;
    private PlaythroughContext? _context;
    private int _next;
    private bool _stepStarted, _finished;

    public PlaythroughRunner(PlaythroughScript script, TextWriter output)
    {
        _script = script;
        _out = output;
    }

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public bool Done => _next >= _script.Steps.Count;

    /// <summary>Binds to the runtime before it starts and applies the prefs the script begins with.</summary>
    public void Prepare(GameRuntime runtime)
    {
        if (_context != null) throw new InvalidOperationException("The runner is already bound to a runtime.");
        _context = new PlaythroughContext(this, runtime);
        runtime.Scenes.SceneLoaded += _context.RecordSceneLoad;
        while (!Done && _script.Steps[_next].Step is IBeforeFirstSceneStep) RunCurrent();
    }

    /// <summary>Runs steps until one has to wait for later frames. False once the script has ended.</summary>
    public bool Advance()
    {
        if (_context == null) throw new InvalidOperationException("Prepare the runner first.");
        _context.SampleHealth();
        while (!Done)
            if (!RunCurrent()) return true;
        return false;
    }

    /// <summary>Ends the run: a script cut short by a quit or a time limit fails at the line it reached. Prints the totals.</summary>
    public void Finish(string? stoppedBecause = null)
    {
        if (_finished) return;
        _finished = true;
        if (!Done)
        {
            var step = _script.Steps[_next];
            Failed++;
            _out.WriteLine($"FAIL {step.File}:{step.Line}: {ScriptEcho.Line(step.Text)}: the run ended ({stoppedBecause ?? "stopped"}) before this step finished");
        }
        _context?.SampleHealth();
        if (_context is { LowestHealth.Count: > 0 } ctx)
            _out.WriteLine("lowest health: " + string.Join(", ", ctx.LowestHealth.Select(l => $"{l.Scene} {l.Health.ToString("0.#", CultureInfo.InvariantCulture)}")));
        _out.WriteLine($"{Passed} passed, {Failed} failed");
    }

    private bool RunCurrent()
    {
        var ctx = _context!;
        if (!_stepStarted)
        {
            _stepStarted = true;
            ctx.StepStartedAt = ctx.Now;
        }
        bool finished;
        try { finished = _script.Steps[_next].Step.Run(ctx); }
        catch (Exception e)
        {
            RecordFailure($"the step threw {StandardSteps.Describe(e)}");
            finished = true;
        }
        if (!finished) return false;
        _next++;
        _stepStarted = false;
        return true;
    }

    internal void RecordPass() => Passed++;

    internal void RecordFailure(string reason)
    {
        Failed++;
        var step = _script.Steps[_next];
        _out.WriteLine($"FAIL {step.File}:{step.Line}: {ScriptEcho.Line(step.Text)}: {ScriptEcho.Line(reason, ScriptEcho.MaxMessage)} (at {_context!.Now.ToString("0.00", CultureInfo.InvariantCulture)} s)");
    }
}
