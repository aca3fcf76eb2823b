/*
 * Checks creature behaviours that react to what happens to them: calling allies for help, being
 * stunned by heavy damage, and switching between invincible and vulnerable during an attack. The
 * tests attach real behaviours to a creature in a NavFixture, then push them by starting a
 * routine, dealing damage or raising a signal on the brain. Game time moves on through Frames, Run
 * and RunUntil, so an assertion placed straight after a push checks what happens at once, and one
 * placed after a run checks timing. Event times are read from the fixture's clock and compared as
 * differences, with small margins for frame steps.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

public sealed class CallForHelpTests
{
    /// <summary>
    /// Runs no frame itself, because some tests add allies first; they call Frames(1) once the
    /// scene is complete. The setup callback runs after callChance is set to 1, so a test can
    /// override the chance as well as other settings.
    /// </summary>
    private static (NavFixture f, CallForHelpBehaviour call, NavMeshAgent agent, CreatureTarget target) Caller(Action<CallForHelpBehaviour>? setup = null)
    {
        var f = new NavFixture();
        var call = new CallForHelpBehaviour { callChance = 1f };
        setup?.Invoke(call);
        var agent = NavFixture.Agent();
        f.Creature(new Vector3(10, 0, 10), null, agent, new CreatureBrain(), new SignalRecorder { Label = "Caller" }, call);
        // Four units along +Z from the caller, which is why the turning test compares the facing
        // with UnitZ.
        var target = f.Target(new Vector3(10, 0, 14));
        return (f, call, agent, target);
    }

    /// <summary>
    /// The label becomes the prefix of the recorder's log entries, so a test can tell which ally
    /// was notified.
    /// </summary>
    private static void Ally(NavFixture f, string label, Vector3 at) =>
        f.Creature(at, null, NavFixture.Agent(), new CreatureBrain(), new SignalRecorder { Label = label });

    [Fact]
    public void Every_other_creature_within_the_radius_inclusive_is_told_about_the_enemy()
    {
        var (f, call, _, target) = Caller();
        // Distances from the caller at (10, 0, 10) are 25 for AtRadius, 25.1 for JustOutside and
        // about 2.8 for Near, so the pair at the edge pins the radius to 25 with the boundary
        // included.
        Ally(f, "AtRadius", new Vector3(35, 0, 10));
        Ally(f, "JustOutside", new Vector3(10, 0, 35.1f));
        Ally(f, "Near", new Vector3(12, 0, 12));
        f.Frames(1);
        // Drops whatever the first frame logged, so the comparison below covers the call alone.
        // The caller carries a recorder too, so notifying itself would add an entry and fail the
        // test.
        f.Ai.Log.Entries.Clear();

        var routine = call.StartRoutine(call.Execute(target, () => throw new InvalidOperationException("never cancels")));
        f.Run(3);
        Assert.True(routine.IsDone);
        // Sorted before comparing, since the order in which allies are told is not part of the
        // rule.
        Assert.Equal(new[] { "AtRadius.Notified(Player)", "Near.Notified(Player)" }, f.Ai.Log.Entries.Order());
    }

    [Fact]
    public void The_call_stops_the_creature_turns_it_fires_its_three_events_and_restores_the_stop_flag()
    {
        // Both passes build a fresh fixture, so the lock taken by the first call cannot affect the
        // second.
        foreach (bool turn in new[] { true, false })
        {
            var (f, call, agent, target) = Caller(c => c.turnToPlayerWhileCallingForHelp = turn);
            f.Frames(1);
            var events = new List<(string, double)>();
            call.onBeforeCallForHelp.AddListener(() => events.Add(("before", f.Now)));
            call.onCallForHelp.AddListener(() => events.Add(("call", f.Now)));
            call.onAfterCallForHelp.AddListener(() => events.Add(("after", f.Now)));
            var start = f.Now;
            call.StartRoutine(call.Execute(target, () => { }));
            // No frame has run yet: starting the routine carries it to its first wait, by which
            // time the agent is stopped and the call is marked as executing. While that mark is
            // set, the same target is refused.
            Assert.True(agent.IsStopped);
            Assert.True(call.isExecuting);
            Assert.False(call.ShouldBeExecutedForTarget(target));
            f.Run(2.5);

            // No ally in range: the same events and the same time.
            Assert.Equal(new[] { "before", "call", "after" }, events.Select(e => e.Item1));
            // Turning puts one second in front of the call. With it the call event is due about
            // 1.5 s after the start and the after event at about 2 s; without it they are due at
            // about 0.5 s and 1 s. The 2.5 s run covers both cases.
            double turning = turn ? 1.0 : 0.0;
            Assert.InRange(events[1].Item2 - start, turning + 0.5, turning + 0.55);
            Assert.InRange(events[2].Item2 - events[1].Item2, 0.49, 0.52);
            Assert.False(agent.IsStopped);
            Assert.False(call.isExecuting);
            // A dot product above 0.99 means the creature faces within about 8 degrees of the
            // target's direction.
            if (turn) Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.99f, $"facing {agent.Transform.Forward}");
        }
    }

    [Fact]
    public void After_a_call_starts_the_creature_cannot_call_again_until_its_lock_runs_out()
    {
        var (f, call, _, target) = Caller();
        f.Frames(1);
        var start = f.Now;
        call.StartRoutine(call.Execute(target, () => { }));
        // The lock may last from 4 to 10 s, counted from the start of the call. The 12 s limit
        // lies beyond that range, so a lock that never ends fails here instead of running on.
        Assert.True(f.RunUntil(() => call.canPerformCall, 12));
        Assert.InRange(f.Now - start, 4.0, 10.05);
        Assert.True(call.ShouldBeExecutedForTarget(target));
    }

    [Fact]
    public void A_call_cut_short_by_the_creature_switching_off_leaves_it_free_to_call_again()
    {
        var (f, call, agent, target) = Caller();
        f.Frames(1);
        call.StartRoutine(call.Execute(target, () => { }));
        // The call event comes 0.5 s after the start at the earliest, so 0.3 s leaves the routine
        // part-way through. Switching off has to clear the executing mark and the agent's stop by
        // itself, as no frame runs before the checks.
        f.Run(0.3);
        call.SceneObject.SetActive(false);
        Assert.False(call.isExecuting);
        Assert.False(agent.IsStopped);
    }

    [Fact]
    public void A_failed_chance_roll_makes_no_call_and_takes_no_lock()
    {
        var (f, call, agent, target) = Caller(c => c.callChance = 0f);
        f.Frames(1);
        var routine = call.StartRoutine(call.Execute(target, () => { }));
        // The roll comes before any wait, so a failed one ends the routine inside StartRoutine,
        // with neither the lock nor the agent's stop flag touched.
        Assert.True(routine.IsDone);
        Assert.True(call.canPerformCall);
        Assert.False(agent.IsStopped);
    }

    [Fact]
    public void A_called_ally_heads_for_the_reported_place_and_returns_to_its_default_behaviour_there()
    {
        // Without the turn the call event falls at about 0.5 s, so the 0.6 s run below is just
        // enough for the ally to hear it.
        var (f, call, _, target) = Caller(c => c.turnToPlayerWhileCallingForHelp = false);
        var idle = new StayStillCreatureBehaviour();
        var attack = new BasicAttackCreatureBehaviour();
        var allyAgent = NavFixture.Agent();
        var allyBrain = new CreatureBrain();
        // About 21.2 units from the caller, inside the call radius of 25. Idle is both the default
        // and the current behaviour, so a switch to attack can only come from the call.
        f.Creature(new Vector3(25, 0, 25), b => { b.defaultBehaviour = idle; b.currentBehaviour = idle; }, allyAgent, allyBrain, idle, attack);
        f.Frames(1);

        call.StartRoutine(call.Execute(target, () => { }));
        f.Run(0.6);
        Assert.Same(attack, allyBrain.currentBehaviour);
        Assert.Empty(attack.currentTargets); // told, not seen
        Assert.Equal(target.Transform.Position, attack.LastKnownEnemyPosition);
        // Gives the attack behaviour time to pass the reported position to its agent as a
        // destination.
        f.Frames(2);
        Assert.Equal(target.Transform.Position, allyAgent.Destination);

        // The ally has about 18.6 units to cover. The run stops as soon as idle is back, so the
        // distance check below shows that the ally gave up at the reported place and not on the
        // way.
        Assert.True(f.RunUntil(() => allyBrain.currentBehaviour == idle, 8));
        Assert.InRange(Vector3.Distance(allyAgent.Transform.Position, target.Transform.Position), 0f, 0.5f);
    }
}

public sealed class StunTests
{
    /// <summary>
    /// Runs the first frame, so callers can deal damage straight away. The extra components go
    /// after the health in the list, and stunChance defaults to 1 so that the roll cannot decide a
    /// test by luck.
    /// </summary>
    private static (NavFixture f, StunBehaviour stun, CreatureHealth health, CreatureBrain brain, StayStillCreatureBehaviour idle, NavMeshAgent agent) Stunnable(
        float chance = 1f, params Component[] extra)
    {
        var f = new NavFixture();
        var stun = new StunBehaviour { stunChance = chance };
        var health = new CreatureHealth();
        var idle = new StayStillCreatureBehaviour();
        var brain = new CreatureBrain();
        var agent = NavFixture.Agent();
        f.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = idle; b.currentBehaviour = idle; },
            new Component[] { agent, brain, idle, stun, health }.Concat(extra).ToArray());
        f.Frames(1);
        return (f, stun, health, brain, idle, agent);
    }

    /// <summary>
    /// The threshold of 0.4 has to be exceeded: 0.4 alone does not stun, 0.41 does, and 0.3
    /// followed by 0.2 adds up to 0.5 because no time passes in which it could drain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.4f }, false)]
    [InlineData(new[] { 0.3f, 0.2f }, true)]
    [InlineData(new[] { 0.41f }, true)]
    public void A_stun_needs_damage_above_the_threshold_within_a_short_time(float[] hits, bool stunned)
    {
        var (_, stun, health, brain, _, _) = Stunnable();
        foreach (var hit in hits) health.Damage(hit, null);
        Assert.Equal(stunned, brain.currentBehaviour == stun);
        // A stun sets the running total back to zero, while a hit that falls short stays in it.
        Assert.Equal(stunned ? 0f : 0.4f, stun.receivedDamage, 4);
    }

    [Fact]
    public void Accumulated_damage_drains_at_its_speed()
    {
        var (f, stun, health, _, _, _) = Stunnable();
        health.Damage(0.3f, null);
        f.Run(0.3);
        // The total drains by 0.5 a second: 0.3 less 0.3 s of draining leaves 0.15, and another
        // 0.3 s brings it to about zero.
        Assert.InRange(stun.receivedDamage, 0.14f, 0.16f);
        f.Run(0.3);
        Assert.InRange(stun.receivedDamage, 0f, 0.011f);
        // Drained: later hits start from nothing, so 0.3 alone does not stun.
        f.Run(0.1);
        health.Damage(0.3f, null);
        // A remainder above 0.1 would have carried this second 0.3 over the threshold of 0.4 and
        // started a stun.
        Assert.IsType<StayStillCreatureBehaviour>(f.World.FindObjectOfType<CreatureBrain>()!.currentBehaviour);
    }

    [Fact]
    public void The_stun_freezes_the_creature_for_its_time_then_hands_back_and_blocks_the_next_one_for_a_while()
    {
        var (f, stun, health, brain, idle, agent) = Stunnable();
        var events = new List<(string, double)>();
        stun.onStun.AddListener(() => events.Add(("stun", f.Now)));
        stun.onStunFinished.AddListener(() => events.Add(("finished", f.Now)));
        var start = f.Now;
        health.Damage(1f, null);
        Assert.Same(stun, brain.currentBehaviour);
        Assert.True(agent.IsStopped);
        health.Damage(1f, null); // ignored while stunned
        Assert.Equal(0f, stun.receivedDamage);

        f.Run(1.5);
        Assert.Equal(new[] { "stun", "finished" }, events.Select(e => e.Item1));
        // The brain switches to the stun and the agent stops at the moment of the hit, but onStun
        // fires 0.3 s later and onStunFinished one second after that.
        Assert.InRange(events[0].Item2 - start, 0.3, 0.34);
        Assert.InRange(events[1].Item2 - start, 1.3, 1.34);
        Assert.Same(idle, brain.currentBehaviour);
        // This is a point on the game clock, not a duration, so the wait of 2 to 4 s is found by
        // subtracting the time at which the stun finished.
        Assert.InRange(stun.nextStunAllowedTime - events[1].Item2, 2.0, 4.0);

        health.Damage(1f, null);
        Assert.Same(idle, brain.currentBehaviour);
        // Runs to just past the allowed time, wherever in its range it fell, so the next hit is
        // the first one that may stun again.
        f.Run(stun.nextStunAllowedTime - f.Now + 0.05);
        health.Damage(1f, null);
        Assert.Same(stun, brain.currentBehaviour);
    }

    [Fact]
    public void A_failed_roll_only_resets_the_accumulated_damage()
    {
        var (_, stun, health, brain, idle, _) = Stunnable(chance: 0f);
        // 0.5 is over the threshold, so the roll does take place; with a chance of 0 it fails, and
        // the total is cleared all the same.
        health.Damage(0.5f, null);
        Assert.Same(idle, brain.currentBehaviour);
        Assert.Equal(0f, stun.receivedDamage);
    }

    [Fact]
    public void An_enemy_seen_during_a_stun_is_attacked_once_the_stun_has_handed_back()
    {
        var attack = new BasicAttackCreatureBehaviour();
        var (f, stun, health, brain, _, _) = Stunnable(1f, attack);
        var target = f.Target(new Vector3(20, 0, 10));
        health.Damage(1f, null);
        Assert.Same(stun, brain.currentBehaviour);
        brain.RaiseSignal<ISeeEnemySignalListener>(l => l.OnSeeEnemy(brain, target));
        Assert.Same(stun, brain.currentBehaviour);
        // The sighting is not lost during the stun: the attack behaviour holds it in a waiting
        // routine, which is gone again once the attack takes over.
        Assert.NotNull(attack.waitForAttackRoutine);

        bool finished = false;
        stun.onStunFinished.AddListener(() => finished = true);
        Assert.True(f.RunUntil(() =>
        {
            // Checked each time the condition is evaluated, so an attack that became current
            // before onStunFinished fails the test even if the final state would look right.
            Assert.True(brain.currentBehaviour != attack || finished, "the attack took over before the stun ended");
            return brain.currentBehaviour == attack;
        }, 2));
        Assert.Null(attack.waitForAttackRoutine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_attack_a_stun_cut_short_comes_back_after_the_stun_whatever_the_component_order(bool stunListedAfterAttack)
    {
        var f = new NavFixture();
        var attack = new BasicAttackCreatureBehaviour();
        var stun = new StunBehaviour { stunChance = 1f };
        var health = new CreatureHealth();
        var idle = new StayStillCreatureBehaviour();
        var brain = new CreatureBrain();
        // The two lists differ only in whether the stun stands before or after the attack, so a
        // result that depended on component order would fail one of the cases.
        Component[] order = stunListedAfterAttack
            ? new Component[] { NavFixture.Agent(), brain, idle, attack, stun, health }
            : new Component[] { NavFixture.Agent(), brain, idle, stun, attack, health };
        f.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = idle; b.currentBehaviour = idle; }, order);
        var target = f.Target(new Vector3(20, 0, 10));
        f.Frames(1);

        // The player stays in plain view; no new sighting arrives after the first one.
        brain.RaiseSignal<ISeeEnemySignalListener>(l => l.OnSeeEnemy(brain, target));
        Assert.Same(attack, brain.currentBehaviour);
        f.Run(0.2);
        health.Damage(1f, target.Transform);
        Assert.Same(stun, brain.currentBehaviour);

        bool finished = false;
        stun.onStunFinished.AddListener(() => finished = true);
        // Waits for both conditions, and the message names the behaviour the creature is stuck in
        // if they are not met within 3 s.
        Assert.True(f.RunUntil(() => finished && brain.currentBehaviour == attack, 3),
            $"after the stun the creature is in {brain.currentBehaviour?.GetType().Name}");
    }
}

public sealed class CamuflageTests
{
    /// <summary>
    /// The listeners are added after the first frame, so the list starts empty and its first entry
    /// comes from the first attack a test starts.
    /// </summary>
    private static (NavFixture f, CamuflageBehaviour camo, CreatureHealth health, CreatureBrain brain, StunBehaviour stun, List<(string, double)> phases) Camouflaged()
    {
        var f = new NavFixture();
        var camo = new CamuflageBehaviour();
        var health = new CreatureHealth();
        var stun = new StunBehaviour { stunChance = 1f };
        var idle = new StayStillCreatureBehaviour();
        var brain = new CreatureBrain();
        f.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = idle; b.currentBehaviour = idle; },
            NavFixture.Agent(), brain, idle, stun, camo, health);
        f.Frames(1);
        var phases = new List<(string, double)>();
        camo.onBecomeInvincible.AddListener(() => phases.Add(("invincible", f.Now)));
        camo.onBecomeUsual.AddListener(() => phases.Add(("usual", f.Now)));
        return (f, camo, health, brain, stun, phases);
    }

    /// <summary>
    /// These signals are raised directly on the brain, so the camouflage is driven without a real
    /// attack or its timing.
    /// </summary>
    private static void AttackStarts(CreatureBrain brain) => brain.RaiseSignal<IAttackHasStartedSignalHandler>(h => h.OnAttackStarted());
    private static void AttackEnds(CreatureBrain brain) => brain.RaiseSignal<IAttackHasFinishedSignalHandler>(h => h.OnAttackHasFinished());

    [Fact]
    public void An_invincible_creature_loses_no_health_but_still_reacts_and_can_be_stunned()
    {
        var (_, camo, health, brain, stun, phases) = Camouflaged();
        AttackStarts(brain);
        Assert.True(camo.isInVincible);
        Assert.Single(phases);
        int reactions = 0;
        health.onDamage.AddListener(() => reactions++);
        health.Damage(30f, null);
        Assert.Equal(100f, health.currentHealth);
        Assert.Equal(1, reactions);
        // The hit of 30 takes no health, yet the stun still counts it and crosses its threshold.
        Assert.Same(stun, brain.currentBehaviour);
    }

    [Fact]
    public void During_an_attack_the_phases_alternate_within_their_bounds()
    {
        var (f, camo, health, brain, _, phases) = Camouflaged();
        AttackStarts(brain);
        // Even if the phases all ran to their longest, 10 s and 5 s in turn, the sixth change
        // would come at about 40 s, so 60 s is enough for the count below.
        f.Run(60);
        Assert.True(phases.Count >= 6, $"{phases.Count} phase changes");
        for (int i = 1; i < phases.Count; i++)
        {
            var (what, at) = phases[i];
            // An entry marks the start of its phase, so the gap before it is the length of the
            // opposite phase: a "usual" entry measures how long the invincible one lasted.
            var lasted = at - phases[i - 1].Item2;
            // The invincible phase runs 4 to 10 s, the vulnerable one 2 to 5 s.
            if (what == "usual") Assert.InRange(lasted, 3.99, 10.05);
            else Assert.InRange(lasted, 1.99, 5.05);
            Assert.NotEqual(what, phases[i - 1].Item1);
        }
        // Vulnerable phases take damage.
        Assert.True(f.RunUntil(() => !camo.isInVincible, 11));
        health.Damage(10f, null);
        Assert.Equal(90f, health.currentHealth);
    }

    [Fact]
    public void An_attack_ending_in_an_invincible_phase_leaves_the_creature_invincible_until_the_next_attack()
    {
        var (f, camo, _, brain, _, phases) = Camouflaged();
        AttackStarts(brain);
        // One second is inside the first invincible phase, which lasts at least 4 s. The 30 s that
        // follow would bring several changes if the cycle went on after the attack.
        f.Run(1);
        AttackEnds(brain);
        f.Run(30);
        Assert.True(camo.isInVincible);
        Assert.Single(phases);

        AttackStarts(brain);
        // The next attack first closes the leftover invincible phase and then opens a new one,
        // both at the same moment, so the two last entries carry equal times.
        Assert.Equal(new[] { "invincible", "usual", "invincible" }, phases.Select(p => p.Item1));
        Assert.Equal(phases[1].Item2, phases[2].Item2);
    }
}
