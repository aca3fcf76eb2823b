/*
 * Drives the main menu and game-start components by direct calls, by operation name or by tapping
 * a fixture button, then checks stored preferences, marker objects, the fader and the recorded
 * loads. Many of these actions take effect about a second after the press, so several tests look
 * once shortly before that moment and once shortly after. The fader's direction and speed are
 * class-wide values which the GameFixture constructor resets, so each test builds its own fixture
 * before touching a component.
 */
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Rendering;

namespace Exclusion.Game.Tests.Flow;

public class MainMenuTests
{
    /// <summary>
    /// Builds a menu with five marker pairs, ordered low, medium, high, ultra, ultraPC in both
    /// arrays, so one index names the same quality in each. The ON markers start hidden and the OFF
    /// markers shown: nothing is chosen until an operation runs.
    /// </summary>
    private static (HudMenu menu, SceneObject[] on, SceneObject[] off) QualityMenu(GameFixture f)
    {
        var on = Enumerable.Range(0, 5).Select(i => f.Obj("on" + i, false)).ToArray();
        var off = Enumerable.Range(0, 5).Select(i => f.Obj("off" + i)).ToArray();
        var menu = f.Add<HudMenu>("Menu");
        (menu.lowON, menu.mediumON, menu.highON, menu.ultraON, menu.ultraPCON) = (on[0], on[1], on[2], on[3], on[4]);
        (menu.lowOFF, menu.mediumOFF, menu.highOFF, menu.ultraOFF, menu.ultraPCOFF) = (off[0], off[1], off[2], off[3], off[4]);
        return (menu, on, off);
    }

