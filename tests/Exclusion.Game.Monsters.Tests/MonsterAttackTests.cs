/*
 * Drives a MonsterAI through its attack cycle in a small world and checks swings, damage, agent
 * state and the name of the current action. Many tests call Attack, OnBecomeVisible, OnTouch or
 * OnDamage directly in place of its senses, then run the world for set spans. With retreat off, a
 * cycle is a swing at 0 s, damage at 0.2 s, standing until about 1.2 s, the WaitAndAttack action,
 * and a new swing at about 3.2 s. With retreat on, a flight follows the hit. The spans in the
 * tests are chosen around these moments.
 */
using System.Numerics;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Game.Monsters.AI;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters.Tests;

public sealed class MonsterAttackTests
{
    private const double Frame = 1.0 / 60;
    private readonly MonsterWorld _w = new();
    private readonly List<double> _swings = new();

    /// <summary>
    /// Builds a monster at the origin with damage 10 and both patrol delays at 100. The setup runs
    /// after these values, so a test can override them. onHit fires when a swing begins, not when
    /// damage lands, so _swings holds start times and player.Hits the blows.
    /// </summary>
    private MonsterAI Monster(Action<MonsterAI> setup, bool eyes = false)
    {
        var ai = _w.Monster(Vector3.Zero, m =>
        {
            m.damage = 10;
            m.minPatroolDelay = m.maxPatroolDelay = 100;
            setup(m);
        }, eyes: eyes);
        ai.onHit.AddListener(() => _swings.Add(_w.Now));
        return ai;
    }

    [Fact]
    public void Without_retreat_the_monster_winds_up_hits_once_stands_then_attacks_again_after_the_cool_down()
    {
        var ai = Monster(m => m.retreatAfterHit = false);
        var player = _w.Player(new Vector3(0.6f, 0, 0));
        _w.Run(0.1);
        var start = _w.Now;
        ai.Attack(player.Seen);

        Assert.Single(_swings); // within reach: the swing starts at once
        Assert.False(ai.canAttack);
        Assert.True(ai.agent!.IsStopped);
        _w.Run(0.1);
        Assert.Empty(player.Hits);
        _w.Run(0.15);
        Assert.Single(player.Hits);
        Assert.InRange(player.Hits[0].at - start, 0.2, 0.2 + 2 * Frame);
        Assert.Equal(10f, player.Hits[0].amount);

        _w.Run(0.9);
        Assert.True(ai.agent.IsStopped, "stands still for a second after the hit");
        _w.Run(0.2);
        Assert.False(ai.agent.IsStopped);
        Assert.Equal("WaitAndAttack", ai.currentAction?.Name);
        _w.Run(0.8);
        Assert.True(ai.canAttack, "the cool-down ends 2 s after the swing began");
        Assert.Single(player.Hits);

        Assert.True(_w.RunUntil(() => player.Hits.Count == 2, 2));
        Assert.Equal(2, _swings.Count);
        // The second swing comes about 1.2 s after the cool-down has ended, so canAttack alone
        // does not start it. Two blows of 10 then leave 80 of 100.
        Assert.InRange(_swings[1] - _swings[0], 3.2 - 2 * Frame, 3.2 + 3 * Frame);
        Assert.Equal(80f, player.Health.CurrentHealth);
    }

    /// <summary>
    /// The default stopping distance of 2.5 is greater than the reach of 1, so a chase that kept to
    /// it would halt out of reach. The monster is built without the helper, so its patrol and
    /// retreat values stay as they come.
    /// </summary>
    [Fact]
    public void A_monster_left_at_the_defaults_runs_up_to_the_player_it_sees_and_strikes()
    {
        var ai = _w.Monster(Vector3.Zero, m => m.damage = 10, eyes: false);
        Assert.Equal((2.5f, 1f), (ai.visibleStoppingDistance, ai.attackDistance));
        var player = _w.Player(new Vector3(6, 0, 0));
        _w.Run(0.1);
        ai.OnBecomeVisible(player.Seen);
        Assert.True(_w.RunUntil(() => player.Hits.Count > 0, 5),
            $"no hit: the monster stands {MonsterWorld.Distance(ai, player.Position):0.00} m away, agent stopping distance {ai.agent!.StoppingDistance}");
    }

