using System.Numerics;
using static Exclusion.Navigation.Tests.TestLevels;
using Exclusion.Testing;

namespace Exclusion.Navigation.Tests;

public class NavMeshQueryTests
{
    // 20 x 20 m with a wall 10 m long across the middle: x 5..15, z 10..11.
    private static readonly string[] WallLevel = MakeWallLevel();

    private static string[] MakeWallLevel()
    {
        var rows = Enumerable.Range(0, 20).Select(_ => new string('.', 20)).ToArray();
        rows[10] = new string('.', 5) + new string('#', 10) + new string('.', 5);
        return rows;
    }

    [Fact]
    public void Path_around_a_wall_is_complete_string_pulled_and_near_the_shortest()
    {
        var mesh = Build(WallLevel);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(At(10, 5), At(10, 16), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // The true shortest line bends round the wall's two corners at one end, (5, 10) and (5, 11)
        // (or the mirror ones); keeping the agent's 0.25 m from them makes it only a little longer.
        float shortest = Vector2.Distance(new(10, 5), new(5, 10)) + 1f + Vector2.Distance(new(5, 11), new(10, 16));
        Assert.InRange(path.Length, shortest, shortest * 1.05f);
        // Pulled tight: between start and goal, corners only where the path wraps the wall's end.
        Vector2[] wallCorners = [new(5, 10), new(5, 11), new(15, 10), new(15, 11)];
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var c = path.GetCorner(i);
            Assert.Contains(wallCorners, w => Vector2.Distance(w, new Vector2(c.X, c.Z)) < 0.5f);
        }
        Assert.Equal(At(10, 5), path.GetCorner(0));
        Assert.Equal(At(10, 16), path.EndPosition);
        Assert.All(Samples(path), p => Assert.False(InBlockedCell(WallLevel, p.X, p.Z), $"path passes through the wall at {p}"));
    }

    [Fact]
    public void Path_on_open_ground_is_a_straight_line()
    {
        var mesh = Build(WallLevel);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(At(2, 2), At(18, 7), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector2.Distance(new(2, 2), new(18, 7)), path.Length, 3);
    }

