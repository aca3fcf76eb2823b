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
        // Level set-up that the first level does without: a preset forced on start, fresh starts, load wiring.
        ["StartGR"] = "a level's settings",
        ["LoadGameScriptOnStart"] = "a level's load wiring",
        ["LoadLevelScript"] = "a level's load wiring",
        // The older pause screens: their quality buttons, grass switch, anti-aliasing labels and frame counter.


        // The player's rifle scope sits on the sniper rifle's camera rig, with the level that hands it over.
        // Inside levels: persistent objects, the dialogue views and squads.
        ["DialogueUi"] = "the dialogue scenes' views",
        ["UiLocalizedLabel"] = "the dialogue scenes' labels",
        // Title cards "IntroLevelN" and interludes "LLN" come with their levels.
        ["LoadIntro1"] = "IntroLevel1",
        ["Load1L"] = "LL1", ["Load6L"] = "LL6",

        // The forest story's own chain and its older difficulty screen.

        // Endings: level 12's two ways out, the epilogues' loaders and the end of the story run.
        ["LoadNOT"] = "the endings",
        ["LevelWin1"] = "the end of the story run",
        // The first run goes through "Leng"; the older first-run language screen is not part of the campaign.
        ["ButtnRUS"] = "the older first-run language screen", ["ButtnENG"] = "the older first-run language screen",
        // Wipes the whole store on its first frame: no screen offers that yet.
        // Phone display tables that force full screen at a set size; on the desktop the window
        // settings own the resolution, so no shipped scene carries them.
        ["GraphicsInitializator"] = "phone display tables", ["GraphicsInitializatorA"] = "phone display tables",
        ["ResolAND"] = "phone display tables",
        // The story scenes still to come: level 12's good way out (its pages, the fire), the older stop,
        // the forest story's cinematic, the level dialogues and terminals, the city's arrival.
        ["SS01"] = "StopGame's closing, when it replaces the older loader there", ["SS"] = "the older menu's straight return",
        ["SequenceCarrier"] = "made at run time by a cinematic, never placed",



        ["ConnectDialogueUI"] = "the dialogue scenes' views", ["ContinueButtonSetting"] = "the dialogue scenes' views",

        // The creatures: their brains, bodies, sensors and behaviours come with the levels that hold them.

        ["CreatureMasterMind"] = "made at run time on first use and kept across loads, never placed",






        // The player's hazards, pickups and hand-overs in the later levels.
        ["TriggerDamageBio1"] = "the later levels' hazard zones",
        ["VolkPicap"] = "the levels' pickups",

        // The story's doors, quests and triggers of levels 4 to 12.


        ["C1"] = "the levels' scene helpers", ["LO02"] = "the levels' scene helpers",
        ["Utility.PlayerCameraT"] = "the levels' trigger volumes", ["Utility.PlayerCameraTOFF"] = "the levels' trigger volumes",
        ["TriggerFomka"] = "the levels' trigger volumes", ["TriggerKey"] = "the levels' trigger volumes",
        ["setParentOnEnter"] = "the levels' trigger volumes",
        ["RNDTriger"] = "the levels' trigger volumes", ["Trigger2OnOff"] = "the levels' trigger volumes",
        ["Trigger4onoff"] = "the levels' trigger volumes",
        // The world's events and props of the later levels.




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
        Directory.GetFiles(ShippedContent.ScenesDir, "*.yaml").Concat(Directory.GetFiles(ShippedContent.PrefabsDir, "*.yaml"))
            .Order(StringComparer.Ordinal);

}
