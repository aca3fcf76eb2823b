/*
 * Plays the opening scenes, level arrivals and in-level events and checks their timetables:
 * captions, cameras, clips, fades and the scene loaded at the end. A test wires a component, gives
 * its clips short known lengths and moves the timeline to both sides of a change. Where a scene
 * waits for a clip, the length chosen in the setup returns in the sum of times, so the two must be
 * changed together. Fade state is static and shared by the scenes. Components with public entry
 * methods are called; the others run once built.
 */
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;

namespace Exclusion.Game.Cutscenes.Tests;

public class IntroTests
{
    [Fact]
    public void TheOpeningIntroLoadsTheMenuOnceAfterEightyFiveAndAHalfSeconds()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<Intro>(f);
        var t = new Timeline(f);
        Assert.True(p.Shown("Dialog1"));
        t.After(1);
        Assert.True(p.Shown("SaundS") && p.Shown("TEX"));
        // A fade starts one second ahead of its picture change: at 22 for the change at 23, at 40
        // for the one at 41.
        t.After(22);
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        t.After(23);
        Assert.True(p.Shown("Dialog2") && !p.Shown("Dialog1"));
        Assert.Equal(-1, FadeInOut.fadeDir);
        t.After(40);
        Assert.Equal(1, FadeInOut.fadeDir);
        Assert.True(p.Shown("Dialog2"));
        t.After(41);
        Assert.True(p.Shown("Dialog3") && !p.Shown("Dialog2"));
        Assert.Equal(1, FadeInOut.fadeDir); // the picture changes under the black
        // This change stays dark for half a second more, whereas the one at 23 turned the fade
        // back at once.
        t.After(41.5);
        Assert.Equal(-1, FadeInOut.fadeDir);
        t.After(84.5);
        Assert.True(p.Shown("Dialog5"));
        Assert.Equal(1, FadeInOut.fadeDir);
        t.Before(85.5);
        Assert.Empty(f.Scenes.Loads);
        t.After(85.5);
        // Runs on past the load so that a repeated request would show in the list.
        t.At(90);
        Assert.Equal(new[] { ("MainMenuS", false) }, f.Scenes.Loads.Select(l => (l.name, l.async)));
    }

    [Fact]
    public void TheBriefingLoadsTheLevelIntroTwoSecondsAfterItsLastCaption()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<IntroStartGameDialog>(f);
        var t = new Timeline(f);
        t.After(1);
        Assert.True(p.Shown("Label01"));
        t.After(1 + 6.2);
        Assert.True(p.Shown("Label02") && !p.Shown("Label01"));
        // 115.9 seconds: 1 before the first caption, then the lengths of all ten.
        var last = 1 + 6.2 + 9.3 + 14.3 + 12.3 + 15.3 + 15.8 + 11.3 + 13.3 + 11.8 + 5.3;
        t.Before(last);
        Assert.True(p.Shown("Label10") && !p.Shown("Label09"));
        t.After(last);
        Assert.True(p.Shown("TargetM") && !p.Shown("Label10"));
        t.After(last + 1);
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.Empty(f.Scenes.Loads);
        t.At(last + 5);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal(("Intro01", false), (load.name, load.async));
        // Load times are world time. Taking away the timeline's start and then the 115.9 leaves
        // the delay after the last caption: 2 seconds, with up to three frames of slack.
        Assert.InRange(load.at - (f.World.Time.Time - t.Now) - last, 2, 2.05);
    }

    [Fact]
    public void ThePrologueEndsInTheAmbushAndLoadsTheStartUpFork()
    {
        var f = new GameFixture();
        var (intro, p) = Props.Build<IntroGame>(f, (c, p) =>
        {
            foreach (var who in new[] { "Lis", "Sedoy", "Jerep", "Soldat1" }) p[who].AddComponent<ClipPlayer>();
            // PlayerCamera is already assigned when the callback runs, so further components can
            // go straight onto its object.
            c.PlayerCamera!.SceneObject.AddComponent<ClipPlayer>();
            var fader = c.PlayerCamera.SceneObject.AddComponent<FadeInOut>();
            // Fader and television effect start disabled, because the ambush is expected to switch
            // them on.
            fader.Enabled = false;
            c.PlayerCamera.SceneObject.AddComponent<TelevisionEffect>().Enabled = false;
            c.WeponAnim = new AnimationClip { name = "WeponAnim", length = 0.5f };
            c.IdleWeaponAnim = new AnimationClip { name = "IdleWeaponAnim", length = 1 };
            c.DeadAnim = new AnimationClip { name = "DeadAnim", length = 1 };
            c.SitAnim = new AnimationClip { name = "SitAnim", length = 1 };
            c.CamDead = new AnimationClip { name = "CamDead", length = 1 };
        });
        var t = new Timeline(f);
        var camera = p.Cam("PlayerCamera").SceneObject;
        ClipPlayer Clips(string who) => p[who].GetComponent<ClipPlayer>()!;

        // 137.5 seconds of scene before the ambush; the later checks are offsets from it.
        var ambush = 2 + 29 + 10 + 7.5 + 7 + 29 + 7 + 14 + 19 + 3 + 8 + 2;
        t.Before(ambush);
        Assert.True(p.Shown("PP1") && p.Shown("D6"));
        Assert.False(camera.GetComponent<FadeInOut>()!.Enabled);
        t.After(ambush);
        Assert.True(p.Shown("D6a3") && camera.GetComponent<FadeInOut>()!.Enabled);
        t.After(ambush + 1);
        var tv = camera.GetComponent<TelevisionEffect>()!;
        Assert.True(tv.Enabled);
        Assert.Equal(TelevisionLook.RedTint, tv.look);
        Assert.True(Clips("Lis").IsPlaying("WeponAnim"));
        // WeponAnim starts at 1 and lasts 0.5, so the idle clip takes over at 1.5.
        t.After(ambush + 1.5);
        Assert.True(Clips("Lis").IsPlaying("IdleWeaponAnim"));
        // Jerep and Soldat1 change 3.8 seconds into the ambush; Lis and Sedoy follow one second
        // later.
        t.After(ambush + 2.2 + 1.6);
        Assert.True(p.Shown("PP") && p.Shown("Serdce") && p.Shown("TNT"));
        Assert.True(Clips("Jerep").IsPlaying("DeadAnim") && Clips("Soldat1").IsPlaying("SitAnim"));
        Assert.True(camera.GetComponent<ClipPlayer>()!.IsPlaying("CamDead"));
        t.After(ambush + 2.2 + 1.6 + 1);
        Assert.False(p.Shown("D6"));
        Assert.True(Clips("Lis").IsPlaying("DeadAnim") && Clips("Sedoy").IsPlaying("SitAnim"));
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.Empty(f.Scenes.Loads);
        // The wide margin means that this fixes the scene's name and the single request, but not
        // the exact moment of the load.
        t.At(ambush + 2.2 + 1.6 + 1 + 6);
        Assert.Equal(new[] { ("LoadIntro", false) }, f.Scenes.Loads.Select(l => (l.name, l.async)));
        // The recorded load does not replace the world, so the picture the scene leaves standing
        // can still be checked.
        Assert.True(p.Shown("PP1") && p.Shown("PP") && !p.Shown("D6"));

        // Sedoy was last seen in SitAnim, so WeponAnim can only come from this call.
        intro.Sedoy01();
        Assert.True(Clips("Sedoy").IsPlaying("WeponAnim"));
    }

    [Fact]
    public void TheWolvesSceneSwapsItsSceneryUnderTheFaderAndLoadsTheFirstLevel()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<StartIntro>(f, (_, p) => p["SCENA1"].SetActive(true));
        var t = new Timeline(f);
        t.After(1 + 5 + 5);
        Assert.True(p.Shown("Volki") && p.Shown("D3"));
        // 25 seconds. The fade is running just before it, the scenery is swapped at that point,
        // and the picture starts to return a second later.
        var second = 1 + 5 + 5 + 7 + 6 + 1;
        t.Before(second);
        Assert.Equal(1, FadeInOut.fadeDir);
        Assert.True(p.Shown("SCENA1"));
        t.After(second);
        Assert.True(p.Shown("SCENA2") && !p.Shown("SCENA1") && !p.Shown("D1"));
        t.After(second + 1);
        Assert.Equal((-1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // 54 seconds in all, with no load allowed before that.
        var end = second + 1 + 1 + 8 + 5 + 12 + 2;
        t.Before(end);
        Assert.Empty(f.Scenes.Loads);
        t.At(end + 1);
        Assert.Equal(new[] { ("Load1", false) }, f.Scenes.Loads.Select(l => (l.name, l.async)));
    }

    [Fact]
    public void TheLevelOpeningTimesTheClosingGateByTheOpeningClip()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<IntroL01>(f, (c, p) =>
        {
            p["DoorAnimationRootClose"].AddComponent<ClipPlayer>();
            p["DoorAnimationRoot"].AddComponent<ClipPlayer>();
            p["TachankaRoot"].AddComponent<ClipPlayer>();
            p["OBJ01"].SetActive(true);
            c.DoorOpen = new AnimationClip { name = "DoorOpen", length = 4 };
            c.DoorClose = new AnimationClip { name = "DoorClose", length = 1 };
            c.Tachanka01 = new AnimationClip { name = "Tachanka01", length = 6 };
            c.Tachanka02 = new AnimationClip { name = "Tachanka02", length = 6 };
        });
        var t = new Timeline(f);
        t.After(17);
        Assert.True(p["DoorAnimationRootClose"].GetComponent<ClipPlayer>()!.IsPlaying("DoorClose"));
        // The gate starts closing at 17, yet the next step comes at 21 and not at 18: the wait
        // uses the 4 seconds of DoorOpen, not the 1 of DoorClose. The two lengths differ so that
        // this shows.
        t.Before(17 + 4);
        Assert.True(p.Shown("OBJ01"));
        t.After(17 + 4);
        Assert.False(p.Shown("OBJ01"));
        var second = 17 + 4 + 1;
        t.After(second + 2);
        Assert.True(p.Shown("Label01") && p.Shown("Lebel01S"));
        t.After(second + 2 + 4);
        Assert.True(p.Shown("Label02") && !p.Shown("Label01"));
        // 42 seconds. From here the waits follow the clips: Tachanka01 starts at 43 and takes 6,
        // DoorOpen starts at 49 and takes 4, and 2 more make 55.
        var third = second + 2 + 4 + 14;
        t.After(third + 1);
        Assert.True(p["TachankaRoot"].GetComponent<ClipPlayer>()!.IsPlaying("Tachanka01"));
        t.After(third + 1 + 6);
        Assert.True(p["DoorAnimationRoot"].GetComponent<ClipPlayer>()!.IsPlaying("DoorOpen"));
        t.Before(third + 1 + 6 + 4 + 2);
        Assert.False(p.Shown("DialogIntro"));
        t.After(third + 1 + 6 + 4 + 2);
        Assert.True(p.Shown("Label03") && p.Shown("Lebel03S") && p.Shown("DialogIntro"));
        Assert.True(p["TachankaRoot"].GetComponent<ClipPlayer>()!.IsPlaying("Tachanka02"));
    }

    [Fact]
    public void TheJokeWaitsForEachLineAndAFixedTimeForEachLaugh()
    {
        var f = new GameFixture();
        // Makes a silent mono clip at 100 samples a second, so a 3-second clip has 300 samples.
        AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 100)], 1, 100);
        var (_, p) = Props.Build<AnekdotAvto>(f, (c, p) =>
        {
            // With playOnAwake off, the sources stay quiet until the scene itself uses them.
            p["AnejdotRoot"].AddComponent<AudioSource>().playOnAwake = false;
            p["SmehRoot"].AddComponent<AudioSource>().playOnAwake = false;
            // Fills the twelve line fields by reflection, so renaming one breaks this at run time
            // and not at compile time. The first line lasts 5 seconds and the others 3, so a wait
            // that ignored the clip would be noticed.
            foreach (var i in Enumerable.Range(1, 12))
                typeof(AnekdotAvto).GetField($"A{i}Sound")!.SetValue(c, Clip($"A{i}", i == 1 ? 5 : 3));
            c.SmehSound = Clip("Smeh", 1);
            c.SmehSound2 = Clip("Smeh2", 1);
            c.Ovolum = 0.7f;
            c.Ovolum2 = 0.4f;
        });
        var t = new Timeline(f);
        var teller = p["AnejdotRoot"].GetComponent<AudioSource>()!;
        var laugh = p["SmehRoot"].GetComponent<AudioSource>()!;
        Assert.Equal("A1", teller.clip!.name);
        // The newest one-shot carries the volume: Ovolum for the teller, Ovolum2 for the laugh.
        Assert.Equal(0.7f, teller.OneShots[^1].VolumeScale);
        t.Before(5);
        Assert.Null(laugh.clip);
        t.After(5);
        Assert.Equal("Smeh", laugh.clip!.name);
        Assert.Equal(0.4f, laugh.OneShots[^1].VolumeScale);
        // The laugh clips last 1 second, but their pauses are 2 and then 1.5, so the lines start
        // at 0, 7 and 11.5.
        t.Before(5 + 2);
        Assert.Equal("A1", teller.clip.name);
        t.After(5 + 2);
        Assert.Equal("A2", teller.clip.name);
        t.After(5 + 2 + 3);
        Assert.Equal("Smeh2", laugh.clip.name);
        t.After(5 + 2 + 3 + 1.5);
        Assert.Equal("A3", teller.clip.name);
    }

    [Fact]
    public void LoopingScenesKeepGoingAndStopWithTheirObject()
    {
        var f = new GameFixture();
        var (random, r) = Props.Build<IntroRandom>(f);
        var (_, k) = Props.Build<SoldiersKarate>(f, (c, p) =>
        {
            p["Boec"].AddComponent<ClipPlayer>();
            c.Boec1 = new AnimationClip { name = "Boec1", length = 1 };
            c.Boec2 = new AnimationClip { name = "Boec2", length = 2 };
            c.Boec3 = new AnimationClip { name = "Boec3", length = 3 };
        });
        var t = new Timeline(f);
        var boec = k["Boec"].GetComponent<ClipPlayer>()!;
        Assert.True(r.Shown("Prohod1") && !r.Shown("Prohod2"));
        Assert.True(boec.IsPlaying("Boec1"));
        // Lengths of 1, 2 and 3 put the moves at 0, 1 and 3, and the round starts over at 6.
        t.After(1);
        Assert.True(boec.IsPlaying("Boec2"));
        t.After(3);
        Assert.True(boec.IsPlaying("Boec3"));
        t.After(6);
        Assert.True(boec.IsPlaying("Boec1"));
        t.After(30);
        Assert.True(r.Shown("Prohod2") && !r.Shown("Prohod1"));
        t.After(60);
        Assert.True(r.Shown("Prohod1") && !r.Shown("Prohod2"));

        // The next swap would come at 90. Prohod1 is still up at 95, so the loop ended with its
        // object.
        f.World.Destroy(random.SceneObject);
        t.After(95);
        Assert.True(r.Shown("Prohod1"));
    }

    [Fact]
    public void ALoopWithoutClipsWaitsAFramePerMoveInsteadOfSpinning()
    {
        var f = new GameFixture();
        // Without clips a move has no length to wait for. It must still give up a frame, or the
        // loop would never return control and the next step of the clock would hang.
        Props.Build<SoldiersKarate>(f);
        var t = new Timeline(f);
        t.At(1);
        // The routine is still alive after a second, so missing clips do not end the loop either.
        Assert.Equal(1, f.World.Routines.Count);
    }

    [Fact]
    public void TheArrivalSwitchesCamerasUnderItsFirstFadeAndEndsFadingOutAgain()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<IntroCamera>(f, (_, p) =>
        {
            // Shown beforehand, because the scene is expected to hide them.
            foreach (var n in new[] { "AIOFF", "SerenaOFF", "MolniyaOFF" }) p[n].SetActive(true);
        });
        var t = new Timeline(f);
        Assert.True(p.Shown("AIIntro") && p.Shown("SerenaON") && p.Shown("Camera01"));
        Assert.False(p.Shown("AIOFF") || p.Shown("SerenaOFF"));
        t.After(1);
        Assert.True(p.Shown("MolniyaON") && !p.Shown("MolniyaOFF"));
        t.Before(6);
        Assert.Equal(-1, FadeInOut.fadeDir);
        t.After(6);
        Assert.Equal((1, 0.9f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // The cameras change one second after the fade began.
        t.After(7);
        Assert.True(p.Shown("Camera02") && !p.Shown("Camera01"));
        t.After(9);
        Assert.True(p.Shown("AION") && !p.Shown("AIIntro"));
        // The scene brings the picture back in between (the second camera's own fader fades in)...
        FadeInOut.fadeDir = -1;
        // The scene leaves the fade alone from 9 to 13, so the value set by hand has to survive
        // until then.
        t.Before(13);
        Assert.Equal(-1, FadeInOut.fadeDir);
        // ...and the arrival still ends by fading out: whatever follows in the level must fade in itself.
        t.After(13);
        Assert.Equal((1, 0.9f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.Empty(f.Scenes.Loads);
    }

    [Fact]
    public void SeenThroughSeregasEyes()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<LissFierL1>(f, (c, p) =>
        {
            foreach (var n in new[] { "AIOhrana", "Wave1", "Fonarik", "Protivigaz", "Pause" }) p[n].SetActive(true);
            c.CameraSerega!.SceneObject.AddComponent<TelevisionEffect>().Enabled = false;
        });
        var t = new Timeline(f);
        Assert.True(p.Shown("SVD") && !p.Shown("AIOhrana") && !p.Shown("Pause") && !p.Shown("Fonarik"));
        // The player's camera stays on for the first 0.2 seconds, and only then does Serega's view
        // take over.
        Assert.True(p.Cam("PlayerCamera1").Enabled);
        t.After(0.2);
        Assert.False(p.Cam("PlayerCamera1").Enabled || p.Cam("PlayerCamera2").Enabled);
        Assert.True(p.Shown("Serega"));
        t.After(4.2);
        var tv = p.Cam("CameraSerega").GetComponent<TelevisionEffect>()!;
        Assert.True(tv.Enabled && tv.look == TelevisionLook.ColorFringe && p.Shown("Dihanie"));
        t.After(4.2 + 2 + 4);
        Assert.True(p.Shown("AudioB") && p.Shown("Dialog01"));
        // 34.7 seconds: the finish opens only when the three lines of 11, 8.5 and 5 seconds are
        // over.
        t.Before(4.2 + 2 + 4 + 11 + 8.5 + 5);
        Assert.False(p.Shown("WinLevel"));
        t.After(4.2 + 2 + 4 + 11 + 8.5 + 5);
        Assert.True(p.Shown("WinLevel") && !p.Shown("Dialog03"));
    }

    [Fact]
    public void TheCheckpointArrivalOpensTheLevelFinishLast()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<IntroWin>(f, (c, p) =>
        {
            p["DoorAnimationRoot"].AddComponent<ClipPlayer>();
            p["TachankaRoot"].AddComponent<ClipPlayer>();
            c.DoorOpen = new AnimationClip { name = "DoorOpen", length = 3 };
            c.Tachanka03 = new AnimationClip { name = "Tachanka03", length = 3 };
        });
        var t = new Timeline(f);
        t.After(2);
        Assert.True(p.Shown("Label06BlocPostPriezd") && p.Shown("Label06BlocPostPriezdS"));
        // 52.5 seconds. The 3 seconds of DoorOpen follow and then 4 more, so the finish opens at
        // 59.5.
        var gate = 2 + 10 + 2 + 9 + 1 + 20.5 + 1 + 7;
        t.After(gate);
        Assert.True(p.Shown("Soldiers1") && p.Shown("Soldiers2") && !p.Shown("Lebel09_BlocWin02"));
        t.After(gate + 3);
        Assert.True(p["TachankaRoot"].GetComponent<ClipPlayer>()!.IsPlaying("Tachanka03"));
        t.Before(gate + 3 + 4);
        Assert.False(p.Shown("WinLevel"));
        t.After(gate + 3 + 4);
        Assert.True(p.Shown("WinLevel"));
    }

    [Fact]
    public void TheAlarmSwitchAndTheExit()
    {
        var f = new GameFixture();
        var (serena, s) = Props.Build<Level3Serena>(f, (c, p) =>
        {
            p["PP"].AddComponent<ClipPlayer>();
            p["Rubilnik"].SetActive(true);
            p["AIOhrana"].SetActive(true);
            c.PPAnim = new AnimationClip { name = "PPAnim", length = 1.5f };
        });
        var (exit, e) = Props.Build<Level3WinSS>(f, (_, p) => p["OpenCub"].SetActive(true));
        var t = new Timeline(f);
        // Both start at the same moment and run side by side: the exit needs 0.5 seconds, the
        // alarm 1.5, which is the length of PPAnim.
        serena.Picap1();
        exit.Picap1();
        Assert.True(s.Shown("Tok") && !s.Shown("Rubilnik") && !e.Shown("OpenCub"));
        t.After(0.5);
        Assert.True(e.Shown("NextLevel"));
        Assert.False(s.Shown("Serena1"));
        t.After(1.5);
        Assert.True(s.Shown("Serena1") && s.Shown("Serena4") && !s.Shown("AIOhrana"));
    }

    [Fact]
    public void TheCommanderPlaysTheStatesNamedByHisFields()
    {
        var f = new GameFixture();
        var controller = new AnimatorController();
        // Idle and IdleAnim are both present, so playing the wrong one would be caught.
        foreach (var name in new[] { "Idle", "Hello", "Second", "IdleAnim", "TelkAnim" })
            controller.states.Add(new AnimatorStateDef { name = name, clip = new AnimationClip { name = name, length = 5 } });
        var body = f.Obj("Comandir");
        var animator = body.AddComponent<Animator>();
        animator.controller = controller;
        // Only the first name is set here. The states expected below come from the component's own
        // field values, so those must match the names in the controller.
        var comandir = f.Build<StartIntroComandir>(c => { c.animatorComponent = animator; c.firstAnimationName = "Hello"; });
        f.Run(1.0 / 60);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Hello"));
        comandir.DialogN();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Second"));
        comandir.DialogTelk();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("TelkAnim"));
        comandir.DialogIdle();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("IdleAnim"));
    }
}
