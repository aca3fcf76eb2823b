/*
 * Runs storm, lamp and spark timer components through simulated frames of 1/60 s and checks when
 * they switch objects, lights and sounds. Objects that need several components get them before
 * joining the world, so that a component finds its neighbours and settings in place when it
 * starts. Random timings are checked against their bounds, with about a frame of slack because a
 * change shows up on a frame and not between two. The storm is also compared draw by draw with
 * IteratorStorm, while Dice takes numbers from the same random stream to reveal a shift in order.
 */
using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Rendering;

namespace Exclusion.Game.WorldEvents.Tests;

public class LightningTests
{
    [Fact]
    public void SkyFlashesEvery5To30SecondsForAtMostASecondAndThunderFollowsEachFlash()
    {
        var f = new GameFixture();
        var flash = f.Obj("Flash", false);
        var clips = new[] { AudioClip.FromSamples("t1", new float[100], 1, 100), AudioClip.FromSamples("t2", new float[100], 1, 100) };
        var audio = new AudioSource();
        var sky = new SceneObject("Sky");
        sky.AttachComponent(audio);
        sky.AttachComponent(new Lightning { flash = flash, Thunder = clips });
        f.World.Add(sky);

        var flashes = new List<(double on, double off)>();
        var thunder = new List<double>();
        // NaN stands for dark, so a time in on means that a flash is under way. lastOff starts at
        // 0 to measure the first dark spell from the start of the run.
        double on = double.NaN, lastOff = 0;
        long lastVoice = 0;
        // 36,000 frames, ten minutes of game time.
        for (int i = 0; i < 60 * 600; i++)
        {
            f.Run(1.0 / 60);
            var t = f.World.Time.Time;
            if (flash.ActiveSelf && double.IsNaN(on)) on = t;
            if (!flash.ActiveSelf && !double.IsNaN(on)) { flashes.Add((on, t)); on = double.NaN; }
            // Looking at the newest voice is enough here: flashes are at least 5 s apart and
            // thunder follows within 2 s, so two claps cannot start in one frame.
            if (audio.OneShots.Count > 0 && audio.OneShots[^1].Id != lastVoice)
            {
                lastVoice = audio.OneShots[^1].Id;
                thunder.Add(audio.OneShots[^1].StartTime);
            }
        }

        // Dark spells average 17.5 s and flashes about half a second if the draws are even, which
        // makes some 33 flashes in 600 s. 20 leaves room for long draws.
        Assert.True(flashes.Count >= 20, $"{flashes.Count} flashes in ten minutes");
        // A wait ends on the first frame at or after its time, so a measured span may be off by
        // one frame. The 1e-6 absorbs rounding.
        const double frame = 1.0 / 60 + 1e-6;
        foreach (var (flashOn, flashOff) in flashes)
        {
            Assert.InRange(flashOn - lastOff, 5, 30 + 2 * frame);
            Assert.InRange(flashOff - flashOn, 0.1 - frame, 1 + frame);
            lastOff = flashOff;
        }
        // Pairing by index works because the longest thunder delay, 2 s, is shorter than the
        // shortest dark spell, 5 s, so a clap cannot slip behind the next flash.
        for (int i = 0; i < flashes.Count; i++)
            Assert.InRange(thunder[i] - flashes[i].on, 0.25 - frame, 2 + frame);
        // A flash is counted when it ends and a clap when it starts, so the counts match if the
        // run stops in a dark spell with no clap waiting. Keep this in mind when changing the
        // length of the run.
        Assert.Equal(flashes.Count, thunder.Count);
    }

