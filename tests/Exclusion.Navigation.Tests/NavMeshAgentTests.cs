/*
 * Drives NavMeshAgent components over small floors built in code and checks where they walk, what
 * they report and what they cost. A test lays out surfaces and obstacles in a TestLevels scene,
 * puts agents on them, gives a destination and then lets frames pass with Run or RunUntil.
 * Positions are in metres, and the floors have their top at y = 0. The mesh is not built by hand:
 * it is brought up to date when something asks for it, which the last agent tests and
 * PhysicsGeometryTests rely on when they change the geometry between queries.
 */
using System.Numerics;
using Exclusion.Engine;
using static Exclusion.Navigation.Tests.TestLevels;
using Exclusion.Testing;

namespace Exclusion.Navigation.Tests;

public class NavMeshAgentTests
{
    /// <summary>A 30 x 30 m floor with a wall x 5..25 at z 14..16.</summary>
    private static Scene WalledScene()
    {
        var scene = new Scene();
        // Surfaces and obstacles are given by centre and full size. A height of 1 centred at -0.5
        // puts the top of the floor at y = 0, and the wall leaves a gap of 5 m at either end.
        scene.Surface(new Vector3(15, -0.5f, 15), new Vector3(30, 1, 30));
        scene.Obstacle(new Vector3(15, 1, 15), new Vector3(20, 2, 2));
        return scene;
    }

