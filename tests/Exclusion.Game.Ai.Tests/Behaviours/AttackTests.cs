/*
 * Tests the basic attack behaviour of a creature on a navigation mesh, from noticing an enemy
 * through approach, strike, retreat and loss of sight. Begin builds a creature that idles by
 * default and a target to fight; a test then raises signals on the brain by hand and runs frames
 * until something happens. The attack's three events are logged with simulated times, which are
 * compared with each other and with the hits the target's receiver recorded.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

public sealed class AttackTests
{
    /// <summary>
    /// Holds one creature, its target and the log of attack events. The fields start as null and
    /// are filled in by the test or by Begin, so a test that builds its own Fight must set those it
    /// uses.
    /// </summary>
    private sealed class Fight
    {
        public NavFixture F = null!;
        public BasicAttackCreatureBehaviour Attack = null!;
        public StayStillCreatureBehaviour Idle = null!;
        public CreatureBrain Brain = null!;
        public NavMeshAgent Agent = null!;
        public SignalRecorder Ears = null!;
        public CreatureTarget Target = null!;
        public readonly List<(string what, double at)> Events = new();

        public DamageReceiver Receiver => Target.SceneObject.GetComponent<DamageReceiver>()!;
        /// <summary>
        /// Raises the signal directly on the brain, so no sensor, range or line of sight plays a
        /// part.
        /// </summary>
        public void See() => Brain.RaiseSignal<ISeeEnemySignalListener>(l => l.OnSeeEnemy(Brain, Target));
        public void Lose() => Brain.RaiseSignal<IStopVisualContactWithEnemySignalListener>(l => l.OnLostEnemySight(Brain, Target));
        /// <summary>
        /// Time of the nth event of that name, counting from 0; it throws if there have not been
        /// that many.
        /// </summary>
        public double At(string what, int nth = 0) => Events.Where(e => e.what == what).Select(e => e.at).ElementAt(nth);
    }

    /// <summary>
    /// The setup callback runs before the creature is added to the world, so changed settings are
    /// in place when the attack goes live. Listeners are attached before the first frame so that no
    /// event is missed.
    /// </summary>
    private static Fight Begin(Action<BasicAttackCreatureBehaviour>? setup = null, bool receiver = true)
    {
        var s = new Fight { F = new NavFixture() };
        s.Attack = new BasicAttackCreatureBehaviour();
        setup?.Invoke(s.Attack);
        s.Idle = new StayStillCreatureBehaviour();
        s.Agent = NavFixture.Agent(3.5f);
        // Differs from the 0.5 the attack uses while chasing, so a test can tell whether the
        // agent's own value was put back.
        s.Agent.StoppingDistance = 0.3f;
        s.Brain = new CreatureBrain();
        s.Ears = new SignalRecorder();
        s.F.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = s.Idle; b.currentBehaviour = s.Idle; },
            s.Agent, s.Brain, s.Ears, s.Idle, s.Attack);
        s.Target = s.F.Target(new Vector3(20, 0, 10), receiver: receiver);
        s.Attack.onBeforeAttack.AddListener(() => s.Events.Add(("before", s.F.Now)));
        s.Attack.onAttack.AddListener(() => s.Events.Add(("attack", s.F.Now)));
        s.Attack.onAfterAttack.AddListener(() => s.Events.Add(("after", s.F.Now)));
        s.F.Frames(1);
        return s;
    }

    [Fact]
    public void Seeing_an_enemy_runs_at_it_and_strikes_after_the_stop_and_the_turn_with_a_damage_message()
    {
        var s = Begin();
        s.See();
        Assert.Same(s.Attack, s.Brain.currentBehaviour);
        Assert.Contains("SignalRecorder.AttackStarted", s.F.Ai.Log.Entries);
        s.F.Frames(3);
        Assert.Equal(8f, s.Agent.Speed);
        Assert.Equal(0.5f, s.Agent.StoppingDistance);

        Assert.True(s.F.RunUntil(() => s.Receiver.Hits.Count >= 3, 15));
        // The third hit ends the wait before its pause is over; 0.6 s more lets the third "after"
        // event, due 0.5 s after the blow, be logged.
        s.F.Run(0.6);
        Assert.InRange(Vector3.Distance(s.Agent.Transform.Position, s.Target.Transform.Position), 0.3f, 0.6f);
        for (int i = 0; i < 3; i++)
        {
            // 0.5 s stopped, 0.5 s turning, the blow, then a 0.5 s pause.
            Assert.InRange(s.At("attack", i) - s.At("before", i), 0.98, 1.05);
            Assert.InRange(s.At("after", i) - s.At("attack", i), 0.48, 0.53);
            // Exact equality holds because the damage message arrives in the same frame as the
            // attack event.
            Assert.Equal(s.At("attack", i), s.Receiver.Hits[i].at);
            Assert.InRange(s.Receiver.Hits[i].amount, 10f, 20f);
        }
        // The creature faces its victim.
        var toTarget = Vector3.Normalize(s.Target.Transform.Position - s.Agent.Transform.Position);
        Assert.True(Vector3.Dot(s.Agent.Transform.Forward, toTarget) > 0.99f);
    }

    [Theory]
    [InlineData(1.6f, true)]
    [InlineData(1.7f, false)]
    public void A_target_is_struck_only_when_the_agent_stops_within_reach(float stoppingDistance, bool struck)
    {
        // The agent halts this far from the target, so the two cases put the limit of reach
        // between 1.6 and 1.7. Out of reach, the behaviour stays in charge but lands nothing.
        var s = Begin(a => a.attackStoppingDistance = stoppingDistance);
        s.See();
        s.F.Run(5);
        Assert.Equal(struck, s.Receiver.Hits.Count > 0);
        Assert.Same(s.Attack, s.Brain.currentBehaviour);
    }

    [Fact]
    public void A_target_nobody_answers_the_damage_message_on_is_reported_in_the_log()
    {
        var s = Begin(receiver: false);
        s.See();
        Assert.True(s.F.RunUntil(() => s.Events.Any(e => e.what == "attack"), 10));
        Assert.True(s.F.World.Log.Contains("Damage"), string.Join("\n", s.F.World.Log.Lines));
    }

    [Fact]
    public void Losing_sight_sends_the_creature_to_the_last_known_place_at_attack_speed_then_back_with_its_agent_restored()
    {
        var s = Begin();
        s.See();
        // Sight is lost before a frame has run, so the creature never gets to strike and only the
        // search is tested.
        s.Lose();
        var lastKnown = s.Target.Transform.Position;
        // Moved after sight was lost: the creature must head for the remembered place and not
        // follow the target.
        s.Target.Transform.Position = new Vector3(30, 0, 30);
        Assert.Equal(lastKnown, s.Attack.LastKnownEnemyPosition);
        s.F.Frames(3);
        Assert.Equal(8f, s.Agent.Speed);
        // A search uses the attack's speed but the agent's own stopping distance; 0.5 applies only
        // when chasing a visible target.
        Assert.Equal(0.3f, s.Agent.StoppingDistance);
        Assert.Equal(lastKnown, s.Agent.Destination);

        // The place is 10 m away, about 1.3 s at 8 m/s, so 5 s is ample for arriving and handing
        // back to idle.
        Assert.True(s.F.RunUntil(() => s.Brain.currentBehaviour == s.Idle, 5));
        Assert.InRange(Vector3.Distance(s.Agent.Transform.Position, lastKnown), 0f, 0.4f);
        Assert.Equal(3.5f, s.Agent.Speed);
        Assert.Equal(0.3f, s.Agent.StoppingDistance);
        Assert.Null(s.Attack.LastKnownEnemyPosition);
        Assert.Empty(s.Receiver.Hits);
        Assert.Contains("SignalRecorder.AttackFinished", s.F.Ai.Log.Entries);
    }

    [Fact]
    public void A_damage_signal_starts_the_attack_and_a_hit_without_a_source_leaves_the_last_known_place_alone()
    {
        var s = Begin();
        s.Brain.RaiseSignal<IGotDamageSignalHandler>(h => h.OnDamage(5, null));
        Assert.Same(s.Attack, s.Brain.currentBehaviour);
        Assert.Null(s.Attack.LastKnownEnemyPosition);
        // Nothing seen and nowhere to look: the attack hands back at its first cycle.
        s.F.Frames(2);
        Assert.Same(s.Idle, s.Brain.currentBehaviour);

        // With a source, the hit does reveal a place to look: the attacker's position.
        s.Brain.RaiseSignal<IGotDamageSignalHandler>(h => h.OnDamage(5, s.Target));
        Assert.Equal(s.Target.Transform.Position, s.Attack.LastKnownEnemyPosition);
    }

    [Fact]
    public void With_retreats_the_creature_backs_off_for_at_most_the_retreat_time_and_attacks_the_same_target_again()
    {
        var s = Begin(a => a.runAwayAfterAttack = true);
        s.See();
        Assert.True(s.F.RunUntil(() => s.Receiver.Hits.Count >= 1, 10));
        var struckFrom = s.Agent.Transform.Position;
        Vector3? retreatTo = null;
        Assert.True(s.F.RunUntil(() =>
        {
            // The predicate runs repeatedly as time advances, so it also serves as a probe: the
            // first destination more than 0.1 m from the target is taken as the retreat point.
            // During the approach the destination is the target itself.
            if (retreatTo == null && Vector3.Distance(s.Agent.Destination, s.Target.Transform.Position) > 0.1f) retreatTo = s.Agent.Destination;
            return s.Events.Count(e => e.what == "before") >= 2;
        }, 6));
        Assert.NotNull(retreatTo);
        // Only the horizontal part is measured, so height differences on the mesh do not count.
        var away = retreatTo.Value - struckFrom;
        Assert.InRange(new Vector2(away.X, away.Z).Length(), 0.01f, 8f);
        // Retreat (at most 1.5 s) and the run back at 8 m/s over at most 8 m.
        Assert.InRange(s.At("before", 1) - s.At("after", 0), 0.05, 1.5 + 1.3);
        Assert.True(s.F.RunUntil(() => s.Receiver.Hits.Count >= 2, 3));
    }

    [Fact]
    public void The_sub_behaviours_act_before_the_first_approach_and_stalking_holds_the_strike_until_the_target_looks_away()
    {
        // Built by hand because this creature needs a follow behaviour beside the attack, which
        // Begin does not add. The attack is expected to pick it up as its single sub-behaviour.
        var s = new Fight { F = new NavFixture() };
        s.Attack = new BasicAttackCreatureBehaviour();
        s.Idle = new StayStillCreatureBehaviour();
        s.Agent = NavFixture.Agent(3.5f);
        s.Brain = new CreatureBrain();
        var follow = new FollowTargetBehaviour();
        s.F.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = s.Idle; b.currentBehaviour = s.Idle; },
            s.Agent, s.Brain, s.Idle, follow, s.Attack);
        // The target looks straight at the creature's starting point, the condition under which
        // stalking holds back the strike.
        s.Target = s.F.Target(new Vector3(22, 0, 10), lookAt: new Vector3(10, 0, 10));
        s.F.Frames(1);
        s.See();

        s.F.Run(6);
        Assert.Empty(s.Receiver.Hits);
        Assert.Equal(5f, s.Agent.StoppingDistance); // stalking, at its distance
        Assert.Same(follow, s.Attack.subBehaviours.Single());

        // Turns the target's gaze to the far side, away from the creature, which releases the
        // strike.
        NavFixture.Face(s.Target.lookTransform!, new Vector3(40, 0, 10));
        Assert.True(s.F.RunUntil(() => s.Receiver.Hits.Count == 1, 5));
        Assert.True(follow.ShouldAttackTarget(s.Target));
    }
}