    /// <summary>What one storm run gave: the frames the flash went on and off, each clap's time and clip, and the other draws of the shared stream.</summary>
    private static (List<(long, bool)> Flash, List<(double, string)> Claps, List<int> Dice, uint Next) RunStorm(Func<SceneObject, AudioClip[], Component> storm)
    {
        var f = new GameFixture();
        var flash = f.Obj("Flash", false);
        var clips = new[] { AudioClip.FromSamples("t1", new float[100], 1, 100), AudioClip.FromSamples("t2", new float[100], 1, 100), AudioClip.FromSamples("t3", new float[100], 1, 100) };
        var audio = new AudioSource();
        var sky = new SceneObject("Sky");
        sky.AttachComponent(audio);
        sky.AttachComponent(storm(flash, clips));
        f.World.Add(sky);
        // Added after the storm so that its routine starts second. Swapping the two would change
        // who draws first within a frame.
        var dice = f.Add<Dice>("Dice");
        var flashes = new List<(long, bool)>();
        var claps = new List<(double, string)>();
        long lastVoice = 0;
        bool lit = false;
        for (int i = 0; i < 60 * 120; i++)
        {
            f.Run(1.0 / 60);
            // The assignment inside the tuple records the new state and updates lit at once, so a
            // change is listed a single time.
            if (flash.ActiveSelf != lit) flashes.Add((f.World.Time.FrameCount, lit = flash.ActiveSelf));
            // Walks through the voices because several claps can start in one frame. The highest
            // Id seen so far separates new voices from those already listed.
            foreach (var v in audio.OneShots)
                if (v.Id > lastVoice) { lastVoice = v.Id; claps.Add((v.StartTime, v.Clip.name)); }
        }
        // The last number is drawn after the run. One draw too many or too few leaves the stream
        // at another place and shows here, even if it came too late to affect the lists.
        return (flashes, claps, dice.Draws, f.World.Random.NextUInt());
    }

    [Fact]
    public void TheStormDrawsFromTheSharedRandomStreamAsAnIteratorPerClapWould()
    {
        // Quick flashes, so that claps outlast flashes and several wait at once.
        var reused = RunStorm((flash, clips) => new Lightning { flash = flash, Thunder = clips, offMin = 0.3f, offMax = 1.2f, onMin = 0.1f, onMax = 0.6f });
        // Must have the same bounds as the storm above. The longest cycle is 1.2 + 0.6 = 1.8 s,
        // less than the longest thunder delay of 2 s, and the shortest is 0.4 s, so several claps
        // can be pending.
        var reference = RunStorm((flash, clips) => new IteratorStorm { Flash = flash, Thunder = clips, OffMin = 0.3f, OffMax = 1.2f, OnMin = 0.1f, OnMax = 0.6f });

        // Guards against comparing nearly empty lists. An average cycle of about 1.1 s gives
        // around 109 claps in 120 s.
        Assert.True(reused.Claps.Count > 50, $"{reused.Claps.Count} claps");
        Assert.Equal(reference.Flash, reused.Flash);
        Assert.Equal(reference.Claps, reused.Claps);
        Assert.Equal(reference.Dice, reused.Dice);
        Assert.Equal(reference.Next, reused.Next);
    }

    [Fact]
    public void TheStormAllocatesNothingOnceGoing()
    {
        var f = new GameFixture();
        var flash = f.Obj("Flash", false);
        var audio = new AudioSource();
        var sky = new SceneObject("Sky");
        sky.AttachComponent(audio);
        // Dark spells longer than the longest thunder delay: one clap waits at a time, whatever the draws,
        // so what the storm keeps is there after its first flash.
        sky.AttachComponent(new Lightning { flash = flash, offMin = 2.1f, offMax = 3f, onMax = 0.3f, Thunder = [AudioClip.FromSamples("t", new float[100], 1, 100)] });
        f.World.Add(sky);
        // A minute of warming up, so that buffers which grow on first use have their size before
        // the measurement starts.
        for (int i = 0; i < 60 * 60; i++) f.Run(1.0 / 60);
        var voicesBefore = audio.OneShots[^1].Id;

        // Counts the allocations of this thread, so the measured frames must run on it. The frame
        // loop of the fixture is included and has to allocate nothing either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60 * 120; i++) f.Run(1.0 / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Even the longest cycle, 3 + 0.3 s, fits 36 times into 120 s. Without this check a storm
        // that had stopped would pass as free of allocations.
        Assert.True(audio.OneShots[^1].Id - voicesBefore > 35, "the storm kept clapping");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStormHiddenMidFlashGoesDarkAndFlashesAgainOnceShown()
    {
        var f = new GameFixture();
        var sky = new SceneObject("Storm");
        var flash = new SceneObject("Flash");
        flash.SetActive(false);
        flash.Transform.SetParent(sky.Transform, keepWorldPose: false);
        // No thunder clips and no audio source are given, so the storm also has to run without
        // sound. The fixed 0.5 s flash makes sure the storm is hidden while still lit.
        sky.AttachComponent(new Lightning { flash = flash, offMin = 1, offMax = 2, onMin = 0.5f, onMax = 0.5f });
        f.World.Add(sky);

        Assert.True(RunUntil(f, () => flash.ActiveSelf, 3));
        sky.SetActive(false); // mid-flash
        // Checked without a frame in between: the flash has to go off as part of hiding the storm,
        // since a hidden storm would not get round to ending it.
        Assert.False(flash.ActiveSelf);
        f.Run(5);
        sky.SetActive(true);
        Assert.False(flash.ActiveSelf); // shown again: a dark spell first
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // 3 s cover the longest dark spell of 2 s, and 1 s covers the flash of 0.5 s. Three
            // cycles show that the storm goes on, not just that it flashes once.
            Assert.True(RunUntil(f, () => flash.ActiveSelf, 3), $"no flash {cycle + 1} after the storm came back");
            Assert.True(RunUntil(f, () => !flash.ActiveSelf, 1), "the flash stayed lit");
        }
    }

