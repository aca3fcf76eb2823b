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
    public void Paths_through_mazes_with_dead_ends_and_loops_match_the_visibility_graph_shortest_path()
    {
        // Dead-end branches are where the search skips whole parts of the mesh; the loops keep some
        // of the joins from being the only way through.
        var failures = new List<string>();
        var path = new NavPath();
        int bridges = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            var rng = new Random(seed);
            var rows = RandomMaze(rng, cells: 6, loops: 4);
            var mesh = TestLevels.Build(rows, TestLevels.Settings(cell: 0.5f, radius: 0f));
            bridges += new PortalBridges(mesh.Rects, mesh.Portals).BridgeCount;
            var graph = new VisibilityGraph(rows, CellBoxes(rows));
            for (int q = 0; q < 12; q++)
            {
                var from = RandomOpenPoint(rng, rows);
                var to = RandomOpenPoint(rng, rows);
                float expected = graph.ShortestLength(from, to);
                mesh.CalculatePath(from, to, NavAreas.AllAreas, path);
                string name = $"maze {seed}: {from} -> {to}";
                if (path.Status != NavMeshPathStatus.PathComplete) { failures.Add($"{name}: {path.Status}"); continue; }
                if (MathF.Abs(path.Length - expected) > 2e-3f) failures.Add($"{name}: length {path.Length:0.0000}, shortest {expected:0.0000} through {string.Join(" ", path.Corners.ToArray().Select(c => $"({c.X:0.##}, {c.Z:0.##})"))}");
            }
        }
        Assert.True(bridges > 0, "the mazes have no dead ends to skip");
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

    /// <summary>
    /// A maze of <paramref name="cells"/> × <paramref name="cells"/> rooms two metres wide behind walls one
    /// metre thick (a random spanning tree, so every branch is a dead end), then a few more walls knocked
    /// through to make loops.
    /// </summary>
    private static string[] RandomMaze(Random rng, int cells, int loops)
    {
        int size = cells * 3 + 1;
        var grid = new char[size][];
        for (int z = 0; z < size; z++) grid[z] = new string('#', size).ToCharArray();
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++) Open(grid, cx * 3 + 1, cz * 3 + 1, 2, 2);
        var visited = new bool[cells, cells];
        var stack = new Stack<(int x, int z)>();
        stack.Push((0, 0));
        visited[0, 0] = true;
        (int dx, int dz)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            var next = steps.Select(d => (x: x + d.dx, z: z + d.dz))
                .Where(c => c.x >= 0 && c.z >= 0 && c.x < cells && c.z < cells && !visited[c.x, c.z]).ToArray();
            if (next.Length == 0) { stack.Pop(); continue; }
            var c = next[rng.Next(next.Length)];
            KnockThrough(grid, x, z, c.x, c.z);
            visited[c.x, c.z] = true;
            stack.Push(c);
        }
        for (int i = 0; i < loops; i++)
        {
            int x = rng.Next(cells - 1), z = rng.Next(cells);
            if (rng.Next(2) == 0) KnockThrough(grid, x, z, x + 1, z); else KnockThrough(grid, z, x, z, x + 1);
        }
        return grid.Select(r => new string(r)).ToArray();

        static void KnockThrough(char[][] grid, int ax, int az, int bx, int bz) =>
            Open(grid, Math.Min(ax, bx) * 3 + 1 + (ax != bx ? 2 : 0), Math.Min(az, bz) * 3 + 1 + (az != bz ? 2 : 0), ax != bx ? 1 : 2, az != bz ? 1 : 2);

        static void Open(char[][] grid, int x0, int z0, int w, int d)
        {
            for (int z = z0; z < z0 + d; z++)
                for (int x = x0; x < x0 + w; x++) grid[z][x] = '.';
        }
    }

    /// <summary>
    /// Every blocked cell as a box of its own, grown a little into blocked neighbours and shrunk a little
    /// from open ones, so a line along the seam between two wall cells counts as going through the wall.
    /// </summary>
    private static List<(float x0, float z0, float x1, float z1)> CellBoxes(string[] rows)
    {
        const float e = 1e-4f;
        var boxes = new List<(float, float, float, float)>();
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
                if (Wall(x, z))
                    boxes.Add((x + (Wall(x - 1, z) ? -e : e), z + (Wall(x, z - 1) ? -e : e), x + 1 + (Wall(x + 1, z) ? e : -e), z + 1 + (Wall(x, z + 1) ? e : -e)));
        return boxes;

        bool Wall(int x, int z) => z >= 0 && z < rows.Length && x >= 0 && x < rows[z].Length && rows[z][x] == '#';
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

        private readonly List<(float x0, float z0, float x1, float z1)> _blocks;

        /// <summary>Blocks that keep apart, each shrunk a little so a line along a side stays clear.</summary>
        public VisibilityGraph(string[] rows, List<(int x0, int z0, int x1, int z1)> blocks)
            : this(rows, blocks.Select(b => (b.x0 + 1e-4f, b.z0 + 1e-4f, b.x1 - 1e-4f, b.z1 - 1e-4f)).ToList()) { }

        /// <summary>Boxes whose open interiors are the solid ground, as they are.</summary>
        public VisibilityGraph(string[] rows, List<(float x0, float z0, float x1, float z1)> boxes)
        {
            _rows = rows;
            _blocks = boxes;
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
                if (CrossesOpenBox(a, b, x0, z0, x1, z1)) return false;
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
