using System.Collections;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// Takes over when enough damage arrives in a short time: the creature freezes for a moment and
/// then returns to its default behaviour (from which a pending attack resumes). Damage builds up
/// towards <see cref="damageThreshold"/> and drains away at <see cref="damageReduceSpeed"/>.
/// </summary>
public sealed class StunBehaviour : CreatureBehaviour, IGotDamageSignalHandler, IRoutineUpdatableBehaviour, IPreparableBehaviour
{
    public SceneEvent onStun = new();
    public SceneEvent onStunFinished = new();
    /// <summary>Frozen time before <see cref="onStun"/>.</summary>
    public float beforeStunDelay = 0.3f;
    /// <summary>Stunned time.</summary>
    public float stunDelay = 1f;
    /// <summary>Accumulated damage must rise above this for a stun roll.</summary>
    public float damageThreshold = 0.4f;
    /// <summary>How fast accumulated damage drains, per second.</summary>
    public float damageReduceSpeed = 0.5f;
    public float stunChance = 0.5f;
    public float minDelayBetweenStuns = 2f;
    public float maxDelayBetweenStuns = 4f;

    private float _nextStunAllowedTime;
    private float _receivedDamage;
    private NavMeshAgent? _agent;
    private CreatureBrain? _brain;
    private readonly WaitSeconds _wait = new(0);

    /// <summary>No stun before this game time.</summary>
    public float nextStunAllowedTime => _nextStunAllowedTime;
    /// <summary>Damage accumulated towards the threshold.</summary>
    public float receivedDamage => _receivedDamage;
    public CreatureBrain? Owner => _brain;

    public void PrepareBehaviour()
    {
        _agent = GetComponent<NavMeshAgent>();
        _brain = GetComponent<CreatureBrain>();
    }

    public void OnDamage(float amount, CreatureTarget? target)
    {
        if (_nextStunAllowedTime > (float)Time.Time || (_brain != null && _brain.IsCurrentBehaviour<StunBehaviour>())) return;
        _receivedDamage += amount;
        if (!(_receivedDamage > damageThreshold)) return;
        _receivedDamage = 0;
        // A failed roll only resets what was accumulated.
        if (!(Random.Value <= stunChance) || _brain == null) return;
        var interrupted = _brain.currentBehaviour as AttackCreatureBehaviour;
        _brain.StartBehaviour(this);
        // The hit may have reached the attack before the stun (component order): it then made
        // itself current at once and has nothing pending. Have it wait for the stun's end too, so
        // the creature goes back to the fight whichever of the two is listed first.
        interrupted?.ResumeAfterStun();
    }

    protected override void Update()
    {
        if (_receivedDamage > 0.01f)
            _receivedDamage = EulerMath.MoveTowards(_receivedDamage, 0f, Time.DeltaTime * damageReduceSpeed);
    }

    public IEnumerator UpdateRoutine()
    {
        CreatureMotion.Stop(_agent);
        _wait.Seconds = beforeStunDelay;
        yield return _wait;

        onStun.Invoke();
        _wait.Seconds = stunDelay;
        yield return _wait;

        onStunFinished.Invoke();
        CreatureMotion.Release(_agent);
        _nextStunAllowedTime = (float)Time.Time + Random.Range(minDelayBetweenStuns, maxDelayBetweenStuns);
        _brain?.StartDefaultBehaviour();
    }
}