    [Fact]
    public void Agent_walks_round_the_wall_and_arrives_within_its_stopping_distance()
    {
        var scene = WalledScene();
        var agent = scene.Agent(new Vector3(15, 0, 5));
        agent.StoppingDistance = 0.5f;
        // Without a path the distance is infinite and not zero, so a caller that compares it with
        // the stopping distance does not take an idle agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(15, 0, 25)));
        Assert.True(agent.HasPath);
        // The path is worked out within SetDestination itself, so its status, end and length can
        // be read before a frame has run.
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(new Vector3(15, 0, 25), agent.PathEndPosition);
        float planned = agent.RemainingDistance;
        // The straight line is 20 m but runs through the wall. Going round a corner with half a
        // metre of clearance is about 13.5 + 3 + 13.5 = 30 m.
        Assert.InRange(planned, 20f, 35f);

        float lastRemaining = planned;
        bool alwaysCloser = true;
        // The condition also does the watching: on each call it checks the position against the
        // wall and compares the remaining distance with the last one. It ends the run only when
        // the agent is both near enough and at rest, since it may come within range while still
        // moving.
        bool arrived = scene.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.False(p.X > 5 && p.X < 25 && p.Z > 14 && p.Z < 16, $"walked into the wall at {p}");
            // The millimetre of slack allows for float rounding when the distance is added up
            // anew.
            alwaysCloser &= agent.RemainingDistance <= lastRemaining + 1e-3f;
            lastRemaining = agent.RemainingDistance;
            return agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.Length() < 0.01f;
        }, 30);
        Assert.True(arrived, $"still {agent.RemainingDistance} m to go at {agent.Transform.Position}");
        Assert.True(alwaysCloser, "remaining distance went up on the way");
        // The agent should rest about 0.5 m short, its stopping distance. The lower bound catches
        // one that walks on to the target itself.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(15, 0, 25)), 0.3f, 0.6f);
        Assert.Equal(agent.Transform.Position, agent.NextPosition);
        // Facing the way it last walked: roughly +Z after the final leg.
        Assert.True(agent.Transform.Forward.Z > 0.5f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void Braking_stops_at_the_end_and_running_through_overshoots_less_than_a_metre()
    {
        // Each setting gets a scene of its own, so the second agent is not affected by the first.
        // The floor goes on to x = 40, which leaves room to run past the target at x = 20.
        foreach (bool braking in new[] { true, false })
        {
            var scene = new Scene();
            scene.Surface(new Vector3(20, -0.5f, 5), new Vector3(40, 1, 10));
            var agent = scene.Agent(new Vector3(2, 0, 5));
            agent.AutoBraking = braking;
            agent.SetDestination(new Vector3(20, 0, 5));
            float furthest = 0;
            // The furthest point is recorded frame by frame, because an agent that overshot and
            // came back would look right if only its final position were read.
            scene.Run(10, () => furthest = MathF.Max(furthest, agent.Transform.Position.X));
            float overshoot = furthest - 20;
            if (braking) Assert.InRange(overshoot, -0.01f, 0.01f);
            else Assert.InRange(overshoot, 0.05f, 1f);
            // Holds for both settings: without braking the agent runs past the end, but it must
            // still come to rest.
            Assert.True(agent.Velocity.Length() < 1e-3f);
        }
    }

    [Fact]
    public void Stop_flag_halts_the_agent_and_releasing_it_resumes_the_path()
    {
        var scene = new Scene();
        scene.Surface(new Vector3(20, -0.5f, 5), new Vector3(40, 1, 10));
        var agent = scene.Agent(new Vector3(2, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 5));
        scene.Run(1);
        agent.IsStopped = true;
        // The agent slows down over some frames, so its position is noted only after this second.
        // From then on it must not move.
        scene.Run(1); // braking
        float x = agent.Transform.Position.X;
        scene.Run(1);
        Assert.Equal(x, agent.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Stopping keeps the path, which is why clearing the flag is enough to go on without a new
        // SetDestination.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Assert.True(scene.RunUntil(() => agent.RemainingDistance < 0.01f, 20));
    }

    [Fact]
    public void Warp_places_the_agent_on_the_mesh_and_keeps_its_destination()
    {
        var scene = WalledScene();
        var agent = scene.Agent(new Vector3(15, 0, 5));
        agent.SetDestination(new Vector3(28, 0, 2));
        // The height of 1 m is dropped: the agent lands on the nearest mesh point, at y = 0.
        Assert.True(agent.Warp(new Vector3(3, 1, 27))); // a metre above the floor
        Assert.Equal(new Vector3(3, 0, 27), agent.Transform.Position);
        Assert.Equal(new Vector3(28, 0, 2), agent.Destination);
        // The path now starts at the new place, so it was planned again towards the old
        // destination and does not lead back to the old route.
        Assert.Equal(new Vector3(3, 0, 27), agent.Path.GetCorner(0));

        // A point with no mesh near it is refused, and the agent stays where it was, still on the
        // mesh.
        Assert.False(agent.Warp(new Vector3(100, 0, 100)));
        Assert.Equal(new Vector3(3, 0, 27), agent.Transform.Position);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Move_and_a_script_moving_the_object_keep_the_agent_on_the_mesh()
    {
        var scene = WalledScene();
        var agent = scene.Agent(new Vector3(15, 0, 13));
        scene.Run(0.1f);
        // The wall's face is at z = 14, and the agent's radius of 0.5 m keeps its centre near
        // 13.5; the range allows a little for the mesh's grid. The sideways metre is kept in full,
        // from x = 15 to 16.
        agent.Move(new Vector3(1, 0, 5)); // into the wall: slides along its face
        var p = agent.Transform.Position;
        Assert.InRange(p.Z, 13.5f, 13.76f);
        Assert.Equal(16f, p.X, 3);

        // Set from outside (a cutscene, a respawn): the agent carries on from there.
        agent.Transform.Position = new Vector3(10, 0, 20);
        // This start lies beyond the wall from where the agent stood. If it still planned from its
        // old position, two seconds would not be enough to get round and reach x = 12.
        agent.SetDestination(new Vector3(12, 0, 20));
        scene.Run(2);
        Assert.Equal(12f, agent.Transform.Position.X, 1);
        Assert.Equal(20f, agent.Transform.Position.Z, 1);
    }

    [Fact]
    public void Agents_off_the_mesh_refuse_destinations_and_say_so()
    {
        var scene = WalledScene();
        var agent = scene.Agent(new Vector3(100, 0, 100));
        Assert.False(agent.IsOnNavMesh);
        // The refusal is reported in three ways: the return value, an invalid path status and a
        // log line that names the object, so a misplaced agent can be found.
        Assert.False(agent.SetDestination(new Vector3(15, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
        Assert.Contains(scene.World.Log.Lines, l => l.Contains("not on the navigation mesh") && l.Contains("Agent"));
    }

    [Fact]
    public void Partial_destination_and_calculate_path_report_their_status()
    {
        var scene = WalledScene();
        // The island spans 48 to 52 on both axes, and the main floor ends at 30. Both have mesh,
        // but no path joins them.
        scene.Surface(new Vector3(50, -0.5f, 50), new Vector3(4, 1, 4)); // an island
        var agent = scene.Agent(new Vector3(15, 0, 5));
        var path = new NavPath();
        Assert.True(agent.CalculatePath(new Vector3(15, 0, 25), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.False(agent.HasPath); // only calculated, not followed

        // A path worked out earlier can be handed over to be followed; the agent then takes the
        // path's end as its destination.
        Assert.True(agent.SetPath(path));
        Assert.Equal(new Vector3(15, 0, 25), agent.Destination);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);

        agent.SetDestination(new Vector3(50, 0, 50));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // A partial path ends at a reachable point, so its end must lie on the main floor and not
        // at the requested place on the island.
        Assert.True(agent.PathEndPosition.X < 30 && agent.PathEndPosition.Z < 30);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        // A path that was never calculated holds nothing to follow and is refused.
        Assert.False(agent.SetPath(new NavPath()));
    }

    [Fact]
    public void Area_mask_keeps_an_agent_off_excluded_ground()
    {
        var scene = new Scene();
        scene.Surface(new Vector3(10, -0.5f, 10), new Vector3(20, 1, 20));
        // The patch covers x 4 to 16 and z 8 to 12, and its top is 1 cm above the floor's. It lies
        // across the straight line but leaves 4 m free on either side, so a complete path exists
        // without it.
        scene.Surface(new Vector3(10, -0.49f, 10), new Vector3(12, 1, 4), area: 4); // a mud patch in the way
        var agent = scene.Agent(new Vector3(10, 0, 3));
        // Clears the one bit of area 4 and leaves the other areas allowed.
        agent.AreaMask = NavAreas.AllAreas & ~NavAreas.MaskOf(4);
        agent.SetDestination(new Vector3(10, 0, 17));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        bool onMud = false;
        // The bounds are drawn in by 1 cm, so walking exactly along the edge of the patch does not
        // count as stepping on it.
        scene.Run(12, () => { var p = agent.Transform.Position; onMud |= p.X > 4.01f && p.X < 15.99f && p.Z > 8.01f && p.Z < 11.99f; });
        Assert.False(onMud);
        Assert.True(agent.RemainingDistance < 0.01f, $"remaining {agent.RemainingDistance}");
    }

    [Fact]
    public void Two_agents_sent_to_one_spot_keep_apart()
    {
        var scene = new Scene();
        scene.Surface(new Vector3(10, -0.5f, 10), new Vector3(20, 1, 20));
        var a = scene.Agent(new Vector3(3, 0, 10), "A");
        var b = scene.Agent(new Vector3(17, 0, 10), "B");
        a.SetDestination(new Vector3(10, 0, 10));
        b.SetDestination(new Vector3(10, 0, 10));
        float closest = float.MaxValue;
        // The smallest gap over the whole run is kept, since the agents could pass through each
        // other and be apart again at the end.
        scene.Run(6, () => closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position)));
        // Two radii make 1 m, so the agents may press into each other by up to 0.3 m when they
        // meet, but no more.
        Assert.True(closest > 0.7f, $"came within {closest} m"); // radii 0.5 each
        // They cannot both stand on the target, so each need only end up near it. This also fails
        // if one is pushed far away or gives up early.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(10, 0, 10)) < 1.5f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(10, 0, 10)) < 1.5f);
    }

    [Fact]
    public void Disabled_agents_stay_put_and_carry_on_when_enabled()
    {
        var scene = new Scene();
        scene.Surface(new Vector3(20, -0.5f, 5), new Vector3(40, 1, 10));
        var agent = scene.Agent(new Vector3(2, 0, 5));
        agent.SetDestination(new Vector3(30, 0, 5));
        scene.Run(0.5f);
        agent.Enabled = false;
        var p = agent.Transform.Position;
        scene.Run(1);
        // The comparison is exact: a disabled agent does not even coast to a stop, although it was
        // walking when it was switched off.
        Assert.Equal(p, agent.Transform.Position);
        agent.Enabled = true;
        // No new destination is given, so the path must have lasted through the time the agent was
        // disabled.
        Assert.True(scene.RunUntil(() => agent.RemainingDistance < 0.01f, 20));
    }

    [Fact]
    public void Steady_walking_and_repathing_allocate_nothing_per_frame()
    {
        var scene = WalledScene();
        var agents = Enumerable.Range(0, 8).Select(i => scene.Agent(new Vector3(6 + i * 2, 0, 5))).ToArray();
        var targets = new[] { new Vector3(15, 0, 25), new Vector3(3, 0, 3) };
        void Repath(int frame)
        {
            // The target changes every 30 frames, so frames 0 to 29 use the first and 30 to 59 the
            // second. The offset by the agent's own x gives the agents different end points.
            foreach (var a in agents) a.SetDestination(targets[frame / 30 % 2] + new Vector3(a.Transform.Position.X * 0.1f, 0, 0));
        }
        // These frames are not measured. They run through both targets twice, so buffers that grow
        // on first use have reached their size before counting starts.
        for (int f = 0; f < 120; f++) { if (f % 10 == 0) Repath(f); scene.Loop.Frame(1 / 60.0); }
        var start = ThreadAllocations.Start();
        for (int f = 0; f < 240; f++) { if (f % 10 == 0) Repath(f); scene.Loop.Frame(1 / 60.0); }
        // The limit is exactly zero over 240 frames, so a single small allocation in walking or
        // path finding fails the test.
        Assert.Equal(0, ThreadAllocations.Since(start));
    }

    [Fact]
    public void The_mesh_is_rebuilt_for_a_new_scene_and_when_its_geometry_changes()
    {
        var scene = new Scene();
        scene.World.ActiveSceneName = "One";
        var floor = scene.Surface(new Vector3(10, -0.5f, 10), new Vector3(20, 1, 20));
        Assert.True(scene.Nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f, NavAreas.AllAreas));
        int version = scene.Nav.MeshVersion;
        // The same query again must find the mesh up to date, or each call would pay for a
        // rebuild.
        scene.Nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f, NavAreas.AllAreas);
        Assert.Equal(version, scene.Nav.MeshVersion); // no change, no rebuild

        var blocker = scene.Obstacle(new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        // Nothing tells the mesh that it is out of date: adding the obstacle, and later switching
        // it off, must be noticed by the next query alone.
        Assert.False(scene.Nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f, NavAreas.AllAreas));
        blocker.SceneObject.SetActive(false);
        Assert.True(scene.Nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f, NavAreas.AllAreas));

        // Read again because the obstacle's coming and going has raised the number since it was
        // first stored.
        version = scene.Nav.MeshVersion;
        scene.World.ActiveSceneName = "Two";
        scene.World.DestroyImmediate(floor.SceneObject);
        // With its only surface gone the scene has no ground, so the query finds nothing instead
        // of answering from the old mesh.
        Assert.False(scene.Nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f, NavAreas.AllAreas));
        Assert.True(scene.Nav.MeshVersion > version);
    }

    [Fact]
    public void Debug_view_is_off_until_enabled_then_lists_mesh_outlines_and_paths()
    {
        var scene = WalledScene();
        var agent = scene.Agent(new Vector3(15, 0, 5));
        agent.SetDestination(new Vector3(15, 0, 25));
        var lines = new List<NavDebugLine>();
        // A path is already being followed here, so the list is empty because the view is off and
        // not for lack of anything to draw.
        scene.Nav.Debug.FillLines(lines);
        Assert.Empty(lines);
        scene.Nav.Debug.Toggle();
        scene.Nav.Debug.FillLines(lines);
        Assert.Contains(lines, l => l.Kind == NavDebugLineKind.MeshEdge);
        var pathLines = lines.Where(l => l.Kind == NavDebugLineKind.Path).ToList();
        // Each line joins two neighbouring corners, so a path of 4 corners gives 3 lines. The last
        // one ends at the destination, z = 25.
        Assert.Equal(agent.Path.CornerCount - 1, pathLines.Count);
        Assert.Equal(25f, pathLines[^1].B.Z, 3);
    }
}