    /// <summary>
    /// Runs a frame before asking, so a condition that already holds still costs 1/60 s. Gives
    /// false after seconds * 60 frames, 180 for 3 s, whereas the fixture's own RunUntil gives a
    /// time or NaN.
    /// </summary>
    internal static bool RunUntil(GameFixture f, Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            f.Run(1.0 / 60);
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void TriggerMolniyaFlipsItsPairOnEveryPlayerEntry()
    {
        var f = new GameFixture();
        var onl = f.Obj("Lit", false);
        var offl = f.Obj("Unlit");
        var trigger = f.Build<TriggerMolniya>(t => { t.onl = onl; t.offl = offl; });
        trigger.OnTriggerEnter(f.PlayerCollider(tag: "Monstr"));
        Assert.False(onl.ActiveSelf);

        var player = f.PlayerCollider();
        // The same collider enters three times with no exit between. Each entry flips the pair,
        // and dclosed is false after lighting and true after going dark.
        trigger.OnTriggerEnter(player);
        Assert.Equal((true, false, false), (onl.ActiveSelf, offl.ActiveSelf, trigger.dclosed));
        trigger.OnTriggerEnter(player);
        Assert.Equal((false, true, true), (onl.ActiveSelf, offl.ActiveSelf, trigger.dclosed));
        trigger.OnTriggerEnter(player);
        Assert.Equal((true, false), (onl.ActiveSelf, offl.ActiveSelf));
    }

    [Fact]
    public void ToggleFloorLightsSwapsTheFloorsForThePlayerOnly()
    {
        var f = new GameFixture();
        var upper = f.Obj("Upper", false);
        var lower = f.Obj("Lower");
        var trigger = f.Build<toggleFloorLights>(t => { t.floorToActivate = upper; t.floorToDeactivate = lower; });
        // The wrong tag goes first, while the floors are still in their starting state. After the
        // player's entry, an ignored collider and one that repeated the swap would look alike.
        trigger.OnTriggerEnter(f.PlayerCollider(tag: "Untagged"));
        Assert.Equal((false, true), (upper.ActiveSelf, lower.ActiveSelf));
        trigger.OnTriggerEnter(f.PlayerCollider());
        Assert.Equal((true, false), (upper.ActiveSelf, lower.ActiveSelf));
    }
}

public class LampTests
{
    /// <summary>
    /// Builds a lamp whose light and flicker share one object while the bulb models are separate
    /// objects. off is null without the off model.
    /// </summary>
    private static (GameFixture f, Light light, SceneObject lamp, SceneObject? off) Flickering(bool withOffModel)
    {
        var f = new GameFixture();
        var lamp = f.Obj("Bulb");
        var off = withOffModel ? f.Obj("BulbOff") : null;
        var light = new Light();
        var o = new SceneObject("Lamp");
        o.AttachComponent(light);
        // LightFlickerNew derives from LightFlicker, so the bounds below apply to both variants.
        // They are set before the object joins the world, as the flicker starts from there.
        LightFlicker flicker = withOffModel ? new LightFlickerNew { LampOFF = off } : new LightFlicker();
        flicker.Lamp = lamp;
        flicker.minFlickerSpeed = 0.1f;
        flicker.maxFlickerSpeed = 0.3f;
        flicker.minLightIntensity = 0.4f;
        flicker.maxLightIntensity = 0.8f;
        o.AttachComponent(flicker);
        f.World.Add(o);
        return (f, light, lamp, off);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FlickerKeepsLampAndIntensityInStepAndSwitchesWithinTheFlickerBounds(bool withOffModel)
    {
        var (f, light, lamp, off) = Flickering(withOffModel);
        Assert.True(light.Enabled); // on from the moment it is loaded
        var switches = new List<double>();
        var intensities = new HashSet<float>();
        bool was = light.Enabled;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Run(1.0 / 60);
            Assert.Equal(light.Enabled, lamp.ActiveSelf);
            if (off != null) Assert.Equal(!light.Enabled, off.ActiveSelf);
            // Intensity is checked during lit spells alone. Nothing is required of it while the
            // light is off.
            if (light.Enabled)
            {
                Assert.InRange(light.intensity, 0.4f, 0.8f);
                intensities.Add(light.intensity);
            }
            if (light.Enabled != was) { switches.Add(f.World.Time.Time); was = light.Enabled; }
        }
        // Holds even for the longest draws: 0.3 s plus a frame is about 0.317 s, which fits 63
        // times into 20 s.
        Assert.True(switches.Count > 60, $"{switches.Count} switches in 20 s");
        // About half of the 60 or more spells are lit, so some 30 draws are expected and 20 leaves
        // room for repeats.
        Assert.True(intensities.Count > 20, "each lit spell draws its own intensity");
        const double frame = 1.0 / 60 + 1e-6;
        for (int i = 1; i < switches.Count; i++) Assert.InRange(switches[i] - switches[i - 1], 0.1 - frame, 0.3 + frame);
    }

