/*
 * Drives the story's quest scripts by hand and checks what they do to objects, sounds, preferences
 * and the screen fade. Much of the quest progress sits in static mainCount counters: a quest
 * component sets its counter on its first frame, pickups and switches lower it, and the quest
 * answers according to the value. Each test builds a StoryFixture or a rig around one, runs a
 * moment so that first frames happen, calls the public entry points such as Picap or DialogS, and
 * then advances game time. Delays are bracketed by one check shortly before the expected moment
 * and one shortly after.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.Story.Tests.StoryFixture;

namespace Exclusion.Game.Story.Tests;

public class QuestTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one. The
    /// counters are static and would otherwise carry a value from one test into the next. A new
    /// quest class with a class-wide counter needs its reset here too.
    /// </summary>
    public QuestTests()
    {
        DoorQest.ResetClassWide();
        QestLapTOP.ResetClassWide();
        DQ1.ResetClassWide();
        DialogWin.ResetClassWide();
        LevelQest.ResetClassWide();
        GDW7.ResetClassWide();
        KeyOFFLevel13.ResetClassWide();
    }

    /// <summary>
    /// Proves two things about T: creating it leaves the static counter alone, and its first frames
    /// put the counter at start. The accessors are delegates because a static field cannot be
    /// reached through the type parameter T.
    /// </summary>
    private static void AssertResetOnFirstFrame<T>(Func<int> get, Action<int> set, int start) where T : Component, new()
    {
        // Creates the fixture before the counter is spoiled, so that only Build and Run stand
        // between the -7 and the checks.
        var f = new StoryFixture();
        set(-7); // left over from another scene
        f.Build<T>(_ => { });
        // Still -7 here, so the reset belongs to the first frame and not to construction. Tests
        // must therefore run a moment before they lower or set a counter, or that frame would
        // overwrite their value.
        Assert.Equal(-7, get());
        f.Run(0.05);
        Assert.Equal(start, get());
    }

    [Fact]
    public void EveryCounterStartsAfreshOnTheFirstFrameOfAnInstance()
    {
        // The start value is one more than the steps a quest needs, where it finishes at 1:
        // DoorQest starts at 3 for two switches, DQ1 at 2 for one, LevelQest at 5 for four
        // pickups.
        AssertResetOnFirstFrame<DoorQest>(() => DoorQest.mainCount, v => DoorQest.mainCount = v, 3);
        AssertResetOnFirstFrame<QestLapTOP>(() => QestLapTOP.mainCount, v => QestLapTOP.mainCount = v, 3);
        AssertResetOnFirstFrame<DQ1>(() => DQ1.mainCount, v => DQ1.mainCount = v, 2);
        AssertResetOnFirstFrame<DialogWin>(() => DialogWin.mainCount, v => DialogWin.mainCount = v, 4);
        AssertResetOnFirstFrame<LevelQest>(() => LevelQest.mainCount, v => LevelQest.mainCount = v, 5);
        AssertResetOnFirstFrame<GDW7>(() => GDW7.mainCount, v => GDW7.mainCount = v, 1);
        AssertResetOnFirstFrame<KeyOFFLevel13>(() => KeyOFFLevel13.mainCount, v => KeyOFFLevel13.mainCount = v, 1);
    }

    /// <summary>The door quest: a quest giver and two switches, with every panel the switches turn.</summary>
    private sealed class DoorQuestRig
    {
        public readonly StoryFixture F = new();
        public readonly DoorQest Giver;
        public readonly QestDoor[] Switches = new QestDoor[2];
        public readonly SceneObject Dialog, Triger, Win, Voice;
        public readonly SceneObject[] Cubs = new SceneObject[2], Levers = new SceneObject[2], Electro = new SceneObject[2];
        public readonly SceneObject[] PanelsOn, PanelsOff;
        /// <summary>
        /// Length in seconds of the lever clip. A switch lowers the counter only after this time,
        /// so Throw and the timing checks are derived from it.
        /// </summary>
        public const float LeverLength = 1.5f;

        public DoorQuestRig()
        {
            (Dialog, Triger, Win) = (F.Obj("Dialog1"), F.Obj("Triger1", false), F.Obj("WinObj", false));
            Voice = F.Animated("RR");
            // The positions matter: the setup of the switches below assigns these panels by index,
            // so a name added or moved here must be matched there.
            PanelsOn = new[] { "BrifingRUON", "RUDilaogON", "ENGDilaogON", "BrifingENGON", "RUDilaogONWin", "ENGDilaogONWin", "SMS" }.Select(n => F.Obj(n, false)).ToArray();
            PanelsOff = new[] { "BrifingRUOFF", "RUDialogOFF", "ENGDialogOFF", "BrifingENGOFF" }.Select(n => F.Obj(n)).ToArray();
            // The hum lasts 60 s, longer than any test here runs, so Hums does not depend on what
            // happens to a one-shot that has finished.
            Giver = F.Build<DoorQest>(q => (q.Dialog1, q.Triger1, q.WinObj, q.RR, q.closeSound) = (Dialog, Triger, Win, AudioOf(Voice), Sound("hum", 60)));
            for (int i = 0; i < 2; i++)
            {
                Cubs[i] = F.Obj("CUB" + i);
                Levers[i] = F.Animated("Rubil" + i);
                Electro[i] = F.Obj("Electro" + i, false);
                // Fresh locals for each pass. The setup lambda would otherwise capture i, which a
                // for loop shares between its passes.
                var (cub, lever, electro) = (Cubs[i], Levers[i], Electro[i]);
                // Both switches get the same panels but their own cube, lever and electric object,
                // so a test can tell which switch acted while the panels show the joint result.
                Switches[i] = F.Build<QestDoor>(s =>
                {
                    (s.CUB, s.Rubil, s.RubilOpen, s.openSound, s.Electro) = (cub, lever, Clip("Lever", LeverLength), Sound("clank"), electro);
                    (s.BrifingRUON, s.RUDilaogON, s.ENGDilaogON, s.BrifingENGON, s.RUDilaogONWin, s.ENGDilaogONWin, s.SMS) =
                        (PanelsOn[0], PanelsOn[1], PanelsOn[2], PanelsOn[3], PanelsOn[4], PanelsOn[5], PanelsOn[6]);
                    (s.BrifingRUOFF, s.RUDialogOFF, s.ENGDialogOFF, s.BrifingENGOFF) = (PanelsOff[0], PanelsOff[1], PanelsOff[2], PanelsOff[3]);
                });
            }
            DoorQest.mainCount = 0; // the giver's first frame must put it back
            // Lets the giver's first frame raise the counter from 0 to 3. Without it a switch
            // thrown by a test would count from the wrong value.
            F.Run(0.05);
        }

        public int Hums => AudioOf(Voice).OneShots.Count;
        /// <summary>
        /// True only for the complete swap, with all seven panels shown and all four others hidden.
        /// A partial swap reads as false.
        /// </summary>
        public bool PanelsTurned => PanelsOn.All(o => o.ActiveSelf) && PanelsOff.All(o => !o.ActiveSelf);

        /// <summary>
        /// Uses switch i and returns once its lever is down: 1.5 s of clip plus a margin of 0.1 s,
        /// so the counter is already one lower for the caller.
        /// </summary>
        public void Throw(int i)
        {
            Switches[i].Picap();
            F.Run(LeverLength + 0.1);
        }
    }

    [Fact]
    public void SwitchCountsOnlyWhenItsLeverIsDown()
    {
        var r = new DoorQuestRig();
        r.Switches[0].Picap();
        // The cube, the lever clip and the sound respond within the call itself, before any frame
        // has run. Only the counting waits for the lever.
        Assert.False(r.Cubs[0].ActiveSelf);
        Assert.True(StoryFixture.PlayerOf(r.Levers[0]).IsPlaying("Lever"));
        Assert.Equal(("clank", 1f), (AudioOf(r.Levers[0]).OneShots[0].Clip.name, AudioOf(r.Levers[0]).OneShots[0].VolumeScale));
        // 1.4 s after the pull the count is still 3 and the electric object is off. The next run
        // brings the total to 1.6 s, past the clip's 1.5 s, and both change.
        r.F.Run(DoorQuestRig.LeverLength - 0.1);
        Assert.Equal(3, DoorQest.mainCount);
        Assert.False(r.Electro[0].ActiveSelf);
        r.F.Run(0.2);
        Assert.Equal(2, DoorQest.mainCount);
        Assert.True(r.Electro[0].ActiveSelf);
    }

    [Fact]
    public void DoorQuestGiverAnswersEachStageAndTheDoorOpensOnlyAfterBothSwitches()
    {
        var r = new DoorQuestRig();

        // Count 3: the call closes the dialogue, shows Triger1 and hums at half volume.
        r.Giver.DialogS(); // no switch thrown yet
        Assert.False(r.Dialog.ActiveSelf);
        Assert.True(r.Triger.ActiveSelf);
        Assert.Equal(0.5f, Assert.Single(AudioOf(r.Voice).OneShots).VolumeScale);

        r.Throw(0);
        Assert.False(r.PanelsTurned);
        // Puts both objects into the opposite of what the earlier call left, so the checks below
        // show the effect of this call alone. At count 2 the dialogue closes again but Triger1
        // stays off.
        r.Dialog.SetActive(true);
        r.Triger.SetActive(false);
        r.Giver.DialogS(); // one switch thrown
        Assert.False(r.Dialog.ActiveSelf);
        Assert.False(r.Triger.ActiveSelf);
        Assert.Equal(2, r.Hums);
        // Two seconds is twice the delay of the finishing object, so a win wrongly started at
        // count 2 would have shown by now.
        r.F.Run(2);
        Assert.False(r.Win.ActiveSelf);
        Assert.NotEqual(1, FadeInOut.fadeDir);

        r.Throw(1);
        Assert.Equal(1, DoorQest.mainCount);
        // The panels turn with the second switch, when the count reaches 1, and before the player
        // has talked to the giver again.
        Assert.True(r.PanelsTurned);
        r.Dialog.SetActive(true);
        r.Giver.DialogS(); // both thrown: fade out, and the finishing object a second later
        Assert.False(r.Dialog.ActiveSelf);
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // Still the two hums from the earlier stages: at count 1 the giver starts the fade instead
        // of making a sound.
        Assert.Equal(2, r.Hums);
        // Brackets the one-second delay: nothing at 0.9 s, the finishing object on at 1.1 s.
        r.F.Run(0.9);
        Assert.False(r.Win.ActiveSelf);
        r.F.Run(0.2);
        Assert.True(r.Win.ActiveSelf);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void QuestGiverWithItsFlagClearedDoesNothing()
    {
        var r = new DoorQuestRig();
        // The count is 3, where DialogS would normally close the dialogue and hum. With this flag
        // false the same call leaves the dialogue open and stays silent.
        r.Giver.mainCount0 = false;
        r.Giver.DialogS();
        Assert.True(r.Dialog.ActiveSelf);
        Assert.Equal(0, r.Hums);
    }

    [Fact]
    public void SingleSwitchQuestPlaysASoundBeforeAndEndsTheLevelAfter()
    {
        var f = new StoryFixture();
        var voice = f.Animated("RR");
        var (win, pauk, briefing) = (f.Obj("WinObj", false), f.Obj("PAUK", false), f.Obj("BrifingRUON", false));
        // DQ1 starts its counter at 2, so the single DQ_1 switch built next is enough to bring it
        // to the finishing value of 1.
        var giver = f.Build<DQ1>(q => (q.RR, q.closeSound, q.WinObj) = (AudioOf(voice), Sound("hum", 60), win));
        var lever = f.Build<DQ_1>(s => (s.RubilOpen, s.PAUK, s.BrifingRUON) = (Clip("Lever", 1), pauk, briefing));
        f.Run(0.05);

        giver.DialogS();
        // This giver plays its sound at full volume, unlike the door quest's giver, which uses
        // 0.5.
        Assert.Equal(1f, Assert.Single(AudioOf(voice).OneShots).VolumeScale);
        Assert.NotEqual(1, FadeInOut.fadeDir);

        lever.Picap();
        // The lever clip is 1 s long, so after 1.1 s the switch has counted and shown its objects.
        f.Run(1.1);
        Assert.Equal(1, DQ1.mainCount);
        Assert.True(pauk.ActiveSelf);
        Assert.True(briefing.ActiveSelf);

        giver.DialogS();
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // The count is unchanged from the first talk, so the talk that ends the level adds no
        // sound. The 60 s clip keeps the first one from finishing in between.
        Assert.Single(AudioOf(voice).OneShots);
        f.Run(1.1);
        Assert.True(win.ActiveSelf);
    }

    [Fact]
    public void LaptopQuestSwapsItsDialoguePanelsAtOne()
    {
        var f = new StoryFixture();
        var giver = f.Build<QestLapTOP>(_ => { });
        var (ruOn, ruOff, enOn, enOff) = (f.Obj("RUDilaogON"), f.Obj("RUDialogOFF", false), f.Obj("ENGDilaogON"), f.Obj("ENGDialogOFF", false));
        // Both laptops share the same four panels, so whichever one is used second has to make the
        // swap.
        var switches = Enumerable.Range(0, 2).Select(_ => f.Build<QestLapR>(s =>
            (s.RUDilaogON, s.RUDialogOFF, s.ENGDilaogON, s.ENGDialogOFF) = (ruOn, ruOff, enOn, enOff))).ToArray();
        f.Run(0.05);
        // First laptop, 3 to 2: the panels must stay as they are. The second one takes the count
        // to 1 and turns all four.
        switches[0].Picap();
        f.Run(0.05);
        Assert.True(ruOn.ActiveSelf);
        switches[1].Picap();
        f.Run(0.05);
        Assert.Equal(1, QestLapTOP.mainCount);
        Assert.Equal(new[] { false, true, false, true }, new[] { ruOn, ruOff, enOn, enOff }.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// A LevelQest with its win object, speaker and the panels of both languages. Pickups are made
    /// on demand, because the tests differ in how many they use and when.
    /// </summary>
    private sealed class LevelQuestRig
    {
        public readonly StoryFixture F = new();
        public readonly LevelQest Quest;
        public readonly SceneObject Win, Speaker;
        public readonly Dictionary<string, SceneObject> Panels;
        public readonly Exclusion.Audio.AudioClip Fanfare = Sound("fanfare", 60);

        public LevelQuestRig(int newLeng)
        {
            // Written before the quest is built, so the language choice is already there whenever
            // the component reads it.
            F.World.Prefs.SetInt("NewLeng", newLeng);
            Win = F.Obj("LevelWin", false);
            Speaker = F.Animated("Speaker");
            // Panels whose name ends in 1 start shown and the other six start hidden. That is the
            // state the tests compare with when no language is chosen.
            Panels = new[] { "LabeENG", "BriffingENG", "BriffingENG1", "QestENG", "QestENG1", "LabeRUS", "BriffingRUS", "BriffingRUS1", "QestRUS", "QestRUS1" }
                .ToDictionary(n => n, n => F.Obj(n, n.EndsWith('1')));
            var p = Panels;
            Quest = F.Build<LevelQest>(q =>
            {
                (q.LevelWin, q.audioEnter, q.finalSound) = (Win, AudioOf(Speaker), Fanfare);
                (q.LabeENG, q.BriffingENG, q.BriffingENG1, q.QestENG, q.QestENG1) = (p["LabeENG"], p["BriffingENG"], p["BriffingENG1"], p["QestENG"], p["QestENG1"]);
                (q.LabeRUS, q.BriffingRUS, q.BriffingRUS1, q.QestRUS, q.QestRUS1) = (p["LabeRUS"], p["BriffingRUS"], p["BriffingRUS1"], p["QestRUS"], p["QestRUS1"]);
            });
            // Runs the first frame, which sets the counter to 5. Pickups used before it would be
            // forgotten.
            F.Run(0.05);
        }

        /// <summary>
        /// Builds a new item with its own pickup. Nothing is counted until the caller uses Picap.
        /// </summary>
        public LevelPicap Pickup()
        {
            var item = F.Obj("Item");
            var pickup = F.Build<LevelPicap>(p => p.Dinozavr = item);
            return pickup;
        }

        /// <summary>
        /// Names of the shown panels, sorted, so the expected texts do not depend on the order in
        /// which the dictionary is walked.
        /// </summary>
        public string Shown => string.Join(",", Panels.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order());
    }

    [Fact]
    public void FourthLevelPickupWinsTheLevelExactlyOnce()
    {
        var r = new LevelQuestRig(newLeng: 1);
        // Takes the count from 5 to 2, one short of the win. The half second that follows gives
        // the quest many frames in which to react too early.
        for (int i = 0; i < 3; i++) r.Pickup().Picap();
        r.F.Run(0.5);
        Assert.False(r.Win.ActiveSelf);

        var fourth = r.Pickup();
        fourth.Picap();
        Assert.False(fourth.Dinozavr!.ActiveSelf);
        // The quest looks at the counter in its frames, so the win shows after a short run and not
        // inside Picap.
        r.F.Run(0.05);
        Assert.True(r.Win.ActiveSelf);
        Assert.False(r.Quest.mainCount1);
        // The win object comes first. The fanfare is still silent here and is playing after one
        // more second.
        Assert.False(AudioOf(r.Speaker).isPlaying);
        r.F.Run(1);
        Assert.Same(r.Fanfare, AudioOf(r.Speaker).clip);
        Assert.True(AudioOf(r.Speaker).isPlaying);

        // Tested every frame, acted on once: later frames and a fifth pickup change nothing.
        r.Win.SetActive(false);
        AudioOf(r.Speaker).Stop();
        // Longer than the one-second delay before the fanfare, so a repeated win would have had
        // time both to show the object and to start the sound.
        r.F.Run(1.5);
        r.Pickup().Picap();
        r.F.Run(1.5);
        Assert.False(r.Win.ActiveSelf);
        Assert.False(AudioOf(r.Speaker).isPlaying);
        // The fifth pickup did count, 5 - 5 = 0, yet brought no second win.
        Assert.Equal(0, LevelQest.mainCount);
    }

    [Fact]
    public void ThirdAndFourthPickupsInOneFrameStillWinTheLevel()
    {
        var r = new LevelQuestRig(newLeng: 2);
        // Leaves the count at 3, and the run lets the quest see that value before three pickups
        // follow without a frame between them.
        for (int i = 0; i < 2; i++) r.Pickup().Picap();
        r.F.Run(0.5);
        r.Pickup().Picap();
        r.Pickup().Picap();
        r.Pickup().Picap(); // and a fifth before the counter looks: from 3 to 0 at once
        r.F.Run(1.1);
        Assert.Equal(0, LevelQest.mainCount);
        // No frame ever saw the count at 1, so the quest must accept lower values as well. A test
        // for exactly 1 would leave the level unwinnable here.
        Assert.True(r.Win.ActiveSelf);
        Assert.True(AudioOf(r.Speaker).isPlaying);
        Assert.Equal("BriffingENG1,LabeENG,QestENG1", r.Shown);
    }

    /// <summary>
    /// With a language chosen, its label comes on, its two finished panels stay and those of the
    /// other language go. With 0 neither side is touched, so all four finished panels remain and no
    /// label appears.
    /// </summary>
    [Theory]
    [InlineData(1, "BriffingRUS1,LabeRUS,QestRUS1")]
    [InlineData(2, "BriffingENG1,LabeENG,QestENG1")]
    [InlineData(0, "BriffingENG1,BriffingRUS1,QestENG1,QestRUS1")] // as authored
    public void LevelWinShowsTheFinishedPanelsOfTheChosenLanguage(int newLeng, string shown)
    {
        var r = new LevelQuestRig(newLeng);
        // Sets the winning count directly instead of using four pickups. It works only because the
        // rig has already run the frame that resets the counter.
        LevelQest.mainCount = 1;
        r.F.Run(1.1);
        Assert.True(r.Win.ActiveSelf);
        Assert.True(AudioOf(r.Speaker).isPlaying);
        Assert.Equal(shown, r.Shown);
    }

    [Fact]
    public void MissionPickupThatLeavesOneFinishesTheMissionPanels()
    {
        var f = new StoryFixture();
        f.Build<DialogWin>(_ => { });
        var names = new[] { "RUSMiOn", "RUSMiOff", "BrifingRUS", "ENGMiOn", "ENGMiOff", "BrifingENG", "RUSWin", "ENGWin", "SMS" };
        // The four panels named here start shown and the other five hidden. The finished state is
        // the exact reverse, so a single forgotten panel changes the text compared at the end.
        var panels = names.ToDictionary(n => n, n => f.Obj(n, n is "RUSMiOn" or "BrifingRUS" or "ENGMiOn" or "BrifingENG"));
        var items = new List<SceneObject>();
        // Each pickup has its own item but shares the panels, because any of them may be the one
        // that brings the count to 1.
        DialogPicap Pickup()
        {
            var item = f.Obj("Item");
            items.Add(item);
            return f.Build<DialogPicap>(p =>
            {
                p.Dinozavr = item;
                (p.RUSMiOn, p.RUSMiOff, p.BrifingRUS, p.ENGMiOn, p.ENGMiOff) = (panels["RUSMiOn"], panels["RUSMiOff"], panels["BrifingRUS"], panels["ENGMiOn"], panels["ENGMiOff"]);
                (p.BrifingENG, p.RUSWin, p.ENGWin, p.SMS) = (panels["BrifingENG"], panels["RUSWin"], panels["ENGWin"], panels["SMS"]);
            });
        }
        // Not sorted: the expected text lists the panels in the order of the names array.
        string Shown() => string.Join(",", panels.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key));
        // Brings the counter to 4 before the first pickup. The state noted next is therefore that
        // of a started quest.
        f.Run(0.05);
        var before = Shown();

        Pickup().Picap();
        Pickup().Picap();
        Assert.Equal(2, DialogWin.mainCount);
        Assert.Equal(before, Shown());
        // Third pickup, 4 - 3 = 1. The panels change inside the call, with no frame needed, unlike
        // the level quest, which watches its counter.
        Pickup().Picap();
        Assert.Equal("RUSMiOff,ENGMiOff,RUSWin,ENGWin,SMS", Shown());
        Assert.All(items, i => Assert.False(i.ActiveSelf));
    }

    [Fact]
    public void TerminalsCountTheMissionOnTheirFirstFrameAndHideTheirScreens()
    {
        var f = new StoryFixture();
        var pc = f.Obj("PC");
        var win = f.Build<DialogWin>(d => (d.PC, d.mainCount3) = (pc, false));
        // PC004 takes one off the count on its first frame. The 3 checked below is 4 - 1, which
        // requires the reset by DialogWin to have come before the subtraction.
        f.Build<PC004>(_ => { });
        f.Run(0.05);
        Assert.Equal(3, DialogWin.mainCount);
        win.PicapSS(); // the flag for 3 is cleared
        Assert.True(pc.ActiveSelf);
        DialogWin.mainCount = 2;
        // At 2 the screen is hidden although the flag for 3 is still cleared, so that flag governs
        // only its own count.
        win.PicapSS();
        Assert.False(pc.ActiveSelf);

        pc.SetActive(true);
        // At 0 PicapSS leaves the screen on. PC1 then hides the same screen at that count,
        // straight after being built and without a frame.
        DialogWin.mainCount = 0;
        win.PicapSS();
        Assert.True(pc.ActiveSelf);
        f.Build<PC1>(p => p.PC = pc).Qest();
        Assert.False(pc.ActiveSelf);
    }

    /// <summary>
    /// A GDW7 with its two boxes and the gate. Its counter starts at 1, meaning no power, and
    /// Picap1 on the power box brings it to 0.
    /// </summary>
    private sealed class GateRig
    {
        public readonly StoryFixture F = new();
        public readonly GDW7 Quest;
        public readonly SceneObject Box, Gate, PowerBox, PowerCub, GateCub, Tried, CompasLost, CompasWin;
        public readonly AudioSource GateSound, DeadBoxSound;

        public GateRig()
        {
            (Box, Gate, PowerBox) = (F.Animated("Box"), F.Animated("Gate"), F.Animated("PowerBox"));
            (PowerCub, GateCub, Tried) = (F.Obj("ObjectPicapEnergy"), F.Obj("ObjectPicap"), F.Obj("OBJQest2", false));
            (CompasLost, CompasWin) = (F.Obj("CompasLost"), F.Obj("CompasWin", false));
            // The clips are 4800 samples at 48000 per second, or 0.1 s, so a sound may be over
            // when a test looks. The tests therefore read PlayId, which tells a source that was
            // started from one that never was.
            GateSound = Gate.GetComponent<AudioSource>()!;
            (GateSound.playOnAwake, GateSound.clip) = (false, AudioClip.FromSamples("Grind", new float[4800], 1, 48000));
            DeadBoxSound = Box.GetComponent<AudioSource>()!;
            DeadBoxSound.clip = AudioClip.FromSamples("Dead", new float[4800], 1, 48000);
            var (box, gate, powerBox, powerCub, gateCub, tried, lost, won) = (Box, Gate, PowerBox, PowerCub, GateCub, Tried, CompasLost, CompasWin);
            Quest = F.Build<GDW7>(g =>
            {
                (g.ObjectPicapEnergy, g.BooxRootEnergy, g.BooxOpenEnergy, g.CompasLost, g.CompasWin) = (powerCub, powerBox, Clip("EnergyOpen", 1), lost, won);
                (g.ObjectPicap, g.BooxRoot, g.BooxClose, g.BooxOpen, g.OBJQest2) = (gateCub, box, Clip("BoxClose", 1), Clip("BoxOpen", 1.5f), tried);
                (g.DoorAnimationRoot, g.DoorOpen) = (gate, Clip("GateOpen", 3));
            });
            F.Run(0.05);
        }
    }

    [Fact]
    public void GateBoxRefusesWithoutPowerAndCanBeTriedAgain()
    {
        var r = new GateRig();
        // The gate's cube disappears at once and returns only when the 1 s refusal clip has ended,
        // so the player cannot press again while the box is moving.
        r.Quest.PicapWin();
        Assert.False(r.GateCub.ActiveSelf);
        Assert.True(PlayerOf(r.Box).IsPlaying("BoxClose"));
        r.F.Run(1.1);
        Assert.True(r.Tried.ActiveSelf);
        Assert.True(r.GateCub.ActiveSelf);
        // The gate neither moves nor sounds. The only sound is the one on the box itself.
        Assert.False(PlayerOf(r.Gate).IsPlaying("GateOpen"));
        Assert.Equal(0, r.GateSound.PlayId);
        Assert.Equal(1, r.DeadBoxSound.PlayId);
    }

    [Fact]
    public void GateOpensOnceThePowerBoxWasUsed()
    {
        var r = new GateRig();
        r.Quest.Picap1();
        Assert.Equal(0, GDW7.mainCount);
        Assert.False(r.PowerCub.ActiveSelf);
        Assert.True(PlayerOf(r.PowerBox).IsPlaying("EnergyOpen"));
        Assert.Equal((false, true), (r.CompasLost.ActiveSelf, r.CompasWin.ActiveSelf));

        r.Quest.PicapWin();
        Assert.True(PlayerOf(r.Box).IsPlaying("BoxOpen"));
        // The gate waits for the box: BoxOpen takes 1.5 s, so at 1.4 s the gate is still and at
        // 1.6 s it is opening.
        r.F.Run(1.4);
        Assert.False(PlayerOf(r.Gate).IsPlaying("GateOpen"));
        r.F.Run(0.2);
        Assert.True(PlayerOf(r.Gate).IsPlaying("GateOpen"));
        Assert.Equal(1, r.GateSound.PlayId);
        Assert.Equal(0, r.DeadBoxSound.PlayId);
        // After success the cube stays hidden, whereas the refusal brings it back. The gate can
        // thus be opened only once.
        Assert.False(r.GateCub.ActiveSelf);
        Assert.False(r.Tried.ActiveSelf);
    }

    [Fact]
    public void KeyActsOncePerScene()
    {
        var f = new StoryFixture();
        var (radar, sms) = (f.Obj("Radar", false), f.Obj("SMS", false));
        var key = f.Build<KeyOFFLevel13>(k => (k.Radar, k.SMS) = (radar, sms));
        f.Run(0.05);
        key.Picap1();
        Assert.True(radar.ActiveSelf && sms.ActiveSelf);
        // Switched off by hand so that a second action would show. The key leaves it off, as it
        // has already been used.
        radar.SetActive(false);
        key.Picap1();
        Assert.False(radar.ActiveSelf);
    }

    [Fact]
    public void LeverIsDeadWhileItSwingsAndLiveAfterwards()
    {
        var f = new StoryFixture();
        var pp = f.Animated("PP");
        // The target's action is empty, because the test needs only the answer of Use: false while
        // the collider is off, true once it is on again.
        var lever = f.UseTarget("Rubilnik", () => { });
        var c = f.Build<RubilnikLevel12>(r => (r.Rubilnik, r.PP, r.PPAnim) = (lever, pp, Clip("Pull", 1)));
        f.Run(0.05);
        c.Picap1();
        Assert.False(f.Use(lever));
        Assert.True(PlayerOf(pp).IsPlaying("Pull"));
        // Just past the 1 s clip, at whose end the lever can be used again.
        f.Run(1.1);
        Assert.True(f.Use(lever));
    }

    [Fact]
    public void PowerSwitchCutsTheElectricityWhenTheLeverIsDown()
    {
        var f = new StoryFixture();
        var pp = f.Animated("PP");
        var (rubilnik, tok, electrica, sms) = (f.Obj("Rubilnik"), f.Obj("Tok", false), f.Obj("Electrica"), f.Obj("SMS", false));
        var (ruOff, ruOn, enOff, enOn) = (f.Obj("RUSMissionOff"), f.Obj("RUSMissionOn", false), f.Obj("ENGMissionOff"), f.Obj("ENGMissionOn", false));
        var c = f.Build<RubilnikElectrica>(r =>
        {
            (r.Rubilnik, r.Tok, r.PP, r.PPAnim, r.Electrica, r.SMS) = (rubilnik, tok, pp, Clip("Pull", 1), electrica, sms);
            (r.RUSMissionOff, r.RUSMissionOn, r.ENGMissionOff, r.ENGMissionOn) = (ruOff, ruOn, enOff, enOn);
        });
        f.Run(0.05);
        c.Picap1();
        // The lever object and Tok swap at once, but the electricity stays on until the lever's 1
        // s clip has ended.
        Assert.Equal((false, true, true), (rubilnik.ActiveSelf, tok.ActiveSelf, electrica.ActiveSelf));
        f.Run(1.1);
        Assert.False(electrica.ActiveSelf);
        Assert.Equal(new[] { false, true, false, true, true }, new[] { ruOff, ruOn, enOff, enOn, sms }.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void UnblockingLeverSoundsTheDoorAndOpensTheWay()
    {
        var f = new StoryFixture();
        var (pp, speaker) = (f.Animated("PP"), f.Animated("DoorSaund"));
        var (block, ok) = (f.Obj("DoorBlock"), f.Obj("DoorOk", false));
        var c = f.Build<RubilnikL12>(r => (r.PP, r.PPAnim, r.DoorSaund, r.openSound, r.openvolum, r.DoorBlock, r.DoorOk) =
            (pp, Clip("Pull", 1), speaker, Sound("door", 60), 0.6f, block, ok));
        f.Run(0.05);
        c.Picap1();
        // At 0.9 s of a 1 s clip the door is still silent. At 1.1 s the sound has played at the
        // volume set in openvolum and the block has given way to the open door.
        f.Run(0.9);
        Assert.Empty(AudioOf(speaker).OneShots);
        f.Run(0.2);
        Assert.Equal(0.6f, Assert.Single(AudioOf(speaker).OneShots).VolumeScale);
        Assert.Equal((false, true), (block.ActiveSelf, ok.ActiveSelf));
    }

    [Fact]
    public void ObjectiveDoneShowsTheNextObjectiveAndTheDialogueFiveAndAHalfSecondsLater()
    {
        var f = new StoryFixture();
        var (cub, next, dialog) = (f.Obj("CUBPicap"), f.Obj("QestLis", false), f.Obj("Dialog", false));
        var c = f.Build<D6Scr>(d => (d.CUBPicap, d.QestLis, d.Dialog) = (cub, next, dialog));
        f.Run(0.05);
        c.Picap();
        Assert.Equal((false, true, false), (cub.ActiveSelf, next.ActiveSelf, dialog.ActiveSelf));
        // With the next run this brackets the 5.5 s delay: hidden at 5.4 s, shown at 5.6 s.
        f.Run(5.4);
        Assert.False(dialog.ActiveSelf);
        f.Run(0.2);
        Assert.True(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void BrotherFlagDecidesWhichObjectiveLaterLevelsShow(int brat, bool lostShown, bool winShown)
    {
        var f = new StoryFixture();
        f.World.Prefs.SetInt("BRAT", brat);
        // Both objects start in the opposite of the expected state, so the component has to set
        // each of them. Leaving either alone fails the test.
        var (lost, win) = (f.Obj("BratLostQest", !lostShown), f.Obj("BratWinQest", !winShown));
        var lost7 = f.Obj("BratLostQest7", false);
        f.Build<IntroWibor04>(i => (i.BratLostQest, i.BratWinQest) = (lost, win));
        f.Build<GruppaL7>(g => g.BratLostQest = lost7);
        f.Run(0.05);
        Assert.Equal((lostShown, winShown, lostShown), (lost.ActiveSelf, win.ActiveSelf, lost7.ActiveSelf));
    }

    [Fact]
    public void BrotherFlagIsClearedWhereTheSearchBeginsAndSetWhenTheGroupIsFound()
    {
        var f = new StoryFixture();
        // Starts from 1, because a missing preference might also read as 0 and hide that the
        // component wrote nothing.
        f.World.Prefs.SetInt("BRAT", 1);
        f.Build<StartBratPreff>(_ => { });
        f.Run(0.05);
        Assert.Equal(0, f.World.Prefs.GetInt("BRAT"));
        var (cub, sms) = (f.Obj("CUBPicap"), f.Obj("SMSWin", false));
        // Writes the flag and swaps the objects inside Picap, so no frame is run before the
        // checks.
        f.Build<BratGrupWin>(b => (b.CUBPicap, b.SMSWin) = (cub, sms)).Picap();
        Assert.Equal(1, f.World.Prefs.GetInt("BRAT"));
        Assert.Equal((false, true), (cub.ActiveSelf, sms.ActiveSelf));
    }

    [Theory]
    [InlineData(typeof(ConcovkaGud), 1)]
    [InlineData(typeof(ConcovkaPloho), 2)]
    public void EndingSceneRecordsWhichEndingWasReached(Type type, int konec)
    {
        var f = new StoryFixture();
        f.Obj("Ending").AddComponent(type);
        // Adding the component must not write the preference yet. The ending is recorded when the
        // scene runs its first frame.
        Assert.False(f.World.Prefs.HasKey("konec"));
        f.Run(0.05);
        Assert.Equal(konec, f.World.Prefs.GetInt("konec"));
    }

    [Fact]
    public void OpeningDoorFadesOutASecondAfterItHasSwung()
    {
        var f = new StoryFixture();
        var leaf = f.Animated("Leaf");
        f.Build<C1>(c => (c.DoorAnimationRoot, c.DoorOpen) = (leaf, Clip("Swing", 2)));
        f.Run(3.9);
        Assert.False(PlayerOf(leaf).isPlaying);
        f.Run(0.2);
        Assert.True(PlayerOf(leaf).IsPlaying("Swing"));
        // 6.8 s in total: the swing that began at 4 s ended at 6 s, but the further second of
        // waiting is not over, so no fade yet.
        f.Run(2.7);
        Assert.NotEqual(1, FadeInOut.fadeDir);
        f.Run(0.35); // 4 + 2 + 1 s from the first frame, each wait ending on a frame
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
    }

    [Theory]
    [InlineData(typeof(LO), 0.5f)]
    [InlineData(typeof(LO02), 0.3f)]
    public void FaderPresetsFadeOutOnTheirFirstFrame(Type type, float speed)
    {
        var f = new StoryFixture();
        // The fade state is static. Starting from a fade-in keeps a fade-out left by another test
        // from passing this one.
        FadeInOut.FadeIn(1f);
        f.Obj("Preset").AddComponent(type);
        f.Run(0.05);
        Assert.Equal((1, speed), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
    }

    [Fact]
    public void LookTurnsTowardsThePlayerEachPhysicsStep()
    {
        var f = new StoryFixture();
        var player = f.Obj("Player");
        player.Transform.Position = new Vector3(5, 0, 0);
        var look = f.Build<Look>(l => l.playerTarget = player.Transform);
        f.Run(0.1);
        // The target lies along +X, so the forward direction must be the unit vector of X. The
        // tolerance allows for rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, look.Transform.Forward) < 1e-4f);
        // Moves the target after the first turn, which shows that the script keeps following and
        // does not aim just once.
        player.Transform.Position = new Vector3(0, 0, -5);
        f.Run(0.05);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, look.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void SmallObjectiveScriptsSwitchTheirObjects()
    {
        var f = new StoryFixture();
        var (sms, cub, dialog) = (f.Obj("SMS", false), f.Obj("CUBPicap"), f.Obj("Dialog1", false));
        f.Build<TerminalError>(t => (t.SMS, t.CUBPicap) = (sms, cub)).Picap();
        Assert.Equal((true, false), (sms.ActiveSelf, cub.ActiveSelf));
        f.Build<TrupQest>(t => t.Dialog1 = dialog).Qest();
        Assert.True(dialog.ActiveSelf);
        // Uses the dialogue that TrupQest has just opened, so the order counts: one script shows
        // it, the next hides it.
        f.Build<qestLevel4>(q => q.Dialog1 = dialog).DialogS();
        Assert.False(dialog.ActiveSelf);
    }
}
