using BenchmarkDotNet.Running;
using Exclusion.Bench;

// --frame-cost: the quick steady-state measurement; anything else goes to BenchmarkDotNet
// (for example: --filter '*CoreFrame*').
if (args.Length > 0 && args[0] == "--frame-cost")
{
    int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
    return FrameCost.Run(frames, warmup: 300);
}
BenchmarkSwitcher.FromAssembly(typeof(CoreFrameBenchmark).Assembly).Run(args);
return 0;
