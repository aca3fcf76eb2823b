/*
 * Tests the state a DialogueManager holds (variables, actor fields, and data recorded for the
 * player and for persistent objects) through saving, loading, reset and level changes. Game wires
 * a world, a loop and a fake scene loader to one manager and registers small levels, each with a
 * callback that builds its objects. A typical test loads a level, changes state through the
 * manager or the FakePlayer, then loads again and steps frames before checking what came back. The
 * last two tests read databases without Game.
 */
using Exclusion.Engine;
using Exclusion.Packages.Dialogue;

namespace Exclusion.Packages.Tests;

/// <summary>Stands in for the first-person package's player: its state is one number.</summary>
public sealed class FakePlayer : Component, IPlayerDataSource
{
    /// <summary>
    /// 100 is what a player shows when nothing was restored to it, so the tests use other values,
    /// such as 42 or 55, to recognise restored data.
    /// </summary>
    public int health = 100;
    public readonly List<string> Restored = new();
    public string CapturePlayerData() => health.ToString();
    /// <summary>
    /// The text is noted before it is parsed, so Restored shows the call even when int.Parse
    /// throws.
    /// </summary>
    public void RestorePlayerData(string data) { Restored.Add(data); health = int.Parse(data); }
}

public class DialogueTests
{
    private const string Database = """
        variables:
          MetTrader: false
          Alert: ""
          Kills: 0
        actors:
          Player:
            CurrentWeaponIndex: 0
        """;

    private sealed class Game
    {
        public readonly World World = new();
        public readonly GameLoop Loop;
        public readonly FakeSceneLoader Scenes;
        public readonly DialogueManager Manager;

