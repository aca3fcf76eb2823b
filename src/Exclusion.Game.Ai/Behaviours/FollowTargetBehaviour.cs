using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// Stalking, run by the attack before its first approach to a new target: the creature turns to
/// the target, then keeps its distance and creeps after it for as long as the target watches it.
/// The moment the target looks away, comes within <see cref="attackDistance"/> or hurts the
/// creature, the stalking ends and the attack proceeds. Each target is stalked once.
/// </summary>
public sealed class FollowTargetBehaviour : CreatureBehaviour, IAttackSubBehaviour, IPreparableBehaviour, IGotDamageSignalHandler
{
    public bool lookAtPlayerAtStart = true;
    public SceneEvent onStart = new();
    public SceneEvent onStopFollowingByTimeout = new();
    /// <summary>Before following, wait until the target looks at the creature.</summary>
    public bool waitUntillBecomeVisible;
    public float attackDistance = 2f;
    /// <summary>The agent's stopping distance while following.</summary>
    public float followDistance = 5f;
    /// <summary>Turning rate, per second.</summary>
    public float alignSpeed = 2f;
    public float startDelay = 1.2f;
    public float beforeTimeoutStopDelay = 1.5f;
    public float maxPerioudOfFollowing = float.PositiveInfinity;
    public bool shouldStopOnStart = true;

    private readonly Dictionary<CreatureTarget, float> _damageByTargets = new();
    private readonly HashSet<CreatureTarget> _enemies = new();
    private CreatureBrain? _brain;
    private NavMeshAgent? _agent;
    private CreatureEyes? _eyes;
    private readonly WaitSeconds _wait = new(0);

    /// <summary>Every target that has hurt this creature, with the total it dealt.</summary>
    public IReadOnlyDictionary<CreatureTarget, float> damageByTargets => _damageByTargets;
    /// <summary>Targets this stalking is done with.</summary>
    public IReadOnlyCollection<CreatureTarget> enemies => _enemies;

    public void PrepareBehaviour()
    {
        _brain = GetComponent<CreatureBrain>();
        _agent = GetComponent<NavMeshAgent>();
        _eyes = GetComponent<CreatureEyes>();
    }

    public void OnDamage(float amount, CreatureTarget? target)
    {
        if (target == null) return;
        _damageByTargets[target] = (_damageByTargets.TryGetValue(target, out var sum) ? sum : 0f) + amount;
    }

    public bool ShouldBeExecutedForTarget(CreatureTarget target) => target != null && !_enemies.Contains(target);

    public bool ShouldAttackTarget(CreatureTarget target) => target != null && _enemies.Contains(target);

    /// <summary>
    /// How far the target's gaze is from the creature, in degrees: 0 when it looks straight at the
    /// creature, 180 straight away. A target without a look transform always counts as looking.
    /// </summary>
    public float CalculateAngle(CreatureTarget target)
    {
        var look = target?.LookTransform;
        if (look == null) return 0f;
        var toTarget = look.Position - Transform.Position;
        if (toTarget.LengthSquared() < 1e-12f) return 0f;
        return EulerMath.Angle(-look.Forward, Vector3.Normalize(toTarget));
    }

    public IEnumerator Execute(CreatureTarget target, Action onCancel)
    {
        if (target == null || _enemies.Contains(target)) yield break;
        if (shouldStopOnStart) CreatureMotion.Stop(_agent);

        if (lookAtPlayerAtStart)
        {
            var from = Transform.Rotation;
            for (float factor = 0; CreatureMotion.Exists(target) && factor < 1f; factor += Time.DeltaTime * alignSpeed)
            {
                Transform.Rotation = EulerMath.Slerp(from, CreatureMotion.LookAt(Transform, target.Transform.Position), factor);
                yield return null;
            }
        }

        onStart.Invoke();
        _wait.Seconds = startDelay;
        yield return _wait;

        if (_agent != null)
        {
            _agent.IsStopped = false;
            _agent.StoppingDistance = followDistance;
        }
        float gaze = CreatureMotion.Exists(target) ? CalculateAngle(target) : 0f;

        if (waitUntillBecomeVisible)
        {
            while (CreatureMotion.Exists(target) && target.LookAngle < gaze)
            {
                gaze = CalculateAngle(target);
                yield return null;
            }
        }

        double stopTime = Time.Time + maxPerioudOfFollowing;
        while (StillStalking(target, gaze))
        {
            if (Time.Time >= stopTime)
            {
                onStopFollowingByTimeout.Invoke();
                _wait.Seconds = beforeTimeoutStopDelay;
                yield return _wait;
                _brain?.StartDefaultBehaviour();
                break;
            }

            gaze = CalculateAngle(target);
            var targetPosition = target.Transform.Position;
            if (CreatureMotion.IsEnabled(_agent) && _agent!.Destination != targetPosition)
            {
                _agent.Destination = targetPosition;
                _agent.IsStopped = false;
            }
            if (CreatureMotion.IsEnabled(_agent) && _agent!.RemainingDistance < _agent.StoppingDistance * 1.1f)
                Transform.Rotation = EulerMath.Slerp(Transform.Rotation, CreatureMotion.LookAt(Transform, targetPosition), Time.DeltaTime * alignSpeed);

            // Out of the creature's sight the stalking gives up on the target (eyeless creatures cannot tell, and go on).
            if (_eyes != null && !_eyes.IsVisible(target))
            {
                onCancel?.Invoke();
                break;
            }
            yield return null;
        }

        if (target != null) _enemies.Add(target);
    }

    /// <summary>The stalking goes on while the target is there, out of reach, has not hurt the creature and still watches it.</summary>
    private bool StillStalking(CreatureTarget target, float gaze) =>
        CreatureMotion.Exists(target)
        && Vector3.Distance(Transform.Position, target.Transform.Position) > attackDistance
        && !_damageByTargets.ContainsKey(target)
        && target.LookAngle > gaze;
}
