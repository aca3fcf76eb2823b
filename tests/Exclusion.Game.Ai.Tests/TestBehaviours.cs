using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Game.Ai.Tests;

/// <summary>A shared journal the test behaviours write to, in call order.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    public int Count(string entry) => Entries.Count(e => e == entry);
}

/// <summary>Base of the test behaviours: a name for the journal and the brain it belongs to.</summary>
public abstract class LoggingBehaviour : CreatureBehaviour, IPreparableBehaviour
{
    public Journal Notes = new();
    public string Label = "";
    public CreatureBrain? Brain;
    public string Id => Label.Length > 0 ? Label : GetType().Name;

    public void PrepareBehaviour()
    {
        Brain = GetComponent<CreatureBrain>();
        Notes.Add($"{Id}.Prepare");
    }
}

/// <summary>Initialize and Deinitialize, noting what the brain thinks is current at each call.</summary>
public class LifecycleBehaviour : LoggingBehaviour, IInitializableBehaviour, IDeinitializableBehaviour
{
    public void Initialize() => Notes.Add($"{Id}.Initialize(current={Current})");
    public Action? OnDeinit;
    public void Deinitialize()
    {
        Notes.Add($"{Id}.Deinitialize(current={Current})");
        OnDeinit?.Invoke();
    }
    protected string Current => (Brain?.currentBehaviour as LoggingBehaviour)?.Id ?? "none";
}

/// <summary>A routine-driven behaviour whose routine notes its start and each frame it runs.</summary>
public class RoutineBehaviour : LifecycleBehaviour, IRoutineUpdatableBehaviour
{
    public int Starts, Steps;
    public bool Finished;
    public CreatureBrain? Owner => Brain;

    public IEnumerator UpdateRoutine()
    {
        Starts++;
        Notes.Add($"{Id}.RoutineStart");
        try
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
        finally { Finished = true; }
    }
}

/// <summary>Derives from a behaviour class, for the "is current of class" tests.</summary>
public sealed class DerivedRoutineBehaviour : RoutineBehaviour;

/// <summary>A per-frame behaviour.</summary>
public sealed class TickingBehaviour : LoggingBehaviour, IUpdatableBehaviour
{
    public int Ticks;
    public void UpdateBehaviour() => Ticks++;
}

/// <summary>A routine that hands over to the default behaviour after a few frames, from inside itself.</summary>
public sealed class HandOverBehaviour : LoggingBehaviour, IRoutineUpdatableBehaviour
{
    public int FramesBeforeHandOver = 3;
    public bool RanAfterHandOver;
    public CreatureBrain? Owner => Brain;

    public IEnumerator UpdateRoutine()
    {
        for (int i = 0; i < FramesBeforeHandOver; i++) yield return null;
        Brain!.StartDefaultBehaviour();
        RanAfterHandOver = true; // the code after the call still runs in this step, as in the game's behaviours
        yield return null;
        Notes.Add($"{Id}.ResumedAfterHandOver");
    }
}

/// <summary>Listens to every signal and notes it.</summary>
public sealed class SignalRecorder : LoggingBehaviour,
    ISeeEnemySignalListener, IStopVisualContactWithEnemySignalListener, IGotDamageSignalHandler,
    INotifiedAboutEnemySignalHandler, IAttackHasStartedSignalHandler, IAttackHasFinishedSignalHandler
{
    public readonly List<(float amount, CreatureTarget? target)> Damage = new();
    public void OnSeeEnemy(CreatureBrain brain, CreatureTarget enemy) => Notes.Add($"{Id}.See({enemy.Name})");
    public void OnLostEnemySight(CreatureBrain brain, CreatureTarget enemy) => Notes.Add($"{Id}.Lost({enemy.Name})");
    public void OnDamage(float amount, CreatureTarget? target)
    {
        Damage.Add((amount, target));
        Notes.Add($"{Id}.Damage({amount})");
    }
    public void OnNotifiedAboutEnemy(CreatureTarget target) => Notes.Add($"{Id}.Notified({target.Name})");
    public void OnAttackStarted() => Notes.Add($"{Id}.AttackStarted");
    public void OnAttackHasFinished() => Notes.Add($"{Id}.AttackFinished");
}

/// <summary>A plain component (not a behaviour) that still hears a signal.</summary>
public sealed class NonBehaviourListener : Component, IAttackHasStartedSignalHandler
{
    public int Heard;
    public void OnAttackStarted() => Heard++;
}

/// <summary>Scales every hit it sees.</summary>
public sealed class ScalingModifier : Component, ICreatureDamageModifier
{
    public float Factor = 0.5f;
    public void ModifyDamage(ref float damage) => damage *= Factor;
}
