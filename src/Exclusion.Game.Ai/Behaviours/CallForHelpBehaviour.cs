using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// A step of the attack: now and then the creature stops, turns to its enemy and calls every
/// other creature within <see cref="callForHelpRadius"/>, whose attack then heads for the enemy's
/// position. After a call starts, the creature cannot call again for a random lock time.
/// </summary>
public sealed class CallForHelpBehaviour : CreatureBehaviour, IAttackSubBehaviour, IPreparableBehaviour
{
    /// <summary>Chance that a possible call is made, 0 to 1.</summary>
    public float callChance = 0.45f;
    /// <summary>Bounds of the lock after a call starts, seconds.</summary>
    public float minumumTimeBeforeCall = 4f;
    public float maximumTimeBeforeCall = 10f;
    public float callForHelpRadius = 25f;
    public float waitBeforeCallForHelp = 0.5f;
    public float waitAfterCallForHelp = 0.5f;
    public bool turnToPlayerWhileCallingForHelp = true;
    public SceneEvent onBeforeCallForHelp = new();
    public SceneEvent onCallForHelp = new();
    public SceneEvent onAfterCallForHelp = new();

    /// <summary>Reused for the search for allies.</summary>
    private static readonly List<CreatureBrain> brains = new();
    private static bool _brainsBusy;

    private CreatureBrain? _brain;
    private NavMeshAgent? _agent;
    private bool _canPerformCall = true;
    private bool _isExecuting;
    private Predicate<CreatureBrain>? _isAllyInRange;
    private readonly WaitSeconds _wait = new(0);
    private readonly WaitSeconds _lock = new(0);

    public bool canPerformCall => _canPerformCall;
    public bool isExecuting => _isExecuting;

    public void PrepareBehaviour()
    {
        _brain = GetComponent<CreatureBrain>();
        _agent = GetComponent<NavMeshAgent>();
    }

    public bool ShouldBeExecutedForTarget(CreatureTarget target) => _canPerformCall && !_isExecuting;

    public IEnumerator Execute(CreatureTarget target, Action onCancel)
    {
        if (!_canPerformCall || _isExecuting) yield break;
        if (callChance < Random.Value) yield break;

        _isExecuting = true;
        StartRoutine(CallLockCycle(), nameof(CallLockCycle));

        bool wasStopped = _agent?.IsStopped ?? false;
        CreatureMotion.Stop(_agent);
        // A call cut short (the creature switched off mid-call) must not leave it calling for ever.
        try
        {
            var from = Transform.Rotation;
            if (turnToPlayerWhileCallingForHelp)
            {
                for (float factor = 0; CreatureMotion.Exists(target) && factor <= 1f;)
                {
                    factor += Time.DeltaTime;
                    Transform.Rotation = EulerMath.Slerp(from, CreatureMotion.LookAt(Transform, target.Transform.Position), factor);
                    yield return null;
                }
            }

            onBeforeCallForHelp.Invoke();
            _wait.Seconds = waitBeforeCallForHelp;
            yield return _wait;

            onCallForHelp.Invoke();
            if (CreatureMotion.Exists(target)) CallAllies(target);

            _wait.Seconds = waitAfterCallForHelp;
            yield return _wait;
            onAfterCallForHelp.Invoke();
        }
        finally
        {
            if (_agent != null) _agent.IsStopped = wasStopped;
            _isExecuting = false;
        }
    }

    public IEnumerator CallLockCycle()
    {
        _canPerformCall = false;
        _lock.Seconds = Random.Range(minumumTimeBeforeCall, maximumTimeBeforeCall);
        yield return _lock;
        _canPerformCall = true;
    }

    /// <summary>Tells every other creature within the radius (inclusive) about the target.</summary>
    private void CallAllies(CreatureTarget target)
    {
        var mind = CreatureMasterMind.Existing(World);
        if (mind == null) return;
        _isAllyInRange ??= brain => brain != _brain && !brain.IsDestroyed
            && Vector3.Distance(brain.Transform.Position, Transform.Position) <= callForHelpRadius;

        // A called ally's reaction could call in turn: a nested call gets a list of its own.
        var nested = _brainsBusy;
        var found = nested ? new List<CreatureBrain>() : brains;
        mind.FindCreatures(found, _isAllyInRange);
        _brainsBusy = true;
        try
        {
            for (int i = 0; i < found.Count; i++)
                found[i].RaiseSignal<INotifiedAboutEnemySignalHandler, CreatureTarget>(target, static (h, t) => h.OnNotifiedAboutEnemy(t));
        }
        finally
        {
            _brainsBusy = nested;
            found.Clear();
        }
    }
}
