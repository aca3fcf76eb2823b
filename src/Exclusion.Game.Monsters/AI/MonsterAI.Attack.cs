using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Navigation;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Monsters.AI;

// The attacking half: chase with a weaving run, wind up, hurt the player, cool down, then retreat
// for a moment or attack again; and the touch and attacker reactions that lead into an attack.
public sealed partial class MonsterAI
{
    /// <summary>Chases <paramref name="sensorData"/> at the chase speed and strikes when within reach.</summary>
    public void Attack(SensorDataProvider sensorData)
    {
        if (agent != null) agent.Speed = initialSpeed + presuitAdditionalSpeed;
        var r = Random.Range(-100, 100);
        StartAction(MoveToTarget(sensorData, attackDistance,
            () => MathF.Sin((float)Now + r) * MathF.Min(0.5f * RemainingDistance, pursuitVariation),
            () => Strike(sensorData)));
    }

    /// <summary>
    /// Follows the provider until within <paramref name="stopingDistance"/>, then calls
    /// <paramref name="onReached"/>. A target that is gone, or a path that is invalid or partial,
    /// ends the chase without it.
    /// </summary>
    public IEnumerator MoveToTarget(SensorDataProvider provider, float stopingDistance, Func<float>? variation, Action? onReached)
    {
        if (IsGone(provider) || agent == null) yield break;
        // The sight distance (2.5 by default) would hold the agent off farther than the reach it
        // chases to (1 by default), and the strike would never come.
        if (agent.StoppingDistance > stopingDistance) agent.StoppingDistance = stopingDistance;
        agent.IsStopped = false;
        agent.SetDestination(provider.Transform.Position);
        if (agent.PathStatus != NavMeshPathStatus.PathComplete) yield break;
        while (true)
        {
            if (IsGone(provider)) yield break;
            if (agent.HasPath && Vector3.Distance(Transform.Position, provider.Transform.Position) > stopingDistance)
            {
                if (agent.StoppingDistance > stopingDistance) agent.StoppingDistance = stopingDistance;
                agent.SetDestination(provider.Transform.Position);
                Variate(variation);
                yield return null;
                continue;
            }
            onReached?.Invoke();
            yield break;
        }
    }

    /// <summary>The chase reached its target: face it and swing, beside the current action so that any new decision stops the swing.</summary>
    private void Strike(SensorDataProvider target)
    {
        if (IsGone(target)) return;
        Transform.LookAt(target.Transform);
        StartRoutine(DoApplyDamage(target, () => Applied(target)), nameof(DoApplyDamage));
    }

    /// <summary>After a swing: retreat for a moment, or wait and attack again.</summary>
    private void Applied(SensorDataProvider target)
    {
        if (retreatAfterHit) StartRunning();
        else StartAction(WaitAndAttack(target));
    }

    /// <summary>
    /// The swing: while the cool-down is over, wind up for <see cref="damageDelay"/> seconds, hurt the
    /// player if he is still within reach, stand still for <see cref="resumeMovingAfterAttackTime"/>
    /// seconds, then <paramref name="onApplied"/>.
    /// </summary>
    public IEnumerator DoApplyDamage(SensorDataProvider provider, Action? onApplied)
    {
        if (!canAttack)
        {
            onApplied?.Invoke();
            yield break;
        }
        canAttack = false;
        // A plain timed call: switching actions stops routines, not this, so the cool-down always ends.
        Invoke(nameof(AllowToAttack), minimumAttackDelay);
        if (agent != null) agent.IsStopped = true;
        onHit.Invoke();

        yield return new WaitSeconds(damageDelay);

        if (IsGone(provider) || Vector3.Distance(Transform.Position, provider.Transform.Position) > attackDistance)
        {
            onApplied?.Invoke();
            if (agent != null) agent.IsStopped = false;
            yield break;
        }
        // Only the player's damage handler takes this damage; creatures and other bodies are never hurt here.
        var handler = provider.SceneObject.GetComponentInChildren<PlayerDamageHandler>();
        handler?.Damage(new DamageInfo(damage, Transform, Transform, DamageType.Generic));

        yield return new WaitSeconds(resumeMovingAfterAttackTime);

        if (agent != null) agent.IsStopped = false;
        onApplied?.Invoke();
    }

    /// <summary>Starts the swing as a routine of its own.</summary>
    public void ApplyDamage(SensorDataProvider provider, Action? onApplied) =>
        StartRoutine(DoApplyDamage(provider, onApplied), nameof(DoApplyDamage));

    /// <summary>Ends the attack cool-down; called by name after <see cref="minimumAttackDelay"/> seconds.</summary>
    public void AllowToAttack() => canAttack = true;

    /// <summary>Waits <see cref="minimumAttackDelay"/> seconds, then attacks again.</summary>
    public IEnumerator WaitAndAttack(SensorDataProvider sensorData)
    {
        yield return new WaitSeconds(minimumAttackDelay);
        Attack(sensorData);
    }

    /// <summary>
    /// The retreat after a hit: run along the patrol route without pauses for 1 to 3 s (by default),
    /// then walk back to where the run began and patrol.
    /// </summary>
    public void StartRunning()
    {
        runningAway = true;
        var runFrom = Transform.Position;
        var t = Random.Range(retreatMinTime, retreatMaxTime);
        StartAction(Patrool(t, () =>
        {
            runningAway = false;
            StartAction(MoveToPoint(runFrom, attackDistance, null, StartPatrol, 0f));
        }, false, false));
    }

    /// <summary>The touch sensor felt <paramref name="provider"/>.</summary>
    public void OnTouch(TouchSensorDataProvider provider)
    {
        if (retreatAfterHit)
        {
            if (!runningAway) StartRunning();
            return;
        }
        Attack(provider);
    }

    /// <summary>The damage sensor reports <paramref name="provider"/> as the attacker: fight back unless fleeing.</summary>
    public void OnDamage(DamageSensorDataProvider provider)
    {
        if (runningAway) return;
        Attack(provider);
    }
}