        public Game()
        {
            Loop = new GameLoop(World);
            Scenes = new FakeSceneLoader(World, Loop);
            var obj = new SceneObject("Dialogue Manager");
            Manager = obj.AddComponent<DialogueManager>();
            Manager.initialDatabase = DialogueDatabase.Parse(Database, "Test", "test");
            obj.AddComponent<PlayerSync>();
            // Added last, so the manager enters the world with its database and PlayerSync already
            // in place.
            World.Add(obj);
            // A level: the player and a gate whose open state is remembered.
            Scenes.Add("Level2", w =>
            {
                var player = new SceneObject("Player") { Tag = "Player" };
                player.AddComponent<FakePlayer>();
                w.Add(player);
                var gate = w.Create("Gate");
                // The keeper sits on an object of its own, so switching the gate off leaves the
                // keeper active.
                var keeper = w.Create("GateMemory").AddComponent<PersistentActiveData>();
                keeper.target = gate;
                keeper.persistentKey = "Level2/Gate";
            });
            Scenes.Add("LoadContinue", w => w.Create("LevelManager").AddComponent<LevelManager>());
            // This player has the name but not the tag that Level2's has; the test that carries
            // health between levels still expects it to receive the data.
            Scenes.Add("Level3", w => w.Create("Player").AddComponent<FakePlayer>());
        }

        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Loop.Frame(1 / 60.0); }
        public void Load(string scene) { Scenes.LoadScene(scene); Frame(); }
        /// <summary>
        /// Looked up on each use, because loading a level brings a new player; null in a scene
        /// without one, such as LoadContinue.
        /// </summary>
        public FakePlayer Player => World.FindObjectOfType<FakePlayer>()!;
        public SceneObject? Gate => World.Find("Gate", includeInactive: true);
    }

    [Fact]
    public void The_save_string_carries_variables_actor_fields_persistent_and_player_data_and_loads_through_the_level_manager()
    {
        var g = new Game();
        g.Load("Level2");
        g.Manager.SetVariable("MetTrader", true);
        g.Manager.SetVariable("Alert", DialogueValue.Of("siren"));
        g.Manager.SetVariable("Kills", 7.5);
        g.Manager.SetActorField("Player", "CurrentWeaponIndex", 2);
        g.Gate!.SetActive(false);
        g.Player.health = 42;
        // Asking for the save also has to record the player and the gate: nothing calls
        // RecordPersistentData first.
        var save = g.Manager.GetSaveData();

        // Later the story moved on, and the player went elsewhere.
        g.Manager.SetVariable("MetTrader", false);
        g.Manager.SetActorField("Player", "CurrentWeaponIndex", 0);
        g.Load("LoadContinue");
        Assert.True(g.World.FindObjectOfType<LevelManager>()!.LoadGame(save));
        // No frame has run since LoadGame, so the gate and player data still wait for the level.
        Assert.True(g.Manager.LoadPending);
        g.Frame(3);

        Assert.Equal("Level2", g.Scenes.Loaded[^1]);
        Assert.True(g.Manager.GetVariable("MetTrader")!.Value.AsBool);
        Assert.Equal("siren", g.Manager.GetVariable("Alert")!.Value.AsString);
        Assert.Equal(7.5, g.Manager.GetVariable("Kills")!.Value.AsNumber);
        Assert.Equal(2, g.Manager.GetActorField("Player", "CurrentWeaponIndex")!.Value.AsInt);
        Assert.False(g.Gate!.ActiveSelf, "the gate's recorded state came back with the level");
        Assert.Equal(42, g.Player.health);
        // Saving the restored state must give the identical string, so nothing in it may vary
        // between two saves of the same state.
        Assert.Equal(save, g.Manager.GetSaveData());
    }

    /// <summary>
    /// Each row pairs a save with text expected in the log line that refuses it. Where a row sets
    /// MetTrader to true beside a fault elsewhere, applying just the good part would show up, since
    /// the variable starts false.
    /// </summary>
    public static TheoryData<string, string> CorruptSaves => new()
    {
        { "", "empty" },
        { "not json at all", "not valid JSON" },
        { "[1,2]", "not a JSON object" },
        { """{"format":"other","version":1}""", "format" },
        { """{"format":"exclusion-dialogue-save","version":9}""", "newer" },
        { """{"format":"exclusion-dialogue-save","version":1,"variables":{"A":[1]}}""", "variables.A" },
        { """{"format":"exclusion-dialogue-save","version":1,"variables":{"MetTrader":true},"actors":{"Player":5}}""", "actors.Player" },
        { """{"format":"exclusion-dialogue-save","version":1,"scene":"Nowhere","variables":{"MetTrader":true}}""", "Nowhere" },
    };

    [Theory]
    [MemberData(nameof(CorruptSaves))]
    public void A_corrupt_or_unknown_save_is_refused_with_a_log_line_and_changes_nothing(string save, string reason)
    {
        var g = new Game();
        g.Load("LoadContinue");
        var before = g.Manager.GetSaveData();
        var unknownScene = save.Contains("Nowhere"); // reads well, but the game has no such scene to load
        if (!unknownScene) Assert.False(g.Manager.ApplySaveData(save));
        Assert.False(g.World.FindObjectOfType<LevelManager>()!.LoadGame(save));
        // Two frames give a wrongly started load time to show; Loaded must still hold just the
        // first scene.
        g.Frame(2);
        Assert.Equal(new[] { "LoadContinue" }, g.Scenes.Loaded);
        Assert.Equal(before, g.Manager.GetSaveData());
        Assert.Contains(g.World.Log.Lines, l => l.Contains("refused") && l.Contains(reason));
    }

    [Fact]
    public void Applying_with_or_without_keeping_the_loaded_database()
    {
        var g = new Game();
        g.Manager.SetVariable("Kills", 3);
        const string save = """{"format":"exclusion-dialogue-save","version":1,"variables":{"MetTrader":true}}""";
        Assert.True(g.Manager.ApplySaveData(save));
        // The save has no Kills, so 3 survives when loaded values are kept; without keeping them
        // the database's 0 returns, with the save's MetTrader on top.
        Assert.Equal(3, g.Manager.GetVariable("Kills")!.Value.AsInt);
        Assert.True(g.Manager.ApplySaveData(save, keepAllLoadedDatabases: false));
        Assert.Equal(0, g.Manager.GetVariable("Kills")!.Value.AsInt);
        Assert.True(g.Manager.GetVariable("MetTrader")!.Value.AsBool);
    }

    [Fact]
    public void Reset_returns_to_the_starting_values_and_forgets_recorded_data()
    {
        var g = new Game();
        g.Load("Level2");
        g.Manager.SetVariable("MetTrader", true);
        g.Manager.SetVariable("NewFlag", DialogueValue.Of("x"));
        g.Manager.SetActorField("Player", "CurrentWeaponIndex", 4);
        g.Manager.RecordPersistentData();
        Assert.NotNull(g.Manager.StoredData("Player"));

        g.Manager.ResetDatabase();
        Assert.False(g.Manager.GetVariable("MetTrader")!.Value.AsBool);
        // NewFlag is not in the database, so it has no starting value to go back to and must
        // vanish.
        Assert.Null(g.Manager.GetVariable("NewFlag"));
        Assert.Equal(0, g.Manager.GetActorField("Player", "CurrentWeaponIndex")!.Value.AsInt);
        Assert.Null(g.Manager.StoredData("Player"));
        Assert.Null(g.Manager.StoredData("Level2/Gate"));
    }

    [Fact]
    public void The_player_data_follows_into_the_next_level_unless_the_next_load_is_told_to_skip_it()
    {
        var g = new Game();
        g.Load("Level2");
        g.Player.health = 55;
        g.Manager.GetSaveData(); // the level exit asks for the save data, which records the player
        g.Load("Level3");
        g.Frame(2);
        Assert.Equal(55, g.Player.health);

        g.Player.health = 30;
        g.Manager.RecordPersistentData();
        g.Manager.PlayerSync!.SkipApplyOnNextLoad(); // a fresh start
        g.Load("Level2");
        g.Frame(2);
        Assert.Equal(100, g.Player.health);
        // The empty list proves that nothing was restored; health alone could not tell that from a
        // restored 100.
        Assert.Empty(g.Player.Restored);
        Assert.False(g.Manager.PlayerSync.skipApplyOnNextLoad, "the flag lasts one load");

        g.Load("Level3");
        g.Frame(2);
        // The player left Level2 with 100, yet 30 arrives: the skipped load kept the recorded
        // data, and loading a level did not record anew.
        Assert.Equal(30, g.Player.health);
    }

    [Fact]
    public void A_second_manager_arriving_with_a_scene_leaves_the_first_in_charge()
    {
        var g = new Game();
        g.Manager.SetVariable("MetTrader", true);
        g.Scenes.Add("Level4", w => w.Create("Dialogue Manager").AddComponent<DialogueManager>());
        g.Load("Level4");
        g.Frame();
        Assert.Same(g.Manager, DialogueManager.For(g.World));
        Assert.Single(g.World.FindObjectsOfType<DialogueManager>());
        Assert.True(g.Manager.GetVariable("MetTrader")!.Value.AsBool);
    }

    [Fact]
    public void The_language_is_configured_and_current_and_can_stop_following_the_system()
    {
        var g = new Game();
        Assert.Equal("en", g.Manager.CurrentLanguage);
        var heard = new List<string>();
        g.Manager.LanguageChanged += heard.Add;
        g.Manager.useSystemLanguage = true;
        g.Manager.SetLanguage("ru");
        Assert.Equal(("ru", "ru", false), (g.Manager.language, g.Manager.CurrentLanguage, g.Manager.UseSystemLanguage));
        // Just one entry: setting useSystemLanguage raised no event, and SetLanguage switched it
        // off again.
        Assert.Equal(new[] { "ru" }, heard);
    }

    [Fact]
    public void The_shipped_database_loads_with_the_player_weapon_field()
    {
        var db = DialogueDatabase.Load(new ContentLibrary(UiLanguageTests.FindContent()), DialogueManager.DefaultDatabase);
        Assert.NotNull(db);
        Assert.Equal(0, db!.GetActorField("Player", "CurrentWeaponIndex")!.Value.AsInt);
    }

    [Fact]
    public void A_database_file_fault_names_its_line()
    {
        var e = Assert.Throws<SceneFileException>(() => DialogueDatabase.Parse("variables:\n  A: 1\nactorz: {}\n", "Bad", "content/text/dialogue/Bad.yaml"));
        Assert.StartsWith("content/text/dialogue/Bad.yaml:3: actorz: unknown entry", e.Message);
    }
}