    /// <summary>
    /// The three numbers follow different scales. The level skips 1, the stored "seting" runs
    /// backwards from 5 to 1, and the marker index counts from 0. For "high" that means level 3,
    /// stored 3, marker 2. Marker index and stored value add up to 5 in each row.
    /// </summary>
    [Theory]
    [InlineData("low", 0, 5, 0)]
    [InlineData("medium", 2, 4, 1)]
    [InlineData("high", 3, 3, 2)]
    [InlineData("ultra", 4, 2, 3)]
    [InlineData("ultraPC", 5, 1, 4)]
    public void QualityButtonsSetTheLevelStoreThePresetAndMoveTheMarkers(string op, int level, int seting, int marked)
    {
        var f = new GameFixture();
        var (menu, on, off) = QualityMenu(f);
        var q = QualitySettings.For(f.World);
        // A value set by hand beforehand, so the last assertion can tell whether changing the
        // level overwrote it.
        q.ShadowDistance = 45;
        // The operation is looked up by its string name on the type, so renaming the menu's method
        // would break this lookup without a compile error.
        Operations.Resolve(typeof(HudMenu), op)!(menu);
        Assert.Equal(level, q.Level);
        Assert.Equal(seting, f.World.Prefs.GetInt("seting"));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == marked, on[i].ActiveSelf);
            Assert.Equal(i != marked, off[i].ActiveSelf);
        }
        Assert.Equal(45, q.ShadowDistance); // shadows belong to the level's own settings page
    }

    /// <summary>
    /// The stored "FPS" is a choice number and not the rate itself: 2 stands for 60 and 1 for 30.
    /// Pressing 60 first and 30 second makes the second half prove that the earlier choice's
    /// markers are turned back as well.
    /// </summary>
    [Fact]
    public void FrameRateButtonsCapAt30And60()
    {
        var f = new GameFixture();
        var menu = f.Add<HudMenu>();
        menu.FPSON30 = f.Obj("on30", false); menu.FPSOFF30 = f.Obj("off30");
        menu.FPSON60 = f.Obj("on60", false); menu.FPSOFF60 = f.Obj("off60");
        var q = QualitySettings.For(f.World);

        menu.FPS60();
        Assert.Equal(60, q.TargetFrameRate);
        Assert.Equal(2, f.World.Prefs.GetInt("FPS"));
        Assert.True(menu.FPSON60.ActiveSelf && menu.FPSOFF30.ActiveSelf);
        Assert.False(menu.FPSOFF60.ActiveSelf || menu.FPSON30.ActiveSelf);

        menu.FPS30();
        Assert.Equal(30, q.TargetFrameRate);
        Assert.Equal(1, f.World.Prefs.GetInt("FPS"));
        Assert.True(menu.FPSON30.ActiveSelf && menu.FPSOFF60.ActiveSelf);
        Assert.False(menu.FPSOFF30.ActiveSelf || menu.FPSON60.ActiveSelf);
    }

    [Fact]
    public void PanelChangeWaitsForTheHidingClip()
    {
        var f = new GameFixture();
        var main = f.Obj("Main");
        // Automatic play is off on both panels, so a clip found playing later was started by the
        // menu.
        main.AddComponent<ClipPlayer>().playAutomatically = false;
        var options = f.Obj("Options");
        options.AddComponent<ClipPlayer>().playAutomatically = false;
        var menu = f.Add<HudMenu>();
        menu.MainPanel = main; menu.OptionsPanel = options;
        menu.MainOff = new AnimationClip { name = "MainOff", length = 0.5f };
        menu.OptionsOn = new AnimationClip { name = "OptionsOn", length = 0.5f };

        menu.Optionss();
        Assert.True(main.GetComponent<ClipPlayer>()!.IsPlaying("MainOff"));
        Assert.False(options.GetComponent<ClipPlayer>()!.IsPlaying("OptionsOn"));
        // 27 frames bring the clock to 0.45 s, just inside the 0.5 s hiding clip. The next 6
        // frames bring it to 0.55 s, past its end, and only then may the options clip be playing.
        f.Run(0.45);
        Assert.False(options.GetComponent<ClipPlayer>()!.IsPlaying("OptionsOn"));
        f.Run(0.1);
        Assert.True(options.GetComponent<ClipPlayer>()!.IsPlaying("OptionsOn"));
    }

    [Theory]
    [InlineData("newgame", "LoadP")]
    [InlineData("continuegame", "LoadContinue")]
    public void MenuLoadsFadeForASecond(string op, string scene)
    {
        var f = new GameFixture();
        var menu = f.Add<HudMenu>();
        // Gives the menu a few frames in the world before the operation, so the one-second wait is
        // measured from the press and not from the menu's creation.
        f.Run(0.1);
        Operations.Resolve(typeof(HudMenu), op)!(menu);
        Assert.Equal(1, FadeInOut.fadeDir);
        Assert.Equal(0.5f, FadeInOut.fadeSpeed);
        // 57 frames are 0.95 s, still without a load; 6 more make 1.05 s. The load must fall
        // between the two, so changing the menu's delay by more than about 0.05 s fails here.
        f.Run(0.95);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.1);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal((scene, false), (load.name, load.async));
    }

    [Fact]
    public void LanguageButtonsSwitchBehindTheFader()
    {
        var f = new GameFixture();
        var menu = f.Add<HudMenu>();
        menu.RUS = f.Obj("RUS", false);
        menu.ENG = f.Obj("ENG");
        menu.RUSS();
        // Halfway through the wait neither the language objects nor the stored value may have
        // changed; 0 is what the store gives for a key not yet written.
        f.Run(0.5);
        Assert.False(menu.RUS.ActiveSelf);
        Assert.Equal(0, f.World.Prefs.GetInt("NewLeng"));
        // This makes 1.1 s since the press. The switch is then done, with 1 stored for Russian,
        // and the fader's direction has become -1, the opposite of the 1 that the menu sets when a
        // fade begins.
        f.Run(0.6);
        Assert.True(menu.RUS.ActiveSelf);
        Assert.False(menu.ENG.ActiveSelf);
        Assert.Equal(1, f.World.Prefs.GetInt("NewLeng"));
        Assert.Equal(-1, FadeInOut.fadeDir);
        menu.ENGS();
        f.Run(1.1);
        Assert.True(menu.ENG.ActiveSelf && !menu.RUS.ActiveSelf);
        Assert.Equal(2, f.World.Prefs.GetInt("NewLeng"));
    }

    [Fact]
    public void ExitQuits()
    {
        var f = new GameFixture();
        f.Add<HudMenu>().EX();
        Assert.True(f.World.Application.QuitRequested);
    }
}

