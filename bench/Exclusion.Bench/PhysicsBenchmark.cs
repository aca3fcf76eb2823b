using BenchmarkDotNet.Attributes;

namespace Exclusion.Bench;

/// <summary>
/// The physics scene warm: one 50 Hz step with its trigger callbacks, and one ray cast and one
/// sphere cast (each measured over the scene's fixed set of 1,024 queries), and the
/// sphere cast done by the library's general sweep alone, for comparison.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private PhysicsScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = PhysicsScene.Build(PhysicsSceneShape.Standard);

    [Benchmark]
    public void Step() => _scene.Step();

    [Benchmark(OperationsPerInvoke = PhysicsScene.QueryCount)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < PhysicsScene.QueryCount; i++) if (_scene.Raycast(i)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScene.QueryCount)]
    public int SphereCast()
    {
        int hits = 0;
        for (int i = 0; i < PhysicsScene.QueryCount; i++) if (_scene.SphereCast(i)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScene.QueryCount)]
    public int SphereCastByLibrary()
    {
        int hits = 0;
        for (int i = 0; i < PhysicsScene.QueryCount; i++) if (_scene.SphereCastByLibrary(i)) hits++;
        return hits;
    }
}
