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
    /// <summary>Prefab names as scenes write them: a file in a subfolder is "folder/Name".</summary>
    public static IEnumerable<string> PrefabNames() =>
        Directory.Exists(PrefabsDir)
            ? Directory.GetFiles(PrefabsDir, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(PrefabsDir, f)[..^".yaml".Length].Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)
            : [];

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

    /// <summary>What a scene or prefab file names, found by walking its YAML (block or flow style alike).</summary>
    public enum EntryKind { Component, SceneField, Prefab }

    public readonly record struct Entry(EntryKind Kind, string Value, int Line);

    private static readonly HashSet<string> SceneFieldNames = new(StringComparer.Ordinal) { "LoadLevel", "newLevelName", "levelName" };

    /// <summary>
    /// The component classes (the <c>type</c> of each item of a <c>components</c> list), the
    /// scene-name fields and the prefab keys of one content file, in file order.
    /// </summary>
    public static List<Entry> Entries(string file)
    {
        var found = new List<Entry>();
        var stream = new YamlDotNet.RepresentationModel.YamlStream();
        using (var reader = new StreamReader(file)) stream.Load(reader);
        foreach (var doc in stream.Documents) Walk(doc.RootNode, found);
        return found;
    }

    private static void Walk(YamlDotNet.RepresentationModel.YamlNode node, List<Entry> found)
    {
        switch (node)
        {
            case YamlDotNet.RepresentationModel.YamlMappingNode map:
                foreach (var (keyNode, value) in map.Children)
                {
                    var key = (keyNode as YamlDotNet.RepresentationModel.YamlScalarNode)?.Value;
                    if (key == "components" && value is YamlDotNet.RepresentationModel.YamlSequenceNode list)
                        foreach (var item in list.Children)
                            if (item is YamlDotNet.RepresentationModel.YamlMappingNode c
                                && c.Children.TryGetValue(new YamlDotNet.RepresentationModel.YamlScalarNode("type"), out var t)
                                && t is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } typeName })
                                found.Add(new Entry(EntryKind.Component, typeName, (int)t.Start.Line));
                    if (value is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } text })
                    {
                        if (key != null && SceneFieldNames.Contains(key)) found.Add(new Entry(EntryKind.SceneField, text, (int)value.Start.Line));
                        else if (key == "prefab") found.Add(new Entry(EntryKind.Prefab, text, (int)value.Start.Line));
                    }
                    Walk(value, found);
                }
                break;
            case YamlDotNet.RepresentationModel.YamlSequenceNode seq:
                foreach (var item in seq.Children) Walk(item, found);
                break;
        }
    }

    // Names as scenes give them: a prefab in a subfolder is "set/city/Car".
    private static IEnumerable<string> NamesIn(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f)[..^".yaml".Length].Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)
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
