/*
 * Checks the timing of the story doors: when a leaf starts and ends its move, when its use target
 * is dead, and which doors shut by themselves. Most tests build a Rig, which makes the leaf,
 * portal and use targets first and then the door, with a callback wiring the fields its class
 * needs. A use starts a clip and a sound at once, while dclosed changes only when the clip has run
 * out, so tests step simulated time to just before and just after each expected moment. The last
 * tests cover doors without clips, sealed doors driven by a box, and an authored field name.
 */
using Exclusion.Rendering;
using Exclusion.Animation;
using Exclusion.Engine;
using static Exclusion.Game.Story.Tests.StoryFixture;

namespace Exclusion.Game.Story.Tests;

/// <summary>
/// Waits are written as clip length plus or minus a small margin, so that a test does not hang on
/// the exact frame in which a door reacts.
/// </summary>
public class DoorTests
{
    /// <summary>
    /// Several tests use literal times worked out from these two lengths, such as Run(1.1) for a
    /// finished opening or a door shut at 6.8 after closing from 6. Changing a length means
    /// changing those as well.
    /// </summary>
    private const float OpenLength = 1f;
    private const float CloseLength = 0.8f;

    /// <summary>A door of class T with a leaf, 1 s opening and 0.8 s closing clips, sounds, and its use targets wired to opendoor.</summary>
    private sealed class Rig<T> where T : ToggleDoor, new()
    {
        public readonly StoryFixture F = new();
        public readonly SceneObject Leaf;
        public readonly T Door;
        public readonly SceneObject Target;
        public readonly SceneObject Target2;
        public readonly OcclusionPortal Portal;
        public readonly AnimationClip Opening = Clip("Opening", OpenLength);
        public readonly AnimationClip Closing = Clip("Closing", CloseLength);

        /// <summary>
        /// The callback runs last inside Build, so it can override the defaults set above it. At
        /// that point the targets and the portal exist, but the rig's Door field is not assigned
        /// yet, so the callback must use its first argument.
        /// </summary>
        public Rig(Action<T, Rig<T>>? wire = null)
        {
            Leaf = F.Animated("Leaf");
            Portal = F.Obj("Portal").AddComponent<OcclusionPortal>();
            // Targets and door need each other: the door is wired to the targets, and the targets
            // call the door. The captured local breaks the circle, since it is read only when a
            // target is used, by which time Build has returned.
            T? door = null;
            Target = F.UseTarget("Use1", () => door!.opendoor());
            Target2 = F.UseTarget("Use2", () => door!.opendoor());
            Door = door = F.Build<T>(d =>
            {
                d.DoorAnimationRoot = Leaf;
                d.OpenClip = Opening;
                d.DoorClose = Closing;
                d.openSound = Sound("creak", 60); // long sounds: every one played stays listed
                d.closeSound = Sound("slam", 60);
                // The two volumes differ so that a recorded sound can be told apart as an opening
                // or a closing.
                d.openvolum = 0.7f;
                d.closevolum = 0.4f;
                wire?.Invoke(d, this);
            }, "Door");
            F.Run(0.05);
        }

        /// <summary>
        /// Counts the starts of movement, opening and closing together. It works as a running total
        /// because the 60 s sounds outlast the tests that read it.
        /// </summary>
        public int Sounds => AudioOf(Leaf).OneShots.Count;
    }

    [Fact]
    public void PlainDoorOpensAndClosesWithItsUseTargetDeadWhileTheLeafMoves()
    {
        var r = new Rig<DoorOpen>((d, rig) => d.DoorOFFpicap = rig.Target);
        Assert.True(r.F.Use(r.Target));

        // Opening: the clip and the sound start at once, the door is not open yet and cannot be used again.
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Opening"));
        Assert.Same(r.Opening, PlayerOf(r.Leaf).clip);
        var creak = Assert.Single(AudioOf(r.Leaf).OneShots);
        Assert.Equal(("creak", 0.7f), (creak.Clip.name, creak.VolumeScale));
        Assert.True(r.Door.dclosed);
        r.F.Run(0.5);
        Assert.False(r.F.Use(r.Target));
        Assert.True(r.Door.dclosed);

        // Brings the time since use to 1.1 s, just past the 1 s opening, so the door now counts as
        // open and its target is alive again.
        r.F.Run(0.6);
        Assert.False(r.Door.dclosed);
        Assert.True(r.F.Use(r.Target));
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Closing"));
        Assert.Equal(0.4f, AudioOf(r.Leaf).OneShots[^1].VolumeScale);
        Assert.False(r.Door.dclosed); // keeps its value while the leaf moves
        Assert.False(r.F.Use(r.Target));

        // The closing takes 0.8 s, so 0.9 s is enough for dclosed to return to true.
        r.F.Run(0.9);
        Assert.True(r.Door.dclosed);
        Assert.True(r.F.Use(r.Target)); // usable again once shut
        r.F.AssertNoErrors();
    }

