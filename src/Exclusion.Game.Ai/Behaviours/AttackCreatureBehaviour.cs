using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// What a creature does when it has an enemy. Keeps track of the enemies in sight and of where an
/// enemy was last known to be, and makes itself current when the creature sees an enemy, is hurt
/// or is called by an ally, as soon as no stun is running. The attack itself is the derived
/// class's routine.
/// </summary>
public abstract class AttackCreatureBehaviour : CreatureBehaviour,
    IInitializableBehaviour, ISeeEnemySignalListener, IStopVisualContactWithEnemySignalListener,
    IRoutineUpdatableBehaviour, IPreparableBehaviour, IDeinitializableBehaviour,
    INotifiedAboutEnemySignalHandler, IGotDamageSignalHandler
{
    /// <summary>The agent's speed while attacking.</summary>
    public float attackMovementSpeed = 8f;
    /// <summary>The agent's stopping distance while running at a target.</summary>
    public float attackStoppingDistance = 0.5f;

    private NavMeshAgent? _agent;
    private CreatureBrain? _brain;
    private readonly HashSet<CreatureTarget> _currentTargets = new();
    private Vector3? _lastEnemyKnownPosition;
    private float _initialSpeed, _initialStoppingDistance;
    private Routine? _waitForAttackRoutine;

    public NavMeshAgent? Agent => _agent;
    public CreatureBrain? Brain => _brain;
    public CreatureBrain? Owner => _brain;
    /// <summary>The enemies the creature sees now.</summary>
    public IReadOnlyCollection<CreatureTarget> currentTargets => _currentTargets;
    /// <summary>Where an enemy was last known to be; cleared when the attack stops being current.</summary>
    public Vector3? LastKnownEnemyPosition => _lastEnemyKnownPosition;
    public float initialSpeed => _initialSpeed;
    public float initialStoppingDistance => _initialStoppingDistance;
    /// <summary>The pending start (waiting for a stun to end), or null.</summary>
    public Routine? waitForAttackRoutine => _waitForAttackRoutine is { IsDone: false } r ? r : null;

    public virtual void PrepareBehaviour()
    {
        _agent = GetComponent<NavMeshAgent>();
        if (_agent != null)
        {
            _initialSpeed = _agent.Speed;
            _initialStoppingDistance = _agent.StoppingDistance;
        }
        _brain = GetComponent<CreatureBrain>();
    }

    public void Initialize() =>
        _brain?.RaiseSignal<IAttackHasStartedSignalHandler>(static h => h.OnAttackStarted());

    public void Deinitialize()
    {
        _lastEnemyKnownPosition = null;
        if (_agent != null)
        {
            _agent.StoppingDistance = _initialStoppingDistance;
            _agent.Speed = _initialSpeed;
        }
        _brain?.RaiseSignal<IAttackHasFinishedSignalHandler>(static h => h.OnAttackHasFinished());
    }

    public void OnSeeEnemy(CreatureBrain brain, CreatureTarget enemy)
    {
        if (enemy == null) return;
        _currentTargets.Add(enemy);
        QueueStart();
    }

    public void OnLostEnemySight(CreatureBrain brain, CreatureTarget enemy)
    {
        if (enemy == null) return;
        if (!enemy.IsDestroyed) _lastEnemyKnownPosition = enemy.Transform.Position;
        _currentTargets.Remove(enemy);
    }

    public void OnNotifiedAboutEnemy(CreatureTarget target)
    {
        if (CreatureMotion.Exists(target)) _lastEnemyKnownPosition = target.Transform.Position;
        QueueStart();
    }

    public void OnDamage(float amount, CreatureTarget? target)
    {
        if (CreatureMotion.Exists(target)) _lastEnemyKnownPosition = target!.Transform.Position;
        QueueStart();
    }

    public bool HasTarget => _currentTargets.Count > 0;

    public bool IsTargetVisible(CreatureTarget target) => target != null && _currentTargets.Contains(target);

    /// <summary>A uniformly random enemy in sight, or null when there is none.</summary>
    public CreatureTarget? SelectTarget()
    {
        int count = _currentTargets.Count;
        if (count == 0) return null;
        int pick = Random.Range(0, count);
        foreach (var target in _currentTargets)
            if (pick-- == 0) return target;
        return null;
    }

    public void SetAttackSpeed() { if (_agent != null) _agent.Speed = attackMovementSpeed; }
    public void RestoreSpeed() { if (_agent != null) _agent.Speed = _initialSpeed; }
    public void SetAttackStoppingDistance() { if (_agent != null) _agent.StoppingDistance = attackStoppingDistance; }
    public void SetInitialStoppingDistance() { if (_agent != null) _agent.StoppingDistance = _initialStoppingDistance; }

    public abstract IEnumerator UpdateRoutine();

    /// <summary>A stun replaced this attack: start again once the stun has handed back.</summary>
    public void ResumeAfterStun() => QueueStart();

    private void QueueStart()
    {
        if (waitForAttackRoutine != null || World == null || !SceneObject.ActiveInHierarchy) return;
        _waitForAttackRoutine = null;
        var routine = StartRoutine(WaitForEndOfStunAndStart(), nameof(WaitForEndOfStunAndStart));
        // Without a stun the start happens at once and the routine is already over.
        _waitForAttackRoutine = routine.IsDone ? null : routine;
    }

    /// <summary>Waits until no stun is current (tested once per frame), then makes the attack current.</summary>
    public IEnumerator WaitForEndOfStunAndStart()
    {
        while (_brain != null && _brain.IsCurrentBehaviour<StunBehaviour>()) yield return null;
        _waitForAttackRoutine = null;
        _brain?.StartBehaviour(this);
    }
}