    /// <summary>
    /// The blow is due at 0.2 s, so the player leaves at 0.1 s and the check comes at 0.4 s. The
    /// cool-down counts from the swing, hit or miss: still shut at 1.8 s, open at 2.1 s.
    /// </summary>
    [Fact]
    public void Stepping_out_of_reach_during_the_wind_up_takes_no_damage_and_the_cool_down_still_runs()
    {
        var ai = Monster(m => m.retreatAfterHit = false);
        var player = _w.Player(new Vector3(0.6f, 0, 0));
        ai.Attack(player.Seen);
        _w.Run(0.1);
        player.Position = new Vector3(8, 0, 0);
        _w.Run(0.3);
        Assert.Empty(player.Hits);
        Assert.False(ai.agent!.IsStopped, "the missed swing resumes the agent");
        _w.Run(1.4);
        Assert.False(ai.canAttack);
        _w.Run(0.3);
        Assert.True(ai.canAttack);
        Assert.Equal(100f, player.Health.CurrentHealth);
    }

    [Fact]
    public void With_no_damage_authored_the_whole_cycle_runs_and_the_player_loses_nothing()
    {
        var ai = Monster(m =>
        {
            m.retreatAfterHit = false;
            m.damage = 0;
        });
        var player = _w.Player(new Vector3(0.6f, 0, 0));
        ai.Attack(player.Seen);
        _w.Run(4);
        Assert.Equal(2, _swings.Count);
        Assert.Equal(100f, player.Health.CurrentHealth);
        // Null shows that no damage was delivered, not even a hit of zero.
        Assert.Null(player.Health.LastDamage);
    }

    [Fact]
    public void A_switch_during_the_wind_up_stops_the_swing_without_damage_or_continuation()
    {
        var ai = Monster(m => m.retreatAfterHit = false);
        var player = _w.Player(new Vector3(0.6f, 0, 0));
        ai.Attack(player.Seen);
        _w.Run(0.1);
        // The sound comes at 0.1 s, between the swing's start and its blow, so the switch has to
        // cancel a blow already on its way.
        ai.OnHearSomething(_w.Sound(new Vector3(-6, 0, 0)));
        _w.Run(1.5);
        Assert.Empty(player.Hits);
        Assert.Equal("Patrool", ai.currentAction?.Name); // the sound check ended; no re-attack followed
    }

