/*
 * Tests how a creature's brain switches between behaviours, and how the shared master mind runs
 * them. A brain registers with the master mind while it is enabled; the master mind owns the
 * routines of routine-driven behaviours in updatables and ticks per-frame ones through
 * brainsToUpdate. The tests build creatures with recording behaviours, switch, disable or destroy
 * them, and then compare the shared log and these collections. Signals and queries over the
 * registered brains are covered at the end. The master mind is reached through a static property,
 * so the tests fetch it only after a creature has been created.
 */
using Exclusion.Engine;

namespace Exclusion.Game.Ai.Tests;

public sealed class BrainTests
{
    [Fact]
    public void Enabled_brains_are_registered_and_disabled_ones_dropped_by_a_master_mind_kept_across_loads()
    {
        var f = new AiFixture();
        var obj = f.Creature(null, new CreatureBrain());
        var brain = obj.GetComponent<CreatureBrain>()!;
        // No test creates the master mind; it is there once the first brain has been enabled.
        var mind = CreatureMasterMind.MasterMind!;

        Assert.NotNull(mind);
        Assert.Equal("Creature master mind", mind.SceneObject.Name);
        Assert.Contains(brain, mind.creatures);

        brain.Enabled = false;
        Assert.DoesNotContain(brain, mind.creatures);
        brain.Enabled = true;
        Assert.Contains(brain, mind.creatures);

        // Clearing the scene removes the creature but not the master mind, so its list must lose
        // the brain or it would keep a destroyed one.
        f.World.ClearScene();
        Assert.Same(mind, CreatureMasterMind.MasterMind);
        Assert.False(mind.IsDestroyed);
        Assert.Empty(mind.creatures);

        // A second creature finds the same one rather than making another.
        f.Creature(null, new CreatureBrain());
        Assert.Single(f.World.FindObjectsOfType<CreatureMasterMind>());
    }

    [Fact]
    public void First_enable_prepares_every_preparable_component_once_in_component_order()
    {
        var f = new AiFixture();
        var a = new LifecycleBehaviour { Label = "A" };
        var b = new RoutineBehaviour { Label = "B" };
        var obj = f.Creature(null, a, new CreatureBrain(), b);
        var brain = obj.GetComponent<CreatureBrain>()!;

        // A is attached before the brain and B after it, so preparation reaches components on both
        // sides and does not depend on the brain's own place.
        Assert.Equal(new[] { "A.Prepare", "B.Prepare" }, f.Log.Entries);
        Assert.True(brain.isInitialized);
        Assert.Equal(3, brain.behaviours.Count);

        // Switching the creature off and on enables the brain a second time; the count stays at
        // two because preparation is tied to the first enable only.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, f.Log.Entries.Count);
    }

    [Fact]
    public void Switching_deinitializes_the_old_behaviour_while_its_routine_runs_then_initializes_the_new_one()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var attack = new RoutineBehaviour { Label = "Attack" };
        var obj = f.Creature(b => { b.currentBehaviour = patrol; b.defaultBehaviour = patrol; }, new CreatureBrain(), patrol, attack);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;
        f.Frames(2);

        var patrolRoutineAtDeinit = false;
        f.Log.Entries.Clear();
        // The hook runs inside Deinitialize and notes whether the routine is still alive then.
        // That cannot be checked after StartBehaviour returns, when the routine has already been
        // stopped.
        patrol.OnDeinit = () => patrolRoutineAtDeinit = mind.IsRunningRoutineOf(patrol);

        brain.StartBehaviour(attack);

        // Each entry also logs the brain's current behaviour at that moment: the old one is still
        // current while it is deinitialized, and the new one is already current when it is
        // initialized and before its routine starts.
        Assert.Equal(new[] { "Patrol.Deinitialize(current=Patrol)", "Attack.Initialize(current=Attack)", "Attack.RoutineStart" }, f.Log.Entries);
        Assert.True(patrolRoutineAtDeinit);
        Assert.True(patrol.Finished);
        Assert.False(mind.IsRunningRoutineOf(patrol));
        Assert.True(mind.IsRunningRoutineOf(attack));
        // The routine belongs to the master mind and not to the creature, so deactivating the
        // creature does not end it by itself; the brain has to see to that.
        Assert.Same(mind, mind.updatables[attack]!.OwnerComponent);