/// <summary>
/// Covers what the start screens read from the preference store and what they write back to it.
/// Where a component must react to stored values, the test stores them before adding it or before
/// the press that reads them.
/// </summary>
public class GameStartTests
{
    [Fact]
    public void EmptyStoreOffersNoContinueAndLowDifficulty()
    {
        var f = new GameFixture();
        var cont = f.Add<Continue>();
        // Here and below, each object starts in the opposite state to the one expected, so the
        // assertions pass only if the components really switch them during the first frames.
        cont.ContinueON = f.Obj("on"); cont.ContinueOFF = f.Obj("off", false);
        var co = f.Add<COMenu>();
        co.thisObjectON = f.Obj("coOn"); co.thisObjectOFF = f.Obj("coOff", false);
        var diff = f.Add<DiffLevelStart>();
        diff.LowON = f.Obj("lowOn", false); diff.LowOFF = f.Obj("lowOff");
        diff.MediumON = f.Obj("medOn"); diff.MediumOFF = f.Obj("medOff", false);
        diff.StalkerLow = f.Obj("stalkerLow", false); diff.StalkerMedium = f.Obj("stalkerMed");
        var start = f.Add<StartLevel>();
        f.Run(0.1);

        Assert.False(cont.ContinueON.ActiveSelf); Assert.True(cont.ContinueOFF.ActiveSelf);
        Assert.False(co.thisObjectON.ActiveSelf); Assert.True(co.thisObjectOFF.ActiveSelf);
        Assert.True(diff.LowON.ActiveSelf && !diff.LowOFF.ActiveSelf && diff.StalkerLow.ActiveSelf);
        Assert.True(!diff.MediumON.ActiveSelf && diff.MediumOFF.ActiveSelf && !diff.StalkerMedium.ActiveSelf);

        // With nothing stored, the start goes to the difficulty scene. This load is asynchronous,
        // unlike the plain loads the menu operations make.
        start.TestLoad();
        f.Run(1.1);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal(("Diffic", true), (load.name, load.async));
    }

    [Fact]
    public void StartedGameAsksFirstAndContinueIsOffered()
    {
        var f = new GameFixture();
        f.Add<ContinueON>();
        // Three frames are enough for the component to store "CON" by itself. Continue and
        // StartLevel are added only afterwards, so they find the value in place when they start.
        f.Run(0.05);
        Assert.Equal(1, f.World.Prefs.GetInt("CON"));
        var cont = f.Add<Continue>();
        cont.ContinueON = f.Obj("on", false); cont.ContinueOFF = f.Obj("off");
        var start = f.Add<StartLevel>();
        f.Run(0.05);
        Assert.True(cont.ContinueON.ActiveSelf && !cont.ContinueOFF.ActiveSelf);
        start.TestLoad();
        f.Run(1.1);
        Assert.Equal("ContinueStop", Assert.Single(f.Scenes.Loads).name);
    }

    [Fact]
    public void NewGameAfterDellnewGameGoesToStopload()
    {
        var f = new GameFixture();
        var fresh = f.Button("New");
        fresh.AddComponent<newgame>();
        // Taps are delivered at once and no frame is run in this test, so these loads have to
        // happen inside the press itself, with no fade before them.
        f.Tap(fresh);
        Assert.Equal("LoadIntro", f.Scenes.Loads[^1].name);

        var dell = f.Button("Dell");
        dell.AddComponent<DellnewGame>();
        f.Tap(dell);
        Assert.Equal(("LoadIntro", 1, 1), (f.Scenes.Loads[^1].name, f.World.Prefs.GetInt("GameLoad"), f.World.Prefs.GetInt("Level")));

        // The same button as at first now leads elsewhere, because the press in between left
        // values in the store. The order of the three taps is therefore part of the test.
        f.Tap(fresh);
        Assert.Equal("stopload", f.Scenes.Loads[^1].name);
        Assert.All(f.Scenes.Loads, l => Assert.False(l.async));
    }