    /// <summary>
    /// Using one side must disable the other too, otherwise a second use during the move could
    /// start the leaf again.
    /// </summary>
    [Fact]
    public void DoorWorkedFromEitherSideKillsBothTargetsWhileMoving()
    {
        var r = new Rig<DoorOpenToo>((d, rig) => (d.DoorOFFpicap1, d.DoorOFFpicap2) = (rig.Target, rig.Target2));
        Assert.True(r.F.Use(r.Target2));
        Assert.False(r.F.Use(r.Target));
        Assert.False(r.F.Use(r.Target2));
        r.F.Run(1.1);
        Assert.False(r.Door.dclosed);
        Assert.True(r.F.Use(r.Target));
    }

    /// <summary>
    /// The ten seconds start when the opening clip ends, not when the door is used: at 1 + 9.9 =
    /// 10.9 s it is still open, and by 11.1 s it is closing.
    /// </summary>
    [Fact]
    public void SelfClosingDoorShutsTenSecondsAfterTheOpeningEnded()
    {
        var r = new Rig<DoorOpenAuto>((d, rig) => d.DoorOFFpicap1 = rig.Target);
        var t0 = r.F.Now;
        r.F.Use(r.Target);
        r.F.RunUntil(t0 + OpenLength + 9.9);
        Assert.False(r.Door.dclosed);
        Assert.Equal(1, r.Sounds);
        Assert.True(r.Door.AutoClosePending);

        r.F.RunUntil(t0 + OpenLength + 10.1);
        Assert.Equal(2, r.Sounds); // the slam: it closes by itself
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Closing"));
        r.F.Run(CloseLength + 0.1);
        Assert.True(r.Door.dclosed);
        Assert.False(r.Door.autoclose);
        Assert.False(r.Door.AutoClosePending);
    }

    [Fact]
    public void ClosingByHandCancelsTheTimerAndReopeningCountsTheFullTenSecondsAgain()
    {
        var r = new Rig<DoorOpenAuto>((d, rig) => d.DoorOFFpicap1 = rig.Target);
        var t0 = r.F.Now;
        r.F.Use(r.Target);
        r.F.RunUntil(t0 + 6);
        r.F.Use(r.Target); // closed by hand, shut at 6.8
        Assert.False(r.Door.AutoClosePending);
        r.F.RunUntil(t0 + 8);
        Assert.True(r.Door.dclosed);
        r.F.Use(r.Target); // open again at 8, open at 9: the timer runs to 19
        // Taken after the reopening, so any closing before 18.9 s would raise the count and show
        // up even if the door were open again by then.
        var soundsAfterReopen = r.Sounds;

        // The first opening ended at 1 s, so its timer would have fired at 11 s had the closing by
        // hand not cancelled it.
        r.F.RunUntil(t0 + 18.9);
        Assert.False(r.Door.dclosed);
        Assert.Equal(soundsAfterReopen, r.Sounds); // nothing closed it at 11 or 17
        r.F.RunUntil(t0 + 19.1);
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Closing"));
    }

    [Fact]
    public void PortalOpensAsTheLeafStartsAndClosesOnlyWhenItIsShut()
    {
        var r = new Rig<DoorOpenOclusion>((d, rig) => (d.DoorOFFpicap, d.OccluBox) = (rig.Target, rig.Portal));
        Assert.False(r.Portal.open);
        r.F.Use(r.Target);
        Assert.True(r.Portal.open);
        r.F.Run(1.1);
        r.F.Use(r.Target);
        // 0.7 s into the 0.8 s closing the leaf is still moving; the next 0.2 s takes it past the
        // end.
        r.F.Run(CloseLength - 0.1);
        Assert.True(r.Portal.open); // still swinging shut: the room behind must still be drawn
        r.F.Run(0.2);
        Assert.True(r.Door.dclosed);
        Assert.False(r.Portal.open);
    }

