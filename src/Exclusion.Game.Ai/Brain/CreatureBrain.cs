using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// A creature's brain: runs one behaviour at a time (the current one), switches when a behaviour
/// or a signal asks for it, and forwards signals to every component of the creature that listens.
/// Registers with the <see cref="CreatureMasterMind"/> while enabled.
/// </summary>
public sealed class CreatureBrain : Component
{
    /// <summary>The behaviour <see cref="StartDefaultBehaviour"/> returns to.</summary>
    public CreatureBehaviour? defaultBehaviour;
    /// <summary>The one running behaviour, or null. The authored one is current from the start without being initialized.</summary>
    public CreatureBehaviour? currentBehaviour;

    private readonly List<Component> _behaviours = new();
    private bool _initialized;
    private CreatureEyes? _eyes;
    private Action<CreatureTarget>? _onSpotted, _onLost;

    /// <summary>Every component of the creature's object, captured once at the first enable, in component order.</summary>
    public IReadOnlyList<Component> behaviours => _behaviours;
    /// <summary>Whether the first enable has prepared the behaviours (never reset).</summary>
    public bool isInitialized => _initialized;

    protected override void OnEnable()
    {
        var mind = CreatureMasterMind.For(W);
        mind.RegisterCreature(this);
        if (!_initialized)
        {
            _behaviours.Clear();
            _behaviours.AddRange(SceneObject.Components);
            for (int i = 0; i < _behaviours.Count; i++)
            {
                if (_behaviours[i] is not IPreparableBehaviour p || _behaviours[i].IsDestroyed) continue;
                try { p.PrepareBehaviour(); }
                catch (Exception e) { W.LogCallbackError(_behaviours[i], nameof(IPreparableBehaviour.PrepareBehaviour), e); }
            }
            _initialized = true;
        }
        // Preparing may have switched behaviours, which registers them itself; adding again is harmless
        // for the update set and restarts nothing that the switch did not already start.
        if (currentBehaviour is IUpdatableBehaviour) mind.AddBrainToUpdateCycle(this);
        if (currentBehaviour is IRoutineUpdatableBehaviour r && !mind.IsRunningRoutineOf(r)) mind.AddRoutineUpdatableBehaviour(r);
    }

    protected override void OnDisable()
    {
        // Without a master mind (the run is ending) there is nothing left to leave.
        var mind = CreatureMasterMind.Existing(World);
        if (mind == null) return;
        mind.UnregisterCreature(this);
        mind.RemoveBrainFromUpdateCycle(this);
        if (currentBehaviour is IRoutineUpdatableBehaviour r) mind.RemoveRoutineUpdatableBehaviour(r);
    }

    protected override void Start()
    {
        _eyes = GetComponent<CreatureEyes>();
        if (_eyes == null) return;
        _onLost = target => RaiseSignal<IStopVisualContactWithEnemySignalListener, (CreatureBrain brain, CreatureTarget target)>(
            (this, target), static (l, s) => l.OnLostEnemySight(s.brain, s.target));
        _onSpotted = target => RaiseSignal<ISeeEnemySignalListener, (CreatureBrain brain, CreatureTarget target)>(
            (this, target), static (l, s) => l.OnSeeEnemy(s.brain, s.target));
        _eyes.OnEnemyLost += _onLost;
        _eyes.OnEnemySpotted += _onSpotted;
    }

    protected override void OnDestroy()
    {
        if (_eyes == null) return;
        _eyes.OnEnemyLost -= _onLost;
        _eyes.OnEnemySpotted -= _onSpotted;
    }

    /// <summary>
    /// Makes <paramref name="behaviour"/> current (null leaves the creature without one). The old
    /// behaviour is deinitialized while its routine is still registered, then its routine stops; then
    /// the new one is initialized and registered. The same behaviour again changes nothing.
    /// </summary>
    public void StartBehaviour(CreatureBehaviour? behaviour)
    {
        if (ReferenceEquals(behaviour, currentBehaviour)) return;
        // A disabled brain only switches: its registrations come back with its next enable.
        var mind = IsActiveAndEnabled ? CreatureMasterMind.Existing(World) : null;
        mind?.RemoveBrainFromUpdateCycle(this);

        var old = currentBehaviour;
        if (old != null)
        {
            if (old is IDeinitializableBehaviour d)
            {
                try { d.Deinitialize(); }
                catch (Exception e) { LogFailure(old, nameof(IDeinitializableBehaviour.Deinitialize), e); }
            }
            if (old is IRoutineUpdatableBehaviour oldRoutine) mind?.RemoveRoutineUpdatableBehaviour(oldRoutine);
        }

        currentBehaviour = behaviour;
        if (behaviour is IInitializableBehaviour init)
        {
            try { init.Initialize(); }
            catch (Exception e) { LogFailure(behaviour, nameof(IInitializableBehaviour.Initialize), e); }
        }
        // Initialize may itself have switched again: only register what is still current.
        if (!ReferenceEquals(currentBehaviour, behaviour)) return;
        if (behaviour is IUpdatableBehaviour) mind?.AddBrainToUpdateCycle(this);
        if (behaviour is IRoutineUpdatableBehaviour routine) mind?.AddRoutineUpdatableBehaviour(routine);
    }

    public void StartDefaultBehaviour() => StartBehaviour(defaultBehaviour);

    /// <summary>True when the current behaviour is of that class or derives from it.</summary>
    public bool IsCurrentBehaviour(Type behaviourClass) =>
        currentBehaviour != null && behaviourClass != null && behaviourClass.IsInstanceOfType(currentBehaviour);

    public bool IsCurrentBehaviour<T>() where T : class => currentBehaviour is T;

    /// <summary>Delivers a signal to every component of the creature implementing <typeparamref name="T"/>, in component order.</summary>
    public void RaiseSignal<T>(Action<T>? action) where T : class, ISignalListener
    {
        if (action == null) return;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            if (c is not T listener || c.IsDestroyed) continue;
            try { action(listener); }
            catch (Exception e) { LogFailure(c, typeof(T).Name, e); }
        }
    }

    /// <summary>The same with a state argument, so a caller can pass a static lambda and allocate nothing.</summary>
    public void RaiseSignal<T, TState>(TState state, Action<T, TState>? action) where T : class, ISignalListener
    {
        if (action == null) return;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            if (c is not T listener || c.IsDestroyed) continue;
            try { action(listener, state); }
            catch (Exception e) { LogFailure(c, typeof(T).Name, e); }
        }
    }

    /// <summary>The per-frame tick of the current behaviour, for behaviours that want one.</summary>
    public void UpdateBrain()
    {
        if (currentBehaviour is IUpdatableBehaviour u) u.UpdateBehaviour();
    }

    private void LogFailure(Component c, string what, Exception e)
    {
        if (World != null) World.LogCallbackError(c, what, e);
        else throw new InvalidOperationException($"{c.GetType().Name}.{what} failed outside a world.", e);
    }
}
