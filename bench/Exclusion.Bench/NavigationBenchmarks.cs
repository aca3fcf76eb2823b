using BenchmarkDotNet.Attributes;
using Exclusion.Navigation;

namespace Exclusion.Bench;

/// <summary>
/// Path queries over the 512 × 512 benchmark maze: a fixed sample of its scenarios, from neighbouring
/// cells to opposite corners, per query.
/// </summary>
[MemoryDiagnoser]
public class MazePathBenchmark
{
    private const int Sample = 400;
    private MovingAiMaze _maze = null!;
    private GridScenario[] _sample = null!;
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _maze = MovingAiMaze.Load();
        var all = _maze.Scenarios;
        _sample = Enumerable.Range(0, Sample).Select(i => all[(int)((long)i * all.Length / Sample)]).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Sample)]
    public float PathQuery()
    {
        float length = 0;
        foreach (var s in _sample)
        {
            _maze.Mesh.CalculatePath(s.Start, s.Goal, NavAreas.AllAreas, _path);
            length += _path.Length;
        }
        return length;
    }
}

/// <summary>
/// The crowd level: one frame of 200 agents (their share of once-a-second repaths plus everyone's
/// movement), and one path query between random points of the level.
/// </summary>
[MemoryDiagnoser]
public class CrowdNavigationBenchmark
{
    private const int Queries = 256;
    private CrowdScene _crowd = null!;
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup() => _crowd = CrowdScene.Build(CrowdSceneShape.Standard);

    [Benchmark]
    public void Frame() => _crowd.Frame();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int complete = 0;
        for (int i = 0; i < Queries; i++) if (_crowd.CalculatePath(i, _path)) complete++;
        return complete;
    }
}
