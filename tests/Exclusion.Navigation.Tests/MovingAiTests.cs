using System.Globalization;
using System.Numerics;

namespace Exclusion.Navigation.Tests;

/// <summary>
/// Checks paths against the published optimal lengths of a standard grid path-finding benchmark map:
/// with a near-zero agent radius an any-angle path may be shorter than the 8-connected grid optimum,
/// never longer, and must never cross a blocked cell.
/// </summary>
public class MovingAiTests
{
    [Fact]
    public void Every_arena_scenario_is_complete_no_longer_than_optimal_and_clear_of_blocked_cells()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Data");
        var rows = ReadMap(Path.Combine(dir, "arena.map"));
        var scenarios = ReadScenarios(Path.Combine(dir, "arena.map.scen"));
        Assert.Equal(160, scenarios.Count);

        // Cells of 1/8 m, radius 0.05 m: one cell of erosion, so 1 m corridors stay open.
        var mesh = TestLevels.Build(rows, TestLevels.Settings(cell: 0.125f, radius: 0.05f));
        var path = new NavPath();
        var failures = new List<string>();
        foreach (var s in scenarios)
        {
            var from = new Vector3(s.Sx + 0.5f, 0, s.Sy + 0.5f);
            var to = new Vector3(s.Gx + 0.5f, 0, s.Gy + 0.5f);
            mesh.CalculatePath(from, to, NavAreas.AllAreas, path);
            var name = $"({s.Sx},{s.Sy})->({s.Gx},{s.Gy})";
            if (path.Status != NavMeshPathStatus.PathComplete) { failures.Add($"{name}: {path.Status}"); continue; }
            if (path.Length > s.Optimal + 1e-3f) failures.Add($"{name}: length {path.Length:0.0000} > optimal {s.Optimal:0.0000}");
            foreach (var p in TestLevels.Samples(path, 0.02f))
                if (TestLevels.InBlockedCell(rows, p.X, p.Z)) { failures.Add($"{name}: crosses a blocked cell at {p}"); break; }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    internal static string[] ReadMap(string file)
    {
        var lines = File.ReadAllLines(file);
        int mapLine = Array.IndexOf(lines, "map");
        if (mapLine < 0) throw new InvalidDataException($"{file}: no 'map' line.");
        int height = int.Parse(lines.First(l => l.StartsWith("height ")).Split(' ')[1], CultureInfo.InvariantCulture);
        return lines.Skip(mapLine + 1).Take(height).ToArray();
    }

    internal record Scenario(int Sx, int Sy, int Gx, int Gy, float Optimal);

    internal static List<Scenario> ReadScenarios(string file) =>
        File.ReadLines(file).Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split('\t');
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            return new Scenario(I(4), I(5), I(6), I(7), float.Parse(f[8], CultureInfo.InvariantCulture));
        }).ToList();
}
