using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Bench;

/// <summary>What the crowd level holds.</summary>
public sealed record CrowdSceneShape(float LevelSize, int Obstacles, int Agents, float RepathSeconds)
{
    /// <summary>200 agents repathing every second on a 200 × 200 m level with 500 obstacles.</summary>
    public static readonly CrowdSceneShape Standard = new(LevelSize: 200f, Obstacles: 500, Agents: 200, RepathSeconds: 1f);
}

/// <summary>
/// The navigation benchmark's level: an authored floor with box obstacles (some turned), its mesh
/// built by the navigation system as a scene's would be, and agents that each choose a new
/// destination once a second, spread evenly over the frames so every frame carries its share.
/// </summary>
public sealed class CrowdScene
{
    public const double FrameSeconds = 1.0 / 60.0;
    private const int TargetCount = 4096;

    public World World { get; }
    public GameLoop Loop { get; }
    public NavigationSystem Navigation { get; }
    public CrowdSceneShape Shape { get; }
    public NavMeshAgent[] Agents { get; }
    public int FramesPerRepath { get; }
    /// <summary>Path queries made so far (one per repath).</summary>
    public long Queries { get; private set; }
    /// <summary>Time spent in those queries, in stopwatch ticks.</summary>
    public long QueryTicks { get; private set; }
    /// <summary>Bytes those queries allocated.</summary>
    public long QueryBytes { get; private set; }

    private readonly Vector3[] _targets = new Vector3[TargetCount];
    private int _nextTarget;
    private long _frame;

    private CrowdScene(CrowdSceneShape shape)
    {
        Shape = shape;
        World = new World(seed: 7);
        Loop = new GameLoop(World);
        Navigation = NavigationSystem.Install(World, Loop);
        FramesPerRepath = Math.Max(1, (int)Math.Round(shape.RepathSeconds / FrameSeconds));
        var rng = new GameRandom(7);
        float size = shape.LevelSize;

        var floor = World.Create("Floor");
        floor.Transform.Position = new Vector3(size / 2, -0.5f, size / 2);
        floor.AddComponent<NavSurface>().Size = new Vector3(size, 1, size);
        for (int i = 0; i < shape.Obstacles; i++)
        {
            var o = World.Create("Obstacle" + i);
            o.Transform.Position = new Vector3(rng.Range(2f, size - 2f), 1, rng.Range(2f, size - 2f));
            if (rng.Value < 0.3f) o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            o.AddComponent<NavObstacle>().Size = new Vector3(rng.Range(1f, 5f), 2, rng.Range(1f, 5f));
        }

        var mesh = Navigation.Mesh; // built here, as when a scene loads
        Vector3 RandomPoint()
        {
            while (true)
                if (mesh.SamplePosition(new Vector3(rng.Range(0f, size), 0, rng.Range(0f, size)), out var hit, 0.5f, NavAreas.AllAreas))
                    return hit.Position;
        }
        Agents = new NavMeshAgent[shape.Agents];
        for (int i = 0; i < Agents.Length; i++)
        {
            var o = World.Create("Agent" + i);
            o.Transform.Position = RandomPoint();
            Agents[i] = o.AddComponent<NavMeshAgent>();
        }
        for (int i = 0; i < _targets.Length; i++) _targets[i] = RandomPoint();
    }

    /// <summary>Builds the level and runs <paramref name="warmFrames"/> frames so every agent has repathed and the code is warm.</summary>
    public static CrowdScene Build(CrowdSceneShape shape, int warmFrames = 600)
    {
        var scene = new CrowdScene(shape);
        for (int i = 0; i < warmFrames; i++) scene.Frame();
        return scene;
    }

    /// <summary>One frame: the agents whose second is up choose a new destination (a path query each), then the frame moves everyone.</summary>
    public void Frame()
    {
        int slot = (int)(_frame++ % FramesPerRepath);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = slot; i < Agents.Length; i += FramesPerRepath)
        {
            Agents[i].SetDestination(_targets[_nextTarget]);
            _nextTarget = (_nextTarget + 1) % TargetCount;
            Queries++;
        }
        QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        QueryBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Loop.Frame(FrameSeconds);
    }

    /// <summary>A path query between two of the level's random points, outside any agent.</summary>
    public bool CalculatePath(int i, NavPath path) =>
        Navigation.CalculatePath(_targets[i % TargetCount], _targets[(i * 7 + 1) % TargetCount], NavAreas.AllAreas, path);

    public int CompletePaths => Agents.Count(a => a.PathStatus == NavMeshPathStatus.PathComplete);
}
