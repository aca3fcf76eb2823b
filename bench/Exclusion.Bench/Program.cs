using BenchmarkDotNet.Running;
using Exclusion.Bench;

// Quick steady-state measurements, each printing its numbers against its targets:
//   --frame-cost [frames]   the core frame
//   --physics [steps]       the physics step with triggers, ray and sphere casts
//   --navigation [frames]   the benchmark maze against its optimal paths, and the crowd level
//   --loads [SCENE...]      scene loads, synchronous and in the background, per level (headless)
//   --soak kill|play|loads  the fault-and-soak tool (see Soak.cs): kill -9 on the prefs writer,
//                           random input per level, scene loads against memory
// Anything else goes to BenchmarkDotNet (for example: --filter '*CoreFrame*').
static int Count(string[] args, int fallback) => args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : fallback;

switch (args.Length > 0 ? args[0] : "")
{
    case "--frame-cost":
        return FrameCost.Run(Count(args, 600), warmup: 300);
    case "--soak":
        return Soak.Run(args);
    case "--physics":
        return PhysicsCost.Run(Count(args, 2000));
    case "--loads":
        return LoadCost.Run(args.Skip(1).ToArray());
    case "--navigation":
        return NavigationCost.Run(Count(args, 1200));
}
BenchmarkSwitcher.FromAssembly(typeof(CoreFrameBenchmark).Assembly).Run(args);
return 0;
