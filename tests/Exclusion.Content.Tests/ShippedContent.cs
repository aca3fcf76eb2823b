using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>
/// The repository's own content folder (the one the executable ships), and runtimes over it.
/// Tests read it where it lives rather than a copy, so they always check what would ship.
/// </summary>
public static class ShippedContent
{
    public static readonly string Dir = FindContent();

    public static string ScenesDir => Path.Combine(Dir, "scenes");
    public static string PrefabsDir => Path.Combine(Dir, "prefabs");

    public static IEnumerable<string> SceneNames() => NamesIn(ScenesDir);
    public static IEnumerable<string> PrefabNames() => NamesIn(PrefabsDir);

    /// <summary>
    /// The C# sources of every game project (src/Exclusion.Game and src/Exclusion.Game.*), build
    /// output left out: where the scans look for the scene names the code loads.
    /// </summary>
    public static IEnumerable<string> GameSourceFiles()
    {
        var src = Path.Combine(Path.GetDirectoryName(Dir)!, "src");
        var obj = $"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}";
        var bin = $"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}";
        return Directory.GetDirectories(src, "Exclusion.Game*")
            .Where(d => Path.GetFileName(d) is var n && (n == "Exclusion.Game" || n.StartsWith("Exclusion.Game.", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            .Where(f => !f.Contains(obj) && !f.Contains(bin));
    }

    private static IEnumerable<string> NamesIn(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : [];

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")) && File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"No repository content folder above '{AppContext.BaseDirectory}'.");
    }

    /// <summary>
    /// A headless runtime over the shipped content with the standard modules and memory prefs. The
    /// fader's class-wide values go back to their start so every run begins as the program does.
    /// </summary>
    public static GameRuntime NewRuntime(Log log)
    {
        FadeInOut.ResetClassWide();
        var options = new LaunchOptions { Headless = true, ContentDir = Dir };
        return new GameRuntime(options, new MemoryPrefs(), log, rt => new ContentSceneLoader(rt, Dir), StandardModules.Create());
    }
}

/// <summary>Tests that run the game share the fader's class-wide values, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RunsTheGame
{
    public const string Name = "runs the game";
}