/// <summary>
/// Builds the mesh from physics colliders instead of navigation surfaces and obstacles. The first
/// query comes after all four boxes are complete, so the trigger flag and the rigid body are
/// already set when the geometry is gathered.
/// </summary>
public class PhysicsGeometryTests
{
    [Fact]
    public void Static_solid_colliders_shape_the_mesh_and_moving_or_trigger_ones_do_not()
    {
        var scene = new TestLevels.Scene();
        var world = scene.World;
        // Returns the object so that a caller can turn the plain solid box into a trigger or a
        // moving body. Boxes of height 2 centred at y = 1 stand on the floor's top at y = 0.
        SceneObject Box(string name, Vector3 at, Vector3 size)
        {
            var o = world.Create(name);
            o.Transform.Position = at;
            o.AddComponent<Exclusion.Physics.BoxCollider>().size = size;
            return o;
        }
        Box("Floor", new Vector3(10, -0.5f, 10), new Vector3(20, 1, 20));
        Box("Wall", new Vector3(5, 1, 10), new Vector3(2, 2, 2));
        Box("Trigger", new Vector3(10, 1, 10), new Vector3(2, 2, 2)).GetComponent<Exclusion.Physics.BoxCollider>()!.isTrigger = true;
        Box("Crate", new Vector3(15, 1, 10), new Vector3(2, 2, 2)).AddComponent<Exclusion.Physics.Rigidbody>();

        var nav = scene.Nav;
        Assert.True(nav.SamplePosition(new Vector3(2, 0, 2), out _, 0.1f, NavAreas.AllAreas));
        Assert.False(nav.SamplePosition(new Vector3(5, 0, 10), out _, 0.1f, NavAreas.AllAreas)); // under the wall
        Assert.True(nav.SamplePosition(new Vector3(10, 0, 10), out _, 0.1f, NavAreas.AllAreas)); // the trigger is not solid
        Assert.True(nav.SamplePosition(new Vector3(15, 0, 10), out _, 0.1f, NavAreas.AllAreas)); // the crate moves
    }
}
