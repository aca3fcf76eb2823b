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
        ["RecordPersistentData"] = "a level's trigger volumes", ["DontApplyLuaNextLoadLevel"] = "a level's start",
        ["LoadGameScriptOnStart"] = "a level's load wiring", ["LoadLevelScript"] = "a level's load wiring",
        // The older pause screens: their quality buttons, grass switch, anti-aliasing labels and frame counter.
        ["HudPausaSettings"] = "the older pause menu",
        ["TestTest"] = "the older pause menu", ["FPSDisplay"] = "the pause menu's frame counter",
        ["Low"] = "the pause menu's older quality buttons", ["Medium"] = "the pause menu's older quality buttons",
        ["High"] = "the pause menu's older quality buttons", ["Ultra"] = "the pause menu's older quality buttons",
        // The player's rifle scope sits on the sniper rifle's camera rig, with the level that hands it over.
        ["changeFov"] = "the rifle scope of level 10",
        // Inside levels: pickups, use targets, persistent objects, the dialogue views and squads.
        ["AmmoPickup"] = "levels' pickups", ["UseTarget"] = "levels' doors and switches",
        ["PersistentActiveData"] = "levels' collected items", ["DialogueUi"] = "the dialogue scenes' views",
        ["SquadController"] = "the creatures' squads", ["SquadSoundListener"] = "the creatures' squads",
        ["UiLocalizedLabel"] = "the dialogue scenes' labels", ["UiSlider"] = "the dialogue scenes' panels",
        // Title cards "IntroLevelN" and interludes "LLN" come with their levels.
        ["LoadIntro1"] = "IntroLevel1", ["LoadIntro2"] = "IntroLevel2", ["LoadIntro3"] = "IntroLevel3",
        ["LoadIntro4"] = "IntroLevel4", ["LoadIntro5"] = "IntroLevel5", ["LoadIntro6"] = "IntroLevel6",
        ["LoadIntro7"] = "IntroLevel7", ["LoadIntro8"] = "IntroLevel8", ["LoadIntro9"] = "IntroLevel9",
        ["LoadIntro10"] = "IntroLevel10", ["LoadIntro11"] = "IntroLevel11", ["LoadIntro12"] = "IntroLevel12",
        ["Load1L"] = "LL1", ["Load2L"] = "LL2", ["Load3L"] = "LL3", ["Load5L"] = "LL5", ["Load6L"] = "LL6",
        ["Load7L"] = "LL7", ["Load8L"] = "LL8", ["Load9L"] = "LL9",
        ["LoadUn"] = "the interludes of levels 10 to 12", ["LoadUnivirsal"] = "the interludes of levels 10 to 12",
        ["LoadLL"] = "the interludes of levels 10 to 12", ["LoadRestart"] = "the interludes of levels 10 to 12",
        // The wolves night, the forest story's own chain, the older difficulty screen.
        ["Skyp"] = "Intro01's skip button", ["ButtonIntroG"] = "the forest story's intro",
        ["LoadLevel1"] = "the forest story", ["LoadLevel2"] = "the forest story", ["LoadLevel3"] = "the forest story",
        ["LoadEsy"] = "the forest story's difficulty screen", ["LoadMedium"] = "the forest story's difficulty screen",
        ["LoadHard"] = "the forest story's difficulty screen",
        // Endings: level 12's two ways out, the bad ending's stop, the epilogues and the end of the story run.
        ["Win-Lost"] = "level 12's bad way out", ["Win-Win"] = "level 12's good way out",
        ["GAMESSTOP"] = "WinLost's end object", ["LoadNOT"] = "the endings", ["LoadStartSTOP"] = "the endings",
        ["LoadMainMenu"] = "the endings", ["LevelWin1"] = "the end of the story run",
        // The first run goes through "Leng"; the older first-run language screen is not part of the campaign.
        ["ButtnRUS"] = "the older first-run language screen", ["ButtnENG"] = "the older first-run language screen",
        // Wipes the whole store on its first frame: no screen offers that yet.
        ["DellAllPrefs"] = "a reset-progress screen",
        // Phone display tables that force full screen at a set size; on the desktop the window
        // settings own the resolution, so no shipped scene carries them.
        ["GraphicsInitializator"] = "phone display tables", ["GraphicsInitializatorA"] = "phone display tables",
        ["ResolAND"] = "phone display tables",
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
    }

    // ---- collecting ------------------------------------------------------------------------

    /// <summary>The placeable component classes of the game's assembly and of the packages' assembly.</summary>
    internal static IReadOnlyList<Type> GameClasses()
    {
        var assemblies = new[] { typeof(HudMenu).Assembly, typeof(UiCanvas).Assembly };
        return assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && ComponentTypes.IsPlaceable(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Every component class a shipped scene or prefab names in a components list.</summary>
    internal static HashSet<Type> PlacedClasses()
    {
        var placed = new HashSet<Type>();
        foreach (var file in ContentFiles())
        {
            int lineNo = 0;
            foreach (var line in File.ReadLines(file))
            {
                lineNo++;
                if (ComponentEntry().Match(line) is not { Success: true } m) continue;
                var name = m.Groups[1].Value.Trim('"', '\'');
                Assert.True(ComponentTypes.TryResolve(name, out var type, out var error), $"{Path.GetFileName(file)}:{lineNo}: {error}");
                placed.Add(type!);
            }
        }
        return placed;
    }

    internal static IEnumerable<string> ContentFiles() =>
        Directory.GetFiles(ShippedContent.ScenesDir, "*.yaml").Concat(Directory.GetFiles(ShippedContent.PrefabsDir, "*.yaml"))
            .Order(StringComparer.Ordinal);

    // "- type: X" opens a component entry; a component's own "type:" field (a light's) has no dash.
    [GeneratedRegex(@"^\s*-\s+type:\s*(\S+)\s*$")]
    private static partial Regex ComponentEntry();
}
