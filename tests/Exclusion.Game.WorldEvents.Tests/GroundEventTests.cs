/*
 * Checks ground effects and falling debris inside a running fixture world. The quake tests drive
 * Earthquake and Sinkhole through the Fire1 and Fire2 axes, then read the effect object and the
 * clip's state; another test times three delayed explosions. The debris tests call Impact directly
 * with gravity off, so the impact speed is exact, and one lets real physics deliver the hit.
 * Frames have to be run between input and assertions, as the routines advance with the loop.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents.Tests;

public class QuakeTests
{
    private sealed record Quake(GameFixture F, SceneObject Fx, ClipPlayer Player)
    {
        public AnimationState State => Player["Quake"]!;

        /// <summary>
        /// Holds the axis for one 1/60 s frame and then clears it, so a longer Run afterwards sees
        /// the button released.
        /// </summary>
        public void Press(string button)
        {
            F.World.Input.SetAxis(button, 1);
            F.Run(1.0 / 60);
            F.World.Input.SetAxis(button, 0);
        }
    }

    private static Quake Build(bool sinkhole)
    {
        var f = new GameFixture();
        AnimationModule.Install(f.World, f.Loop);
        var fx = f.Obj("Dust");
        var animObj = new SceneObject("Ground");
        // The clip loops and does not start by itself, so it can only be playing because of a
        // press, and it cannot run out during the test.
        var player = new ClipPlayer { clip = new AnimationClip { name = "Quake", length = 3, wrapMode = ClipWrapMode.Loop }, playAutomatically = false };
        animObj.AttachComponent(player);
        f.World.Add(animObj);
        // Both components are held to the same behaviour, so one set of assertions serves for
        // either.
        if (sinkhole) f.Build<Sinkhole>(s => { s.sinkholeFX = fx; s.sinkholeAnim = animObj; });
        else f.Build<Earthquake>(e => { e.earthquakeFX = fx; e.earthquakeAnim = animObj; });
        f.Run(1.0 / 60);
        return new Quake(f, fx, player);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fire1QuakesAndFire2FreezesOnTheFirstFrameAndHidesTheEffect(bool sinkhole)
    {
        var q = Build(sinkhole);
        Assert.False(q.Fx.ActiveSelf); // hidden from the first frame
        Assert.False(q.Player.isPlaying);

        q.Press("Fire1");
        q.Press("Fire1"); // a second routine: the same visible result
        q.F.Run(0.5);
        Assert.True(q.Fx.ActiveSelf);
        Assert.True(q.Player.IsPlaying("Quake"));
        Assert.Equal(1f, q.State.speed);
        // Half a second has passed since the presses; the limit of 0.4 leaves room for the frames
        // spent starting the clip.
        Assert.True(q.State.time > 0.4f, $"quake clip at {q.State.time}");

        q.Press("Fire2");
        q.F.Run(0.5);
        Assert.False(q.Fx.ActiveSelf);
        // Fire2 does not stop the clip. It stays playing at speed 0 and time 0, which holds the
        // ground on its first frame.
        Assert.True(q.Player.IsPlaying("Quake"));
        Assert.Equal(0f, q.State.speed);
        Assert.Equal(0f, q.State.time);

        q.Press("Fire1"); // quakes again from the frozen first frame
        q.F.Run(0.2);
        Assert.True(q.Fx.ActiveSelf);
        Assert.True(q.State.time > 0.1f);
    }

    [Fact]
    public void HoldingFire1StartsOneQuakeAndMissingAnimationIsANoOp()
    {
        var f = new GameFixture();
        var fx = f.Obj("Dust");
        // No animation object is assigned, yet the effect must still appear and no exception may
        // be logged.
        f.Build<Earthquake>(e => e.earthquakeFX = fx);
        f.Run(1.0 / 60);
        f.World.Input.SetAxis("Fire1", 1);
        f.Run(1);
        Assert.True(fx.ActiveSelf);
        // The effect is hidden by hand, so a trigger repeated while the button is held would show
        // it again and be caught.
        fx.SetActive(false);
        f.Run(1); // still held: no new press
        Assert.False(fx.ActiveSelf);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void BoomBuumSetsOffItsThreeExplosionsOneSecondApart()
    {
        var f = new GameFixture();
        var booms = new[] { f.Obj("B1", false), f.Obj("B2", false), f.Obj("B3", false) };
        f.Build<BoomBuum>(b => { b.BOM1 = booms[0]; b.BOM2 = booms[1]; b.BOM3 = booms[2]; });
        // The times are on one running clock, which is why the gaps are found by subtraction. The
        // 0.02 s tolerance is slightly more than one 1/60 s frame.
        var shownAt = new double[3];
        for (int i = 0; i < 3; i++)
        {
            var k = i;
            shownAt[k] = f.RunUntil(() => booms[k].ActiveSelf, 3);
        }
        Assert.InRange(shownAt[0], 0, 0.02);
        Assert.InRange(shownAt[1] - shownAt[0], 1, 1.02);
        Assert.InRange(shownAt[2] - shownAt[1], 0.98, 1.02);
    }
}

public class FallingObjectTests
{
    private static readonly AudioClip Clink = AudioClip.FromSamples("clink", new float[4410], 1, 44100);
    private static readonly AudioClip Clonk = AudioClip.FromSamples("clonk", new float[4410], 1, 44100);

    /// <summary>
    /// Places a stone with gravity off, so nothing hits it unless a test asks. The audio starts
    /// with playOnAwake on and doppler at 1 so that the component's changes are visible, and setup
    /// runs before the stone is placed.
    /// </summary>
    private static (GameFixture f, mn_FallingObject debris, Rigidbody body, AudioSource audio, Collider collider) Debris(
        Action<mn_FallingObject>? setup = null, bool withClips = true)
    {
        var f = WorldScene.WithPhysics(out _);
        var body = new Rigidbody { useGravity = false };
        var audio = new AudioSource { playOnAwake = true, dopplerLevel = 1 };
        var collider = new BoxCollider { size = new Vector3(0.3f, 0.3f, 0.3f) };
        var debris = new mn_FallingObject();
        if (withClips) debris.m_BounceSounds.AddRange(new[] { Clink, Clonk });
        setup?.Invoke(debris);
        f.Place("Stone", new Vector3(0, 5, 0), body, audio, collider, debris);
        f.Run(1.0 / 60);
        return (f, debris, body, audio, collider);
    }

    [Fact]
    public void CreationTakesItsPartsAndEveryEnableResetsTheBody()
    {
        var (f, debris, body, audio, collider) = Debris();
        Assert.Same(body, debris.m_Rigidbody);
        Assert.Same(audio, debris.m_Audio);
        Assert.False(audio.playOnAwake);
        Assert.Equal(0f, audio.dopplerLevel);
        Assert.Equal(100f, body.maxAngularVelocity);

        // Each value is moved away from its reset state first. No frame runs between switching the
        // object off and on, so the reset has to happen during the enable itself.
        body.velocity = new Vector3(3, 0, 0);
        body.angularVelocity = new Vector3(0, 4, 0);
        body.constraints = RigidbodyConstraints.FreezeRotation;
        collider.Enabled = false;
        debris.SceneObject.SetActive(false);
        debris.SceneObject.SetActive(true); // reused from a pool

        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        Assert.True(collider.Enabled);
    }

    /// <summary>
    /// The comparison is strict: 2 is a soft impact without sound or spin, while 2.01 already gives
    /// both.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]    // exactly the threshold is soft
    [InlineData(2.01f, true)]
    [InlineData(8f, true)]
    public void OnlyImpactsAboveTwoTumbleAndSound(float speed, bool hard)
    {
        var (f, debris, body, audio, collider) = Debris();
        debris.Impact(speed);
        f.Run(0.05);
        Assert.Equal(hard ? 1 : 0, audio.OneShots.Count);
        Assert.Equal(hard, body.angularVelocity.Length() > 1e-4f);
        Assert.True(collider.Enabled); // persistence 1: a soft impact never sinks it
        if (hard) Assert.Contains(audio.OneShots[0].Clip, new[] { Clink, Clonk });
    }

    [Fact]
    public void ImpactSoundsFollowSlowMotionAndDebrisWithoutClipsTumblesSilently()
    {
        var (f, debris, _, audio, _) = Debris();
        f.World.Time.TimeScale = 0.5f;
        debris.Impact(5);
        // Half time scale must give half pitch, both on the source and in the record of the sound
        // that was played.
        Assert.Equal(0.5f, audio.pitch);
        Assert.Equal(0.5f, audio.OneShots[0].Pitch);

        var (g, silent, body, quiet, _) = Debris(withClips: false);
        silent.Impact(5);
        g.Run(0.05);
        Assert.Empty(quiet.OneShots);
        Assert.True(body.angularVelocity.Length() > 1e-4f);
    }

    [Fact]
    public void SoftImpactsSinkTheDebrisAtTheRateItsPersistenceLeaves()
    {
        // A persistence of 0.7 leaves a 30% chance of sinking for each soft impact, so about 600
        // of 2000 are expected. The standard deviation is about 1 percentage point, so the
        // accepted 26% to 34% rarely fails by chance.
        var (_, debris, _, _, collider) = Debris(d => d.m_Persistence = 0.7f);
        int sunk = 0;
        const int impacts = 2000;
        for (int i = 0; i < impacts; i++)
        {
            // Sinking is seen as a disabled collider, so it is switched back on before each trial
            // to count them separately.
            collider.Enabled = true;
            // Speed 1 is below the threshold of 2; a hard impact would tumble the stone instead.
            debris.Impact(1);
            if (!collider.Enabled) sunk++;
        }
        Assert.InRange(sunk / (double)impacts, 0.26, 0.34);
    }

    [Fact]
    public void DebrisDroppedOnTheFloorSoundsItsImpact()
    {
        var (f, _, body, audio, _) = Debris();
        // The box is 1 high and centred at -0.5, so its top is at height 0. The 0.3 stone falls
        // 4.85 from height 5, which at ordinary gravity takes about one second and ends near 9.8
        // m/s, well above the threshold of 2.
        f.Place("Floor", new Vector3(0, -0.5f, 0), new BoxCollider { size = new Vector3(20, 1, 20) });
        body.useGravity = true;
        f.RunUntil(() => audio.OneShots.Count > 0, 3);
        Assert.NotEmpty(audio.OneShots);
    }
}
