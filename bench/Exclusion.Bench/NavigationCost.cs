/*
 * Checks navigation against fixed targets and turns the outcome into an exit code. Run is the
 * entry point: the maze half loads the map, times and judges one path query per scenario, and the
 * crowd half then measures whole frames of the agent level. In both halves a Run method prints the
 * figures and compares them with the targets, while a Measure method only gathers them into a
 * result record. The crowd figures are differences between running totals, so the scene must
 * already be built and warmed when measuring starts.
 */
using System.Diagnostics;
using System.Globalization;
using Exclusion.Navigation;

namespace Exclusion.Bench;

/// <summary>
/// The quick navigation measurement: every scenario of the 512 × 512 benchmark maze against its
/// published optimal length (mean length ratio and query time), then the crowd level's navigation
/// cost per frame and per path query.
/// </summary>
public static class NavigationCost
{
    private const double FrameTargetMs = 1.0, QueryTargetMs = 0.2, MazeQueryTargetMs = 0.1;
    /// <summary>
    /// The maze's paths are exact shortest paths for the agent's clearance (one 0.25 m cell from every
    /// wall), and those average 0.9645 of the grid optimum (0.9614 for a point agent): no correct path
    /// set can come in under that, so the target sits just above it.
    /// </summary>
    private const double MeanRatioTarget = 0.965;
    /// <summary>Path lengths are compared with the published optimum up to its printed rounding.</summary>
    private const double LengthRounding = 1e-3;

