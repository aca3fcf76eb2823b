/*
 * Checks the scripted monster pieces of a level in three groups: trigger volumes that switch
 * objects on and off, a stalker that jumps between tagged markers, and a hunt for six notes. xUnit
 * creates the test class anew for each test, so the fixture in its field starts fresh and only
 * static state can carry over. Trigger callbacks are called directly with a tagged collider,
 * whereas timers, object destruction and the effects of the note count are asserted after the
 * fixture has run frames. The hunt keeps its count in a static, so that group resets it before
 * building anything.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>
/// Objects that a volume should switch start in the opposite state, so an assertion cannot pass
/// merely because nothing happened.
/// </summary>
public sealed class AppearanceTriggerTests
{
    private readonly GameFixture _f = new();

    /// <summary>
    /// Returns the collider of a new tagged body. Where it stands is irrelevant, because the tests
    /// pass the collider straight to the callbacks instead of waiting for an overlap.
    /// </summary>
    private Collider Body(string tag)
    {
        var o = new SceneObject(tag + "Body") { Tag = tag };
        var collider = new BoxCollider();
        o.AttachComponent(collider);
        _f.World.Add(o);
        return collider;
    }

    [Fact]
    public void A_player_volume_ignores_a_monster_fires_for_the_player_and_is_gone_afterwards()
    {
        // The first three start off and cub2 starts on, because entry is expected to switch cub2
        // the other way.
        SceneObject monster = _f.Obj("Monster", false), cub = _f.Obj("Cub", false), cub1 = _f.Obj("Cub1", false), cub2 = _f.Obj("Cub2");
        var trigger = _f.Build<FirstMonstr>(t => (t.monster, t.cub, t.cub1, t.cub2) = (monster, cub, cub1, cub2), "Volume");

        trigger.OnTriggerEnter(Body("Monstr"));
        Assert.False(monster.ActiveSelf);
        // A monster crossing the volume must not use up its single firing, or the player's entry
        // below would do nothing.
        Assert.False(trigger.triggerEnter);

        trigger.OnTriggerEnter(Body("Player"));
        Assert.True(trigger.triggerEnter);
        Assert.True(monster.ActiveSelf && cub.ActiveSelf && cub1.ActiveSelf);
        Assert.False(cub2.ActiveSelf);
        // Switching cub2 back on by hand makes a second firing visible: without the guard, the
        // next call would turn it off again.
        cub2.SetActive(true);
        trigger.OnTriggerEnter(Body("Player")); // same frame, before the volume goes: the guard holds
        Assert.True(cub2.ActiveSelf);
        // The volume outlives the callback itself, so frames must pass before its destruction can
        // be asserted.
        _f.Run(0.05);
        Assert.True(trigger.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_monster_volume_reacts_only_to_monsters()
    {
        SceneObject on = _f.Obj("On", false), off = _f.Obj("Off");
        // One instance receives both bodies, so the test also shows that the player's entry does
        // not spend the trigger.
        var trigger = _f.Build<MonstrDead>(t => (t.onl, t.offl) = (on, off));
        trigger.OnTriggerEnter(Body("Player"));
        Assert.False(on.ActiveSelf);
        trigger.OnTriggerEnter(Body("Monstr"));
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void A_sound_volume_follows_the_player_in_and_out_and_stays()
    {
        var sound = _f.Obj("Sound");
        var trigger = _f.Build<FirstMonstrs>(t => t.zvuk = sound);
        Assert.False(sound.ActiveSelf); // silenced when created
        var player = Body("Player");
        // The second round proves that leaving re-arms the volume: a flag left set after the first
        // exit could block the next entry.
        for (int i = 0; i < 2; i++)
        {
            trigger.OnTriggerEnter(player);
            Assert.True(sound.ActiveSelf);
            Assert.True(trigger.triggerEnter);
            trigger.OnTriggerExit(player);
            Assert.False(sound.ActiveSelf);
            Assert.False(trigger.triggerEnter);
        }
        _f.Run(0.05);
        Assert.False(trigger.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Volumes_that_set_things_up_when_created_undo_them_on_entry()
    {
        SceneObject monster = _f.Obj("Monster", false), cub = _f.Obj("Cub", false), cub1 = _f.Obj("Cub1", false);
        var life = _f.Build<LifeMonstr>(t => (t.monster, t.cub, t.cub1) = (monster, cub, cub1));
        // All three were built inactive, so being active here is the work of the volume's own
        // start-up, before anybody has entered.
        Assert.True(monster.ActiveSelf && cub.ActiveSelf && cub1.ActiveSelf);
        life.OnTriggerEnter(Body("Player"));
        Assert.False(monster.ActiveSelf || cub.ActiveSelf || cub1.ActiveSelf);

        // The two sounds start differently: zvuk is on, so its silencing at creation can be
        // observed, while zvuk1 is already off and only shows the switch on entry.
        SceneObject zvuk = _f.Obj("Zvuk"), zvuk1 = _f.Obj("Zvuk1", false);
        var sounds = _f.Build<FirstMonstr11>(t => (t.zvuk, t.zvuk1) = (zvuk, zvuk1));
        Assert.False(zvuk.ActiveSelf);
        sounds.OnTriggerEnter(Body("Player"));
        Assert.True(zvuk.ActiveSelf && zvuk1.ActiveSelf);
        _f.Run(0.05);
        Assert.True(life.SceneObject.IsDestroyed && sounds.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Both objects start at the opposite of the value to be set. With true they start off, stay
    /// off for the player and come on for the monster; with false they go from on to off. The
    /// doomed object goes in both cases, the trigger only when selfDestroy is set.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_monster_trigger_sets_its_list_destroys_the_other_and_destroys_itself_if_told(bool active, bool selfDestroy)
    {
        SceneObject a = _f.Obj("A", !active), b = _f.Obj("B", !active), doomed = _f.Obj("Doomed");
        var trigger = _f.Build<TriggerMonstr>(t =>
        {
            t.objectsToSet = new List<SceneObject> { a, b };
            t.objectsToDelete = new List<SceneObject> { doomed };
            t.active = active;
            t.selfDestroy = selfDestroy;
        });
        trigger.OnTriggerEnter(Body("Player"));
        Assert.Equal(!active, a.ActiveSelf);
        trigger.OnTriggerEnter(Body("Monstr"));
        _f.Run(0.05);
        Assert.Equal(active, a.ActiveSelf);
        Assert.Equal(active, b.ActiveSelf);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(selfDestroy, trigger.SceneObject.IsDestroyed);
    }
}

public sealed class GauntTests
{
    private readonly GameFixture _f = new();
    /// <summary>
    /// Holds six zero vectors until Markers has run, so compare positions with it only after that
    /// call.
    /// </summary>
    private readonly Vector3[] _points = new Vector3[6];

    /// <summary>
    /// Places Point1 to Point6 at x = 10 to 60. None lies at the origin, so a stalker that never
    /// moved cannot be taken for one that reached a marker.
    /// </summary>
    private void Markers()
    {
        for (int i = 0; i < 6; i++)
        {
            var o = _f.Obj($"Marker{i + 1}");
            o.Tag = $"Point{i + 1}";
            o.Transform.Position = _points[i] = new Vector3(10 * (i + 1), 0, -5);
        }
    }

    /// <summary>The times at which the stalker jumped (its timer was wound up again), over <paramref name="seconds"/>.</summary>
    private List<double> Jumps(Gaunt gaunt, double seconds)
    {
        var jumps = new List<double>();
        var last = gaunt.attackTimer;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            _f.Loop.Frame(1.0 / 60);
            // Counting down only lowers the timer, so a rise of more than 1 between two frames
            // means it was reset. From near 0 to 20 counts as a jump; an ordinary frame's step
            // does not.
            if (gaunt.attackTimer > last + 1) jumps.Add(_f.World.Time.Time);
            last = gaunt.attackTimer;
        }
        return jumps;
    }

    [Fact]
    public void With_no_cool_down_authored_it_jumps_at_once_and_then_every_twenty_seconds_to_a_marker()
    {
        Markers();
        var gaunt = _f.Build<Gaunt>(g => g.coolDown = 0, "Gaunt");
        var places = new HashSet<Vector3>();
        var jumps = new List<double>();
        for (int round = 0; round < 4; round++)
        {
            // The first round runs 6 frames, just enough for the immediate jump. Each later round
            // runs 1200 frames, or 20 seconds, and so takes in one more, which gives four in all.
            jumps.AddRange(Jumps(gaunt, round == 0 ? 0.1 : 20));
            places.Add(gaunt.Transform.Position);
            Assert.Contains(gaunt.Transform.Position, _points);
            // The tag it searched for has to agree with the number it drew, for example Point3 for
            // 3.
            Assert.Equal($"Point{gaunt.rand}", gaunt.teg);
        }
        // The authored 0 has been replaced by 20, which is also the spacing measured below.
        Assert.Equal(20f, gaunt.coolDown);
        Assert.Equal(4, jumps.Count);
        Assert.InRange(jumps[0], 0, 0.05);
        // The tolerance is about a frame or two of 1/60 second, since a jump can only fall on a
        // frame.
        for (int i = 1; i < jumps.Count; i++) Assert.InRange(jumps[i] - jumps[i - 1], 19.98, 20.04);
    }

    [Fact]
    public void Cleared_NoKill_keeps_it_where_it_is_and_missing_markers_give_nowhere_to_go()
    {
        Markers();
        var still = _f.Build<Gaunt>(g => g.NoKill = false, "Still");
        // A spot that is neither the origin nor a marker, so any jump would show.
        still.Transform.Position = new Vector3(1, 2, 3);
        _f.Run(1);
        Assert.Equal(new Vector3(1, 2, 3), still.Transform.Position);

        // A second world without markers, since the first already has all six. The search finds
        // nothing here, and the stalker must stay put, leave its timer at 0 and log no failure.
        var lost = new GameFixture();
        var gaunt = lost.Build<Gaunt>(_ => { }, "Lost");
        lost.Run(1);
        Assert.Equal(Vector3.Zero, gaunt.Transform.Position);
        Assert.Equal(0f, gaunt.attackTimer);
        Assert.DoesNotContain(lost.World.Log.Lines, l => l.Contains("failed"));
    }
}

public sealed class NoteHuntTests
{
    private readonly GameFixture _f = new();
    /// <summary>
    /// The two arrays are parallel: index i holds the indicators of note i + 1, with the not-found
    /// one starting on and the found one off.
    /// </summary>
    private readonly SceneObject[] _notFound = new SceneObject[6];
    private readonly SceneObject[] _found = new SceneObject[6];
    private readonly SceneObject _first, _second, _win, _car;
    private readonly ClipPlayer _exit;
    private readonly AudioSource _exitCreak;
    private readonly AudioSource _audio;
    private readonly AnimationClip _doorOpen = new() { name = "DoorOpen", length = 2 };
    private readonly AudioClip _finalSound = AudioClip.FromSamples("Final", new float[48000], 1, 48000);
    private readonly List<ZPPicap> _notes = new();

    public NoteHuntTests()
    {
        // The count is static and survives from test to test, so it must be reset before the hunt
        // below is built.
        GauntZP.ResetClassWide();
        for (int i = 0; i < 6; i++)
        {
            _notFound[i] = _f.Obj($"ZapOFF{i + 1}");
            _found[i] = _f.Obj($"ZapON{i + 1}", false);
        }
        // The two stalkers start the wrong way round on purpose. The hunt has to swap them when it
        // starts, which the first assertions of the main test rely on.
        _first = _f.Obj("GauntMan1", false);
        _second = _f.Obj("GauntMan2");
        _win = _f.Obj("LevelWin", false);
        _car = _f.Obj("CarON", false);
        _exit = _f.Build<ClipPlayer>(p => p.playAutomatically = false, "Exite");
        _exitCreak = _exit.SceneObject.AddComponent<AudioSource>();
        (_exitCreak.playOnAwake, _exitCreak.clip) = (false, AudioClip.FromSamples("Creak", new float[4800], 1, 48000));
        _audio = _f.Build<AudioSource>(a => a.playOnAwake = false, "Audio");
        _f.Build<GauntZP>(h =>
        {
            (h.GauntMan1, h.GauntMan2, h.LevelWin, h.CarON) = (_first, _second, _win, _car);
            (h.Exite, h.DoorOpen, h.finalSound, h.audioEnter) = (_exit.SceneObject, _doorOpen, _finalSound, _audio);
            (h.ZapOFF1, h.ZapOFF2, h.ZapOFF3, h.ZapOFF4, h.ZapOFF5, h.ZapOFF6) = (_notFound[0], _notFound[1], _notFound[2], _notFound[3], _notFound[4], _notFound[5]);
            (h.ZapON1, h.ZapON2, h.ZapON3, h.ZapON4, h.ZapON5, h.ZapON6) = (_found[0], _found[1], _found[2], _found[3], _found[4], _found[5]);
        }, "Hunt");
        for (int i = 0; i < 6; i++)
        {
            var note = _f.Obj($"Note{i + 1}");
            _notes.Add(_f.Build<ZPPicap>(p => p.ZP = note, $"NoteScript{i + 1}"));
        }
        // One frame lets the hunt start up and set its count, so every test begins with the count
        // at 7 and no note taken.
        _f.Run(1.0 / 60);
    }

    private int FoundCount => _found.Count(o => o.ActiveSelf);

    [Fact]
    public void Each_note_lights_its_indicator_the_fourth_changes_the_stalker_and_the_sixth_opens_the_exit_once()
    {
        Assert.Equal(7, GauntZP.mainCount);
        Assert.True(_first.ActiveSelf);
        Assert.False(_second.ActiveSelf);

        // Taking a note hides it at once, so that is asserted before the frame; the indicators
        // follow the count and are asserted after it. The count goes from 7 to 6 with the first
        // note and reaches 2 with the fifth.
        for (int i = 0; i < 5; i++)
        {
            _notes[i].Picap();
            Assert.False(_notes[i].ZP!.ActiveSelf);
            _f.Run(1.0 / 60);
            Assert.Equal(6 - i, GauntZP.mainCount);
            Assert.Equal(i + 1, FoundCount);
            Assert.False(_notFound[i].ActiveSelf);
            Assert.True(_found[i].ActiveSelf);
            Assert.Equal(i >= 3, _second.ActiveSelf); // the swap comes with the count reaching 3, at the fourth note
            Assert.Equal(i < 3, _first.ActiveSelf);
            Assert.False(_win.ActiveSelf);
        }

        _notes[5].Picap();
        _f.Run(1.0 / 60);
        Assert.True(_win.ActiveSelf);
        Assert.True(_exit.IsPlaying("DoorOpen"));
        Assert.Equal(1, _exitCreak.PlayId);
        Assert.True(_found[5].ActiveSelf);
        Assert.False(_car.ActiveSelf);
        Assert.Equal(0, _audio.PlayId);

        // The car and the final sound come late: not yet 0.9 seconds after the exit opened, but
        // there by 1.05.
        _f.Run(0.9);
        Assert.False(_car.ActiveSelf);
        _f.Run(0.15);
        Assert.True(_car.ActiveSelf);
        Assert.Same(_finalSound, _audio.clip);
        Assert.Equal(1, _audio.PlayId);

        // Exactly once: later frames leave what the level did since alone.
        _win.SetActive(false);
        // With the win object and the car switched off by hand, a hunt that repeated its ending
        // would turn them on again during the next 3 seconds.
        _car.SetActive(false);
        _f.Run(3);
        Assert.False(_win.ActiveSelf || _car.ActiveSelf);
        Assert.Equal(1, _audio.PlayId);
        Assert.Equal(1, _exitCreak.PlayId);
    }

    /// <summary>
    /// The count drops from 7 to 5 and then from 5 to 1 between updates. A hunt that acted only on
    /// the exact value it found would leave indicators dark, so each step passed over must still be
    /// carried out.
    /// </summary>
    [Fact]
    public void Two_notes_taken_in_one_frame_skip_no_step()
    {
        _notes[0].Picap();
        _notes[1].Picap();
        _f.Run(1.0 / 60);
        Assert.Equal(2, FoundCount);
        foreach (var note in _notes.Skip(2)) note.Picap();
        _f.Run(1.0 / 60);
        Assert.Equal(6, FoundCount);
        Assert.True(_win.ActiveSelf);
    }

    [Fact]
    public void A_hunt_starting_again_resets_the_shared_count_to_seven()
    {
        _notes[0].Picap();
        // The second hunt has none of its references set, so starting must work without them. It
        // raises the count from the 6 left by the taken note back to 7.
        _f.Build<GauntZP>(_ => { }, "SecondHunt");
        _f.Run(1.0 / 60);
        Assert.Equal(7, GauntZP.mainCount);
    }
}
