namespace Exclusion.Game.Ai;

// Signals reach every component of the creature that implements their contract, current
// behaviour or not, in component order, before the raising call returns.

/// <summary>Marker of every signal contract; <see cref="CreatureBrain.RaiseSignal{T}"/> takes only these.</summary>
public interface ISignalListener;

/// <summary>The creature's eyes report a target as newly visible.</summary>
public interface ISeeEnemySignalListener : ISignalListener
{
    void OnSeeEnemy(CreatureBrain brain, CreatureTarget enemy);
}

/// <summary>The creature's eyes report a visible target as lost.</summary>
public interface IStopVisualContactWithEnemySignalListener : ISignalListener
{
    void OnLostEnemySight(CreatureBrain brain, CreatureTarget enemy);
}

/// <summary>
/// The creature's health accepted a hit: the amount as received (before any damage modifier) and
/// the attacker's target component, or null when the attacker has none.
/// </summary>
public interface IGotDamageSignalHandler : ISignalListener
{
    void OnDamage(float amount, CreatureTarget? target);
}

/// <summary>Another creature called for help against this target.</summary>
public interface INotifiedAboutEnemySignalHandler : ISignalListener
{
    void OnNotifiedAboutEnemy(CreatureTarget target);
}

/// <summary>The attack behaviour became current.</summary>
public interface IAttackHasStartedSignalHandler : ISignalListener
{
    void OnAttackStarted();
}

/// <summary>The attack behaviour stopped being current.</summary>
public interface IAttackHasFinishedSignalHandler : ISignalListener
{
    void OnAttackHasFinished();
}
