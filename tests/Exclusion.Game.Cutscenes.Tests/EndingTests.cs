/*
 * Plays the ending cutscenes and the menu camera frame by frame and checks what is shown, faded or
 * loaded at given moments. Props.Build makes the component, fills its empty object, camera and
 * sound fields, runs the setup and then adds the component to the fixture's world. Timeline, made
 * after that, runs the first frame and counts game time from it. Its Before and After stop 0.05 s
 * to either side of a moment, and it only moves forward, so the checks in a test must come in
 * rising order of time.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;

namespace Exclusion.Game.Cutscenes.Tests;

public class EndingTests
{
    /// <summary>
    /// Props start hidden, so the setup shows Radar first; otherwise finding it hidden would prove
    /// nothing. The ten seconds are counted in RealTime because game time runs at half scale, so
    /// they span only about five seconds of game time.
    /// </summary>
    [Fact]
    public void TheDeathTableauRunsAtHalfSpeedForTenRealSeconds()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<ENDIntroEND>(f, (_, p) => p["Radar"].SetActive(true));
        f.Loop.Frame(1.0 / 60);
        var realStart = f.World.Time.RealTime;
        Assert.Equal(0.5f, f.World.Time.TimeScale);
        Assert.True(p.Shown("Freez") && p.Shown("PlayerDead") && !p.Shown("Radar"));
        Assert.All(new[] { "PlayerCamera", "PlayerCamera1", "PlayerCamera2" }, c => Assert.False(p.Cam(c).Enabled));
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal(0.5f, p.Source($"Saund{i}").pitch));

        while (!p.Shown("ENDLevel") && f.World.Time.RealTime - realStart < 20) f.Loop.Frame(1.0 / 60);
        // The loop above gives up after 20 real seconds, so a tableau that does not end fails here
        // instead of hanging.
        Assert.InRange(f.World.Time.RealTime - realStart, 9.95, 10.1);
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.Run(1);
        Assert.Equal(0.5f, p.Source("Saund1").pitch); // the sounds stay slowed for the rest of the scene
    }

    /// <summary>
    /// Destroys the scene after 2 s, well inside the tableau, and runs one more frame before
    /// looking. The slowed time scale belongs to the world, so it would outlive the object unless
    /// its removal set it back to 1.
    /// </summary>
    [Fact]
    public void LeavingTheTableauEarlyDoesNotLeaveTheGameInSlowMotion()
    {
        var f = new GameFixture();
        var (end, _) = Props.Build<ENDIntroEND>(f);
        f.Run(2);
        Assert.Equal(0.5f, f.World.Time.TimeScale);
        f.World.Destroy(end.SceneObject);
        f.Run(1.0 / 60);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void TheFireBecomesDeadlyAfterThreeAndAHalfSeconds()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<ENDFlame>(f);
        var t = new Timeline(f);
        Assert.True(p.Shown("Flame01OGON") && !p.Shown("Flame01"));
        t.After(0.5);
        Assert.True(p.Shown("Flame01") && !p.Shown("TriggerDead"));
        t.After(3.5);
        Assert.True(p.Shown("TriggerDead"));
    }

    [Fact]
    public void TheEpilogueStartsLoadingSeregaAfterEightyThreeAndAHalfSecondsAndWaitsForIt()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<DegtarovEND>(f);
        var t = new Timeline(f);
        t.After(1);
        Assert.True(p.Shown("Label01"));
        t.After(1 + 15 + 18 + 13);
        Assert.True(p.Shown("Label04") && !p.Shown("Label03"));
        t.After(81);
        Assert.True(p.Shown("Ura") && !p.Shown("Label04"));
        t.After(82);
        Assert.Equal((1, 0.3f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // Looking at 83.45 s and again at 83.55 s pins the start of the load to a tenth of a
        // second.
        t.Before(83.5);
        Assert.Empty(f.Scenes.Loads);
        t.After(83.5);
        Assert.Equal(new[] { ("Serega", true) }, f.Scenes.Loads.Select(l => (l.name, l.async)));
        Assert.Equal(1, f.World.Routines.Count); // still waiting for the load to complete
        t.At(90);
        Assert.Single(f.Scenes.Loads);
    }

    /// <summary>
    /// Each row holds the closing component, the second at which it loads, and the scene it loads.
    /// Times are written as sums: SeregaEND comes to 66 s, ConecWin01 to 40, ConecWin02 to 18.5 and
    /// SS01 to 43, while SS loads at once.
    /// </summary>
    public static TheoryData<string, double, string> Closings => new()
    {
        { nameof(SeregaEND), 30 + 30 + 3 + 2 + 1, "IntroAbout" },
        { nameof(ConecWin01), 1 + 7 * 4 + 9 + 2, "WinIntro" },
        { nameof(ConecWin02), 2 + 5 + 9 + 2.5, "IntroAbout" },
        { nameof(SS01), 40 + 0.5 + 2.5, "IntroAbout" },
        { nameof(SS), 0, "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void EachClosingSceneLoadsItsSuccessorOnceAtItsTime(string closing, double at, string scene)
    {
        var f = new GameFixture();
        // Build needs the type at compile time, so the name is mapped by hand; a new row without
        // its own case would build SS.
        switch (closing)
        {
            case nameof(SeregaEND): Props.Build<SeregaEND>(f); break;
            case nameof(ConecWin01): Props.Build<ConecWin01>(f); break;
            case nameof(ConecWin02): Props.Build<ConecWin02>(f); break;
            case nameof(SS01): Props.Build<SS01>(f); break;
            default: Props.Build<SS>(f); break;
        }
        var t = new Timeline(f);
        // A load due at 0 may already have happened in the frame Timeline ran, so there is no
        // earlier moment to check.
        if (at > 0)
        {
            t.Before(at);
            Assert.Empty(f.Scenes.Loads);
        }
        // Five further seconds give a repeated load time to show up in Assert.Single.
        t.At(at + 5);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal((scene, false), (load.name, load.async));
        // World time less t.Now is the time of the first frame, so load.at becomes seconds since
        // then. For ConecWin02 it must lie between 18.499 and 18.55, a leeway of three frames.
        Assert.InRange(load.at - (f.World.Time.Time - t.Now), at - 0.001, at + 0.05);
        if (at > 0) Assert.Equal(1, FadeInOut.fadeDir);
        else Assert.Equal(-1, FadeInOut.fadeDir); // straight back, no fade
    }

    [Fact]
    public void CreditsHandTheViewToTheClosingShotAndThenToSerega()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<SeregaEND>(f, (_, p) => p["Titri"].SetActive(true));
        var t = new Timeline(f);
        t.Before(30);
        Assert.True(p.Shown("Titri") && !p.Shown("CameraAnim"));
        t.After(30);
        Assert.True(p.Shown("CameraAnim") && p.Shown("WilZone") && !p.Shown("Titri"));
        t.After(60);
        Assert.Equal((1, 0.2f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        t.After(63);
        Assert.True(p.Shown("CameraSerega") && !p.Shown("CameraAnim"));
        t.After(65);
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
    }

    [Fact]
    public void EpiloguePagesStayUpUntilTheNextScene()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<ConecWin01>(f);
        var t = new Timeline(f);
        t.After(1);
        Assert.True(p.Shown("Data0") && !p.Shown("Data1"));
        // 29 is 1 + 7 * 4, the moment the last page is due; the four before it must still be up.
        t.After(29);
        Assert.True(new[] { "Data0", "Data1", "Data2", "Data3", "Data4" }.All(p.Shown));
    }
}

public class MenuCameraTests
{
    [Fact]
    public void TheMenuShowsCameraOneForSevenAndCameraTwoForNineSecondsThenRepeats()
    {
        var f = new GameFixture();
        // Build fills only object, camera and sound fields, so clips and their players are added
        // here, before the component enters the world. CameraMenu2 starts shown so that the first
        // shot has to hide it.
        var (_, p) = Props.Build<MenuCamer>(f, (c, p) =>
        {
            p["CameraMenu1"].AddComponent<Exclusion.Animation.ClipPlayer>();
            p["CameraMenu2"].AddComponent<Exclusion.Animation.ClipPlayer>();
            c.CameraMenuA1 = new Exclusion.Animation.AnimationClip { name = "A1", length = 5 };
            c.CameraMenuA2 = new Exclusion.Animation.AnimationClip { name = "A2", length = 5 };
            p["CameraMenu2"].SetActive(true);
        });
        var t = new Timeline(f);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var at = cycle * 16.0;
            t.After(at);
            Assert.True(p.Shown("CameraMenu1") && !p.Shown("CameraMenu2"), $"cycle {cycle}: first shot");
            Assert.True(p["CameraMenu1"].GetComponent<Exclusion.Animation.ClipPlayer>()!.IsPlaying("A1"));
            t.Before(at + 7);
            Assert.True(p.Shown("CameraMenu1"));
            t.After(at + 7);
            Assert.True(p.Shown("CameraMenu2") && !p.Shown("CameraMenu1"), $"cycle {cycle}: second shot");
            t.Before(at + 16);
            Assert.True(p.Shown("CameraMenu2"));
        }
        Assert.Equal(1, f.World.Routines.Count); // one routine turns the shots, however long the menu stays
    }

    [Fact]
    public void TheMenuBackgroundAllocatesNothingOnceTurning()
    {
        var f = new GameFixture();
        Exclusion.Animation.AnimationModule.Install(f.World, f.Loop); // as the game has it: clip players bound, no warnings
        Props.Build<MenuCamer>(f, (c, p) =>
        {
            p["CameraMenu1"].AddComponent<Exclusion.Animation.ClipPlayer>();
            p["CameraMenu2"].AddComponent<Exclusion.Animation.ClipPlayer>();
            c.CameraMenuA1 = new Exclusion.Animation.AnimationClip { name = "A1", length = 1 };
            c.CameraMenuA2 = new Exclusion.Animation.AnimationClip { name = "A2", length = 1 };
        });
        // Nearly two cycles pass first, so that one-time allocations fall outside the measured
        // stretch.
        f.Run(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(120); // 15 turns of 8 s
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CutsceneSwitchesTradeTheViewAndCam2AlwaysRestoresTorchAndRadar()
    {
        var f = new GameFixture();
        var (_, a) = Props.Build<Cam1>(f, (_, p) => { p["Fanarik"].SetActive(true); p["Radar"].SetActive(true); });
        f.Run(1.0 / 60);
        Assert.True(a.Shown("FC") && a.Shown("Soldiers") && !a.Shown("Fanarik") && !a.Shown("Radar"));
        Assert.All(new[] { "PlayerCamera", "PlayerCamera1", "PlayerCameraHud" }, c => Assert.False(a.Cam(c).Enabled));

        // A second Cam1 changes nothing further.
        f.Build<Cam1>(c => { c.FC = a["FC"]; c.Fanarik = a["Fanarik"]; c.PlayerCamera = a.Cam("PlayerCamera"); });
        f.Run(1.0 / 60);
        Assert.True(a.Shown("FC") && !a.Shown("Fanarik") && !a.Cam("PlayerCamera").Enabled);

        // Cam2 with a torch and radar that were hidden before the cutscene still shows them.
        var (_, b) = Props.Build<Cam2>(f, (_, p) => p["FC"].SetActive(true));
        f.Run(1.0 / 60);
        // These are a second set of props, which Build left hidden, so they show that Cam2
        // switches torch and radar on outright instead of recalling an earlier state.
        Assert.True(b.Shown("Fanarik") && b.Shown("Radar") && !b.Shown("FC") && !b.Shown("Soldiers"));
        Assert.All(new[] { "PlayerCamera", "PlayerCamera1", "PlayerCameraHud" }, c => Assert.True(b.Cam(c).Enabled));
    }
}