    [Fact]
    public void ALampHiddenAndShownAgainGoesOnFlickering()
    {
        var (f, light, lamp, _) = Flickering(false);
        f.Run(0.5);
        // Hides the object that carries both light and flicker. The bulb is a separate object, so
        // the loop below checks that it falls back into step with the light.
        light.SceneObject.SetActive(false);
        f.Run(1);
        light.SceneObject.SetActive(true);
        int switches = 0;
        bool was = light.Enabled;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Run(1.0 / 60);
            Assert.Equal(light.Enabled, lamp.ActiveSelf);
            if (light.Enabled != was) { switches++; was = light.Enabled; }
        }
        // The longest spells of about 0.317 s still give 9 switches in 3 s, so fewer would mean
        // that the flicker stalled.
        Assert.True(switches >= 9, $"{switches} switches in 3 s after the lamp came back");
    }

    [Fact]
    public void ZeroFlickerTimeFlickersEveryFrame()
    {
        var (f, light, _, _) = Flickering(false);
        var flicker = light.GetComponent<LightFlicker>()!;
        flicker.minFlickerSpeed = flicker.maxFlickerSpeed = 0;
        f.Run(0.5); // let the first spells of up to 0.3 s run out
        var states = new List<bool>();
        for (int i = 0; i < 10; i++) { f.Run(1.0 / 60); states.Add(light.Enabled); }
        // A wait of zero still lasts until the next frame, so the light alternates once per frame
        // and neighbouring states differ.
        for (int i = 1; i < states.Count; i++) Assert.NotEqual(states[i - 1], states[i]);
    }

    /// <summary>
    /// Takes the pulse as a plain Component so that lerpedLight and distortedLight can share it.
    /// The light is attached first and has its colour by then, which the pulse takes as its base.
    /// </summary>
    private static (GameFixture f, Light light) Lit(Color color, Component pulse)
    {
        var f = new GameFixture();
        var light = new Light { color = color };
        var o = new SceneObject("Lamp");
        o.AttachComponent(light);
        o.AttachComponent(pulse);
        f.World.Add(o);
        return (f, light);
    }

    [Fact]
    public void LerpedLightPulsesBetweenItsColourAndTheDistortColourOneWayPerPeriod()
    {
        var red = new Color(1, 0, 0);
        // Frequency 2 makes one way last 1 / 2 = 0.5 s, and the full trip there and back 1 s.
        var pulse = new lerpedLight { distortColor = Color.Blue, blinkFrequency = 2 };
        var (f, light) = Lit(red, pulse);
        f.Run(1.0 / 60);
        Assert.Equal(red, pulse.baseColor);

        // Takes off the frame already run, so that exactly 0.25 s have passed: half of one way,
        // hence half of the blue.
        f.Run(0.25 - 1.0 / 60); // half way out
        Assert.Equal(0.5f, light.color.B, 2);
        // Now at 0.52 s, just past the turn at 0.5 s. The next step leads to 1.02 s, just past the
        // turn at 1 s.
        f.Run(0.27);             // reached the far end and turned
        Assert.Equal(-1, pulse.direction);
        f.Run(0.5);              // back at its own colour
        Assert.Equal(1, pulse.direction);
        for (int i = 0; i < 200; i++)
        {
            f.Run(1.0 / 60);
            Assert.InRange(light.color.B, 0f, 1f);
            // Between red and blue, the blue share t leaves 1 - t of red. A sum other than 1 would
            // mean that the channels are not blended by the same amount.
            Assert.Equal(light.color.B, 1 - light.color.R, 4);
        }
    }

