using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation.Tests;

/// <summary>Small levels for navigation tests, laid out from character grids (one character = one metre).</summary>
internal static class TestLevels
{
    public static NavBuildSettings Settings(float cell = 0.25f, float radius = 0.25f) =>
        new() { CellSize = cell, AgentRadius = radius, AgentHeight = 2f, StepHeight = 0.4f, MaxSlope = 45f };

    /// <summary>
    /// A floor under the whole grid with a 2 m obstacle box on every blocked cell. Row r of the
    /// grid is z = r, column c is x = c. Digits 3..9 are floor cells of that area.
    /// </summary>
    public static NavGeometry FromGrid(string[] rows, char[]? blocked = null)
    {
        blocked ??= ['@', 'O', 'T', 'W', '#'];
        var g = new NavGeometry();
        int depth = rows.Length, width = rows.Max(r => r.Length);
        g.AddBox(new Vector3(0, -1, 0), new Vector3(width, 0, depth));
        for (int z = 0; z < depth; z++)
        {
            var row = rows[z];
            for (int x = 0; x < row.Length; x++)
            {
                char ch = row[x];
                if (Array.IndexOf(blocked, ch) >= 0)
                {
                    // Merge a run of blocked cells into one box.
                    int end = x;
                    while (end + 1 < row.Length && Array.IndexOf(blocked, row[end + 1]) >= 0) end++;
                    g.AddBox(new Vector3(x, 0, z), new Vector3(end + 1, 2, z + 1), kind: NavGeometryKind.Obstacle);
                    x = end;
                }
                else if (ch >= '3' && ch <= '9')
                {
                    g.AddBox(new Vector3(x, -0.5f, z), new Vector3(x + 1, 0.01f, z + 1), area: ch - '0');
                }
            }
        }
        return g;
    }

    public static NavMesh Build(string[] rows, NavBuildSettings? settings = null) => NavMeshBuilder.Build(FromGrid(rows), settings ?? Settings());

    public static Vector3 At(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>True when a point lies inside a blocked cell of the grid (with a small tolerance on the cell's faces).</summary>
    public static bool InBlockedCell(string[] rows, float x, float z, float tolerance = 1e-3f)
    {
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = (int)MathF.Floor(x) + dx, cz = (int)MathF.Floor(z) + dz;
                if (cz < 0 || cz >= rows.Length || cx < 0 || cx >= rows[cz].Length) continue;
                char ch = rows[cz][cx];
                if (ch != '@' && ch != 'O' && ch != 'T' && ch != 'W' && ch != '#') continue;
                if (x > cx + tolerance && x < cx + 1 - tolerance && z > cz + tolerance && z < cz + 1 - tolerance) return true;
            }
        return false;
    }

    /// <summary>Samples every segment of a path every few centimetres.</summary>
    public static IEnumerable<Vector3> Samples(NavPath path, float step = 0.05f)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1); var b = path.GetCorner(i);
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>A headless world with navigation installed and a floor of authored walkable boxes.</summary>
    public sealed class Scene
    {
        public readonly World World = new();
        public readonly GameLoop Loop;
        public readonly NavigationSystem Nav;

        public Scene(NavBuildSettings? settings = null)
        {
            Loop = new GameLoop(World);
            Nav = NavigationSystem.Install(World, Loop, settings ?? Settings());
        }

        public NavSurface Surface(Vector3 center, Vector3 size, int area = NavAreas.Walkable)
        {
            var o = World.Create("Surface");
            o.Transform.Position = center;
            var s = o.AddComponent<NavSurface>();
            s.Size = size;
            s.Area = area;
            return s;
        }

        public NavObstacle Obstacle(Vector3 center, Vector3 size)
        {
            var o = World.Create("Obstacle");
            o.Transform.Position = center;
            var s = o.AddComponent<NavObstacle>();
            s.Size = size;
            return s;
        }

        public NavMeshAgent Agent(Vector3 at, string name = "Agent")
        {
            var o = World.Create(name);
            o.Transform.Position = at;
            return o.AddComponent<NavMeshAgent>();
        }

        public void Run(float seconds, Action? eachFrame = null)
        {
            int frames = (int)MathF.Round(seconds * 60);
            for (int i = 0; i < frames; i++) { Loop.Frame(1 / 60.0); eachFrame?.Invoke(); }
        }

        /// <summary>Runs frames until the condition holds; false if it never did within the time.</summary>
        public bool RunUntil(Func<bool> done, float maxSeconds)
        {
            int frames = (int)MathF.Round(maxSeconds * 60);
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                Loop.Frame(1 / 60.0);
            }
            return done();
        }
    }
}