        // The routine-driven behaviour is ticked by the master mind from now on; patrol no longer.
        var steps = patrol.Steps;
        f.Frames(5);
        Assert.Equal(steps, patrol.Steps);
        Assert.True(attack.Steps >= 5);

        brain.StartDefaultBehaviour();
        Assert.Same(patrol, brain.currentBehaviour);
        // The first start was as the authored behaviour, the second is this return. Each
        // activation starts a new routine and does not resume the old one.
        Assert.Equal(2, patrol.Starts);
    }

    [Fact]
    public void Starting_the_current_behaviour_again_changes_nothing()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), patrol);
        var brain = obj.GetComponent<CreatureBrain>()!;
        f.Log.Entries.Clear();

        brain.StartBehaviour(patrol);

        // A restart would have logged a Deinitialize and an Initialize, and would have raised
        // Starts to 2.
        Assert.Empty(f.Log.Entries);
        Assert.Equal(1, patrol.Starts);
        Assert.False(patrol.Finished);
    }

    [Fact]
    public void The_authored_current_behaviour_is_not_initialized_but_its_routine_runs_and_restarts_after_disable()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), patrol);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;
        f.Frames(3);

        // The match is case-sensitive, so it finds Initialize entries but would not notice
        // Deinitialize.
        Assert.DoesNotContain(f.Log.Entries, e => e.Contains("Initialize"));
        Assert.Equal(1, patrol.Starts);
        Assert.True(patrol.Steps >= 3);

        // Disabling stops the routine but keeps the current behaviour, which is how enabling knows
        // what to start again.
        brain.Enabled = false;
        Assert.True(patrol.Finished);
        Assert.False(mind.IsRunningRoutineOf(patrol));
        Assert.Same(patrol, brain.currentBehaviour); // stays current while disabled
        var steps = patrol.Steps;
        f.Frames(3);
        Assert.Equal(steps, patrol.Steps);

        // Cleared by hand so that the flag no longer shows the first stop.
        patrol.Finished = false;
        brain.Enabled = true;
        Assert.Equal(2, patrol.Starts);
        Assert.True(mind.IsRunningRoutineOf(patrol));
    }

    [Fact]
    public void Deactivating_or_destroying_the_creature_stops_the_routine_the_master_mind_runs_for_it()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), patrol);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;

        // Switching the whole object off must have the same effect as disabling the brain: the
        // routine stops and the brain is dropped from the list.
        obj.SetActive(false);
        Assert.True(patrol.Finished);
        Assert.DoesNotContain(brain, mind.creatures);

        obj.SetActive(true);
        Assert.True(mind.IsRunningRoutineOf(patrol));
        f.World.Destroy(obj);
        // Destruction takes effect with the frame, so one has to run before the collections are
        // checked. Both must end up empty, with no entry left for the destroyed creature.
        f.Frames(1);
        Assert.False(mind.IsRunningRoutineOf(patrol));
        Assert.Empty(mind.creatures);
        Assert.Empty(mind.updatables);
    }

    [Fact]
    public void A_behaviour_can_hand_over_from_inside_its_own_routine()
    {
        var f = new AiFixture();
        var idle = new RoutineBehaviour { Label = "Idle" };
        var chase = new HandOverBehaviour { Label = "Chase", FramesBeforeHandOver = 2 };
        var obj = f.Creature(b => { b.currentBehaviour = idle; b.defaultBehaviour = idle; }, new CreatureBrain(), idle, chase);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;

        brain.StartBehaviour(chase);
        // The hand-over comes after 2 frames; the other two give a routine that was wrongly left
        // running the time to resume.
        f.Frames(4);

        Assert.Same(idle, brain.currentBehaviour);
        // The switch does not cut off the step that asked for it: code after the call still runs
        // up to the next wait, and only then is the routine gone.
        Assert.True(chase.RanAfterHandOver);
        Assert.Equal(0, f.Log.Count("Chase.ResumedAfterHandOver")); // its routine was stopped by the switch
        Assert.False(mind.IsRunningRoutineOf(chase));
        Assert.True(mind.IsRunningRoutineOf(idle));
        // The one entry left is idle's; chase must not leave its own behind.
        Assert.Single(mind.updatables);
    }

    [Fact]
    public void Per_frame_behaviours_are_ticked_only_while_current()
    {
        var f = new AiFixture();
        var tick = new TickingBehaviour();
        var other = new LifecycleBehaviour();
        var obj = f.Creature(b => b.currentBehaviour = tick, new CreatureBrain(), tick, other);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;

        f.Frames(5);
        // Exactly one tick per frame, and none from building the creature.
        Assert.Equal(5, tick.Ticks);
        Assert.Contains(brain, mind.brainsToUpdate);

        brain.StartBehaviour(other);
        f.Frames(5);
        Assert.Equal(5, tick.Ticks);
        Assert.DoesNotContain(brain, mind.brainsToUpdate);

        // Made current and then disabled before a frame runs, so a count still at 5 shows that
        // neither the switch nor the disabling ticks the behaviour.
        brain.StartBehaviour(tick);
        brain.Enabled = false;
        f.Frames(2);
        Assert.Equal(5, tick.Ticks);
    }

    [Fact]
    public void Starting_none_leaves_the_creature_without_a_behaviour()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), patrol);
        var brain = obj.GetComponent<CreatureBrain>()!;

        // Null is a valid argument: the old behaviour is ended as in any other switch and no
        // routine takes its place.
        brain.StartBehaviour(null);

        Assert.Null(brain.currentBehaviour);
        Assert.True(patrol.Finished);
        Assert.Empty(CreatureMasterMind.MasterMind!.updatables);
        brain.UpdateBrain(); // nothing to tick, nothing thrown
    }

    [Fact]
    public void A_disabled_brain_switches_behaviours_but_starts_their_routines_only_when_enabled_again()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var attack = new RoutineBehaviour { Label = "Attack" };
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), patrol, attack);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;

        brain.Enabled = false;
        brain.StartBehaviour(attack);
        // Initialize runs at once even though the brain is disabled; only the routine waits until
        // the brain is enabled.
        Assert.Equal(1, f.Log.Count("Attack.Initialize(current=Attack)"));
        Assert.Equal(0, attack.Starts);

        brain.Enabled = true;
        Assert.Equal(1, attack.Starts);
        Assert.True(mind.IsRunningRoutineOf(attack));
        // Enabling starts the behaviour that is current now, not the one that was running when the
        // brain was disabled.
        Assert.False(mind.IsRunningRoutineOf(patrol));
    }

    [Fact]
    public void IsCurrentBehaviour_accepts_the_class_and_its_bases()
    {
        var f = new AiFixture();
        var derived = new DerivedRoutineBehaviour();
        var obj = f.Creature(b => b.currentBehaviour = derived, new CreatureBrain(), derived);
        var brain = obj.GetComponent<CreatureBrain>()!;

        // Both the Type overload and the generic one accept a base class of the current behaviour,
        // not just its exact type.
        Assert.True(brain.IsCurrentBehaviour(typeof(RoutineBehaviour)));
        Assert.True(brain.IsCurrentBehaviour<RoutineBehaviour>());
        Assert.True(brain.IsCurrentBehaviour<DerivedRoutineBehaviour>());
        Assert.False(brain.IsCurrentBehaviour(typeof(TickingBehaviour)));
        Assert.False(brain.IsCurrentBehaviour<TickingBehaviour>());
    }

    [Fact]
    public void Signals_reach_every_listening_component_in_component_order_not_only_the_current_behaviour()
    {
        var f = new AiFixture();
        var patrol = new RoutineBehaviour { Label = "Patrol" };
        var first = new SignalRecorder { Label = "First" };
        var second = new SignalRecorder { Label = "Second" };
        var plain = new NonBehaviourListener();
        var obj = f.Creature(b => b.currentBehaviour = patrol, new CreatureBrain(), first, patrol, plain, second);
        var brain = obj.GetComponent<CreatureBrain>()!;
        var target = f.World.Create("Player").AddComponent<CreatureTarget>();
        f.Log.Entries.Clear();

        brain.RaiseSignal<ISeeEnemySignalListener>(l => l.OnSeeEnemy(brain, target));
        brain.RaiseSignal<IAttackHasStartedSignalHandler>(l => l.OnAttackStarted());
        // A null action is accepted and reaches no listener, so it adds nothing to the expected
        // log.
        brain.RaiseSignal<INotifiedAboutEnemySignalHandler>(null);

        // Neither recorder is the current behaviour, yet both hear each signal, one listener after
        // the other, before the next signal is raised.
        Assert.Equal(new[] { "First.See(Player)", "Second.See(Player)", "First.AttackStarted", "Second.AttackStarted" }, f.Log.Entries);
        Assert.Equal(1, plain.Heard);

        // A component added after the first enable is not in the captured list.
        var late = new SignalRecorder { Label = "Late", Notes = f.Log };
        obj.AttachComponent(late);
        brain.RaiseSignal<IAttackHasFinishedSignalHandler>(l => l.OnAttackHasFinished());
        Assert.Equal(0, f.Log.Count("Late.AttackFinished"));
        Assert.Equal(1, f.Log.Count("First.AttackFinished"));
    }

    [Fact]
    public void A_listener_that_throws_does_not_keep_the_signal_from_the_others()
    {
        var f = new AiFixture();
        var thrower = new ThrowingListener();
        var after = new NonBehaviourListener();
        // The thrower comes before the other listener in component order, so its exception is
        // raised first and could cut off the rest.
        var obj = f.Creature(null, new CreatureBrain(), thrower, after);
        var brain = obj.GetComponent<CreatureBrain>()!;

        brain.RaiseSignal<IAttackHasStartedSignalHandler>(l => l.OnAttackStarted());

        Assert.Equal(1, after.Heard);
        // The failure is not swallowed silently: the world log names the type of the listener that
        // threw.
        Assert.Contains(f.World.Log.Lines, l => l.Contains(nameof(ThrowingListener)));
    }

    [Fact]
    public void Queries_over_the_registered_brains_tolerate_missing_actions_and_always_clear_the_result()
    {
        var f = new AiFixture();
        var a = f.Creature(null, new CreatureBrain()).GetComponent<CreatureBrain>()!;
        var b = f.Creature(null, new CreatureBrain()).GetComponent<CreatureBrain>()!;
        var mind = CreatureMasterMind.MasterMind!;

        var visited = new List<CreatureBrain>();
        mind.ForeachCreature(visited.Add);
        // Compared as sets, since the order of the walk is not part of the check.
        Assert.Equal(new HashSet<CreatureBrain> { a, b }, visited.ToHashSet());
        mind.ForeachCreature(null);

        Assert.Same(b, mind.FindCreature(x => x == b));
        Assert.Null(mind.FindCreature(null));
        Assert.Null(mind.FindCreature(_ => false));

        // The list starts with an entry that the search must not leave behind: results replace the
        // old content and are not added to it. It is refilled below so that the null condition has
        // something to clear as well.
        var found = new List<CreatureBrain> { a };
        mind.FindCreatures(found, _ => false);
        Assert.Empty(found);
        found.Add(a);
        mind.FindCreatures(found, null);
        Assert.Empty(found);
        mind.FindCreatures(found, x => x != a);
        Assert.Equal(new[] { b }, found);
        mind.FindCreatures(null, _ => true);

        // An action may disable creatures while the walk goes on.
        mind.ForeachCreature(x => x.Enabled = false);
        Assert.Empty(mind.creatures);
    }
}

/// <summary>
/// Fails inside a signal on purpose; the test looks for its type name in the world log, not for the
/// message.
/// </summary>
public sealed class ThrowingListener : Component, IAttackHasStartedSignalHandler
{
    public void OnAttackStarted() => throw new InvalidOperationException("boom");
}
