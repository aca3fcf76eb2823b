using System.Reflection;
using System.Text.RegularExpressions;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Ui;

namespace Exclusion.Content.Tests;

/// <summary>
/// Every component class of the game and of its packages is placed in at least one shipped scene or
/// prefab, or is on the list of classes still waiting for the scene that will hold them. The list
/// is checked both ways: a listed class that gets placed fails (take it off), and so does a class
/// that is neither placed nor listed.
/// </summary>
public partial class PlacementTests
{
    /// <summary>Not placed yet, and why. Remove a class when a scene or prefab places it.</summary>
    private static readonly Dictionary<string, string> NotYetPlaced = new(StringComparer.Ordinal)
    {
        // Level set-up that would fight the player's own choices or do nothing: a preset forced on
        // start (it overwrites "seting" and "shadow"), a second load beside "LoadContinue"'s own, and
        // a loader of "savedlevel", which nothing writes.
        ["StartGR"] = "forces a preset over the player's choice",
        ["LoadGameScriptOnStart"] = "would duplicate LoadContinue's load",
        ["LoadLevelScript"] = "reads a key nothing writes",
        // The dialogue package's views: the game's dialogue scenes are timed panel sequences, and
        // ContinueButtonSetting would change the kept dialogue manager's mode for the whole session;
        // the localised label reads "Language", while the scenes switch text by "NewLeng".
        ["DialogueUi"] = "the dialogue scenes speak through panels, not the package's view",
        ["ConnectDialogueUI"] = "the dialogue scenes speak through panels, not the package's view",
        ["ContinueButtonSetting"] = "would change the kept dialogue manager's mode",
        ["UiLocalizedLabel"] = "reads a language key the scenes do not use",
        // Title card and interludes that nothing in the chain loads: "Load1" goes straight to
        // "Level1", and LoadIntro6 straight to "Level6".
        ["LoadIntro1"] = "IntroLevel1, which nothing loads",
        ["Load1L"] = "LL1, which nothing loads", ["Load6L"] = "LL6, which nothing loads",
        // Stop screens: every scene they would fit already has a loader they would race.
        ["LoadNOT"] = "would race the endings' own loaders",
        ["SS"] = "would race the older menu's loader",
        ["LoadSTOPGAME"] = "StopGame holds its screen with SS01 and goes on to IntroAbout",
        // The menu's note follows "CON" with Continue: a first new game never stores "GameLoad".
        ["COMenu"] = "keyed to a key a first new game never stores",
        ["LevelWin1"] = "reveals its button under a black fader: fits no ending scene",
        // The first run goes through "Leng"; these store keys that nothing reads.
        ["ButtnRUS"] = "the older first-run language screen", ["ButtnENG"] = "the older first-run language screen",
        // Phone display tables that force full screen at a set size; on the desktop the window
        // settings own the resolution, so no shipped scene carries them.
        ["GraphicsInitializator"] = "phone display tables", ["GraphicsInitializatorA"] = "phone display tables",
        ["ResolAND"] = "phone display tables",
        // Made at run time, never placed.
        ["SequenceCarrier"] = "made at run time by a cinematic",
        ["CreatureMasterMind"] = "made at run time on first use and kept across loads",
        ["SafeGround"] = "added by the player's body to every player",
    };

    [Fact]
    public void EveryComponentClassIsPlacedOrListed()
    {
        var placed = PlacedClasses();
        var unlisted = GameClasses()
            .Where(t => !placed.Contains(t) && !NotYetPlaced.ContainsKey(ComponentTypes.SceneNameOf(t)))
            .Select(t => ComponentTypes.SceneNameOf(t))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unlisted.Count == 0,
            $"{unlisted.Count} component classes are placed in no scene or prefab; place them or list them with the reason:\n"
            + string.Join("\n", unlisted));
    }

    [Fact]
    public void TheNotYetPlacedListIsCurrent()
    {
        var placed = PlacedClasses().Select(ComponentTypes.SceneNameOf).ToHashSet(StringComparer.Ordinal);
        var classes = GameClasses().Select(ComponentTypes.SceneNameOf).ToHashSet(StringComparer.Ordinal);
        var nowPlaced = NotYetPlaced.Keys.Where(placed.Contains).Order(StringComparer.Ordinal).ToList();
        Assert.True(nowPlaced.Count == 0, "Placed now, take them off the list: " + string.Join(", ", nowPlaced));
        var unknown = NotYetPlaced.Keys.Where(k => !classes.Contains(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unknown.Count == 0, "No such component class (renamed or gone?): " + string.Join(", ", unknown));
    }

    [Fact]
    public void TheCollectorsSeeWhatIsShipped()
    {
        // A check on the collectors themselves: classes known to be placed are found, and both
        // the game's and the packages' classes are among those counted.
        var placed = PlacedClasses();
        Assert.Contains(typeof(FadeInOut), placed);       // a scene's fader, through the Fader prefab
        Assert.Contains(typeof(UiCanvas), placed);
        Assert.Contains(typeof(Exclusion.Game.Flow.Dead), placed);
        var classes = GameClasses();
        Assert.Contains(typeof(HudMenu), classes);
        Assert.Contains(typeof(UiButton), classes);
        Assert.Contains(classes, t => t.Name == "WinLost");
        Assert.Contains(typeof(Exclusion.Game.Cutscenes.IntroGame), classes);
    }

    // ---- collecting ------------------------------------------------------------------------

    /// <summary>
    /// The placeable component classes of the packages' assembly and of every game assembly the
    /// host ships (the "Exclusion.Game*" files beside the tests): a game project the host starts
    /// to reference is checked from then on without a change here.
    /// </summary>
    internal static IReadOnlyList<Type> GameClasses()
    {
        var assemblies = GameAssemblies().Append(typeof(UiCanvas).Assembly).Distinct();
        return assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && ComponentTypes.IsPlaceable(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
    }

    internal static IEnumerable<Assembly> GameAssemblies() =>
        Directory.GetFiles(AppContext.BaseDirectory, "Exclusion.Game*.dll")
            .Order(StringComparer.Ordinal)
            .Select(f => Assembly.Load(AssemblyName.GetAssemblyName(f)));

    /// <summary>Every component class a shipped scene or prefab names in a components list.</summary>
    internal static HashSet<Type> PlacedClasses()
    {
        var placed = new HashSet<Type>();
        foreach (var file in ContentFiles())
            foreach (var e in ShippedContent.Entries(file))
            {
                if (e.Kind != ShippedContent.EntryKind.Component) continue;
                Assert.True(ComponentTypes.TryResolve(e.Value, out var type, out var error), $"{Path.GetFileName(file)}:{e.Line}: {error}");
                placed.Add(type!);
            }
        return placed;
    }

    internal static IEnumerable<string> ContentFiles() =>
        Directory.GetFiles(ShippedContent.ScenesDir, "*.yaml").Concat(Directory.GetFiles(ShippedContent.PrefabsDir, "*.yaml", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal);

}
