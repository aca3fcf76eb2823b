using System.Numerics;

namespace Exclusion.Navigation.Tests;

/// <summary>
/// Paths on open ground are the shortest ones, whatever rectangles the mesh happens to be cut into:
/// checked against a visibility graph over the obstacles' corners on seeded random levels.
/// </summary>
public class ShortestPathTests
{
    [Fact]
    public void Paths_match_the_visibility_graph_shortest_path_on_random_levels()
    {
        var failures = new List<string>();
        var path = new NavPath();
        for (int seed = 1; seed <= 25; seed++)
        {
            var rng = new Random(seed);
            var (rows, blocks) = RandomLevel(rng, 26, 22, blocks: 9);
            // A point agent on half-metre cells: the mesh is exactly the open cells.
            var mesh = TestLevels.Build(rows, TestLevels.Settings(cell: 0.5f, radius: 0f));
            var graph = new VisibilityGraph(rows, blocks);
            for (int q = 0; q < 12; q++)
            {
                var from = RandomOpenPoint(rng, rows);
                var to = RandomOpenPoint(rng, rows);
                float expected = graph.ShortestLength(from, to);
                mesh.CalculatePath(from, to, NavAreas.AllAreas, path);
                string name = $"seed {seed}: {from} -> {to}";
                if (path.Status != NavMeshPathStatus.PathComplete) { failures.Add($"{name}: {path.Status}"); continue; }
                if (MathF.Abs(path.Length - expected) > 2e-3f) failures.Add($"{name}: length {path.Length:0.0000}, shortest {expected:0.0000} through {string.Join(" ", path.Corners.ToArray().Select(c => $"({c.X:0.##}, {c.Z:0.##})"))}");
                foreach (var p in TestLevels.Samples(path, 0.02f))
                    if (TestLevels.InBlockedCell(rows, p.X, p.Z)) { failures.Add($"{name}: crosses a blocked cell at {p}"); break; }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_path_round_a_wall_turns_only_at_its_corners()
    {
        string[] rows =
        [
            "..........",
            "..........",
            "....#.....",
            "....#.....",
            "....#.....",
            "..........",
        ];
        var mesh = TestLevels.Build(rows, TestLevels.Settings(cell: 0.5f, radius: 0f));
        var path = new NavPath();
        mesh.CalculatePath(TestLevels.At(2.5f, 3f), TestLevels.At(7.5f, 3f), NavAreas.AllAreas, path);

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Over the wall's nearer (top) end: (2.5, 3) -> (4, 2) -> (5, 2) -> (7.5, 3).
        float expected = MathF.Sqrt(1.5f * 1.5f + 1) + 1 + MathF.Sqrt(2.5f * 2.5f + 1);
        Assert.Equal(expected, path.Length, 3);
        Assert.Equal(4, path.CornerCount);
        Assert.Equal(new Vector3(4, 0, 2), path.GetCorner(1));
        Assert.Equal(new Vector3(5, 0, 2), path.GetCorner(2));
    }

    private static (string[] rows, List<(int x0, int z0, int x1, int z1)> blocks) RandomLevel(Random rng, int width, int depth, int blocks)
    {
        var placed = new List<(int, int, int, int)>();
        var grid = new char[depth][];
        for (int z = 0; z < depth; z++) grid[z] = new string('.', width).ToCharArray();
        for (int b = 0, tries = 0; b < blocks && tries < 500; tries++)
        {
            int w = rng.Next(1, 7), d = rng.Next(1, 7);
            int x0 = rng.Next(1, width - w - 1), z0 = rng.Next(1, depth - d - 1);
            // Blocks keep a cell apart, so no two touch only at a corner.
            bool clear = true;
            for (int z = z0 - 1; z <= z0 + d && clear; z++)
                for (int x = x0 - 1; x <= x0 + w && clear; x++)
                    clear = grid[z][x] == '.';
            if (!clear) continue;
            for (int z = z0; z < z0 + d; z++)
                for (int x = x0; x < x0 + w; x++) grid[z][x] = '#';
            placed.Add((x0, z0, x0 + w, z0 + d));
            b++;
        }
        return (grid.Select(r => new string(r)).ToArray(), placed);
    }

    private static Vector3 RandomOpenPoint(Random rng, string[] rows)
    {
        while (true)
        {
            int x = rng.Next(rows[0].Length), z = rng.Next(rows.Length);
            if (rows[z][x] == '.') return new Vector3(x + 0.25f + 0.5f * (float)rng.NextDouble(), 0, z + 0.25f + 0.5f * (float)rng.NextDouble());
        }
    }

    /// <summary>The exact shortest path among grid obstacles: Dijkstra over the blocks' corners and the two ends.</summary>
    private sealed class VisibilityGraph
    {
        private readonly string[] _rows;
        private readonly List<Vector2> _corners = new();

        private readonly List<(int x0, int z0, int x1, int z1)> _blocks;

        public VisibilityGraph(string[] rows, List<(int x0, int z0, int x1, int z1)> blocks)
        {
            _rows = rows;
            _blocks = blocks;
            for (int z = 0; z <= rows.Length; z++)
                for (int x = 0; x <= rows[0].Length; x++)
                {
                    int closed = 0;
                    for (int dz = -1; dz <= 0; dz++)
                        for (int dx = -1; dx <= 0; dx++)
                            if (Blocked(x + dx, z + dz)) closed++;
                    if (closed == 1) _corners.Add(new Vector2(x, z));
                }
        }

        private bool Blocked(int x, int z) => z >= 0 && z < _rows.Length && x >= 0 && x < _rows[z].Length && _rows[z][x] == '#';

        public float ShortestLength(Vector3 from, Vector3 to)
        {
            var points = new List<Vector2> { new(from.X, from.Z), new(to.X, to.Z) };
            points.AddRange(_corners);
            var dist = Enumerable.Repeat(float.PositiveInfinity, points.Count).ToArray();
            var done = new bool[points.Count];
            dist[0] = 0;
            for (int round = 0; round < points.Count; round++)
            {
                int u = -1;
                for (int i = 0; i < points.Count; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
                if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
                if (u == 1) return dist[1];
                done[u] = true;
                for (int v = 0; v < points.Count; v++)
                    if (!done[v] && Visible(points[u], points[v]))
                        dist[v] = MathF.Min(dist[v], dist[u] + Vector2.Distance(points[u], points[v]));
            }
            return dist[1];
        }

        /// <summary>A segment is clear when it passes through no block's interior (running along its side is fine).</summary>
        private bool Visible(Vector2 a, Vector2 b)
        {
            foreach (var (x0, z0, x1, z1) in _blocks)
                if (CrossesOpenBox(a, b, x0 + 1e-4f, z0 + 1e-4f, x1 - 1e-4f, z1 - 1e-4f)) return false;
            return true;
        }

        private static bool CrossesOpenBox(Vector2 a, Vector2 b, float minX, float minZ, float maxX, float maxZ)
        {
            float t0 = 0, t1 = 1;
            var d = b - a;
            return Clip(-d.X, a.X - minX) && Clip(d.X, maxX - a.X) && Clip(-d.Y, a.Y - minZ) && Clip(d.Y, maxZ - a.Y);

            bool Clip(float p, float q)
            {
                if (MathF.Abs(p) < 1e-12f) return q >= 0;
                float t = q / p;
                if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
                else { if (t < t0) return false; if (t < t1) t1 = t; }
                return true;
            }
        }
    }
}
