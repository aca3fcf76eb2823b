/*
 * Checks where a MonsterAI goes and why: patrol order, chasing, searching after lost sight,
 * following sounds, and fleeing at low health. Tests place waypoints, players and sounds in a
 * MonsterWorld, then trigger a decision through a sensor, through damage or by calling the
 * controller. While time runs they follow currentAction by name, and by object identity where two
 * actions share a name. Positions are compared with a tolerance of a little over one unit, because
 * the agent stops short of its goal. The later tests cover the life of the routines: they must end
 * on a new decision, on death and on disabling.
 */
using System.Numerics;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Monsters.AI;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Monsters.Tests;

public sealed class MonsterMovementTests
{
    private readonly MonsterWorld _w = new();

    /// <summary>
    /// The monster heads for index 1 first. Circular order wraps from 3 to 0, while PingPong turns
    /// round at 3 and again at 0, without visiting an end twice in a row.
    /// </summary>
    [Theory]
    [InlineData(WaypointMovementType.Circular, new[] { 1, 2, 3, 0, 1, 2, 3 })]
    [InlineData(WaypointMovementType.PingPong, new[] { 1, 2, 3, 2, 1, 0, 1 })]
    public void Patrol_visits_the_waypoints_in_order_starting_after_the_first(WaypointMovementType order, int[] expected)
    {
        // Corners of a square 12 units wide. The monster starts in the middle, about 8.5 from
        // each, so none counts as visited at the start, and walking along a side passes no other
        // corner.
        var corners = new[] { new Vector2(-6, -6), new Vector2(6, -6), new Vector2(6, 6), new Vector2(-6, 6) };
        var waypoints = corners.Select((c, i) => _w.Waypoint(c.X, c.Y, $"W{i}")).ToArray();
        var ai = _w.Monster(Vector3.Zero, m =>
        {
            m.movementType = order;
            m.minPatroolDelay = m.maxPatroolDelay = 0;
        }, eyes: false, speed: 8);

        var visited = new List<int>();
        // The monster stays within 1.2 of a corner for several frames, so an index is added only
        // when it differs from the last one. The result of RunUntil is not needed: on a timeout
        // the list comparison below fails and shows how far the patrol got.
        _w.RunUntil(() =>
        {
            for (int i = 0; i < waypoints.Length; i++)
                if (MonsterWorld.Distance(ai, waypoints[i].Transform.Position) < 1.2f && (visited.Count == 0 || visited[^1] != i))
                    visited.Add(i);
            return visited.Count >= expected.Length;
        }, 40);

        Assert.Equal(expected, visited);
    }

    [Fact]
    public void Local_waypoints_replace_the_scene_registry_for_patrol_choices()
    {
        // Stands only in the scene registry. It must not turn up in any choice below once the
        // local list has entries.
        _w.Waypoint(-10, -10);
        var a = _w.Waypoint(5, 0, "A");
        var b = _w.Waypoint(-5, 0, "B");
        var ai = _w.Monster(Vector3.Zero, m =>
        {
            m.movementType = WaypointMovementType.Circular;
            m.maxPatroolDelay = 100; // stay put: only the choices are looked at
        }, eyes: false);
        ai.localWaypoints.AddRange(new[] { a, b });

        Assert.Equal(new[] { a, b, a }, new[] { ai.GetNextWaypoint(false), ai.GetNextWaypoint(false), ai.GetNextWaypoint(false) });
        // The choice is random, so it is drawn repeatedly; a single draw could miss the registry
        // waypoint by luck.
        for (int i = 0; i < 20; i++) Assert.Contains(ai.GetRandomWaypoint(), new[] { a, b });
        // Frames run after the destruction before the next query. With only one waypoint left, the
        // next one after it is itself, so the same answer comes twice.
        _w.World.Destroy(b.SceneObject);
        _w.Run(0.05);
        Assert.Equal(a, ai.GetNextWaypoint(false));
        Assert.Equal(a, ai.GetNextWaypoint(false));
    }

