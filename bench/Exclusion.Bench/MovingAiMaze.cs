using System.Globalization;
using System.Numerics;
using Exclusion.Navigation;

namespace Exclusion.Bench;

/// <summary>One start/goal pair of a grid benchmark map with its published optimal grid path length.</summary>
public readonly record struct GridScenario(Vector3 Start, Vector3 Goal, double Optimal);

/// <summary>
/// The 512 × 512 maze of the Moving AI grid path-finding benchmarks laid out as a level (one cell per
/// metre, blocked cells as obstacle boxes on a floor), its navigation mesh, and its 8,010 scenarios.
/// The data is kept in the repository, in <c>bench/data/movingai</c> (with its source and licence).
/// </summary>
public sealed class MovingAiMaze
{
    public const string MapName = "maze512-32-9.map";

    /// <summary>
    /// Cells of 1/4 m with a 0.05 m agent: one cell of erosion keeps paths a quarter metre off the walls,
    /// near enough to zero for the any-angle paths to be compared with the grid optimum.
    /// </summary>
    public static NavBuildSettings BuildSettings => new() { CellSize = 0.25f, AgentRadius = 0.05f, AgentHeight = 2f, StepHeight = 0.4f, MaxSlope = 45f };

    public string[] Rows { get; }
    public GridScenario[] Scenarios { get; }
    public NavMesh Mesh { get; }
    public double BuildMilliseconds { get; }

    private MovingAiMaze(string[] rows, GridScenario[] scenarios, NavBuildSettings settings)
    {
        Rows = rows;
        Scenarios = scenarios;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Mesh = NavMeshBuilder.Build(Level(rows), settings);
        BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    public static MovingAiMaze Load(NavBuildSettings? settings = null)
    {
        var dir = DataDirectory();
        var map = Path.Combine(dir, MapName);
        var scen = map + ".scen";
        foreach (var file in new[] { map, scen })
            if (!File.Exists(file)) throw new FileNotFoundException($"The grid benchmark file '{file}' is missing.", file);
        return new MovingAiMaze(ReadMap(map), ReadScenarios(scen), settings ?? BuildSettings);
    }

    /// <summary>
    /// <c>bench/data/movingai</c> in the repository, found by walking up from the program
    /// (BenchmarkDotNet runs it from a folder of its own under bin/) and from the working directory.
    /// </summary>
    public static string DataDirectory()
    {
        var looked = new List<string>();
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx"))) continue;
                var data = Path.Combine(dir.FullName, "bench", "data", "movingai");
                if (Directory.Exists(data)) return data;
                looked.Add(data);
                break;
            }
        }
        var where = looked.Count > 0 ? string.Join(", ", looked.Distinct()) : $"no repository (Exclusion.slnx) above {AppContext.BaseDirectory} or {Environment.CurrentDirectory}";
        throw new DirectoryNotFoundException(
            $"The Moving AI grid benchmark data was not found: it is kept in bench/data/movingai in the repository (looked: {where}).");
    }

    public static string[] ReadMap(string file)
    {
        var lines = File.ReadAllLines(file);
        int mapLine = Array.IndexOf(lines, "map");
        var heightLine = lines.FirstOrDefault(l => l.StartsWith("height ", StringComparison.Ordinal));
        if (mapLine < 0 || heightLine == null || !int.TryParse(heightLine.AsSpan(7), NumberStyles.Integer, CultureInfo.InvariantCulture, out var height))
            throw new InvalidDataException($"{file}: not a grid map (it needs a 'height N' line and a 'map' line).");
        var rows = lines.Skip(mapLine + 1).Take(height).ToArray();
        if (rows.Length != height) throw new InvalidDataException($"{file}: {rows.Length} map rows, the header says {height}.");
        return rows;
    }

    public static GridScenario[] ReadScenarios(string file)
    {
        var list = new List<GridScenario>();
        int lineNumber = 0;
        foreach (var line in File.ReadLines(file))
        {
            lineNumber++;
            if (lineNumber == 1 || line.Length == 0) continue; // "version 1"
            var f = line.Split('\t');
            if (f.Length < 9 || !TryInt(f[4], out var sx) || !TryInt(f[5], out var sy) || !TryInt(f[6], out var gx) || !TryInt(f[7], out var gy)
                || !double.TryParse(f[8], NumberStyles.Float, CultureInfo.InvariantCulture, out var optimal))
                throw new InvalidDataException($"{file}:{lineNumber}: not a scenario line (bucket, map, width, height, start x, start y, goal x, goal y, optimal length).");
            list.Add(new GridScenario(CellCentre(sx, sy), CellCentre(gx, gy), optimal));
        }
        return list.ToArray();

        static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    }

    /// <summary>Column x, row y of the grid is the square metre from (x, y) to (x + 1, y + 1) on the ground (X, Z).</summary>
    private static Vector3 CellCentre(int x, int y) => new(x + 0.5f, 0, y + 0.5f);

    private static bool Passable(char c) => c == '.' || c == 'G';

    /// <summary>A floor under the whole grid and a 2 m obstacle box over every run of blocked cells in a row.</summary>
    public static NavGeometry Level(string[] rows)
    {
        var g = new NavGeometry();
        int width = rows.Max(r => r.Length);
        g.AddBox(new Vector3(0, -1, 0), new Vector3(width, 0, rows.Length));
        for (int z = 0; z < rows.Length; z++)
        {
            var row = rows[z];
            for (int x = 0; x < row.Length; x++)
            {
                if (Passable(row[x])) continue;
                int end = x;
                while (end + 1 < row.Length && !Passable(row[end + 1])) end++;
                g.AddBox(new Vector3(x, 0, z), new Vector3(end + 1, 2, z + 1), kind: NavGeometryKind.Obstacle);
                x = end;
            }
        }
        return g;
    }

    /// <summary>True when the point lies inside a blocked cell (beyond a small tolerance on the cell's faces).</summary>
    public bool InBlockedCell(Vector3 p, float tolerance = 1e-3f)
    {
        int cx = (int)MathF.Floor(p.X), cz = (int)MathF.Floor(p.Z);
        if (cz < 0 || cz >= Rows.Length || cx < 0 || cx >= Rows[cz].Length) return true;
        if (Passable(Rows[cz][cx])) return false;
        return p.X > cx + tolerance && p.X < cx + 1 - tolerance && p.Z > cz + tolerance && p.Z < cz + 1 - tolerance;
    }
}
