/*
 * Tests the order, timing and recovery of PatroolCreatureBehaviour, and its random wandering.
 * Patrol sets up a creature among three waypoints, and Goals watches the agent's destination frame
 * by frame and turns each change into a waypoint name and a time. Most tests compare that list
 * with an expected order or gap, while the random ones call the behaviour's selection methods
 * directly. Goals recognises a waypoint by its position, so it depends on the points having been
 * snapped to the mesh and on destroyed ones being left out of the array it is given.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

public sealed class PatrolTests
{
    private static (NavFixture f, PatroolCreatureBehaviour patrol, NavMeshAgent agent, Transform[] points) Patrol(
        PatroolMode mode, float stoppingChance = 0f, float minStop = 1f, float maxStop = 3f)
    {
        var f = new NavFixture();
        var points = new[]
        {
            f.Point("A", new Vector3(10, 0.7f, 10)), // authored above the ground: snapped onto the mesh
            f.Point("B", new Vector3(14, 0, 10)),
            f.Point("C", new Vector3(14, 0, 14)),
        };
        var patrol = new PatroolCreatureBehaviour
        {
            mode = mode, stoppingChance = stoppingChance, minStoppingTime = minStop, maxStoppingTime = maxStop,
            patroolPoints = points.ToList(),
        };
        var agent = NavFixture.Agent(6f);
        // The creature starts inside the triangle, about 2.8 m from each waypoint, so the first
        // leg is shorter than the 4 m from A to B. Tests of timing skip it.
        f.Creature(new Vector3(12, 0, 12), b => { b.defaultBehaviour = patrol; b.currentBehaviour = patrol; }, agent, new CreatureBrain(), patrol);
        return (f, patrol, agent, points);
    }

    /// <summary>Runs the patrol and notes each new goal the agent is given, by waypoint name, with the time it was given.</summary>
    private static List<(string name, double at)> Goals(NavFixture f, NavMeshAgent agent, Transform[] points, int count, double maxSeconds = 30)
    {
        var goals = new List<(string, double)>();
        // Null until a goal has been seen, so a new call also reports the goal the agent already
        // has.
        Vector3? last = null;
        f.RunUntil(() =>
        {
            if (!agent.HasPath) return false;
            var d = agent.Destination;
            if (last is { } l && Vector3.Distance(l, d) < 1e-3f) return false;
            // Remembered before the lookup, so a goal that matches no point is passed over once
            // and does not hide the next one.
            last = d;
            var point = points.FirstOrDefault(p => Vector3.Distance(p.Position, d) < 1e-3f);
            if (point == null) return false; // a goal that is no longer among the points
            goals.Add((point.SceneObject.Name, f.Now));
            return goals.Count >= count;
        }, maxSeconds);
        // When the time runs out the list is shorter than asked for; callers see that in their own
        // comparisons.
        return goals;
    }

    [Theory]
    [InlineData(PatroolMode.Forward, "A B C A B")]
    [InlineData(PatroolMode.Backward, "A C B A C")]
    public void Waypoints_are_walked_in_order_and_both_directions_start_at_the_first(PatroolMode mode, string expected)
    {
        var (f, _, agent, points) = Patrol(mode);
        // A was placed at 0.7 m. It is on the ground before a single frame is run, which Goals
        // needs in order to match destinations to points.
        Assert.Equal(0f, points[0].Position.Y, 2);
        var goals = Goals(f, agent, points, 5);
        Assert.Equal(expected, string.Join(" ", goals.Select(g => g.name)));
    }

    [Fact]
    public void Random_waypoint_order_repeats_with_the_same_seed_and_may_pick_the_same_point_again()
    {
        List<string> Run()
        {
            var (f, patrol, _, points) = Patrol(PatroolMode.Random);
            var picks = new List<string>();
            Transform? current = null;
            // Each pick is passed back in as the current point, starting from null, as successive
            // steps of a patrol would do without any walking.
            for (int i = 0; i < 30; i++) picks.Add((current = patrol.GetNextPoint(current))!.SceneObject.Name);
            return picks;
        }
        var first = Run();
        // Run builds a new fixture with the same default seed, so the second sequence starts from
        // the same random state.
        Assert.Equal(first, Run());
        Assert.Equal(new[] { "A", "B", "C" }, first.Distinct().Order());
        // Pairs every pick with the one after it; one equal pair is enough to show that the
        // current point is not excluded.
        Assert.Contains(first.Zip(first.Skip(1)), pair => pair.First == pair.Second);
    }

    [Fact]
    public void Without_a_stopping_chance_the_next_goal_follows_arrival_within_frames()
    {
        var (f, _, agent, points) = Patrol(PatroolMode.Forward, stoppingChance: 0f);
        var goals = Goals(f, agent, points, 3);
        // A to B is 4 m at 6 m/s: arrival plus the two frames of the loop, no pause.
        Assert.InRange(goals[2].at - goals[1].at, 0.5, 1.0);
    }

    [Fact]
    public void With_a_certain_stop_every_point_pauses_between_the_bounds_given_in_either_order()
    {
        // The minimum of 2 is larger than the maximum of 1 on purpose: the pause must still fall
        // between 1 and 2 s.
        var (f, _, agent, points) = Patrol(PatroolMode.Forward, stoppingChance: 1f, minStop: 2f, maxStop: 1f);
        var goals = Goals(f, agent, points, 4, maxSeconds: 40);
        // Starts at 2 because the gap before it covers the shorter walk from the spawn point to A.
        // The two gaps left are A to B and B to C, both 4 m.
        for (int i = 2; i < goals.Count; i++)
        {
            // Walking 4 m takes about 0.7 s; the pause adds 1 to 2 s.
            var gap = goals[i].at - goals[i - 1].at;
            Assert.InRange(gap, 0.6 + 1.0, 1.0 + 2.0 + 0.1);
        }
    }

    [Fact]
    public void A_destroyed_current_waypoint_is_dropped_and_patrol_starts_over_at_the_first()
    {
        var (f, patrol, agent, points) = Patrol(PatroolMode.Forward);
        var goals = Goals(f, agent, points, 2); // heading for B now
        Assert.Equal("B", goals[^1].name);
        f.World.Destroy(points[1].SceneObject);
        f.Frames(1);
        // The destroyed point is taken out because Goals reads the position of each point it is
        // given. C follows A since B is gone from the patrol's own list too.
        var next = Goals(f, agent, points.Where(p => p != points[1]).ToArray(), 2);
        Assert.Equal("A C", string.Join(" ", next.Select(g => g.name)));
        Assert.Equal(2, patrol.patroolPoints.Count);
    }

    [Fact]
    public void A_disabled_agent_counts_every_goal_as_reached()
    {
        var (f, patrol, agent, points) = Patrol(PatroolMode.Forward);
        f.Frames(3);
        agent.Enabled = false;
        var start = agent.Transform.Position;
        Transform? seen = null;
        int changes = 0;
        // The goal moves on every frame, with the creature standing still.
        for (int i = 0; i < 12; i++)
        {
            // One frame at a time, since a goal that changes each frame would be missed by a
            // coarser step.
            f.Frames(1);
            var d = agent.Destination;
            var now = points.FirstOrDefault(p => Vector3.Distance(p.Position, d) < 1e-3f);
            if (now != null && now != seen) { seen = now; changes++; }
        }
        // The first goal seen counts as a change as well, so 12 frames give at most 12; one frame
        // of slack is allowed.
        Assert.InRange(changes, 11, 12);
        Assert.Equal(start, agent.Transform.Position);
        _ = patrol;
    }

    [Fact]
    public void Stay_still_keeps_the_agent_stopped_through_waypoint_patrol_but_random_wandering_releases_it()
    {
        foreach (var mode in new[] { PatroolMode.Forward, PatroolMode.Random })
        {
            var f = new NavFixture();
            var still = new StayStillCreatureBehaviour();
            var patrol = new PatroolCreatureBehaviour { mode = mode, stoppingChance = 0, patroolPoints = { f.Point("A", new Vector3(30, 0, 30)) } };
            var agent = NavFixture.Agent();
            var brain = new CreatureBrain();
            f.Creature(new Vector3(10, 0, 10), b => b.defaultBehaviour = patrol, agent, brain, still, patrol);
            f.Frames(1);
            // Staying still sets IsStopped on the agent. The flag outlives the behaviour, and what
            // the next behaviour does about it is what the two modes differ in.
            brain.StartBehaviour(still);
            Assert.True(agent.IsStopped);
            brain.StartDefaultBehaviour();
            f.Run(1);
            // The mode decides the expected value: Forward leaves the flag set and the creature
            // stays at (10, 0, 10), while Random clears it and the creature has moved after a
            // second.
            Assert.Equal(mode == PatroolMode.Forward, agent.IsStopped);
            Assert.Equal(mode == PatroolMode.Forward, Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, 10)) < 0.01f);
        }
    }

    [Fact]
    public void Random_wandering_only_takes_points_whose_mesh_is_near_and_reachable()
    {
        // A 6 x 6 m island: most points of a 40 m circle lie more than 15 m from it.
        var f = new NavFixture(floor: false);
        f.Floor(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        // With no waypoints given, random mode has to find its own points within the radius.
        var patrol = new PatroolCreatureBehaviour { mode = PatroolMode.Random, randomPatroolRadius = 40f };
        f.Creature(Vector3.Zero, b => b.defaultBehaviour = patrol, NavFixture.Agent(), new CreatureBrain(), patrol);
        f.Frames(1);

        int taken = 0, refused = 0;
        for (int i = 0; i < 300; i++)
        {
            // The path is read after a successful selection alone; a refusal tells nothing about a
            // new goal.
            if (!patrol.SelectPoint()) { refused++; continue; }
            taken++;
            var end = patrol.path.EndPosition;
            Assert.Equal(NavMeshPathStatus.PathComplete, patrol.path.Status);
            // The island reaches 3 m from its centre on both axes, and 0.01 allows for rounding.
            Assert.True(MathF.Abs(end.X) <= 3.01f && MathF.Abs(end.Z) <= 3.01f, $"goal {end} is off the island");
        }
        Assert.True(refused > 250, $"{refused} refused");
        // Guards against a filter that refuses everything, which would pass the check above and
        // skip the ones in the loop.
        Assert.True(taken > 0);
    }
}