    [Fact]
    public void After_a_hit_it_retreats_along_its_route_then_walks_back_to_where_the_run_began()
    {
        _w.Waypoint(12, 0);
        _w.Waypoint(-12, 0);
        var ai = Monster(m => m.retreatAfterHit = true);
        var player = _w.Player(new Vector3(3, 0, 0));
        ai.Attack(player.Seen);
        Assert.True(_w.RunUntil(() => ai.runningAway, 3));
        Assert.Single(player.Hits);
        var runFrom = ai.Transform.Position;
        Assert.Equal("Patrool", ai.currentAction?.Name);
        // A flight is a Patrool action at raised speed, so the speed and the flag set it apart
        // from an ordinary walk.
        Assert.Equal(ai.initialSpeed + ai.presuitAdditionalSpeed, ai.agent!.Speed);

        var farthest = 0f;
        Assert.True(_w.RunUntil(() =>
        {
            farthest = MathF.Max(farthest, MonsterWorld.Distance(ai, runFrom));
            return !ai.runningAway;
        }, 8));
        Assert.True(farthest > 1.5f, $"ran only {farthest}");
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);
        Assert.True(_w.RunUntil(() => ai.currentAction?.Name == "Patrool", 10));
        Assert.True(MonsterWorld.Distance(ai, runFrom) <= 1.05f);
        Assert.Single(player.Hits);
    }

    /// <summary>
    /// The player is put 6 m away, out of reach, so the reaction shows as MoveToTarget and no swing
    /// blurs it. The flag staying set is what makes the monster deaf to the two later calls.
    /// </summary>
    [Fact]
    public void Sight_during_a_retreat_starts_a_chase_at_once_with_the_flag_still_set()
    {
        _w.Waypoint(12, 0);
        var ai = Monster(m => m.retreatAfterHit = true);
        var player = _w.Player(new Vector3(0.6f, 0, 0));
        ai.Attack(player.Seen);
        Assert.True(_w.RunUntil(() => ai.runningAway, 3));

        player.Position = new Vector3(-6, 0, 0);
        ai.OnBecomeVisible(player.Seen);
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);
        Assert.True(ai.runningAway);
        // Attacker reports and lost sight are ignored while the flag is set.
        var chase = ai.currentAction;
        ai.OnDamage(player.Attacker);
        ai.OnBecomeInvisible(player.Seen);
        Assert.Same(chase, ai.currentAction);
    }

    /// <summary>
    /// Without retreatAfterHit a touch leads to an attack, fleeing or not. With it, a touch starts
    /// a retreat, unless one is already under way, when it is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, true, "retreat")]
    [InlineData(false, false, "attack")]
    [InlineData(true, true, "ignored")]
    [InlineData(true, false, "attack")]
    public void A_touch_retreats_attacks_or_is_ignored(bool runningAway, bool retreatAfterHit, string reaction)
    {
        var ai = Monster(m => m.retreatAfterHit = retreatAfterHit);
        var player = _w.Player(new Vector3(5, 0, 0));
        _w.Run(0.1);
        ai.runningAway = runningAway;
        var before = ai.currentAction;

        ai.OnTouch(player.Touch);

        switch (reaction)
        {
            case "retreat":
                Assert.True(ai.runningAway);
                Assert.Equal("Patrool", ai.currentAction?.Name);
                // The action may be named Patrool before the touch as well, so a different
                // instance is needed as proof of a retreat.
                Assert.NotSame(before, ai.currentAction);
                break;
            case "attack":
                Assert.Equal("MoveToTarget", ai.currentAction?.Name);
                Assert.Equal(runningAway, ai.runningAway);
                break;
            default:
                Assert.Same(before, ai.currentAction);
                break;
        }
        _w.Run(0.5);
        Assert.Empty(player.Hits); // a touch never strikes by itself
    }

    [Fact]
    public void An_attacker_report_starts_an_attack_unless_fleeing()
    {
        var ai = Monster(_ => { });
        var player = _w.Player(new Vector3(5, 0, 0));
        ai.runningAway = true;
        var before = ai.currentAction;
        ai.OnDamage(player.Attacker);
        Assert.Same(before, ai.currentAction);
        ai.runningAway = false;
        ai.OnDamage(player.Attacker);
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);
    }

    [Fact]
    public void A_shot_from_the_player_turns_the_monster_on_him_unless_the_shot_sends_it_fleeing()
    {
        var ai = Monster(_ => { });
        var hull = new CapsuleCollider { radius = 0.4f, height = 2f };
        ai.SceneObject.AttachComponent(hull);
        ai.SceneObject.AttachComponent(new DamageSensor());
        ai.Enabled = false;
        ai.Enabled = true; // the controller takes its senses when enabled
        var player = _w.Player(new Vector3(8, 0, 0));
        _w.Run(0.1);
        // Both shots carry the player's transform and the monster's hull. Health goes from 100 to
        // 80, which brings a chase, then to 20, which brings RunAway.
        WeaponHit Shot(float damage) => new(damage, Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, player.Object.Transform, null, hull);

        WeaponHits.Deliver(Shot(20));
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);

        WeaponHits.Deliver(Shot(60)); // 20 left of 100: below the panic level, so the attacker is no longer fought
        Assert.True(ai.runningAway);
        Assert.Equal("RunAway", ai.currentAction?.Name);
    }

    [Fact]
    public void A_chase_whose_target_is_gone_or_unreachable_ends_silently()
    {
        var ai = Monster(_ => { });
        var player = _w.Player(new Vector3(100, 0, 100)); // off the floor
        ai.Attack(player.Seen);
        // No path leads off the floor, so the chase is done before a frame has run, and no routine
        // may be left behind.
        Assert.True(ai.currentAction!.IsDone);
        _w.Run(0.5);
        Assert.True(ai.currentAction.IsDone);
        Assert.Equal(0, _w.World.Routines.Count);

        player.Position = new Vector3(6, 0, 0);
        ai.Attack(player.Seen);
        _w.Run(0.2);
        _w.World.Destroy(player.Object);
        _w.Run(0.2);
        Assert.True(ai.currentAction!.IsDone);
        Assert.Empty(player.Hits);
    }

    /// <summary>
    /// The crate gets a touch provider but no damage handler, so the swing finds nothing to hurt.
    /// By 1.5 s the monster has gone on to WaitAndAttack, so the cycle does not depend on damage
    /// being dealt.
    /// </summary>
    [Fact]
    public void Only_the_players_damage_handler_is_hurt()
    {
        var ai = Monster(m => m.retreatAfterHit = false);
        var other = _w.World.Create("Crate");
        other.Transform.Position = new Vector3(0.6f, 0, 0);
        var provider = other.AddComponent<Ai.Sensors.TouchSensorDataProvider>();
        ai.Attack(provider);
        _w.Run(1.5);
        Assert.Single(_swings);
        Assert.Equal("WaitAndAttack", ai.currentAction?.Name);
    }
}
