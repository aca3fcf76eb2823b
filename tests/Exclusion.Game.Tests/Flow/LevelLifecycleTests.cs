/*
 * Covers a level from its first second to its end: the save at the start, continuing from a save,
 * the exit trigger, the death screen, the win reward and the fresh start. Each test builds its own
 * GameFixture, advances time with Run and then reads the prefs, the log, the fader or the recorded
 * scene loads. The fader's fields and the exit's OnSave event are static, so they are not tied to
 * one fixture's world.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Dialogue;
using Exclusion.Physics;

namespace Exclusion.Game.Tests.Flow;

public class LevelLifecycleTests
{
    [Fact]
    public void SaveIsTakenOneSecondAfterTheLevelStarts()
    {
        var f = new GameFixture();
        DialogueManager.For(f.World).SetActorField("Player", "CurrentWeaponIndex", 3);
        f.Add<SaveOnStart>();
        f.Run(0.05);
        Assert.Contains("LEVEL START. CurrentWeaponIndex = 3", f.World.Log.Lines);
        Assert.False(f.World.Prefs.HasKey("savedgame"));
        f.Run(1);
        var saved = f.World.Prefs.GetString("savedgame");
        Assert.Equal(DialogueManager.For(f.World).GetSaveData(), saved); // stored exactly as the package gives it
        var lines = f.World.Log.Lines;
        // Taking two lines from the first marker also proves that nothing is logged between them.
        Assert.Equal(new[] { "SAVING GAME...", "SAVED GAME. CurrentWeaponIndex = 3" }, lines.SkipWhile(l => l != "SAVING GAME...").Take(2));
    }

    [Fact]
    public void ContinueWithoutASaveLeavesTheSceneAsItIs()
    {
        var f = new GameFixture();
        f.Build<LoadGameScript>(l => l.loadOnStart = true);
        f.Run(0.05);
        Assert.Empty(f.Scenes.Loads);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Loading game"));
        // Memory reclaim is requested even though there is nothing to load.
        Assert.Equal(1, f.World.Application.ReclaimRequests);
    }

    [Fact]
    public void ContinueAppliesTheSaveWhenTheSceneHasNoLevelManager()
    {
        var f = new GameFixture();
        var dm = DialogueManager.For(f.World);
        dm.SetVariable("DoorOpen", true);
        f.World.Prefs.SetString("savedgame", dm.GetSaveData());
        // Flips the variable after the save was taken, so only applying the save can make it true
        // again.
        dm.SetVariable("DoorOpen", false);
        f.Build<LoadGameScript>(l => l.loadOnStart = true);
        f.Run(0.05);
        Assert.True(dm.GetVariable("DoorOpen")!.Value.AsBool);
        Assert.Contains(f.World.Log.Lines, l => l.StartsWith("Loading game: {"));
    }

    [Fact]
    public void LevelExitRaisesTheSaveAtEveryEntryAndLoadsASecondLater()
    {
        var f = new GameFixture();
        var player = f.Obj("Main Player");
        player.Tag = "Player";
        var body = player.AddComponent<BoxCollider>();
        var hud = f.Obj("Hud");
        var other = f.Obj("Crate").AddComponent<BoxCollider>();
        var exit = f.Add<ChangeLevelTrigger>("Exit");
        exit.newLevelName = "Load3"; exit.Play = player; exit.Hud = hud;
        var saves = 0;
        Action count = () => saves++;
        // OnSave is static, so the handler would outlive this test if the finally block did not
        // remove it.
        ChangeLevelTrigger.OnSave += count;
        try
        {
            f.Run(0.05);
            // The crate lacks the Player tag, so its entry raises no save.
            exit.OnTriggerEnter(other);
            Assert.Equal(0, saves);
            exit.OnTriggerEnter(body);
            f.Run(0.5);
            exit.OnTriggerEnter(body);
            Assert.Equal(2, saves);
            // Entries happen at 0.05 s and 0.55 s. At 1.10 s only the first load is due; the
            // second follows at about 1.55 s, although the first has already destroyed the player
            // and the HUD.
            f.Run(0.55);
            Assert.Equal(new[] { "Load3" }, f.LoadNames);
            Assert.True(player.IsDestroyed && hud.IsDestroyed);
            f.Run(0.5);
            Assert.Equal(new[] { "Load3", "Load3" }, f.LoadNames);
        }
        finally { ChangeLevelTrigger.OnSave -= count; }
    }

    [Fact]
    public void DeathScreenShowsItsCaptionsInTurn()
    {
        var f = new GameFixture();
        var dead = f.Add<Dead>();
        dead.ST = f.Obj("ST", false); dead.ST1 = f.Obj("ST1", false); dead.ST2 = f.Obj("ST2", false); dead.CUB = f.Obj("CUB", false);
        // Run adds up, so the checks fall at 3.95, 4.05, 5.05, 5.55, 8.55, 9.55 and 11.55 s, each
        // later one 0.05 s after the step it looks for. A changed delay shifts the steps after it.
        f.Run(3.95);
        Assert.Equal(-1, FadeInOut.fadeDir);
        f.Run(0.1); // 4 s: fade out
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        f.Run(1); // 5 s: first caption
        Assert.True(dead.ST.ActiveSelf);
        Assert.Equal(1, FadeInOut.fadeDir);
        f.Run(0.5); // 5.5 s: fade in
        Assert.Equal(-1, FadeInOut.fadeDir);
        f.Run(3); // 8.5 s: fade out
        Assert.Equal(1, FadeInOut.fadeDir);
        Assert.False(dead.ST1.ActiveSelf);
        f.Run(1); // 9.5 s: second caption, fade in
        Assert.True(dead.ST1.ActiveSelf);
        Assert.Equal(-1, FadeInOut.fadeDir);
        Assert.False(dead.CUB.ActiveSelf);
        f.Run(2); // 11.5 s: the last caption and the buttons
        Assert.True(dead.ST2.ActiveSelf && dead.CUB.ActiveSelf);
        Assert.Empty(f.Scenes.Loads);
    }

    [Theory]
    [InlineData(typeof(DeadCOntinue), "LoadContinue", false)]
    [InlineData(typeof(DeadLoad), "MainMenu", true)]
    [InlineData(typeof(DeadMainMenu), "MainMenuS2", false)]
    public void DeathScreenButtonsFadeThenLoad(Type button, string scene, bool async)
    {
        var f = new GameFixture();
        var b = f.Button("B");
        b.AddComponent(button);
        f.Run(0.05);
        f.Tap(b);
        f.Run(0.95);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.1);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal((scene, async), (load.name, load.async));
    }

    private static LevelWin Win(GameFixture f)
    {
        var win = f.Add<LevelWin>();
        win.Coints = 5;
        win.audioEnter = f.Obj("Audio").AddComponent<AudioSource>();
        win.pickSound = AudioClip.FromSamples("pick", new float[100], 1, 1000);
        return win;
    }

    [Fact]
    public void RewardIsGrantedOnceAndEveryWinReturnsToTheBriefing()
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("CountB", 10);
        var win = Win(f);
        f.Run(0.05);
        // Bottle is filled from CountB at the start. The two wins then add Coints once, 10 + 5 =
        // 15 rather than 20, and leave NewBraconer9Save at 1.
        Assert.Equal(10, win.Bottle);
        win.win();
        win.win();
        Assert.Equal(15, f.World.Prefs.GetInt("CountB"));
        Assert.Equal(1, f.World.Prefs.GetInt("NewBraconer9Save"));
        Assert.Single(win.audioEnter!.OneShots);
        f.Run(1.1);
        // The second win earns no reward but still requests its own load.
        Assert.Equal(new[] { "Brifing", "Brifing" }, f.LoadNames);
    }

    [Fact]
    public void RewardStateOutsideTheTableGrantsAndLoadsNothing()
    {
        var f = new GameFixture();
        // 2 is a state that win() grants nothing for, and it has to be stored before the component
        // runs.
        f.World.Prefs.SetInt("NewBraconer9Save", 2);
        var win = Win(f);
        f.Run(0.05);
        win.win();
        f.Run(2);
        Assert.Empty(f.Scenes.Loads);
        Assert.False(f.World.Prefs.HasKey("CountB"));
        Assert.Equal(-1, FadeInOut.fadeDir);
    }

    [Fact]
    public void LevelFinishResetsProgressBehindTheFade()
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("Level", 41);
        var fin = f.Add<LevelWin1>();
        fin.PM = f.Obj("PM", false); fin.AK74 = f.Obj("AK", false); fin.CUBWIN = f.Obj("Next", false);
        f.Run(0.05);
        Assert.True(fin.PM.ActiveSelf && fin.AK74.ActiveSelf);
        f.Run(2);
        // After 2.05 s the fade out is running and Level has gone from 41 to 1; CUBWIN appears
        // only within the following second.
        Assert.Equal((1, 1, 1), (FadeInOut.fadeDir, f.World.Prefs.GetInt("GameLoad"), f.World.Prefs.GetInt("Level")));
        Assert.False(fin.CUBWIN.ActiveSelf);
        f.Run(1);
        Assert.True(fin.CUBWIN.ActiveSelf);
        Assert.Empty(f.Scenes.Loads);
    }

    /// <summary>
    /// Both kinds share FreshLevelStart. LoadLevelStarBass starts by itself and removes the stored
    /// inventory; LoadLevelOnClick_1 waits for OnClick and keeps it.
    /// </summary>
    [Theory]
    [InlineData(typeof(LoadLevelStarBass), false)]
    [InlineData(typeof(LoadLevelOnClick_1), true)]
    public void FreshStartResetsTheStoryAndSkipsThePlayerData(Type kind, bool inventoryKept)
    {
        var f = new GameFixture();
        f.World.Prefs.SetString("Inventory", "{\"Bandage\":2}");
        var dm = DialogueManager.For(f.World);
        var sync = dm.SceneObject.AddComponent<PlayerSync>();
        dm.SetVariable("Quest", 4);
        var start = (FreshLevelStart)f.World.Create("Start").AddComponent(kind);
        start.levelName = "Level2";
        start.LoadDelay = 2;
        f.Run(0.05);
        (start as LoadLevelOnClick_1)?.OnClick();
        // The cast above gives null for LoadLevelStarBass, so only the click kind is clicked.
        // LoadDelay is 2, so nothing may load by 1.95 s.
        f.Run(1.9);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.2);
        Assert.Equal(("Level2", false), (f.Scenes.Loads.Single().name, f.Scenes.Loads.Single().async));
        Assert.Equal(inventoryKept, f.World.Prefs.HasKey("Inventory"));
        Assert.True(sync.skipApplyOnNextLoad);
        // Quest was 4; null shows that the variable is gone, not merely set to zero.
        Assert.Null(dm.GetVariable("Quest"));
    }

    [Fact]
    public void FreshStartWithoutALevelNameTouchesNothing()
    {
        var f = new GameFixture();
        f.World.Prefs.SetString("Inventory", "{}");
        // levelName is left unset, and the inventory that this kind otherwise removes has to
        // survive.
        f.Add<LoadLevelStarBass>();
        f.Run(1);
        Assert.True(f.World.Prefs.HasKey("Inventory"));
        Assert.Empty(f.Scenes.Loads);
    }
}