    [Fact]
    public void DeleteOnOpenDoorOpensOnceAndItsUseTargetIsGoneForGood()
    {
        var r = new Rig<DoorDelClose>((d, rig) => d.DoorOFFpicap = rig.Target);
        Assert.True(r.F.Use(r.Target));
        Assert.False(r.Target.ActiveSelf);
        // Together with the later 20 s this goes far beyond the 11 s at which a self-closing door
        // would have begun to shut.
        r.F.Run(5);
        Assert.False(r.Door.dclosed);
        Assert.False(r.Target.ActiveSelf);
        Assert.False(r.F.Use(r.Target));
        r.F.Run(20);
        Assert.False(r.Door.dclosed); // no timer: it stays open
    }

    [Fact]
    public void HatchWithALiveTargetStartsAnotherOpeningWhenUsedWhileItMoves()
    {
        // DoorOFFpicap is left unwired on purpose, which is why the target stays usable during the
        // move.
        var r = new Rig<DoorOpenGLuk>((d, rig) => d.OccluBox = rig.Portal);
        Assert.True(r.F.Use(r.Target));
        r.F.Run(0.3);
        Assert.True(r.F.Use(r.Target)); // nothing kills the target, and dclosed has not flipped yet
        Assert.Equal(2, r.Sounds);
        // Runs 1.1 s from the second use. The door ends up open, so the repeated use started a
        // fresh opening and did not turn it round.
        r.F.Run(1.1);
        Assert.False(r.Door.dclosed);
    }

    /// <summary>
    /// The flag picks which of two events is sent. DoorAvtoBlock leaves the blocker switched on and
    /// DoorAvtoBlock2 leaves it switched off; both shut the door and let it close itself from then
    /// on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutomaticDoorStaysOpenUntilABlockEventThenClosesItselfAfterEachOpening(bool block)
    {
        // Made before the rig because the wiring callback needs it, and added to the world once
        // the rig has one.
        var blocker = new SceneObject("Blocker");
        var r = new Rig<DoorOpenAvtomativa>((d, rig) => (d.DoorOFFpicap, d.OccluBox, d.DoorCloseOBJ) = (rig.Target, rig.Portal, blocker));
        r.F.World.Add(blocker);
        // Starts in the opposite state to the one expected at the end, so that the switch can be
        // seen.
        blocker.SetActive(!block);
        r.F.Use(r.Target);
        r.F.Run(40);
        Assert.False(r.Door.dclosed);
        Assert.False(r.Door.AutoClosePending);

        if (block) r.Door.DoorAvtoBlock(); else r.Door.DoorAvtoBlock2();
        // The blocker has not changed at 0.65 s after the event and has by 0.75 s, so the switch
        // is delayed and falls between the two checks.
        r.F.Run(0.65);
        Assert.Equal(!block, blocker.ActiveSelf);
        r.F.Run(0.1);
        Assert.Equal(block, blocker.ActiveSelf);
        Assert.False(r.Door.auto);
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Closing"));
        r.F.Run(CloseLength + 0.1);
        Assert.True(r.Door.dclosed);
        Assert.False(r.Portal.open);

        // A second opening shows the lasting effect of the event: the door is still open 10.9 s
        // after use, and by 11.9 s the timer and the 0.8 s closing are both over.
        var t0 = r.F.Now;
        r.F.Use(r.Target);
        r.F.RunUntil(t0 + OpenLength + 9.9);
        Assert.False(r.Door.dclosed);
        r.F.RunUntil(t0 + OpenLength + 10.1 + CloseLength);
        Assert.True(r.Door.dclosed);
    }

    /// <summary>
    /// The trigger handlers are called directly. Wolf and bear share "Monstr", which the player
    /// lacks, and the door keeps no tally of who is inside: the first to leave starts the
    /// one-second delay.
    /// </summary>
    [Fact]
    public void MonsterDoorOpensForMonstersOnlyAndClosesASecondAfterOneLeaves()
    {
        var r = new Rig<DoorMonstrOpen>((d, rig) => (d.DoorOFFpicap, d.OccluBox) = (rig.Target, rig.Portal));
        var player = r.F.Body("Player", "Player");
        var wolf = r.F.Body("Monstr", "Wolf");
        var bear = r.F.Body("Monstr", "Bear");

        r.Door.OnTriggerEnter(player);
        Assert.Equal(0, r.Sounds);

        r.Door.OnTriggerEnter(wolf);
        Assert.Equal(1, r.Sounds);
        Assert.True(r.Portal.open);
        r.F.Run(1.1);
        r.Door.OnTriggerEnter(bear); // already open: nothing new
        Assert.Equal(1, r.Sounds);

        r.Door.OnTriggerExit(wolf); // the bear is still in the doorway, the door closes anyway
        r.F.Run(0.9);
        Assert.False(PlayerOf(r.Leaf).IsPlaying("Closing"));
        // Now 1.1 s after the wolf left, past the one-second delay; at 0.9 s the closing had not
        // begun.
        r.F.Run(0.2);
        Assert.True(PlayerOf(r.Leaf).IsPlaying("Closing"));
        r.F.Run(CloseLength + 0.1);
        Assert.True(r.Door.dclosed);

        r.Door.OnTriggerExit(bear); // leaving a shut door does nothing
        r.F.Run(1.5);
        // The two sounds are the opening for the wolf and the closing after it. The bear's exit
        // adds none, and the player's use then makes the third.
        Assert.Equal(2, r.Sounds);
        Assert.True(r.F.Use(r.Target)); // the player can still work it
        Assert.Equal(3, r.Sounds);
    }

