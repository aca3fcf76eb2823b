using Exclusion.Desktop.Effects;
using Exclusion.Hosting;

namespace Exclusion.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        GameCommand.Run(args, Console.Out, Console.Error, windowed: RunWindowed);

    private static int RunWindowed(GameRuntime runtime, LaunchOptions options)
    {
        // The game keeps its built figure meshes between runs; tests, which make their own hosts, do not.
        Exclusion.Rendering.Figures.Figure.Cache ??= Exclusion.Rendering.Figures.FigureMeshCache.ForUser();
        // The window draws figures, so each starts building its meshes as soon as a scene shows it.
        Exclusion.Rendering.Figures.Figure.BuildAheadWhenShown = true;
        if (options.BenchLevels) return DesktopApp.RunLevelBenchmark(runtime, options);
        if (!options.BenchRender && !options.BenchEffects) return DesktopApp.Run(runtime, options);
        if (options.BenchRender && options.Scene != LaunchOptions.DefaultFirstScene)
            return DesktopApp.RunRenderBenchmark(runtime, options);
        // The generated benchmarks build their own worlds.
        runtime.Shutdown();
        return options.BenchEffects ? EffectsBenchmark.Run(Console.Out) : DesktopApp.RunRenderBenchmark();
    }
}