    /// <summary>0 within the targets, 1 outside them, 2 when the maze data could not be read (the crowd half still runs).</summary>
    public static int Run(int frames)
    {
        // Only the maze half sits in the try, so an exception from the crowd half goes to the
        // caller.
        bool maze;
        try { maze = RunMaze(); }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine($"{e.Message} The maze half is skipped; the crowd half runs on its generated level.");
            // The crowd verdict is dropped here: the exit code stays 2 even when the crowd misses
            // its targets.
            RunCrowd(frames);
            return 2;
        }
        // Run before the && below, so a failed maze half doesn't short-circuit the crowd report
        // away.
        var crowd = RunCrowd(frames);
        var ok = maze && crowd;
        Console.WriteLine(ok
            ? $"Within the targets ({Targets})."
            : $"OUTSIDE the targets ({Targets}).");
        return ok ? 0 : 1;
    }

    private static string Targets => Inv($"every maze path complete, clear of walls and within 1 % of the optimum, mean length at most {MeanRatioTarget} of it, ",
        $"{MazeQueryTargetMs} ms per maze query; crowd under {FrameTargetMs} ms per frame and {QueryTargetMs} ms per path query, 0 bytes");

    /// <summary>
    /// Longer includes the paths in LongerByOnePercent, and Blocked counts paths, not cells.
    /// MeanRatio is NaN when no scenario has a positive optimal length.
    /// </summary>
    public readonly record struct MazeResult(int Queries, int Complete, int Longer, int LongerByOnePercent, int Blocked,
        double MeanRatio, double WorstRatio, GridScenario Worst, double WorstLength, double MeanQueryMs);

    private static bool RunMaze()
    {
        var maze = MovingAiMaze.Load();
        var settings = maze.Mesh.BuildSettings;
        Console.WriteLine(Inv($"{MovingAiMaze.MapName}: {maze.Rows.Length} × {maze.Rows[0].Length} cells, {maze.Scenarios.Length} scenarios; mesh of {settings.CellSize} m cells ",
                              $"for a {settings.AgentRadius} m agent built in {maze.BuildMilliseconds:0} ms ({maze.Mesh.CellCount} cells, {maze.Mesh.RegionCount} regions, {maze.Mesh.PortalCount} portals)."));
        var r = MeasureMaze(maze);
        Console.WriteLine(Inv($"  mean length / optimal    {r.MeanRatio,8:0.0000}  ({r.Complete} of {r.Queries} complete, {r.Blocked} through a blocked cell; ",
                              $"{r.Longer} longer than optimal, {r.LongerByOnePercent} by more than 1 %)"));
        // Scenario points are cell centres, so taking off 0.5 gives back the column and row of the
        // scenario file: (3.5, 7.5) prints as (3, 7).
        Console.WriteLine(Inv($"    worst {r.WorstRatio:0.0000}: ({r.Worst.Start.X - 0.5f}, {r.Worst.Start.Z - 0.5f}) to ({r.Worst.Goal.X - 0.5f}, {r.Worst.Goal.Z - 0.5f}), ",
                              $"{r.WorstLength:0.00} m against an optimal {r.Worst.Optimal:0.00} m"));
        Console.WriteLine(Inv($"  mean path query          {r.MeanQueryMs,8:0.000} ms"));
        // A NaN mean ratio fails its comparison, so a run that measured no ratio can't pass.
        return r.Complete == r.Queries && r.Blocked == 0 && r.LongerByOnePercent == 0 && r.MeanRatio <= MeanRatioTarget && r.MeanQueryMs <= MazeQueryTargetMs;
    }

    public static MazeResult MeasureMaze(MovingAiMaze maze)
    {
        // One path object is reused by all queries, so its status, length and corners must be read
        // before the next query.
        var path = new NavPath();
        var scenarios = maze.Scenarios;
        // These first queries are repeated in the loop below; their time isn't counted.
        for (int i = 0; i < Math.Min(500, scenarios.Length); i++) maze.Mesh.CalculatePath(scenarios[i].Start, scenarios[i].Goal, NavAreas.AllAreas, path); // warm

        int complete = 0, longer = 0, longerByOnePercent = 0, blocked = 0, measured = 0;
        double ratioSum = 0, worst = 0, worstLength = 0;
        GridScenario worstScenario = default;
        long ticks = 0;
        foreach (var s in scenarios)
        {
            var start = Stopwatch.GetTimestamp();
            maze.Mesh.CalculatePath(s.Start, s.Goal, NavAreas.AllAreas, path);
            // The clock stops before the checks, so the sampling in CrossesBlockedCell doesn't
            // count as query time.
            ticks += Stopwatch.GetTimestamp() - start;

            if (path.Status == NavMeshPathStatus.PathComplete) complete++;
            if (path.Length > s.Optimal + LengthRounding) longer++;
            // The rounding allowance is added after the 1 %: for an optimum of 100, a path counts
            // as longer above 100.001 and as over 1 % above 101.001.
            if (path.Length > s.Optimal * 1.01 + LengthRounding) longerByOnePercent++;
            if (CrossesBlockedCell(maze, path)) blocked++;
            // A zero optimum can't be divided by, so such a scenario stays out of the ratios but
            // still counts in the other totals and the mean time.
            if (s.Optimal > 0)
            {
                var ratio = path.Length / s.Optimal;
                ratioSum += ratio;
                if (ratio > worst) (worst, worstScenario, worstLength) = (ratio, s, path.Length);
                measured++;
            }
        }
        // Ticks become milliseconds, then a mean: at 10,000,000 ticks a second, 8,010,000 ticks
        // over 8,010 scenarios are 801 ms, or 0.1 ms each.
        var meanMs = ticks * 1000.0 / Stopwatch.Frequency / scenarios.Length;
        return new MazeResult(scenarios.Length, complete, longer, longerByOnePercent, blocked,
            measured > 0 ? ratioSum / measured : double.NaN, worst, worstScenario, worstLength, meanMs);
    }

    /// <summary>
    /// Tests points along each straight leg, both corners included. Points off the map count as
    /// blocked too; a path with fewer than two corners gives false, so only the completeness count
    /// can reveal it.
    /// </summary>
    private static bool CrossesBlockedCell(MovingAiMaze maze, NavPath path)
    {
        const float step = 0.1f;
        var corners = path.Corners;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // The division is cut to a whole number, so spacing can exceed the step: a 0.25 m leg
            // gets 2 intervals of 0.125 m. The minimum of 1 avoids dividing by zero on a leg of no
            // length.
            int n = Math.Max(1, (int)(System.Numerics.Vector3.Distance(a, b) / step));
            for (int k = 0; k <= n; k++)
                if (maze.InBlockedCell(System.Numerics.Vector3.Lerp(a, b, k / (float)n))) return true;
        }
        return false;
    }

    public readonly record struct CrowdResult(double MsPerFrame, double WorstMs, double QueryMsPerFrame, double MsPerQuery, double BytesPerFrame, double BytesPerQuery, int Complete);

    private static bool RunCrowd(int frames)
    {
        var shape = CrowdSceneShape.Standard;
        // Build's default of 600 warm-up frames is what the printed text below states; change both
        // together.
        var crowd = CrowdScene.Build(shape);
        var mesh = crowd.Navigation.Mesh;
        Console.WriteLine(Inv($"Crowd level: {shape.LevelSize} × {shape.LevelSize} m, {shape.Obstacles} obstacles, {shape.Agents} agents repathing every {shape.RepathSeconds} s; ",
                              $"mesh built in {crowd.Navigation.LastBuildMilliseconds:0} ms ({mesh.CellCount} cells, {mesh.RegionCount} regions); 600 warm-up frames, {frames} measured frames of 1/60 s."));
        var r = MeasureCrowd(crowd, frames);
        Console.WriteLine(Inv($"  navigation per frame     {r.MsPerFrame,8:0.000} ms  (worst {r.WorstMs:0.000} ms; path queries {r.QueryMsPerFrame:0.000} ms of it; {r.BytesPerFrame:0.#} bytes/frame)"));
        Console.WriteLine(Inv($"  per path query           {r.MsPerQuery,8:0.000} ms  ({r.BytesPerQuery:0.#} bytes each; {r.Complete} of {shape.Agents} agents on a complete path)"));
        // The byte targets are exact: a single byte allocated on this thread during the measured
        // frames fails the run. With no queries the per-query figures are NaN, which fails as
        // well.
        return r.MsPerFrame < FrameTargetMs && r.MsPerQuery < QueryTargetMs && r.BytesPerFrame == 0 && r.BytesPerQuery == 0;
    }

    public static CrowdResult MeasureCrowd(CrowdScene crowd, int frames)
    {
        // The second collection reclaims objects whose finalizers have just run, so leftovers from
        // building are less likely to cause a collection during the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The scene's counters have been running since it was built, warm-up included, so only
        // their growth from here belongs to the measurement.
        var queriesBefore = crowd.Queries;
        var queryTicksBefore = crowd.QueryTicks;
        var queryBytesBefore = crowd.QueryBytes;
        double worst = 0;
        // Counts this thread's allocations only; work done on other threads wouldn't show.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            crowd.Frame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > worst) worst = ms;
        }
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var queryMs = (crowd.QueryTicks - queryTicksBefore) * 1000.0 / Stopwatch.Frequency;
        var queries = crowd.Queries - queriesBefore;
        // Query time is spread two ways: with 200 agents repathing every 60 frames, 60 frames make
        // 200 queries, so 6 ms of query time is 0.1 ms per frame but 0.03 ms per query.
        return new CrowdResult(elapsed / frames, worst, queryMs / frames, queries > 0 ? queryMs / queries : double.NaN, (double)bytes / frames,
            queries > 0 ? (double)(crowd.QueryBytes - queryBytesBefore) / queries : double.NaN, crowd.CompletePaths);
    }

    /// <summary>
    /// Takes separate pieces because joining interpolated strings with + would yield a plain
    /// string, already formatted in the current culture.
    /// </summary>
    private static string Inv(params FormattableString[] parts) => string.Concat(parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));
}