    [Fact]
    public void ScareDoorBlanksTheViewOnItsFirstOpeningOnly()
    {
        // Filled in by the wiring callback while the rig is being built, because these objects
        // have to live in the rig's own fixture.
        StoryFixture f = null!;
        SceneObject ispug = null!, noise = null!, ghost = null!;
        Camera cam1 = null!, cam2 = null!;
        var sting = Sound("sting", 60);
        var stingSource = default(Exclusion.Audio.AudioSource);
        var r = new Rig<DoorSobitiya>((d, rig) =>
        {
            f = rig.F;
            ispug = f.Obj("Ispug", active: false);
            noise = f.Obj("Noise", active: false);
            ghost = f.Obj("Ghost");
            cam1 = f.Obj("Cam1").AddComponent<Camera>();
            cam2 = f.Obj("Cam2").AddComponent<Camera>();
            stingSource = f.Animated("Sting").GetComponent<Exclusion.Audio.AudioSource>();
            (d.DoorOFFpicap, d.OccluBox) = (rig.Target, rig.Portal);
            (d.Ispug, d.SaundGHUM, d.Horror1, d.Camera1, d.Camera2) = (ispug, noise, ghost, cam1, cam2);
            (d.SaundObjectPlay, d.SaundPlay, d.volume) = (stingSource, sting, 0.9f);
        });
        // Blank and Clear are not opposites: each needs both cameras and both objects to agree, so
        // a half-switched view fails either check.
        bool Blank() => !cam1.Enabled && !cam2.Enabled && ispug.ActiveSelf && noise.ActiveSelf;
        bool Clear() => cam1.Enabled && cam2.Enabled && !ispug.ActiveSelf && !noise.ActiveSelf;

        var t0 = f.Now;
        r.F.Use(r.Target);
        // (time from the start of the opening, blank?)
        var timeline = new (double at, bool blank)[] { (1.95, false), (2.07, true), (2.22, false), (2.37, true), (2.52, false), (2.87, true), (3.25, true), (3.37, false) };
        // The samples bracket three blank spells: one within 1.95 to 2.22 s, one within 2.22 to
        // 2.52 s, and a longer one that covers 2.87 to 3.25 s and is over by 3.37 s. All of them
        // come after the 1 s opening clip has ended.
        foreach (var (at, blank) in timeline)
        {
            f.RunUntil(t0 + at);
            Assert.True(blank ? Blank() : Clear(), $"at {at} s the view should be {(blank ? "blank" : "clear")}");
        }
        Assert.False(ghost.ActiveSelf);
        var shot = Assert.Single(stingSource!.OneShots);
        Assert.Equal((sting, 0.9f), (shot.Clip, shot.VolumeScale));
        Assert.False(r.Door.sobitiya);

        // This use closes the door, and 1 s covers the 0.8 s closing, so the next use is a true
        // second opening.
        r.F.Use(r.Target);
        r.F.Run(1);
        // The first scare switched the ghost off. Switching it back on makes a repeated scare
        // visible in the final check.
        ghost.SetActive(true);
        var t1 = f.Now;
        r.F.Use(r.Target);
        // Checks about every frame for 4 s, longer than the first scare lasted, so that even a
        // short flash between sparse samples would be caught.
        while (f.Now < t1 + 4)
        {
            r.F.Run(1.0 / 60);
            Assert.True(Clear());
        }
        Assert.True(ghost.ActiveSelf);
        Assert.Single(stingSource.OneShots);
    }