    [Fact]
    public void Without_waypoints_it_stands_on_patrol_and_attacks_the_player_as_soon_as_it_sees_him()
    {
        var ai = _w.Monster(Vector3.Zero, m =>
        {
            // Lets the chase come closer than the 0.6 at which the attack tests already count a
            // target as within reach, so the chase can end in a swing.
            m.visibleStoppingDistance = 0.5f;
            m.damage = 10;
        });
        var player = _w.Player(new Vector3(4, 0, 0));
        _w.Run(1);
        Assert.True(MonsterWorld.Distance(ai, Vector3.Zero) < 0.01f);
        Assert.Equal("Patrool", ai.currentAction?.Name);

        // Calls the trigger handler of the eyes directly, which makes the moment of sight exact.
        // For the second before it the player stood 4 away without causing a reaction.
        MonsterWorld.Eyes(ai).OnTriggerEnter(player.Collider);
        Assert.True(_w.RunUntil(() => player.Hits.Count > 0, 3));

        Assert.Single(player.Hits);
        Assert.Equal(90f, player.Health.CurrentHealth);
        var record = player.Health.LastDamage!;
        // The monster is named as both the direct and the original source of the damage.
        Assert.Same(ai.Transform, record.Source);
        Assert.Same(ai.Transform, record.OriginalSource);
        Assert.Equal(DamageType.Generic, record.Type);
    }

    [Fact]
    public void Losing_sight_follows_the_live_position_for_two_seconds_then_searches_where_the_player_was_then()
    {
        var ai = _w.Monster(Vector3.Zero, m => m.retreatAfterHit = false);
        var player = _w.Player(new Vector3(8, 0, 0));
        var eyes = MonsterWorld.Eyes(ai);
        eyes.OnTriggerEnter(player.Collider);
        _w.Run(0.2);
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);

        // Moved together with the loss of sight, and again a second later, so the last seen place,
        // the first new place and the final one are all different points.
        player.Position = new Vector3(8, 0, 8);
        eyes.OnTriggerExit(player.Collider);
        var lostAt = _w.Now;
        Assert.Equal("OnInvisible", ai.currentAction?.Name);
        Assert.Equal(ai.invisibleStoppingDistance, ai.agent!.StoppingDistance);

        var thereThen = new Vector3(-8, 0, 8);
        _w.Run(1);
        player.Position = thereThen;
        _w.Run(0.5);
        Assert.True(Vector3.Distance(ai.agent.Destination, thereThen) < 0.5f, "keeps heading for the live position");
        Assert.True(_w.RunUntil(() => ai.currentAction?.Name != "OnInvisible", 1));
        // The two seconds count from the loss of sight. The move after one second changes the
        // destination but does not restart the count.
        Assert.InRange(_w.Now - lostAt, 1.95, 2.1);
        player.Position = new Vector3(0, 0, -15); // gone again: the search goes to where he was when the two seconds ended

