namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Something the player does for a while (run, attack, reload, zoom): an active flag that only
/// turns on when every start condition agrees, callbacks when it starts and stops, and an
/// optional automatic duration after which it stops by itself. Components add and remove their
/// conditions and callbacks at any time; the hub wires the ones named by convention
/// (<c>CanStart_Run</c>, <c>OnStart_Reload</c>...).
/// </summary>
public sealed class Activity
{
    private readonly Func<double> _clock;
    private readonly List<Func<bool>> _startConditions = new();
    private readonly List<Func<bool>> _stopConditions = new();
    private double _stopAt = double.PositiveInfinity;

    public Activity(string name, Func<double> clock)
    {
        Name = name;
        _clock = clock;
    }

    public string Name { get; }
    public bool Active { get; private set; }

    /// <summary>
    /// Seconds after a start at which the activity stops by itself; 0 or less: it runs until stopped.
    /// Read after the start callbacks ran, so a start callback may set the length of this run.
    /// </summary>
    public float AutoDuration { get; set; }

    /// <summary>When this run stops by itself (game time), or infinity.</summary>
    public double StopsAt => Active ? _stopAt : double.PositiveInfinity;

    /// <summary>Game time of the last start.</summary>
    public double StartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Raised after the activity became active.</summary>
    public event Action? Started;
    /// <summary>Raised after the activity stopped (by a stop call or its automatic duration).</summary>
    public event Action? Stopped;

    public void AddStartCondition(Func<bool> condition) => _startConditions.Add(condition);
    public void RemoveStartCondition(Func<bool> condition) => _startConditions.Remove(condition);
    public void AddStopCondition(Func<bool> condition) => _stopConditions.Add(condition);
    public void RemoveStopCondition(Func<bool> condition) => _stopConditions.Remove(condition);
    public int StartConditionCount => _startConditions.Count;

    /// <summary>Whether a start would be allowed now (not already active and no condition refuses).</summary>
    public bool CanStart
    {
        get
        {
            Expire();
            if (Active) return false;
            // Index loop: a condition may remove itself.
            for (int i = 0; i < _startConditions.Count; i++)
                if (!_startConditions[i]()) return false;
            return true;
        }
    }

    /// <summary>Starts the activity when it is not running and every start condition agrees; true when it started.</summary>
    public bool TryStart()
    {
        if (!CanStart) return false;
        Active = true;
        var now = _clock();
        StartedAt = now;
        _stopAt = double.PositiveInfinity;
        Started?.Invoke();
        // A start callback may have stopped it again or set this run's length.
        if (Active && AutoDuration > 0) _stopAt = now + AutoDuration;
        return true;
    }

    /// <summary>Stops the activity when it runs and every stop condition agrees; true when it stopped.</summary>
    public bool TryStop()
    {
        if (!Active) return false;
        for (int i = 0; i < _stopConditions.Count; i++)
            if (!_stopConditions[i]()) return false;
        Stop();
        return true;
    }

    /// <summary>Stops the activity whatever the stop conditions say.</summary>
    public void Stop()
    {
        if (!Active) return;
        Active = false;
        _stopAt = double.PositiveInfinity;
        Stopped?.Invoke();
    }

    /// <summary>Stops the activity when its automatic duration is over; the hub calls it every frame.</summary>
    public void Expire()
    {
        if (Active && _clock() >= _stopAt - 1e-6) Stop();
    }

    public override string ToString() => $"{Name}({(Active ? "active" : "idle")})";
}