    /// <summary>
    /// With no clip there is no length to wait for, so each use must flip dclosed within the next
    /// 0.05 s and log no error.
    /// </summary>
    [Fact]
    public void DoorWithoutLeafOrClipsStillTogglesAtOnce()
    {
        var f = new StoryFixture();
        var door = f.Build<DoorOpenAuto>(_ => { });
        f.Run(0.05);
        door.opendoor();
        f.Run(0.05);
        Assert.False(door.dclosed);
        door.opendoor();
        f.Run(0.05);
        Assert.True(door.dclosed);
        f.AssertNoErrors();
    }

    [Fact]
    public void SealedDoorOpensWhenItsBoxHasOpened()
    {
        var f = new StoryFixture();
        var box = f.Animated("Box");
        var (shut, open, touch, marker) = (f.Obj("Shut"), f.Obj("Open", active: false), f.Obj("Touch"), f.Obj("Marker"));
        // On this class DoorClose and DoorOpen are scene objects that get swapped, not clips as on
        // the toggle doors. The only clip is the box's.
        var door = f.Build<DoorOpenLevel9b>(d =>
        {
            (d.DoorClose, d.DoorOpen, d.Touch, d.PointL) = (shut, open, touch, marker);
            (d.BooxRoot, d.BooxOpen) = (box, Clip("BoxOpen", 2));
        });
        f.Run(0.05);
        door.Picap();
        Assert.False(touch.ActiveSelf);
        Assert.True(PlayerOf(box).IsPlaying("BoxOpen"));
        // The box clip lasts 2 s. At 1.9 s the shut door must still stand, and at 2.1 s the swap
        // must be done.
        f.Run(1.9);
        Assert.True(shut.ActiveSelf);
        Assert.False(open.ActiveSelf);
        f.Run(0.2);
        Assert.False(shut.ActiveSelf);
        Assert.False(marker.ActiveSelf);
        Assert.True(open.ActiveSelf);
    }

    [Fact]
    public void SealedHatchTurnsItsLampsToOpenAndStartsTheSoundThreeSecondsLater()
    {
        var f = new StoryFixture();
        var (leaf, box) = (f.Animated("Leaf"), f.Animated("Box"));
        // All four of these go dark, including the two named OFF, while the two ON lamps take
        // their place.
        var idle = new[] { f.Obj("Lamp1"), f.Obj("Lamp2"), f.Obj("Lamp1OFF"), f.Obj("Lamp2OFF") };
        var on = new[] { f.Obj("Lamp1ON", active: false), f.Obj("Lamp2ON", active: false) };
        var (cub, objective, trigger, sound) = (f.Obj("CUB"), f.Obj("OBJQest"), f.Obj("TriggerQest"), f.Obj("Saund", active: false));
        var hatch = f.Build<GermoDoorL7v1>(g =>
        {
            (g.CUB, g.OBJQest, g.TriggerQest, g.Saund) = (cub, objective, trigger, sound);
            (g.DoorAnimationRoot, g.DoorOpen, g.BooxRoot, g.BooxOpen) = (leaf, Clip("HatchOpen", 2), box, Clip("BoxOpen", 1));
            (g.Lamp1, g.Lamp2, g.Lamp1OFF, g.Lamp2OFF, g.Lamp1ON, g.Lamp2ON) = (idle[0], idle[1], idle[2], idle[3], on[0], on[1]);
        });
        f.Run(0.05);
        hatch.Picap();
        // No time has passed since Picap, so the lamps, the objects and both clips must react
        // within the call itself.
        Assert.All(new[] { cub, objective, trigger }.Concat(idle), o => Assert.False(o.ActiveSelf));
        Assert.All(on, o => Assert.True(o.ActiveSelf));
        Assert.True(PlayerOf(leaf).IsPlaying("HatchOpen"));
        Assert.True(PlayerOf(box).IsPlaying("BoxOpen"));
        // The sound's three seconds run from Picap and outlast both clips (2 s and 1 s): silent at
        // 2.9 s, on by 3.1 s.
        f.Run(2.9);
        Assert.False(sound.ActiveSelf);
        f.Run(0.2);
        Assert.True(sound.ActiveSelf);
    }

    [Fact]
    public void ScenesNameTheOpeningClipDoorOpen()
    {
        // Scene data refers to the field as "DoorOpen" while the code calls it OpenClip, so the
        // lookup has to translate the name for these door classes. Losing that mapping would leave
        // doors without their opening clip.
        Assert.Equal(nameof(ToggleDoor.OpenClip), AuthoredMembers.For(typeof(DoorOpen)).Find("DoorOpen")!.Name);
        Assert.Equal(nameof(ToggleDoor.OpenClip), AuthoredMembers.For(typeof(DoorSobitiya)).Find("DoorOpen")!.Name);
    }
}