        // Collects the sequence of actions, adding a name only when it changes, since the same
        // action is seen for many frames.
        var actions = new List<string>();
        _w.RunUntil(() =>
        {
            var name = ai.currentAction?.Name ?? "";
            if (actions.Count == 0 || actions[^1] != name) actions.Add(name);
            return name == "Patrool";
        }, 20);
        Assert.Equal(new[] { "MoveToPoint", "MoveAround", "Patrool" }, actions);
        // Also proves that the search point was fixed when the two seconds ended: the player is at
        // (0, 0, -15) by now, far from where the monster searched.
        Assert.True(MonsterWorld.Distance(ai, thereThen) < 1.1f, $"searched at {ai.Transform.Position}");
    }

    [Fact]
    public void A_sound_sends_it_to_look_and_then_back_on_patrol_and_an_unreachable_one_straight_back()
    {
        var ai = _w.Monster(Vector3.Zero, eyes: false);
        var sound = _w.Sound(new Vector3(-6, 0, 3));
        ai.OnHearSomething(sound);
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);
        Assert.True(_w.RunUntil(() => ai.currentAction?.Name == "Patrool", 10));
        Assert.True(MonsterWorld.Distance(ai, sound.Transform.Position) <= 1.05f);

        var outside = _w.Sound(new Vector3(100, 0, 100));
        // Patrool follows Patrool here, so only the object shows that the unreachable sound ended
        // the old patrol and started a new one.
        var before = ai.currentAction;
        ai.OnHearSomething(outside);
        Assert.Equal("Patrool", ai.currentAction?.Name);
        Assert.NotSame(before, ai.currentAction);
        Assert.True(before!.IsDone);
    }

    [Fact]
    public void Damage_under_the_panic_level_flees_to_the_farthest_waypoint_scanning_one_per_frame()
    {
        _w.Waypoint(2, 0);
        // The farthest, about 21 from the monster against 11 and 2 for the others. It is
        // registered second, so simply taking the first or the last waypoint would fail.
        var far = _w.Waypoint(-15, -15, "Far");
        _w.Waypoint(10, 5);
        var ai = _w.Monster(Vector3.Zero, m => m.minPatroolDelay = m.maxPatroolDelay = 100, eyes: false);
        var body = ai.GetComponent<Destructable>()!;
        _w.Run(0.1);

        // Leaves 25 of 100, under the panic level of 30.
        body.GetDamage(75, Vector3.Zero);
        Assert.True(ai.runningAway);
        Assert.Equal("RunAway", ai.currentAction?.Name);
        // With three waypoints the scan takes three frames: the action is still RunAway after two
        // and becomes the walk on the third. Adding a waypoint above changes this count.
        _w.Game.Loop.Frame(1.0 / 60);
        _w.Game.Loop.Frame(1.0 / 60);
        Assert.Equal("RunAway", ai.currentAction?.Name);
        _w.Game.Loop.Frame(1.0 / 60);
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);

        // Fleeing: sounds and lost sight are ignored.
        ai.OnBecomeInvisible(_w.Player(new Vector3(30, 0, 30)).Seen);
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);

        // The flag stays set for the whole walk and is cleared on arrival, when patrol resumes.
        Assert.True(_w.RunUntil(() => !ai.runningAway, 15));
        Assert.True(MonsterWorld.Distance(ai, far.Transform.Position) <= 1.05f);
        Assert.Equal("Patrool", ai.currentAction?.Name);
    }

    /// <summary>
    /// The two checks differ at the boundary: damage starts a flight only below 30, while sight
    /// also does so at 30 itself. Using one shared comparison for both would break this test.
    /// </summary>
    [Fact]
    public void At_exactly_the_panic_level_sight_starts_a_flight_but_damage_and_sound_do_not()
    {
        // Gives the flight somewhere to run to.
        _w.Waypoint(10, 0);
        var ai = _w.Monster(Vector3.Zero, m => m.maxPatroolDelay = m.minPatroolDelay = 100, eyes: false);
        var body = ai.GetComponent<Destructable>()!;
        var player = _w.Player(new Vector3(5, 0, 5));

        body.HealthAmount = 40;
        body.GetDamage(10, Vector3.Zero); // leaves exactly 30
        Assert.False(ai.runningAway);
        Assert.Equal("Patrool", ai.currentAction?.Name);

        ai.OnHearSomething(_w.Sound(new Vector3(-5, 0, 0)));
        Assert.False(ai.runningAway);
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);

        ai.OnBecomeVisible(player.Seen);
        Assert.True(ai.runningAway);
        Assert.Equal("RunAway", ai.currentAction?.Name);
        // Sight sets its own stopping distance on the agent even though it leads to a flight and
        // not to a chase.
        Assert.Equal(ai.visibleStoppingDistance, ai.agent!.StoppingDistance);

        // The flight is not restarted by seeing him again.
        var flight = ai.currentAction;
        ai.OnBecomeVisible(player.Seen);
        Assert.Same(flight, ai.currentAction);

        // The agent keeps the sight distance (2.5) during the flight; the flight still ends.
        Assert.True(_w.RunUntil(() => !ai.runningAway, 10), $"{ai.currentAction?.Name} at {ai.Transform.Position} v {ai.agent.Velocity} rem {ai.agent.RemainingDistance} has {ai.agent.HasPath} stopped {ai.agent.IsStopped} status {ai.agent.PathStatus}");
    }

    [Fact]
    public void Health_gone_switches_the_controller_and_its_agent_off()
    {
        var ai = _w.Monster(Vector3.Zero, eyes: false);
        // Takes the full 100 health in one blow. The controller must not start a flight for it,
        // although the remaining health is below the panic level.
        ai.GetComponent<Destructable>()!.GetDamage(100, Vector3.Zero);
        Assert.False(ai.Enabled);
        Assert.False(ai.agent!.Enabled);
        Assert.Null(ai.currentAction);
        Assert.Equal(0, _w.World.Routines.Count);
    }

    [Fact]
    public void Every_decision_stops_the_previous_routine()
    {
        var ai = _w.Monster(Vector3.Zero, m => m.retreatAfterHit = true, eyes: false);
        var player = _w.Player(new Vector3(6, 0, 0));
        _w.Run(0.1);
        // The order matters, as each step starts from the action the one before left running. The
        // touch gives a retreat because retreatAfterHit is on, and the last step shows that sight
        // cuts that retreat short.
        var steps = new (string expected, Action decide)[]
        {
            ("MoveToPoint", () => ai.OnHearSomething(_w.Sound(new Vector3(-5, 0, 0)))),
            ("MoveToTarget", () => ai.OnBecomeVisible(player.Seen)),
            ("OnInvisible", () => ai.OnBecomeInvisible(player.Seen)),
            ("Patrool", () => ai.OnTouch(player.Touch)), // the retreat after a hit
            ("MoveToTarget", () => ai.OnBecomeVisible(player.Seen)),
        };
        foreach (var (expected, decide) in steps)
        {
            // Taken before the decision, because currentAction is replaced by it and the old
            // routine could no longer be checked.
            var previous = ai.currentAction!;
            decide();
            _w.Run(0.1);
            Assert.True(previous.IsDone, $"{previous.Name} still runs after switching to {expected}");
            Assert.Equal(expected, ai.currentAction?.Name);
            Assert.InRange(_w.World.Routines.Count, 1, 2); // the action and the walk it waits for
        }
    }

    [Fact]
    public void The_hearing_touch_and_attacker_sensors_reach_the_controller_only_while_it_is_enabled()
    {
        var ai = _w.Monster(Vector3.Zero, m => m.retreatAfterHit = false, eyes: false);
        // The ears and the skin sit on a child object and the damage sensor on the monster's own,
        // so the lookup has to cover both places.
        var senses = new Engine.SceneObject("Senses");
        var ears = new Ai.Sensors.AudioSensor();
        var skin = new Ai.Sensors.TouchSensor();
        senses.AttachComponent(ears);
        senses.AttachComponent(skin);
        var attacked = new Ai.Sensors.DamageSensor();
        ai.SceneObject.AttachComponent(attacked);
        _w.World.Add(senses, ai.Transform);
        ai.Enabled = false;
        ai.Enabled = true; // senses are looked up when the controller is enabled
        var player = _w.Player(new Vector3(6, 0, 0));

        ears.onDetected.Invoke(_w.Sound(new Vector3(-5, 0, 0)));
        Assert.Equal("MoveToPoint", ai.currentAction?.Name);
        skin.OnTriggerEnter(player.Collider);
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);
        // Leaves MoveToTarget first; otherwise the check after the attacker report would pass on
        // the chase that the touch had started.
        ai.OnBecomeInvisible(player.Seen);
        attacked.HandleDamage(player.Attacker);
        Assert.Equal("MoveToTarget", ai.currentAction?.Name);

        // Disabling clears the current action, and it has to stay null although the sensors still
        // fire.
        ai.Enabled = false;
        ears.onDetected.Invoke(_w.Sound(new Vector3(-5, 0, 0)));
        attacked.HandleDamage(player.Attacker);
        Assert.Null(ai.currentAction);
    }

    [Fact]
    public void A_patrol_of_zero_seconds_ends_at_once_and_calls_its_end()
    {
        var ai = _w.Monster(Vector3.Zero, eyes: false);
        var ended = 0;
        // No frame runs between the start and the checks, so a zero duration must finish inside
        // StartAction and call the end callback exactly once.
        var patrol = ai.StartAction(ai.Patrool(0, () => ended++, true, false));
        Assert.True(patrol.IsDone);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_monster_without_an_agent_reports_it_and_does_nothing()
    {
        // Built by hand, not through the world's Monster helper, so that the object has no
        // NavMeshAgent.
        var obj = new Engine.SceneObject("Legless");
        obj.AttachComponent(new MonsterAI());
        _w.World.Add(obj);
        _w.Run(0.1);
        // The log line has to name both the object and the component it lacks, so that a scene
        // author can find the culprit.
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("Legless") && l.Contains("NavMeshAgent"));
        Assert.Equal(0, _w.World.Routines.Count);
    }
}
