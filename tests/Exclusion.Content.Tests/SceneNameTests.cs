using System.Reflection;
using System.Text.RegularExpressions;
using Exclusion.Game.Flow;

namespace Exclusion.Content.Tests;

/// <summary>
/// Every scene that the game's code or a shipped scene's fields name exists in content/scenes, or is
/// on the short list of scenes still to be authored. The list is checked too: an entry that now
/// exists, or that nothing names any more, fails, so the list cannot go stale.
/// </summary>
public partial class SceneNameTests
{
    /// <summary>Named by components, not authored yet. Remove a name when its scene lands.</summary>
    private static readonly Dictionary<string, string> StillToAuthor = new(StringComparer.Ordinal)
    {
    };

    /// <summary>Level N, its title card "IntroLevelN" and its interlude "LLN" come with the levels.</summary>
    private static bool IsLevelScene(string name) => LevelScene().IsMatch(name);

    [GeneratedRegex(@"^(Level|IntroLevel|LL|Load)(\d+)(L)?$")]
    private static partial Regex LevelScene();

    [Fact]
    public void EverySceneNamedExistsOrIsListedAsStillToAuthor()
    {
        var named = NamedScenes();
        Assert.NotEmpty(named);
        var existing = ShippedContent.SceneNames().ToHashSet(StringComparer.Ordinal);
        var missing = named
            .Where(n => !existing.Contains(n.Key) && !StillToAuthor.ContainsKey(n.Key) && !IsLevelScene(n.Key))
            .Select(n => $"{n.Key} (named by {string.Join(", ", n.Value)})")
            .ToList();
        Assert.True(missing.Count == 0, "Scenes named but missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void TheStillToAuthorListIsHonest()
    {
        var named = NamedScenes();
        var existing = ShippedContent.SceneNames().ToHashSet(StringComparer.Ordinal);
        var authored = StillToAuthor.Keys.Where(existing.Contains).ToList();
        Assert.True(authored.Count == 0, "Authored now, take them off the list: " + string.Join(", ", authored));
        var unnamed = StillToAuthor.Keys.Where(k => !named.ContainsKey(k)).ToList();
        Assert.True(unnamed.Count == 0, "Nothing names these any more: " + string.Join(", ", unnamed));
    }

    [Fact]
    public void TheNamesFoundIncludeTheKnownChain()
    {
        // A check on the collector itself: the fixed targets of the loader family are found.
        var named = NamedScenes();
        foreach (var scene in new[] { "Leng", "MainMenuS2", "Papa", "LoadP", "Diffic", "ContinueStop", "LoadContinue", "stopload", "LoadMenu", "IntroLevel7", "LL5", "Level6", "Load4-1" })
            Assert.True(named.ContainsKey(scene), $"the collector missed '{scene}'");
    }

    // ---- collecting the names ------------------------------------------------------------

    /// <summary>Scene names and who names them.</summary>
    private static Dictionary<string, List<string>> NamedScenes()
    {
        var named = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        void Add(string scene, string by)
        {
            if (scene.Length == 0) return;
            if (!named.TryGetValue(scene, out var list)) named[scene] = list = new List<string>();
            if (!list.Contains(by)) list.Add(by);
        }
        foreach (var (scene, by) in FromLoaderTargets()) Add(scene, by);
        foreach (var (scene, by) in FromGameSource()) Add(scene, by);
        foreach (var (scene, by) in FromSceneFields()) Add(scene, by);
        return named;
    }

    /// <summary>The fixed target of every loader class that can say it without a running world (numbered families included).</summary>
    private static IEnumerable<(string, string)> FromLoaderTargets()
    {
        var target = typeof(SceneLoader).GetProperty("TargetScene", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var type in PlacementTests.GameAssemblies().SelectMany(a => a.GetTypes()))
        {
            if (type.IsAbstract || !typeof(SceneLoader).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            string? scene = null;
            try { scene = target.GetValue(Activator.CreateInstance(type)) as string; }
            catch (TargetInvocationException) { /* reads the world (prefs): the source scan finds its literals */ }
            if (!string.IsNullOrEmpty(scene)) yield return (scene, type.Name);
        }
    }

    /// <summary>Literal names the game's code hands to a load: LoadScene("X"), Begin(..., "X"), targets chosen by a condition, the continue table.</summary>
    private static IEnumerable<(string, string)> FromGameSource()
    {
        foreach (var file in ShippedContent.GameSourceFiles())
        {
            var by = Path.GetFileName(file);
            foreach (var raw in File.ReadLines(file))
            {
                foreach (var scene in SceneNamesInCode.On(raw)) yield return (scene, by);
            }
        }
    }


    /// <summary>The scene-name fields of the shipped scenes and prefabs (LoadLevel, newLevelName, levelName).</summary>
    private static IEnumerable<(string, string)> FromSceneFields()
    {
        foreach (var file in Directory.GetFiles(ShippedContent.ScenesDir, "*.yaml").Concat(Directory.GetFiles(ShippedContent.PrefabsDir, "*.yaml", SearchOption.AllDirectories)))
            foreach (var e in ShippedContent.Entries(file))
                if (e.Kind == ShippedContent.EntryKind.SceneField)
                    yield return (e.Value, Path.GetFileName(file));
    }

}