    [Fact]
    public void LerpedLightWithItsOwnColourAsDistortColourStaysConstant()
    {
        var green = new Color(0, 1, 0);
        var (f, light) = Lit(green, new lerpedLight { distortColor = green });
        // Exact equality: blending a colour with itself must not drift, not even by rounding.
        for (int i = 0; i < 120; i++) { f.Run(1.0 / 60); Assert.Equal(green, light.color); }
    }

    [Fact]
    public void DistortedLightJumpsBetweenItsColoursEveryHalfToOnePeriod()
    {
        var white = Color.White;
        var (f, light) = Lit(white, new distortedLight { distortColor = Color.Red, blinkFrequency = 1 });
        var changes = new List<double>();
        var last = light.color;
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Run(1.0 / 60);
            // The colour jumps, so a blend of the two would be an error here, unlike with
            // lerpedLight.
            Assert.True(light.color == white || light.color == Color.Red);
            if (light.color != last) { changes.Add(f.World.Time.Time); last = light.color; }
        }
        Assert.InRange(changes[0], 1, 1.02); // the first wait is a whole period
        const double frame = 1.0 / 60 + 1e-6;
        // Starts at 1 because a gap needs two changes; the first wait has its own check above.
        // Later waits are drawn between half a period and a whole one.
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 0.5 - frame, 1 + frame);
        // At an average wait of 0.75 s, about 40 changes fit into 30 s.
        Assert.True(changes.Count > 30);
    }
}

public class SparkTimerTests
{
    [Fact]
    public void Sparks00HidesItselfAfterItsLifeTimeAndAgainOnTheNextFrameWhenShown()
    {
        var f = new GameFixture();
        var sparks = f.Build<Sparks00>(s => s.LifeTime = 1);
        var hiddenAt = f.RunUntil(() => !sparks.SceneObject.ActiveSelf, 2);
        // 1.02 allows for one frame after the life time. Had the sparks stayed visible, RunUntil
        // would have given NaN, which fails the range as well.
        Assert.InRange(hiddenAt, 1, 1.02);
        // The count is not reset by hiding. It is already past LifeTime, so the next frame hides
        // the object again.
        sparks.SceneObject.SetActive(true);
        f.Run(1.0 / 60);
        Assert.False(sparks.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Sparks00HiddenEarlyKeepsItsCountAndSpendsOnlyWhatIsLeftWhenShownAgain()
    {
        var f = new GameFixture();
        var sparks = f.Build<Sparks00>(s => s.LifeTime = 1);
        f.Run(0.6);
        sparks.SceneObject.SetActive(false); // hidden by the scene before its time: the count stands still
        f.Run(2);
        Assert.InRange(sparks.RespawnTime, 0.55, 0.65);
        sparks.SceneObject.SetActive(true);
        var shownAt = f.World.Time.Time;
        var hiddenAt = f.RunUntil(() => !sparks.SceneObject.ActiveSelf, 2);
        // 0.6 s of the 1 s were spent before hiding and the 2 s hidden do not count, which leaves
        // 0.4 s.
        Assert.InRange(hiddenAt - shownAt, 0.35, 0.45);
    }

    [Fact]
    public void Sparks01DestroysItsObjectAfterItsLifeTimeInPhysicsSteps()
    {
        var f = new GameFixture();
        var sparks = f.Build<Sparks01>(s => s.LifeTime = 0.5f);
        f.Run(0.48);
        Assert.False(sparks.SceneObject.IsDestroyed);
        // Brings the total to 0.54 s, past the 0.5 s life time by enough to allow for the length
        // of a physics step.
        f.Run(0.06);
        Assert.True(sparks.SceneObject.IsDestroyed);
        Assert.InRange(sparks.RespawnTime, 0.5f, 0.53f);
    }

    [Fact]
    public void OneShotTimersActAtTheirOwnTimes()
    {
        var f = new GameFixture();
        var a = f.Obj("A");
        var b = f.Obj("B", false);
        var show = f.Obj("Show", false);
        var hide = f.Obj("Hide");
        var doomed = f.Obj("Doomed");
        var shown2 = f.Obj("Shown2", false);
        f.Build<Sparks001>(s => { s.Vrema = 0.5f; s.OBJ = a; });
        f.Build<Sparks04>(s => { s.Vrema = 1; s.OBJ = b; });
        // Vrema1 times the showing of OBJTrue and Vrema the hiding of OBJFalse, so here the second
        // field acts first. Sparks06Des uses them alike but destroys its OBJFalse.
        f.Build<Sparks05>(s => { s.Vrema = 2; s.Vrema1 = 1.5f; s.OBJTrue = show; s.OBJFalse = hide; });
        f.Build<Sparks06Des>(s => { s.Vrema = 1.2f; s.Vrema1 = 0.2f; s.OBJTrue = shown2; s.OBJFalse = doomed; });
        f.Build<Sparks001>(s => s.Vrema = 0.1f); // no object: nothing happens

        var when = new Dictionary<string, double>();
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Run(1.0 / 60);
            var t = f.World.Time.Time;
            // Keeps the first frame on which a condition held. An event that did not happen has no
            // entry, and the lookup at the end then throws and fails the test.
            void Note(string k, bool cond) { if (cond && !when.ContainsKey(k)) when[k] = t; }
            Note("a hidden", !a.ActiveSelf);
            Note("b shown", b.ActiveSelf);
            Note("show shown", show.ActiveSelf);
            Note("hide hidden", !hide.ActiveSelf);
            Note("shown2 shown", shown2.ActiveSelf);
            Note("doomed gone", doomed.IsDestroyed);
        }
        var expected = new Dictionary<string, double>
        {
            ["a hidden"] = 0.5, ["b shown"] = 1, ["show shown"] = 1.5, ["hide hidden"] = 2, ["shown2 shown"] = 0.2, ["doomed gone"] = 1.2,
        };
        // A change is noted at the end of the frame that made it, so one frame is taken off before
        // comparing. For 0.5 s, noted times from about 0.517 to 0.55 pass.
        foreach (var (what, at) in expected) Assert.InRange(when[what] - 1.0 / 60, at - 1e-6, at + 1.0 / 30);
    }

    [Fact]
    public void Sparks03StopsEmittingAndLetsLiveParticlesFinish()
    {
        var f = new GameFixture();
        // The fixed 2 s life keeps particles alive well past the check at 0.6 s, so stopping
        // emission at 0.5 s can be told apart from stopping the whole effect.
        var emitter = new ParticleEmitter { emissionRate = 50, lifetime = new(2, 2) };
        var o = new SceneObject("Sparks");
        o.AttachComponent(emitter);
        o.AttachComponent(new Sparks03 { Vrema = 0.5f });
        f.World.Add(o);
        f.Run(0.4);
        Assert.True(emitter.IsEmitting);
        f.Run(0.2);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying);
    }
}

