using System.Collections;

namespace Exclusion.Game.Ai;

// What a behaviour can take part in is the set of these contracts it implements. The brain and
// the master mind test for each one and call only what is there, so a behaviour pays for nothing
// it does not use.

/// <summary>Called once by the brain at its first enable, for every component that has it: fetch sibling components here.</summary>
public interface IPreparableBehaviour
{
    void PrepareBehaviour();
}

/// <summary>Called when the brain makes this behaviour current.</summary>
public interface IInitializableBehaviour
{
    void Initialize();
}

/// <summary>Called when the brain replaces this behaviour by another, while its routine is still registered.</summary>
public interface IDeinitializableBehaviour
{
    void Deinitialize();
}

/// <summary>Ticked by the master mind once per frame while current and its brain is in the update cycle.</summary>
public interface IUpdatableBehaviour
{
    void UpdateBehaviour();
}

/// <summary>
/// Driven by a routine the master mind runs on its own object: started when the behaviour becomes
/// current (or its brain is enabled while it is current), stopped when it stops being current or
/// the brain is disabled.
/// </summary>
public interface IRoutineUpdatableBehaviour
{
    /// <summary>The brain this behaviour belongs to.</summary>
    CreatureBrain? Owner { get; }

    /// <summary>A fresh routine, from its beginning, each time it is asked for.</summary>
    IEnumerator UpdateRoutine();
}

/// <summary>A step the basic attack runs before each approach to a target (follow it, call for help).</summary>
public interface IAttackSubBehaviour
{
    bool ShouldBeExecutedForTarget(CreatureTarget target);

    /// <summary>The step as a routine; <paramref name="onCancel"/> is called when the step gives up on the target.</summary>
    IEnumerator Execute(CreatureTarget target, Action onCancel);
}

/// <summary>Changes the damage a creature's health is about to take (camouflage makes it invincible).</summary>
public interface ICreatureDamageModifier
{
    void ModifyDamage(ref float damage);
}