    /// <summary>
    /// The stored number is a key into a table, not a running count: 41 leads to "Load4-1", while 7
    /// and 0 have no entry and must load nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "Load")]
    [InlineData(41, "Load4-1")]
    [InlineData(6, "Load6")]
    [InlineData(7, null)]
    [InlineData(0, null)]
    public void ContinueTableMapsTheStoredLevel(int level, string? scene)
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("Level", level);
        var button = f.Button("Continue");
        button.AddComponent<continuegame>();
        f.Tap(button);
        // The button and this call must agree on the table, hence two equal loads for a known
        // level and none at all for an unknown one.
        f.Add<DeadSCR>().con();
        if (scene == null) Assert.Empty(f.Scenes.Loads);
        else Assert.Equal(new[] { (scene, false), (scene, false) }, f.Scenes.Loads.Select(l => (l.name, l.async)));
    }

    [Fact]
    public void DifficultyButtonStoresAtOnceAndMarksBehindTheFade()
    {
        var f = new GameFixture();
        var button = f.Button("Hard");
        var hard = button.AddComponent<hi>();
        hard.LowON = f.Obj("lowOn"); hard.LowOFF = f.Obj("lowOff", false);
        hard.HihtON = f.Obj("hiOn", false); hard.HihtOFF = f.Obj("hiOff");
        hard.StalkerLow = f.Obj("sLow"); hard.StalkerHigh = f.Obj("sHigh", false);
        hard.StartB = f.Obj("StartB", false);
        hard.Sound = f.Obj("Audio").AddComponent<AudioSource>();
        hard.touchSound = AudioClip.FromSamples("click", new float[100], 1, 1000);
        f.Run(0.05);

        f.Tap(button);
        // Checked before any frame runs: the choice and its click sound don't wait for the fade,
        // so leaving early can't lose the stored value.
        Assert.Equal(2, f.World.Prefs.GetInt("levelhard"));
        Assert.Same(hard.touchSound, Assert.Single(hard.Sound.OneShots).Clip);
        Assert.Equal(1, FadeInOut.fadeDir);
        // At 0.9 s the start button is still hidden; at 1.1 s the markers, the figures and the
        // start button have all changed and the fader has turned back.
        f.Run(0.9);
        Assert.False(hard.StartB.ActiveSelf);
        f.Run(0.2);
        Assert.True(hard.HihtON.ActiveSelf && !hard.HihtOFF.ActiveSelf && hard.StalkerHigh.ActiveSelf);
        Assert.True(!hard.LowON.ActiveSelf && hard.LowOFF.ActiveSelf && !hard.StalkerLow.ActiveSelf);
        Assert.True(hard.StartB.ActiveSelf);
        Assert.Equal(-1, FadeInOut.fadeDir);
    }

    /// <summary>
    /// A shown index of -1 matches none of the three sets, so for the stored value 3 all of them
    /// must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]
    public void LevelDifficulShowsOnlyTheStoredSet(int stored, int shown)
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("levelhard", stored);
        var sets = new[] { f.Obj("low", false), f.Obj("medium", false), f.Obj("hard", false) };
        var d = f.Add<LevelDifficul>();
        (d.low, d.medium, d.hard) = (sets[0], sets[1], sets[2]);
        f.Run(0.05);
        for (int i = 0; i < 3; i++) Assert.Equal(i == shown, sets[i].ActiveSelf);
    }

    [Fact]
    public void DellAllPrefsMakesTheNextStartAFirstRun()
    {
        var f = new GameFixture();
        // One whole number and one string are stored, so the wipe has to cover both kinds of
        // value.
        f.World.Prefs.SetInt("LengSett", 1);
        f.World.Prefs.SetString("savedgame", "{}");
        f.Add<DellAllPrefs>();
        f.Run(0.05);
        Assert.False(f.World.Prefs.HasKey("LengSett") || f.World.Prefs.HasKey("savedgame"));
        // Added only after the wipe, so it starts on an empty store and goes to the language scene
        // about a second later.
        f.Add<LoadIntro>();
        f.Run(1.1);
        Assert.Equal("Leng", Assert.Single(f.Scenes.Loads).name);
    }

    [Fact]
    public void MenuPageButtonSwitchesPagesBehindTheFade()
    {
        var f = new GameFixture();
        var button = f.Button("Start");
        var start = button.AddComponent<StartGame>();
        // Options and Otions are two separate fields with nearly the same name. This page change
        // hides the first and leaves the second alone, so mixing them up fails the assertions
        // below.
        start.MainMenu = f.Obj("Main"); start.Options = f.Obj("Options");
        start.StartGame = f.Obj("StartPage", false); start.Otions = f.Obj("Otions");
        start.Mishka = f.Obj("Mishka"); start.Mishka2 = f.Obj("Mishka2", false);
        f.Run(0.05);
        f.Tap(button);
        f.Run(0.9);
        Assert.True(start.MainMenu.ActiveSelf);
        f.Run(0.2);
        Assert.True(start.StartGame.ActiveSelf && start.Mishka2.ActiveSelf);
        Assert.False(start.MainMenu.ActiveSelf || start.Options.ActiveSelf || start.Mishka.ActiveSelf);
        Assert.True(start.Otions.ActiveSelf); // not part of this page change
        Assert.Equal(-1, FadeInOut.fadeDir);
    }

    [Fact]
    public void HeadquartersPanelTakesTheCarsColliderWhileOpen()
    {
        var f = new GameFixture();
        var car = f.Button("Car");
        var panel = f.Obj("Panel", false);
        var open = f.Add<BackShtab>();
        open.Car = car; open.ShtabPanel = panel;
        var close = f.Add<BackShtab1>();
        close.Car = car; close.ShtabPanel = panel;
        open.opendoor();
        Assert.True(panel.ActiveSelf);
        // Only the press area is disabled, not the car object. The fixture's Tap refuses an object
        // without an enabled collider, so the car can't be pressed through the open panel.
        Assert.False(car.GetComponent<PressArea>()!.Enabled);
        close.Close();
        Assert.False(panel.ActiveSelf);
        Assert.True(car.GetComponent<PressArea>()!.Enabled);
        close.Back();
        Assert.Equal("Brifing", Assert.Single(f.Scenes.Loads).name);
    }
}
