using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// The melee attack: lets the attack sub-behaviours act (stalking, calling for help), runs at the
/// target, stops within reach, turns to it and strikes it with a damage message, optionally
/// retreats, and starts over. With no enemy left it walks to where one was last known and hands
/// back to the default behaviour.
/// </summary>
public sealed class BasicAttackCreatureBehaviour : AttackCreatureBehaviour
{
    public string damageMessageName = "Damage";
    /// <summary>The strike happens only within this distance of the target.</summary>
    public float maxAttackDistance = 1.65f;
    public float minDamageAmount = 10f;
    public float maxDamageAmount = 20f;
    /// <summary>Time to turn to the target before striking.</summary>
    public float alignDuration = 0.5f;
    public float beforeAttackDelay = 0.5f;
    public float afterAttackDelay = 0.5f;
    public SceneEvent onBeforeAttack = new();
    public SceneEvent onAttack = new();
    public SceneEvent onAfterAttack = new();
    public bool runAwayAfterAttack;
    /// <summary>How far the retreat point may lie.</summary>
    public float runAwayAfterAttackRadius = 8f;
    /// <summary>Longest retreat, seconds.</summary>
    public float runAwayDuration = 1.5f;

    /// <summary>A retreat point is only taken when the mesh lies this close to it.</summary>
    private const float RetreatPointReach = 15f;

    private readonly NavPath _path = new();
    private readonly List<IAttackSubBehaviour> _subBehaviours = new();
    private readonly WaitSeconds _wait = new(0);
    private bool _cancelled;
    private Action? _cancel;

    /// <summary>Reused for every retreat.</summary>
    public NavPath path => _path;
    /// <summary>The creature's sub-behaviours as found before the latest approach.</summary>
    public IReadOnlyList<IAttackSubBehaviour> subBehaviours => _subBehaviours;

    public override IEnumerator UpdateRoutine()
    {
        _cancel ??= () => _cancelled = true;
        CreatureTarget? target = null;
        yield return null;

        while (true)
        {
            if (currentTargets.Count == 0 && LastKnownEnemyPosition == null)
            {
                Brain?.StartDefaultBehaviour();
                yield break;
            }

            if (!CreatureMotion.Exists(target)) target = SelectTarget();
            var agent = Agent;

            if (target == null)
            {
                // Nobody in sight: go and look where the enemy was last known to be.
                if (LastKnownEnemyPosition is { } last)
                {
                    SetInitialStoppingDistance();
                    SetAttackSpeed();
                    if (CreatureMotion.IsEnabled(agent) && Vector3.Distance(agent!.Destination, last) > 0.1f)
                    {
                        agent.Destination = last;
                        agent.IsStopped = false;
                        yield return null;
                        continue;
                    }
                    if (!(CreatureMotion.IsEnabled(agent) && agent!.RemainingDistance < MathF.Max(0.1f, agent.StoppingDistance * 1.1f)))
                    {
                        yield return null;
                        continue;
                    }
                }
                RestoreSpeed();
                SetInitialStoppingDistance();
                Brain?.StartDefaultBehaviour();
                yield break;
            }

            // The sub-behaviours act first; each may give up on the target through the cancel callback.
            _subBehaviours.Clear();
            SceneObject.GetComponents(_subBehaviours);
            _cancelled = false;
            for (int i = 0; i < _subBehaviours.Count; i++)
            {
                var sub = _subBehaviours[i];
                if (!CreatureMotion.IsEnabled(agent) || !sub.ShouldBeExecutedForTarget(target)) continue;
                var body = sub.Execute(target, _cancel);
                if (body == null) continue;
                // On this component, so that a switch of behaviour stops only the waiting attack, not the step.
                var step = StartRoutine(body, sub.GetType().Name);
                if (!step.IsDone) yield return step;
            }

            if (_cancelled || !CreatureMotion.IsEnabled(agent) || !CreatureMotion.Exists(target))
            {
                if (!CreatureMotion.Exists(target)) target = null;
                yield return null;
                continue;
            }

            // Run at the target. The destination is not followed while running: a target that moves
            // away is chased again from the top.
            SetAttackStoppingDistance();
            SetAttackSpeed();
            agent!.Destination = target.Transform.Position;
            agent.IsStopped = false;
            while (agent.PathStatus == NavMeshPathStatus.PathInvalid) yield return null;

            bool inReach;
            while (true)
            {
                if (!CreatureMotion.IsEnabled(agent)) { yield return null; continue; }
                bool tracked = CreatureMotion.Exists(target) && IsTargetVisible(target);
                if (tracked && agent.RemainingDistance > MathF.Max(0.1f, agent.StoppingDistance)) { yield return null; continue; }
                inReach = tracked && Vector3.Distance(target.Transform.Position, Transform.Position) <= maxAttackDistance;
                break;
            }
            if (!inReach)
            {
                target = null;
                yield return null;
                continue;
            }

            onBeforeAttack.Invoke();
            CreatureMotion.Stop(agent);
            _wait.Seconds = beforeAttackDelay;
            yield return _wait;

            var from = Transform.Rotation;
            for (float remaining = alignDuration; remaining > 0 && CreatureMotion.Exists(target); remaining -= Time.DeltaTime)
            {
                Transform.Rotation = EulerMath.Slerp(from, CreatureMotion.LookAt(Transform, target.Transform.Position), 1 - remaining / alignDuration);
                yield return null;
            }

            onAttack.Invoke();
            // The receiver is required: a target nobody on it can be hurt through is a wiring fault worth a log line.
            if (CreatureMotion.Exists(target))
            {
                var amount = Random.Range(minDamageAmount, maxDamageAmount);
                // The player takes a record naming the biter, so his screen can show which side it came from.
                if (damageMessageName == "Damage" && target.SceneObject.GetComponent<PlayerDamageHandler>() is { } player)
                    player.Damage(new DamageInfo(amount, Transform, Transform, DamageType.Melee));
                else target.SceneObject.SendMessage(damageMessageName, amount);
            }

            _wait.Seconds = afterAttackDelay;
            yield return _wait;
            onAfterAttack.Invoke();

            if (!runAwayAfterAttack)
            {
                target = null;
                yield return null;
                continue;
            }

            // Retreat to a random reachable point nearby, retried each frame until one is found.
            while (true)
            {
                var offset = Random.InsideUnitSphere * runAwayAfterAttackRadius;
                var point = Transform.Position + new Vector3(offset.X, 0, offset.Z);
                if (CreatureMotion.IsEnabled(agent)
                    && CreatureMotion.SampleMesh(W, agent, point, RetreatPointReach, out var onMesh)
                    && agent.CalculatePath(onMesh, _path) && agent.SetPath(_path))
                {
                    agent.IsStopped = false;
                    yield return null;
                    break;
                }
                yield return null;
            }

            double end = Time.Time + runAwayDuration;
            while (!CreatureMotion.IsEnabled(agent)
                   || Time.Time < end && agent.RemainingDistance > MathF.Max(0.2f, agent.StoppingDistance * 1.3f))
                yield return null;
            yield return null;
        }
    }
}
