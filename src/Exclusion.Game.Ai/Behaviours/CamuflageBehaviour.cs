using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// Alternates the creature between invincible and vulnerable phases for as long as it attacks.
/// Hits during an invincible phase are reduced to nothing, though the creature still hears about
/// them (the damage signal comes before the modifiers). Outside attacks the last phase holds.
/// </summary>
public sealed class CamuflageBehaviour : CreatureBehaviour, IAttackHasFinishedSignalHandler, IAttackHasStartedSignalHandler, ICreatureDamageModifier
{
    public SceneEvent onBecomeInvincible = new();
    public SceneEvent onBecomeUsual = new();
    /// <summary>Bounds of the vulnerable phase, seconds.</summary>
    public float minCamuflagedPerioud = 2f;
    public float maxCamuflagedPerioud = 5f;
    /// <summary>Bounds of the invincible phase, seconds.</summary>
    public float minUncamuflagedPerioud = 4f;
    public float maxUncamuflagedPerioud = 10f;
    public bool isInVincible;

    private Routine? _cycle;
    private readonly WaitSeconds _wait = new(0);

    public void OnAttackStarted()
    {
        MakeDamagable();
        // One cycle at a time, however the starts arrive.
        StopRoutine(_cycle);
        _cycle = StartRoutine(UpdateCamuflage(), nameof(UpdateCamuflage));
    }

    public void OnAttackHasFinished()
    {
        StopAllRoutines();
        _cycle = null;
    }

    public void ModifyDamage(ref float damage)
    {
        if (isInVincible) damage = 0;
    }

    public void MakeInvincible()
    {
        if (isInVincible) return;
        isInVincible = true;
        onBecomeInvincible.Invoke();
    }

    public void MakeDamagable()
    {
        if (!isInVincible) return;
        isInVincible = false;
        onBecomeUsual.Invoke();
    }

    public IEnumerator UpdateCamuflage()
    {
        while (true)
        {
            MakeInvincible();
            _wait.Seconds = Random.Range(minUncamuflagedPerioud, maxUncamuflagedPerioud);
            yield return _wait;
            MakeDamagable();
            _wait.Seconds = Random.Range(minCamuflagedPerioud, maxCamuflagedPerioud);
            yield return _wait;
        }
    }
}