/// <summary>The storm as plain iterators, a routine per clap: the order of random draws the storm keeps.</summary>
public sealed class IteratorStorm : Component
{
    public SceneObject? Flash;
    public AudioClip[] Thunder = [];
    public float OffMin, OffMax, OnMin, OnMax;

    protected override void Start() => StartRoutine(Storm());

    /// <summary>
    /// Keep the order of these steps, since the comparison rests on it: draw the dark spell, light
    /// up, start the rumble, then draw the lit spell.
    /// </summary>
    private IEnumerator Storm()
    {
        while (true)
        {
            yield return new WaitSeconds(Random.Range(OffMin, OffMax));
            Flash!.SetActive(true);
            StartRoutine(Rumble());
            yield return new WaitSeconds(Random.Range(OnMin, OnMax));
            Flash.SetActive(false);
        }
    }

    /// <summary>
    /// The delay is drawn when the rumble begins, but the clip only once the delay is over. Draws
    /// by Dice and by later flashes fall in between, so picking the clip early would shift the
    /// shared stream.
    /// </summary>
    private IEnumerator Rumble()
    {
        yield return new WaitSeconds(Random.Range(Lightning.ThunderMinDelay, Lightning.ThunderMaxDelay));
        GetComponent<AudioSource>()!.PlayOneShot(Thunder[Random.Range(0, Thunder.Length)]);
    }
}

/// <summary>Something else drawing from the shared stream every frame, its routine started after the storm's.</summary>
public sealed class Dice : Component
{
    public readonly List<int> Draws = new();
    protected override void Start() => StartRoutine(Roll());

    private IEnumerator Roll()
    {
        // One draw per frame, so a storm draw that moves to another frame or place changes the
        // numbers recorded from there on.
        while (true)
        {
            Draws.Add(Random.Range(0, 1000));
            yield return null;
        }
    }
}