    [Fact]
    public void Unreachable_targets_give_partial_paths_and_starts_off_the_mesh_invalid_ones()
    {
        // An island cut off by a blocked ring.
        string[] rows =
        [
            "..........",
            "..........",
            "...####...",
            "...#..#...",
            "...#..#...",
            "...####...",
            "..........",
        ];
        var mesh = Build(rows);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(At(1, 1), At(5, 4), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // It ends at the reachable ground nearest the island: at the ring's outside, a wall away.
        Assert.InRange(Vector3.Distance(path.EndPosition, At(5, 4)), 1f, 2.5f);

        // Off the edge of the level: partial too, ending at the edge.
        Assert.True(mesh.CalculatePath(At(1, 1), At(30, 1), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.InRange(path.EndPosition.X, 9.5f, 10f);

        // Starting far from any ground: no path at all.
        Assert.False(mesh.CalculatePath(At(50, 50), At(1, 1), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Reusing_a_path_object_allocates_nothing()
    {
        var mesh = Build(WallLevel);
        var path = new NavPath();
        mesh.CalculatePath(At(10, 5), At(10, 16), NavAreas.AllAreas, path);
        var start = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++) mesh.CalculatePath(At(10, 5 - i * 0.01f), At(10 + i * 0.02f, 16), NavAreas.AllAreas, path);
        Assert.Equal(0, ThreadAllocations.Since(start));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Theory]
    // Source, max distance, expected hit position (null: nothing within reach).
    [InlineData(10f, 0f, 5f, 1f, 10f, 0f, 5f)]       // on the ground: itself
    [InlineData(10f, 1.5f, 5f, 2f, 10f, 0f, 5f)]     // above the ground: straight below
    [InlineData(10f, 0f, 10.3f, 1f, 10f, 0f, 9.75f)] // inside the wall: the nearer eroded edge beside it
    [InlineData(10f, 0f, 10.3f, 0.5f, null, null, null)] // that edge is 0.55 away, beyond reach
    [InlineData(25f, 0f, 5f, 3f, null, null, null)]  // off the level by 5.25
    [InlineData(25f, 0f, 5f, float.MaxValue, 19.75f, 0f, 5f)] // no limit: the level's edge
    public void SamplePosition_finds_the_nearest_point_within_reach(float x, float y, float z, float max, float? ex, float? ey, float? ez)
    {
        var mesh = Build(WallLevel);
        bool found = mesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavAreas.AllAreas);
        Assert.Equal(ex.HasValue, found);
        if (!found) { Assert.False(hit.Hit); return; }
        Assert.True(hit.Hit);
        Assert.Equal(ex!.Value, hit.Position.X, 2);
        Assert.Equal(ey!.Value, hit.Position.Y, 2);
        Assert.Equal(ez!.Value, hit.Position.Z, 2);
        Assert.Equal(Vector3.Distance(hit.Position, new Vector3(x, y, z)), hit.Distance, 3);
        Assert.InRange(hit.Distance, 0, max);
    }

    [Fact]
    public void Raycast_hits_the_edge_in_front_of_a_wall_and_passes_over_open_ground()
    {
        var mesh = Build(WallLevel);
        Assert.False(mesh.Raycast(At(2, 2), At(18, 8), out var clear, NavAreas.AllAreas));
        Assert.False(clear.Hit);
        Assert.Equal(18f, clear.Position.X, 2);
        Assert.Equal(8f, clear.Position.Z, 2);

        Assert.True(mesh.Raycast(At(10, 5), At(10, 16), out var hit, NavAreas.AllAreas));
        Assert.True(hit.Hit);
        Assert.Equal(10f, hit.Position.X, 2);
        Assert.Equal(9.75f, hit.Position.Z, 2); // the wall's near face less the agent radius
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.Equal(4.75f, hit.Distance, 2);
    }

    [Fact]
    public void Area_masks_and_costs_steer_paths()
    {
        // A band of area 3 across the level, with a gap of plain ground at the far left.
        string[] rows =
        [
            "..........",
            "..........",
            "..........",
            "...3333333",
            "...3333333",
            "..........",
            "..........",
            "..........",
        ];
        var mesh = Build(rows, Settings(radius: 0f));
        var path = new NavPath();
        int noBand = NavAreas.AllAreas & ~NavAreas.MaskOf(3);

        Assert.Equal(NavAreas.MaskOf(3), Sample(mesh, At(6, 4)));
        Assert.Equal(NavAreas.MaskOf(0), Sample(mesh, At(6, 1)));

        // Allowed and cheap: straight across the band.
        mesh.CalculatePath(At(7, 1), At(7, 7), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(6f, path.Length, 2);

        // Excluded: round through the gap on the left.
        mesh.CalculatePath(At(7, 1), At(7, 7), noBand, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.Length > 9f, $"length {path.Length}");
        Assert.All(Samples(path), p => Assert.True(p.X <= 3.01f || p.Z <= 3.01f || p.Z >= 4.99f, $"through the band at {p}"));

        // Allowed but dear: the detour costs less than wading across.
        mesh.SetAreaCost(3, 10f);
        mesh.CalculatePath(At(7, 1), At(7, 7), NavAreas.AllAreas, path);
        Assert.True(path.Length > 9f, $"length {path.Length}");

        // No way round: a target inside an excluded area can only be approached.
        mesh.CalculatePath(At(7, 1), At(7, 4), noBand, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    private static int Sample(NavMesh mesh, Vector3 p) => mesh.SamplePosition(p, out var hit, 0.5f, NavAreas.AllAreas) ? hit.Mask : 0;

    [Fact]
    public void Steps_slopes_and_headroom_decide_what_is_walkable()
    {
        var g = new NavGeometry();
        g.AddBox(new Vector3(0, -1, 0), new Vector3(30, 0, 10));
        g.AddBox(new Vector3(5, 0, 0), new Vector3(6, 0.3f, 10));     // a kerb: stepped over
        g.AddBox(new Vector3(10, 0, 0), new Vector3(11, 1f, 10));     // a low wall: blocks the way
        g.AddBox(new Vector3(14, 1.2f, 0), new Vector3(15, 3f, 10));  // a beam with 1.2 m under it: too low
        var mesh = NavMeshBuilder.Build(g, Settings());

        var path = new NavPath();
        mesh.CalculatePath(At(2, 5), At(8, 5), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(mesh.SamplePosition(At(5.5f, 5, 0.3f), out var kerb, 0.1f, NavAreas.AllAreas));
        Assert.Equal(0.3f, kerb.Position.Y, 3);

        mesh.CalculatePath(At(8, 5), At(12, 5), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        mesh.CalculatePath(At(12, 5), At(17, 5), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // Ramps: 30 degrees is walked up, 60 degrees is not.
        Assert.True(RampWalkable(30));
        Assert.False(RampWalkable(60));
    }

    private static bool RampWalkable(float degrees)
    {
        var g = new NavGeometry();
        g.AddBox(new Vector3(0, -1, 0), new Vector3(4, 0, 4));
        float rise = MathF.Tan(degrees * MathF.PI / 180) * 4;
        g.AddBox(new Vector3(8, rise - 1, 0), new Vector3(12, rise, 4));
        // The ramp from x 4 to 8, as two triangles.
        Vector3 a = new(4, 0, 0), b = new(4, 0, 4), c = new(8, rise, 4), d = new(8, rise, 0);
        g.AddTriangle(a, b, c); g.AddTriangle(a, c, d);
        var settings = Settings();
        settings.StepHeight = 0.6f;
        var mesh = NavMeshBuilder.Build(g, settings);
        var path = new NavPath();
        mesh.CalculatePath(At(1, 2), At(10, 2, rise), NavAreas.AllAreas, path);
        return path.Status == NavMeshPathStatus.PathComplete;
    }

    [Fact]
    public void Stacked_floors_are_separate_layers()
    {
        // A bridge deck at 3 m over open ground; its shadow stays walkable underneath.
        var g = new NavGeometry();
        g.AddBox(new Vector3(0, -1, 0), new Vector3(20, 0, 20));
        g.AddBox(new Vector3(0, 2.8f, 8), new Vector3(20, 3f, 12));
        var mesh = NavMeshBuilder.Build(g, Settings());
        var path = new NavPath();
        mesh.CalculatePath(At(5, 2), At(5, 18), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.All(path.Corners.ToArray(), c => Assert.Equal(0f, c.Y, 3));
        Assert.True(mesh.SamplePosition(At(5, 10, 3.2f), out var deck, 0.5f, NavAreas.AllAreas));
        Assert.Equal(3f, deck.Position.Y, 3);
        // The deck is not reachable from the ground.
        mesh.CalculatePath(At(5, 2), At(5, 10, 3f), NavAreas.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void Turned_boxes_are_rasterised_as_their_faces()
    {
        var g = new NavGeometry();
        g.AddBox(new Vector3(0, -1, 0), new Vector3(20, 0, 20));
        // A 45-degree turned 4 x 4 m obstacle standing at the centre.
        var turn = System.Numerics.Matrix4x4.CreateRotationY(MathF.PI / 4) * System.Numerics.Matrix4x4.CreateTranslation(10, 1, 10);
        g.AddBox(turn, Vector3.Zero, new Vector3(4, 2, 4), kind: NavGeometryKind.Obstacle);
        var mesh = NavMeshBuilder.Build(g, Settings(radius: 0f));
        Assert.False(mesh.SamplePosition(At(10, 10), out _, 0.5f, NavAreas.AllAreas));
        Assert.False(mesh.SamplePosition(At(11.2f, 10), out _, 0.2f, NavAreas.AllAreas)); // inside the diamond
        Assert.True(mesh.SamplePosition(At(12.5f, 12.5f), out _, 0.2f, NavAreas.AllAreas)); // outside its side
    }

    [Fact]
    public void Bad_build_settings_are_refused_with_their_name()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => NavMeshBuilder.Build(new NavGeometry(), new NavBuildSettings { CellSize = 0 }));
        Assert.Contains("cell size", e.Message);
        var big = new NavGeometry();
        big.AddBox(new Vector3(-1e5f, -1, -1e5f), new Vector3(1e5f, 0, 1e5f));
        var tooBig = Assert.Throws<InvalidOperationException>(() => NavMeshBuilder.Build(big, new NavBuildSettings()));
        Assert.Contains("larger cell size", tooBig.Message);
        Assert.True(NavMeshBuilder.Build(new NavGeometry(), new NavBuildSettings()).IsEmpty);
    }
}
