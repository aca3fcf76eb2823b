using BenchmarkDotNet.Attributes;
using Exclusion.Engine;

namespace Exclusion.Bench;

/// <summary>One frame of the core scene (10,000 objects, 20,000 components, 5,000 routines) in steady state.</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmark
{
    private GameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_, _loop) = CoreScene.Build(CoreSceneShape.Standard);
        for (int i = 0; i < 300; i++) _loop.Frame(FrameCost.FrameSeconds);
    }

    [Benchmark]
    public void Frame() => _loop.Frame(FrameCost.FrameSeconds);
}
