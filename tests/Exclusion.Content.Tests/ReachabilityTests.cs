using System.Reflection;
using System.Text.RegularExpressions;
using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Content.Tests;

/// <summary>
/// Every shipped scene can be reached by playing from "Start": through the loaders, buttons and
/// authored scene fields placed in each scene. A scene whose only way in is a scene not written yet
/// (a level's death hand-off, an ending) is listed with the scenes that will lead to it; the list
/// is checked both ways, so it shrinks as the campaign fills in.
/// </summary>
public partial class ReachabilityTests
{
    /// <summary>
    /// Entered only from scenes still to author: the scene, and the unwritten scenes that lead to it.
    /// What these scenes lead to themselves is followed as usual.
    /// </summary>
    private static readonly Dictionary<string, string[]> EnteredOnlyFromUnwrittenScenes = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void EveryShippedSceneIsReachableFromStart()
    {
        var shipped = ShippedContent.SceneNames().ToHashSet(StringComparer.Ordinal);
        var reached = Reach(["Start", .. EnteredOnlyFromUnwrittenScenes.Keys]);
        var unreachable = shipped.Where(s => !reached.Contains(s)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unreachable.Count == 0,
            "No way in from \"Start\" (nor from a listed entry) to: " + string.Join(", ", unreachable));
    }

    [Fact]
    public void TheListOfScenesEnteredFromUnwrittenScenesIsCurrent()
    {
        var shipped = ShippedContent.SceneNames().ToHashSet(StringComparer.Ordinal);
        var fromStart = Reach(["Start"]);
        foreach (var (scene, via) in EnteredOnlyFromUnwrittenScenes)
        {
            Assert.True(shipped.Contains(scene), $"'{scene}' is listed but not shipped");
            Assert.False(fromStart.Contains(scene), $"'{scene}' is reachable from \"Start\" now: take it off the list");
            var written = via.Where(shipped.Contains).ToList();
            Assert.True(written.Count == 0, $"'{scene}' is listed as entered from {string.Join(", ", written)}, which exist now");
        }
    }

    [Fact]
    public void TheEdgesFollowLoadersButtonsAndFields()
    {
        // A check on the edge collector with scenes whose ways out are known.
        Assert.Equal(["LoadIntro"], Edges("Start").Order());                       // a loader's authored field
        Assert.Equal(["Leng", "MainMenuS2"], Edges("LoadIntro").Order());           // a loader whose target hangs on a key
        Assert.Contains("LoadP", Edges("MainMenuS2"));                              // a menu component's operation
        Assert.Contains("Load4-1", Edges("MainMenu"));                              // the continue table, through its helper
        Assert.Contains("IntroLevel5", Edges("Load5"));                             // a numbered loader family
        Assert.Contains("MainMenu", Edges("Ded"));
        // A level: its exit's authored field, and the pause menu's buttons through the prefabs it places.
        Assert.Superset(new HashSet<string> { "Load2", "LoadMenu", "MainMenu" }, Edges("Level1"));
    }

    // ---- the scene graph ------------------------------------------------------------------

    private static HashSet<string> Reach(IEnumerable<string> from)
    {
        var shipped = ShippedContent.SceneNames().ToHashSet(StringComparer.Ordinal);
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(from.Where(shipped.Contains));
        while (queue.Count > 0)
        {
            var scene = queue.Dequeue();
            if (!reached.Add(scene)) continue;
            foreach (var next in Edges(scene))
                if (shipped.Contains(next) && !reached.Contains(next)) queue.Enqueue(next);
        }
        return reached;
    }

    /// <summary>
    /// The scenes a scene can load: what every component class placed in it (through its prefabs too)
    /// loads, and its authored scene-name fields. A placed component counts as leading where its code
    /// loads; the scenes wire its operations to their buttons.
    /// </summary>
    private static HashSet<string> Edges(string scene)
    {
        var edges = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in EntriesWithPrefabs(Path.Combine(ShippedContent.ScenesDir, scene + ".yaml"), new HashSet<string>()))
        {
            if (e.Kind == ShippedContent.EntryKind.Component && ComponentTypes.TryResolve(e.Value, out var type, out _))
                edges.UnionWith(ClassTargets(type!));
            if (e.Kind == ShippedContent.EntryKind.SceneField) edges.Add(e.Value);
        }
        edges.Remove("");
        return edges;
    }

    /// <summary>What a scene or prefab file names, followed by what every prefab it instances names.</summary>
    private static IEnumerable<ShippedContent.Entry> EntriesWithPrefabs(string file, HashSet<string> seen)
    {
        if (!seen.Add(file) || !File.Exists(file)) yield break;
        foreach (var e in ShippedContent.Entries(file))
        {
            yield return e;
            if (e.Kind == ShippedContent.EntryKind.Prefab)
                foreach (var inner in EntriesWithPrefabs(Path.Combine(ShippedContent.PrefabsDir, e.Value + ".yaml"), seen))
                    yield return inner;
        }
    }

    // ---- what a component class loads ------------------------------------------------------

    private static readonly Lazy<Dictionary<string, HashSet<string>>> SourceTargets = new(ScanGameSource);

    /// <summary>The scenes a class loads, with those of its base classes.</summary>
    private static HashSet<string> ClassTargets(Type type)
    {
        var targets = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (SourceTargets.Value.TryGetValue(t.Name, out var found)) targets.UnionWith(found);
        if (typeof(SceneLoader).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            // Numbered families build their target ("IntroLevel" + N): ask the class itself.
            var target = typeof(SceneLoader).GetProperty("TargetScene", BindingFlags.Instance | BindingFlags.NonPublic)!;
            try
            {
                if (target.GetValue(Activator.CreateInstance(type)) is string { Length: > 0 } scene) targets.Add(scene);
            }
            catch (TargetInvocationException) { /* reads the world (prefs): its literals came from the source */ }
        }
        return targets;
    }

    /// <summary>
    /// Scene names in the game's source by the class whose body holds them: literals handed to a load,
    /// TargetScene lines and table rows. A class that calls a helper with targets of its own (the
    /// continue table) gets the helper's targets too.
    /// </summary>
    private static Dictionary<string, HashSet<string>> ScanGameSource()
    {
        var byClass = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var bodies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in ShippedContent.GameSourceFiles())
        {
            string? current = null;
            foreach (var raw in File.ReadLines(file))
            {
                if (ClassDeclaration().Match(raw) is { Success: true } d)
                {
                    current = d.Groups[1].Value;
                    if (!byClass.ContainsKey(current)) byClass[current] = new HashSet<string>(StringComparer.Ordinal);
                    bodies[current] = "";
                }
                if (current == null) continue;
                bodies[current] += raw + "\n";
                foreach (var scene in SceneNamesInCode.On(raw)) byClass[current].Add(scene);
            }
        }
        var helpers = byClass.Where(c => c.Value.Count > 0).Select(c => c.Key).ToList();
        foreach (var (name, body) in bodies)
            foreach (var helper in helpers)
                if (helper != name && body.Contains(helper + ".", StringComparison.Ordinal)) byClass[name].UnionWith(byClass[helper]);
        return byClass;
    }

    [GeneratedRegex(@"^\s*(?:public|internal)\s+(?:(?:sealed|abstract|static|partial)\s+)*class\s+(\w+)")]
    private static partial Regex ClassDeclaration();
}
