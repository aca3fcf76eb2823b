/*
 * Tests the stamina that limits running, and the equipment toggles: torch, radar, backpack and
 * head lamp. The stamina tests drive the player's Run activity and advance time one physics step
 * at a time, so that limits can be checked to the step. The equipment tests call the toggle or tap
 * its button or key, then compare active objects, flags and the sounds played.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Packages.FirstPerson;
using Exclusion.Rendering;

namespace Exclusion.Game.Player.Tests;

public class StaminaTests
{
    /// <summary>
    /// Wires a StaminaRun to a player hub, a camera whose effects start off, and a breath sound.
    /// The steps are 0.02 s long, so 50 of them make a second.
    /// </summary>
    private sealed class Rig
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly PlayerEventHandler Hub;
        public readonly StaminaRun Stamina;
        public readonly SceneObject Camera;
        public readonly AudioSource Audio;
        public readonly AudioClip Gasp = Survival.Clip("gasp", 0.8f);

        public Rig()
        {
            Hub = F.Add<PlayerEventHandler>("Main Player");
            Camera = F.EffectsCamera();
            Audio = F.Obj("Breath").AddComponent<AudioSource>();
            Stamina = F.Build<StaminaRun>(s => { s.PlayerCamera = Camera; s.SaundEffect = Audio; s.Zvuk = Gasp; });
            // Runs one frame before a test acts; the reserve still reads its full 10 afterwards.
            Step(1);
        }

        /// <summary>Frames of exactly one physics step each.</summary>
        public void Step(int steps)
        {
            for (int i = 0; i < steps; i++) F.Loop.Frame(F.World.Time.FixedDeltaTime);
        }

        public bool Blurred => Camera.IsOn<BlurEffect>();
    }

    [Fact]
    public void RunningEightSecondsFromFullLeavesExactlyTheThresholdSoARunMayStartAtOnce()
    {
        var rig = new Rig();
        Assert.Equal(10, rig.Stamina.availableRunTime);
        Assert.True(rig.Hub.Run.TryStart());
        // 400 steps are 8 s, which takes the reserve from 10 to 2, the least that lets a run
        // start.
        rig.Step(400);
        rig.Hub.Run.Stop();
        Assert.Equal(2f, rig.Stamina.availableRunTime, 1e-3f);
        Assert.True(rig.Hub.Run.TryStart());
        Assert.False(rig.Blurred);
    }

    [Fact]
    public void ExhaustionStopsTheRunAtTheEmptyingStepBlursForOneSecondAndRefusesRunsForTwo()
    {
        var rig = new Rig();
        rig.Hub.Run.TryStart();
        // One step short of the 500 that use up 10 s, so the run must still be going and the view
        // clear.
        rig.Step(499);
        Assert.True(rig.Hub.Run.Active);
        Assert.False(rig.Blurred);
        rig.Step(1); // the step that empties ten seconds
        Assert.False(rig.Hub.Run.Active);
        Assert.Equal(0, rig.Stamina.availableRunTime);
        Assert.True(rig.Blurred);
        Assert.Same(rig.Gasp, rig.Audio.clip);
        Assert.True(rig.Audio.IsClipPlaying);

        // Brackets the one-second blur: 49 steps after emptying is 0.98 s and still blurred, 51
        // steps is 1.02 s and clear.
        rig.Step(49);
        Assert.True(rig.Blurred);
        rig.Step(2);
        Assert.False(rig.Blurred);

        rig.Step(45); // 1.92 s of rest
        Assert.False(rig.Hub.Run.TryStart());
        rig.Step(5);  // 2.02 s
        Assert.True(rig.Hub.Run.TryStart());
    }

    /// <summary>
    /// Five seconds of running leave 5 of 10, and one second of rest at rate 2 brings that to 7.
    /// </summary>
    [Fact]
    public void RestRefillsAtTheRestRateUpToTheFullReserve()
    {
        var rig = new Rig();
        rig.Stamina.RestRate = 2;
        rig.Hub.Run.TryStart();
        rig.Step(250); // 5 s of running
        rig.Hub.Run.Stop();
        rig.Step(50);  // 1 s of rest at 2 per second
        Assert.Equal(7f, rig.Stamina.availableRunTime, 1e-3f);
        // Ten more seconds would add 20, so an exact 10 shows that the refill stops at the full
        // reserve.
        rig.Step(500);
        Assert.Equal(10f, rig.Stamina.availableRunTime);
    }

    [Fact]
    public void ADisabledStaminaNoLongerHoldsRunsBack()
    {
        var rig = new Rig();
        // Far enough below the threshold of 2 that one step of rest cannot lift it there, so the
        // refusal comes from stamina and ends once the component is disabled.
        rig.Stamina.availableRunTime = 0.5f;
        rig.Step(1);
        Assert.False(rig.Hub.Run.TryStart());
        rig.Stamina.Enabled = false;
        Assert.True(rig.Hub.Run.TryStart());
    }
}

public class EquipmentTests
{
    [Fact]
    public void TheTorchSwitchesAtOnceWithASoundEachWay()
    {
        var f = Survival.Fixture();
        var audio = f.Obj("Sounds").AddComponent<AudioSource>();
        var (open, close) = (Survival.Clip("click_on", 0.1f), Survival.Clip("click_off", 0.1f));
        var torch = f.Obj("Torch", false);
        var on = f.Obj("GUION", false);
        var off = f.Obj("GUIOFF");
        var t = f.Build<FanarikONOFF>(x => { x.Fanarik = torch; x.GUION = on; x.GUIOFF = off; x.RR = audio; x.openSound = open; x.closeSound = close; });

        t.Radar();
        Assert.True(torch.ActiveSelf && on.ActiveSelf && !off.ActiveSelf);
        Assert.False(t.dclosed);
        Assert.Same(open, audio.clip);
        t.Radar();
        Assert.True(!torch.ActiveSelf && !on.ActiveSelf && off.ActiveSelf);
        Assert.True(t.dclosed);
        Assert.Same(close, audio.clip);
        // Compares the whole list in order, so a missing, repeated or swapped sound fails.
        Assert.Equal(new[] { open, close }, audio.OneShots.Select(v => v.Clip));
    }

    /// <summary>
    /// The opening clip lasts 1 s and the closing clip 0.5 s; the checks fall just before and just
    /// after those times to show that the clip lengths set the pace.
    /// </summary>
    [Fact]
    public void TheRadarUnfoldsAndFoldsAsLongAsItsSoundsWithItsButtonLockedMeanwhile()
    {
        var f = Survival.Fixture();
        var audio = f.Obj("Sounds").AddComponent<AudioSource>();
        // The button's callback needs the radar and the radar needs the button. The lambda reads
        // this variable only when tapped, by which time it has been assigned.
        RadarONOFF? radar = null;
        var button = f.Button("RadarButton", () => radar!.Radar());
        var pause = f.Button("Pause");
        var anim = f.Obj("RadarAnim", false);
        var display = f.Obj("RadarON", false);
        var on = f.Obj("GUION", false);
        var off = f.Obj("GUIOFF");
        radar = f.Build<RadarONOFF>(r =>
        {
            r.ButtnCN = button; r.ButtnPause = pause; r.RadarAnim = anim; r.RadarON = display; r.GUION = on; r.GUIOFF = off;
            r.RR = audio; r.openSound = Survival.Clip("unfold", 1f); r.closeSound = Survival.Clip("fold", 0.5f);
        });
        f.Run(0.05);

        Assert.True(f.Tap(button));
        Assert.True(anim.ActiveSelf && on.ActiveSelf && !off.ActiveSelf && !display.ActiveSelf);
        // Both taps must fail while unfolding, since the radar has locked its own button and the
        // pause button.
        Assert.False(f.Tap(button));
        Assert.False(f.Tap(pause));
        Assert.Equal(0.5f, audio.OneShots[^1].VolumeScale);
        // 0.9 s is still inside the 1 s clip, so the radar counts as closed; the next 0.15 s
        // passes its end, and the display replaces the animation.
        f.Run(0.9);
        Assert.True(radar.dclosed);
        f.Run(0.15);
        Assert.True(display.ActiveSelf && !anim.ActiveSelf && !radar.dclosed);
        Assert.True(Colliders.AnyEnabled(button) && Colliders.AnyEnabled(pause));

        Assert.True(f.Tap(button));
        Assert.True(!display.ActiveSelf && !on.ActiveSelf && off.ActiveSelf);
        Assert.False(Colliders.AnyEnabled(button));
        // Folding locks only the radar's own button, while unfolding locks pause as well.
        Assert.True(Colliders.AnyEnabled(pause));
        Assert.Equal(1f, audio.OneShots[^1].VolumeScale);
        // Just past the 0.5 s closing clip, when the button is released again.
        f.Run(0.55);
        Assert.True(radar.dclosed);
        Assert.True(Colliders.AnyEnabled(button));
    }

    /// <summary>
    /// Each call flips the panel and dclosed together and plays one clip, with no waiting between
    /// opening and closing.
    /// </summary>
    [Fact]
    public void TheBackpackPanelOpensAndClosesWithItsSounds()
    {
        var f = Survival.Fixture();
        var audio = f.Obj("Sounds").AddComponent<AudioSource>();
        var panel = f.Obj("Backpack", false);
        var (open, close) = (Survival.Clip("zip_open", 0.3f), Survival.Clip("zip_close", 0.3f));
        var bag = f.Build<RukzakONOFF>(b => { b.Panel = panel; b.RR = audio; b.openSound = open; b.closeSound = close; });
        bag.Rukzak();
        Assert.True(panel.ActiveSelf);
        Assert.False(bag.dclosed);
        bag.Rukzak();
        Assert.False(panel.ActiveSelf);
        Assert.True(bag.dclosed);
        Assert.Equal(new[] { open, close }, audio.OneShots.Select(v => v.Clip));
    }

    [Fact]
    public void TheFKeyTogglesTheLightOfItsObject()
    {
        var f = Survival.Fixture();
        var lamp = f.Obj("HeadLamp");
        var light = lamp.AddComponent<Light>();
        lamp.AddComponent<FlashLight>();
        // Lets the components start before the key is pressed; the light begins on, so the first
        // toggle turns it off.
        f.Run(0.05);
        f.World.Input.Tap(Key.F);
        f.Run(1.0 / 60);
        Assert.False(light.Enabled);
        f.Run(0.1); // held keys do not repeat the toggle
        Assert.False(light.Enabled);
        // The key must be seen released for a frame, or the next tap would not count as a new
        // press.
        f.World.Input.SetKey(Key.F, false);
        f.Run(1.0 / 60);
        f.World.Input.Tap(Key.F);
        f.Run(1.0 / 60);
        Assert.True(light.Enabled);
    }
}
