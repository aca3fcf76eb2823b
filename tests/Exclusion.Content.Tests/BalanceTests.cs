/*
 * Starts real levels headless at a chosen difficulty and compares weapons, creatures, ammunition
 * and hazards in the running world with the factors parsed from the balance table. Other tests
 * parse small broken tables for their error messages, or read the table's creatures and levels
 * sections as raw YAML and hold them against prefab and scene files. The helpers at the end do
 * that raw reading, and return null for what is absent so that callers can fall back or skip.
 */
using System.Globalization;
using Exclusion.Engine;
using Exclusion.Game.Ai;
using Exclusion.Game.Flow;
using Exclusion.Hosting;
using Exclusion.Packages.FirstPerson;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Content.Tests;

/// <summary>
/// The fights' balance table: applied to the levels as they load, per difficulty, and its record
/// of the creatures' and levels' own values true to their prefabs and scenes.
/// </summary>
[Collection(RunsTheGame.Name)]
public class BalanceTests
{
    private static readonly string TablePath = Path.Combine(ShippedContent.Dir, CombatBalance.FileName);

    /// <summary>
    /// Reads the file afresh on each call and returns the raw root, which serves both
    /// CombatBalance.Parse and the tests that walk sections by hand.
    /// </summary>
    private static YamlMappingNode Table() => (YamlMappingNode)YamlFiles.ReadRoot(TablePath, CombatBalance.FileName)!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)] // a value no screen writes plays as normal
    public void A_level_loads_with_the_tables_weapons_and_its_difficultys_creatures_and_rounds(int levelhard)
    {
        // Expected values are computed from the table's factors, so retuning a factor needs no
        // edit here; the base numbers 40, 6, 12 and 16 below are fixed and must follow the
        // content.
        var table = CombatBalance.Parse(Table(), CombatBalance.FileName);
        var d = table.For(levelhard);
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            // The preference has to be set before Start, because the level takes its difficulty
            // while loading.
            runtime.World.Prefs.SetInt(PrefKeys.LevelHard, levelhard);
            Assert.True(runtime.Start("Level2"));
            runtime.Frame(HeadlessHost.FrameSeconds);
            var world = runtime.World;
            var pm = world.FindObjectsOfType<Weapon>(includeInactive: true).Single(w => w.WeaponName == "PM");
            // Weapon figures are compared with the table directly, with no difficulty factor,
            // unlike the creature values that follow.
            Assert.Equal(table.Weapons["PM"], new WeaponBalance(pm.Damage, pm.RateOfFire));
            var dog = world.Find("/Dogs/Dog1")!;
            Assert.Equal(40 * d.CreatureHealth, dog.GetComponent<CreatureHealth>()!.currentHealth, 3);
            var bite = dog.GetComponent<BasicAttackCreatureBehaviour>()!;
            Assert.Equal((6 * d.CreatureDamage, 12 * d.CreatureDamage), (bite.minDamageAmount, bite.maxDamageAmount));
            var inventory = PlayerScripting.FindPlayer(world)!.GetComponent<PlayerInventory>()!;
            // Rounds are whole, so the scaled reserve is rounded: a factor of 0.7 would turn 16
            // into 11.2 and then 11.
            Assert.Equal((int)MathF.Round(16 * d.Ammunition), inventory.Reserve("PM"));
        }
        finally { runtime.Shutdown(); }
        // 7 falls to the default arm together with 1, so both must resolve to normal.
        Assert.Equal(levelhard switch { 0 => "guide", 2 => "hard", _ => "normal" }, d.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_cold_of_the_frozen_bunker_burns_by_the_difficulty(int levelhard)
    {
        var scale = CombatBalance.Parse(Table(), CombatBalance.FileName).For(levelhard).HazardDamage;
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            runtime.World.Prefs.SetInt(PrefKeys.LevelHard, levelhard);
            Assert.True(runtime.Start("Level7"));
            runtime.Frame(HeadlessHost.FrameSeconds);
            var world = runtime.World;
            var cold = world.FindObjectsOfType<Exclusion.Game.Player.TriggerWorld>(includeInactive: true).Single();
            // Tuples compare exactly, without a tolerance, so the game has to arrive at the very
            // same float products as this line.
            Assert.Equal((0.004f * scale, 0.001f * scale), (cold.DamageHigh, cold.DamageLow));
            var body = PlayerScripting.FindPlayer(world)!.GetComponentInChildren<Exclusion.Game.Player.TemperatureController>(includeInactive: true)!;
            // The curve itself is scaled: at -20 it gives 3 where the factor is 1.
            Assert.Equal(3 * scale, body.damageOverTemperature.Evaluate(-20), 3);
        }
        finally { runtime.Shutdown(); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_wanderer_spawned_after_the_load_burns_by_the_difficulty(int levelhard)
    {
        var scale = CombatBalance.Parse(Table(), CombatBalance.FileName).For(levelhard).HazardDamage;
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            runtime.World.Prefs.SetInt(PrefKeys.LevelHard, levelhard);
            Assert.True(runtime.Start("Level11"));
            var burns = new List<Exclusion.Game.Player.TriggerDamageAnomalya>();
            // Runs up to 15 seconds of game time and stops early once two burns are present. The
            // list is refilled every frame, so both must exist in the same frame rather than one
            // after the other.
            for (int frame = 0; frame < 15 / HeadlessHost.FrameSeconds && burns.Count < 2; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                burns.Clear();
                runtime.World.FindObjectsOfType(burns);
            }
            // Assert.All passes on an empty list, so the count is checked first.
            Assert.True(burns.Count >= 2, $"{burns.Count} wanderers came in 15 s");
            Assert.All(burns, b => Assert.Equal((0.18f * scale, 0.09f * scale), (b.DamageHigh, b.DamageLow)));
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// The first table also has an empty difficulties list, yet the weapon's missing field is the
    /// error expected, so weapons must be reported ahead of the difficulty count.
    /// </summary>
    [Theory]
    [InlineData("weapons: { PM: { damage: 3 } }\ndifficulties: []", "balance.yaml:1: weapons.PM.rateOfFire: 'rateOfFire' is missing")]
    [InlineData("weapons: { PM: { damage: -3, rateOfFire: 1 } }", "weapons.PM.damage: expected a number of at least 0, found '-3'")]
    [InlineData("difficulties: [{ name: a, creatureHealth: 1, creatureDamage: 1, ammunition: 1, hazardDamage: 1 }]", "expected three difficulties")]
    [InlineData("weapon: {}", "unknown entry 'weapon'")]
    public void A_bad_table_is_an_error_naming_the_line_and_entry(string yaml, string message)
    {
        var e = Assert.Throws<SceneFileException>(() => CombatBalance.Parse(YamlFiles.ParseRoot(yaml, CombatBalance.FileName), CombatBalance.FileName));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Harder_choices_are_harder_on_every_count()
    {
        var t = CombatBalance.Parse(Table(), CombatBalance.FileName);
        var (guide, normal, hard) = (t.For(0), t.For(1), t.For(2));
        // Normal is the baseline: factors of one leave the levels' own creature, ammunition and
        // hazard values unchanged.
        Assert.Equal((1f, 1f, 1f, 1f), (normal.CreatureHealth, normal.CreatureDamage, normal.Ammunition, normal.HazardDamage));
        // Ammunition runs opposite to the other factors, since more rounds make a fight easier.
        Assert.True(guide.CreatureHealth < 1 && guide.CreatureDamage < 1 && guide.Ammunition > 1 && guide.HazardDamage < 1);
        Assert.True(hard.CreatureHealth > 1 && hard.CreatureDamage > 1 && hard.Ammunition < 1 && hard.HazardDamage > 1);
    }

    /// <summary>The table's creatures section against the prefabs: health, attack damage, and where they flee.</summary>
    [Fact]
    public void The_tables_creatures_are_the_prefabs_values()
    {
        var creatures = (YamlMappingNode)Table()["creatures"];
        Assert.NotEmpty(creatures.Children);
        foreach (var (k, v) in creatures.Children)
        {
            var name = ((YamlScalarNode)k).Value!;
            var row = (YamlMappingNode)v;
            // Each key of the section doubles as a prefab file name, so a renamed prefab needs its
            // row renamed too.
            var prefab = (YamlMappingNode)YamlFiles.ReadRoot(Path.Combine(ShippedContent.PrefabsDir, name + ".yaml"), name)!;
            // Health comes from CreatureHealth, or from Destructable where that gives none. Values
            // are compared as text, so 40 and 40.0 would count as different.
            var health = Field(prefab, "CreatureHealth", "health") ?? Field(prefab, "Destructable", "maxHealth");
            Assert.True(Scalar(row, "health") == health, $"{name}: the table says health {Scalar(row, "health")}, the prefab {health}");
            // MonsterAI has a single damage figure; otherwise the range is joined as text, so a
            // minimum of 6 and a maximum of 12 must appear in the table as 6-12.
            var damage = Field(prefab, "MonsterAI", "damage")
                ?? $"{Field(prefab, "BasicAttackCreatureBehaviour", "minDamageAmount")}-{Field(prefab, "BasicAttackCreatureBehaviour", "maxDamageAmount")}";
            Assert.True(Scalar(row, "damage") == damage, $"{name}: the table says damage {Scalar(row, "damage")}, the prefab {damage}");
            // This entry is optional, and a row without it is not checked for fleeing.
            if (Scalar(row, "flees below") is { } flees) Assert.Equal(flees, Field(prefab, "MonsterAI", "panicHealth"));
        }
    }

    /// <summary>The levels section against the scenes: the rounds of each weapon the player owns at the start.</summary>
    [Fact]
    public void The_tables_starting_rounds_are_the_levels_own()
    {
        var levels = (YamlMappingNode)Table()["levels"];
        // The loop only visits rows that exist, so the fixed count is what catches a level dropped
        // from the table.
        Assert.Equal(12, levels.Children.Count);
        foreach (var (k, v) in levels.Children)
        {
            var level = ((YamlScalarNode)k).Value!;
            var row = (YamlMappingNode)v;
            var owned = OwnedRounds(Path.Combine(ShippedContent.ScenesDir, level + ".yaml"));
            foreach (var weapon in new[] { "PM", "AK74", "SVD" })
            {
                var said = Scalar(row, weapon);
                // A weapon the player does not own leaves rounds at 0, which matches a table row
                // that omits it.
                owned.TryGetValue(weapon, out var rounds);
                Assert.True((said == null ? 0 : int.Parse(said, CultureInfo.InvariantCulture)) == rounds,
                    $"{level}: the table says {weapon} {said ?? "none"}, the scene starts the player with {rounds}");
            }
        }
    }

    /// <summary>
    /// Maps each owned weapon to its loaded plus reserve rounds, so 8 loaded and 24 in reserve give
    /// 32. If a weapon turns up twice in a scene, the later entry replaces the earlier one.
    /// </summary>
    private static Dictionary<string, int> OwnedRounds(string scene)
    {
        var found = new Dictionary<string, int>();
        Visit(YamlFiles.ReadRoot(scene, scene)!);
        return found;

        void Visit(YamlNode node)
        {
            switch (node)
            {
                case YamlMappingNode map:
                    // Here PlayerInventory is a mapping key, not a type value as in the prefabs
                    // Field reads. An owned weapon must state both Loaded and Reserve, because
                    // int.Parse throws on null.
                    if (map.Children.TryGetValue(new YamlScalarNode("PlayerInventory"), out var inv) && inv is YamlMappingNode i
                        && i.Children.TryGetValue(new YamlScalarNode("Weapons"), out var ws) && ws is YamlSequenceNode list)
                        foreach (var w in list.Children.OfType<YamlMappingNode>())
                            if (Scalar(w, "Owned") == "true")
                                found[Scalar(w, "Weapon")!] = int.Parse(Scalar(w, "Loaded")!, CultureInfo.InvariantCulture) + int.Parse(Scalar(w, "Reserve")!, CultureInfo.InvariantCulture);
                    // Descends into every value, even below a match, so the inventory is found at
                    // any depth of the scene. Scalars match no case and end the recursion.
                    foreach (var (_, v) in map.Children) Visit(v);
                    break;
                case YamlSequenceNode seq:
                    foreach (var item in seq.Children) Visit(item);
                    break;
            }
        }
    }

    /// <summary>
    /// The first component of the given type decides. Null can mean no components list, no such
    /// component or no such field, and the callers' ?? chains treat these alike.
    /// </summary>
    private static string? Field(YamlMappingNode prefab, string component, string field)
    {
        if (!prefab.Children.TryGetValue(new YamlScalarNode("components"), out var list)) return null;
        foreach (var c in ((YamlSequenceNode)list).Children.OfType<YamlMappingNode>())
            if (Scalar(c, "type") == component) return Scalar(c, field);
        return null;
    }

    /// <summary>
    /// Returns the value as text, unconverted; a key that is absent or holds a list or mapping
    /// gives null.
    /// </summary>
    private static string? Scalar(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? (v as YamlScalarNode)?.Value : null;
}
