/*
 * Checks the damage zones derived from DamageZone: whom they pulse and how hard, which indicators
 * and camera effects they switch, and what follows from the player's death inside one. Most tests
 * call the trigger callbacks by hand, so the number of pulses is exact; those that need real
 * overlaps or steps ask the fixture for physics and move bodies about. Zone builds a bare zone,
 * and Rig adds a camera, a player and the indicators that the zone type has fields for. DamageLog
 * on a body records the amounts that reach it, and the assertions count or sum them.
 */
using System.Numerics;
using System.Reflection;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

public class HazardZoneTests
{
    /// <summary>
    /// Theories over this list run once per type, so a new zone type gets the common pulse checks
    /// by being added here.
    /// </summary>
    public static readonly TheoryData<Type> AllZones = new()
    {
        typeof(Trigger_Damage), typeof(Trigger_Damage1), typeof(Trigger_DamageD), typeof(TriggerDamageAnomalya),
        typeof(TriggerDamageBio), typeof(TriggerDamageBio1), typeof(TriggerDamageRad), typeof(TriggerWorld),
    };

    /// <summary>
    /// Builds a zone with a fixed pulse of 0.5. The setup runs after those defaults, so it can
    /// override them, and before the object joins the world, so the zone goes live with its fields
    /// already set.
    /// </summary>
    private static DamageZone Zone(GameFixture f, Type type, Action<DamageZone>? setup = null)
    {
        var o = new SceneObject("Zone");
        var zone = (DamageZone)o.AddComponent(type);
        zone.VaryDamage = false;
        zone.DamageHigh = 0.5f;
        setup?.Invoke(zone);
        f.World.Add(o);
        return zone;
    }

    [Theory, MemberData(nameof(AllZones))]
    public void EveryBodyInsideIsPulsedEachStepButOnlyThePlainZonePulsesAnyBodyOnEntry(Type type)
    {
        var f = Survival.Fixture();
        var zone = Zone(f, type); // no camera, no indicators: the pulses still go out
        var player = f.Body("Main Player", "Player");
        var crate = f.Body("Crate");
        var playerHurt = player.SceneObject.AddComponent<DamageLog>();
        var crateHurt = crate.SceneObject.AddComponent<DamageLog>();

        zone.OnTriggerEnter(player);
        zone.OnTriggerEnter(crate);
        // Entry pulses the player in every zone type, but a body without the player's tag only in
        // the plain Trigger_Damage.
        Assert.Equal(new[] { 0.5f }, playerHurt.Amounts);
        Assert.Equal(type == typeof(Trigger_Damage) ? 1 : 0, crateHurt.Amounts.Count);

        // Three stays add three pulses for both bodies: the player ends with 1 + 3 = 4, the crate
        // with 4 in the plain zone and 3 in the others.
        for (int i = 0; i < 3; i++) { zone.OnTriggerStay(player); zone.OnTriggerStay(crate); }
        Assert.Equal(4, playerHurt.Amounts.Count);
        Assert.Equal(type == typeof(Trigger_Damage) ? 4 : 3, crateHurt.Amounts.Count);
        Assert.All(playerHurt.Amounts.Concat(crateHurt.Amounts), a => Assert.Equal(0.5f, a)); // VaryDamage off: exactly DamageHigh

        // Leaving is part of the check too: with no camera or indicators set, the switch back must
        // not log an error.
        zone.OnTriggerExit(player);
        zone.OnTriggerStay(f.Body("Rock")); // a body with no receiver is no error
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Error"));
    }

    [Theory]
    [InlineData(0.001f, 0.01f)] // the defaults
    [InlineData(0.02f, 0.01f)]  // low above high still lands between the two
    public void VariedPulsesStayWithinTheBoundsAndRecordTheLastAmount(float low, float high)
    {
        // The second case gives low 0.02 and high 0.01, so the bounds are sorted with Min and Max
        // before comparing.
        var f = Survival.Fixture();
        var zone = Zone(f, typeof(TriggerDamageAnomalya), z => { z.VaryDamage = true; z.DamageLow = low; z.DamageHigh = high; });
        var player = f.Body("Main Player", "Player");
        var hurt = player.SceneObject.AddComponent<DamageLog>();
        zone.OnTriggerEnter(player);
        for (int i = 0; i < 200; i++) zone.OnTriggerStay(player);

        Assert.Equal(201, hurt.Amounts.Count);
        Assert.All(hurt.Amounts, a => Assert.InRange(a, MathF.Min(low, high), MathF.Max(low, high)));
        // More than 100 different amounts in 201 pulses show that the amount is drawn anew for
        // each pulse, not once per zone or per visit.
        Assert.True(hurt.Amounts.Distinct().Count() > 100);
        Assert.Equal(hurt.Amounts[^1], zone.Damage);
    }

    [Fact]
    public void ZonesSendTheConfiguredMessageName()
    {
        var f = Survival.Fixture();
        var zone = Zone(f, typeof(Trigger_Damage), z => z.DamageMethodName = "Burn");
        var body = f.Body("Crate");
        // Both receivers sit on the same body, so the empty DamageLog proves that the configured
        // name replaces the usual message instead of being sent along with it.
        var burns = body.SceneObject.AddComponent<BurnLog>();
        var hurt = body.SceneObject.AddComponent<DamageLog>();
        zone.OnTriggerStay(body);
        Assert.Equal(1, burns.Count);
        Assert.Empty(hurt.Amounts);
    }

    /// <summary>
    /// The method is found by its name, which must stay equal to the string given as
    /// DamageMethodName in the test above.
    /// </summary>
    public sealed class BurnLog : Component
    {
        public int Count;
        public void Burn(float amount) => Count++;
    }

    // The indicator ladder and effect each zone shows. Each row: the zone, what is on after the
    // player enters, what is on after he leaves; every other indicator or effect the zone refers to is off.
    public static readonly TheoryData<Type, string, string> Indicators = new()
    {
        { typeof(Trigger_Damage1), "Serdce tape", "" },
        { typeof(Trigger_DamageD), "BIO2 RAD2 tape", "BIO1 RAD1" },
        { typeof(TriggerDamageBio), "BIO3 tv", "BIO1" },
        { typeof(TriggerDamageBio1), "BIO3 tv", "BIO1" },
        { typeof(TriggerDamageRad), "RAD3 noise", "RAD1" },
        { typeof(TriggerWorld), "Holod tape", "" },
    };

    /// <summary>
    /// These are field names, looked up by reflection on the zone type. Their order is also the
    /// order of the words On returns, so the expected strings must list indicators in this
    /// sequence.
    /// </summary>
    private static readonly string[] IndicatorNames = { "BIO1", "BIO2", "BIO3", "RAD1", "RAD2", "RAD3", "Serdce", "Holod" };

    /// <summary>A zone wired to a camera and to every indicator it names; the ladders start in the outside state.</summary>
    private sealed class Rig
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly DamageZone Zone;
        public readonly SceneObject Camera;
        public readonly Dictionary<string, SceneObject> Wired = new();
        public readonly Collider Player;

        public Rig(Type type, Action<DamageZone>? setup = null)
        {
            // The camera has to exist before the zone is built, because the callback below stores
            // it in the zone.
            Camera = F.EffectsCamera();
            Player = F.Body("Main Player", "Player");
            Player.SceneObject.AddComponent<DamageLog>();
            Zone = HazardZoneTests.Zone(F, type, z =>
            {
                foreach (var name in IndicatorNames)
                {
                    var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                    // A zone type has only some of these fields; the missing ones are skipped and
                    // never enter Wired, so On reports nothing for them.
                    if (field == null) continue;
                    // BIO1 and RAD1 are the indicators for being outside, so they start on and the
                    // rest off.
                    var o = F.Obj(name, active: name is "BIO1" or "RAD1");
                    Wired[name] = o;
                    field.SetValue(z, o);
                }
                // Every type used with a Rig must have a public PlayerCamera field; without one
                // the lookup gives null and the construction fails.
                type.GetField("PlayerCamera")!.SetValue(z, Camera);
                // Runs last, so a test can replace any of the wiring above.
                setup?.Invoke(z);
            });
        }

        /// <summary>
        /// Sums up the visible state as one string: active indicators first, then tape, noise and
        /// tv for the camera effects. An indicator left on by mistake therefore breaks the
        /// comparison just as a missing one does.
        /// </summary>
        public string On()
        {
            var on = Wired.Where(w => w.Value.ActiveSelf).Select(w => w.Key).ToList();
            if (Camera.IsOn<TapeRewindEffect>()) on.Add("tape");
            if (Camera.IsOn<NoiseAndScratchesEffect>()) on.Add("noise");
            if (Camera.ChromaticOn()) on.Add("tv");
            return string.Join(" ", on);
        }

        public float Hurt => Player.SceneObject.GetComponent<DamageLog>()!.Total;
    }

    /// <summary>
    /// For Trigger_DamageD the state goes from BIO1 RAD1 to BIO2 RAD2 tape on entry, stays so
    /// during the stay, and returns to BIO1 RAD1 on exit.
    /// </summary>
    [Theory, MemberData(nameof(Indicators))]
    public void PlayerEnteringAndLeavingSwapsIndicatorsAndTheEffect(Type type, string inside, string outside)
    {
        var rig = new Rig(type);
        rig.Zone.OnTriggerEnter(rig.Player);
        Assert.Equal(inside, rig.On());
        rig.Zone.OnTriggerStay(rig.Player);
        Assert.Equal(inside, rig.On());
        rig.Zone.OnTriggerExit(rig.Player);
        Assert.Equal(outside, rig.On());
        // The red television look on the same camera is never touched.
        Assert.False(rig.Camera.GetComponents<TelevisionEffect>().Single(t => t.look == TelevisionLook.RedTint).Enabled);
    }

    [Theory]
    [InlineData(typeof(Trigger_Damage1), true)]
    [InlineData(typeof(Trigger_DamageD), true)]
    [InlineData(typeof(TriggerWorld), true)]
    [InlineData(typeof(TriggerDamageBio), false)]
    [InlineData(typeof(TriggerDamageRad), false)]
    public void AMonsterEnteringNeverSwitchesEffectsButLeavingSomeZonesSwitchesThemOff(Type type, bool monsterExitSwitchesOff)
    {
        var rig = new Rig(type);
        var monster = rig.F.Body("Monstr", "Monstr");
        // Taken before anybody enters, this is the outside state, and serves both as proof that
        // the monster changed nothing and as the expected result where its exit switches the
        // effects off.
        var before = rig.On();
        rig.Zone.OnTriggerEnter(monster);
        Assert.Equal(before, rig.On());

        rig.Zone.OnTriggerEnter(rig.Player);
        var inside = rig.On();
        rig.Zone.OnTriggerExit(monster); // the player is still inside
        // For TriggerWorld the monster's exit clears Holod tape although the player has not left;
        // for TriggerDamageRad RAD3 noise stays on.
        Assert.Equal(monsterExitSwitchesOff ? before : inside, rig.On());
    }

    [Fact]
    public void PlayerOnAnIgnoredLayerGetsTheEffectsButNoDamage()
    {
        // The mask holds one bit per layer, so 1 << 9 matches the player's layer 9 and 1 << 8 does
        // not. It holds back the damage only; indicators and effect still switch.
        var rig = new Rig(typeof(TriggerDamageRad), z => z.ignoreMask = 1 << 9);
        rig.Player.SceneObject.Layer = 9;
        rig.Zone.OnTriggerEnter(rig.Player);
        for (int i = 0; i < 5; i++) rig.Zone.OnTriggerStay(rig.Player);
        Assert.Equal("RAD3 noise", rig.On());
        Assert.Equal(0, rig.Hurt);
        Assert.True(DamageZone.IsInLayerMask(rig.Player.SceneObject, 1 << 9));
        Assert.False(DamageZone.IsInLayerMask(rig.Player.SceneObject, 1 << 8));
    }

    [Fact]
    public void EveryPlayerColliderInTheZoneIsPulsedOnItsOwn()
    {
        var rig = new Rig(typeof(TriggerDamageBio));
        // A second collider on the same object, so both report to one DamageLog.
        var second = rig.Player.SceneObject.AddComponent<SphereCollider>();
        rig.Zone.OnTriggerEnter(rig.Player);
        rig.Zone.OnTriggerEnter(second);
        Assert.Equal("BIO3 tv", rig.On());
        rig.Zone.OnTriggerStay(rig.Player);
        rig.Zone.OnTriggerStay(second);
        // Two entries and two stays make four pulses of 0.5, or 2 in total: the zone does not
        // merge colliders that belong to one player.
        Assert.Equal(4 * 0.5f, rig.Hurt);
    }

    [Fact]
    public void EveryEntryIntoTheWeaponZoneHandsOverOneMoreWeaponAtThePlayersFeet()
    {
        var f = Survival.Fixture(physics: true);
        var template = f.Obj("AK74Pickup", active: false);
        var zone = (TriggerDamageBio1)Zone(f, typeof(TriggerDamageBio1));
        // Added after the zone is live. PlayerS and WeaponDroop are also set late, but before the
        // first frame runs and so before any entry.
        zone.SceneObject.AddComponent<BoxCollider>().isTrigger = true; // a 1 m box at the origin
        var player = f.World.Create("Main Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(5, 0, 0);
        player.AddComponent<CharacterController>();
        var hurt = player.AddComponent<DamageLog>();
        zone.PlayerS = player.Transform;
        zone.WeaponDroop = template;
        var crate = f.World.Create("Crate");
        crate.Transform.Position = new Vector3(0, 0, -5);
        crate.AddComponent<CharacterController>();

        // Copies share the template's name, so the template itself has to be excluded by
        // reference.
        List<SceneObject> Copies() => f.World.AllObjects().Where(o => o.Name == "AK74Pickup" && o != template).ToList();
        crate.Transform.Position = Vector3.Zero; // not the player: nothing handed over
        f.Run(0.1);
        Assert.Empty(Copies());

        for (int entry = 1; entry <= 3; entry++)
        {
            // Each round moves the player in and then 5 m away, with time for physics after each
            // move, so that the next round counts as a new entry. The crate stays in the zone
            // throughout and must not add copies.
            player.Transform.Position = Vector3.Zero;
            f.Run(0.1);
            Assert.Equal(entry, Copies().Count);
            player.Transform.Position = new Vector3(5, 0, 0);
            f.Run(0.1);
        }
        Assert.True(hurt.Amounts.Count >= 3); // every entry burns too
        Assert.All(Copies(), c =>
        {
            // The template is inactive, so the hand-over has to switch each copy on.
            Assert.True(c.ActiveSelf);
            Assert.Equal(Vector3.Zero, c.Transform.Position);
            Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
        });
    }

    [Fact]
    public void PlainZonePlaysADamageSoundOnEveryPulseAtAPitchScaledByTheTimeScale()
    {
        var f = Survival.Fixture();
        var sounds = new List<AudioClip> { Survival.Clip("hiss1", 0.2f), Survival.Clip("hiss2", 0.2f) };
        // Built by hand instead of through Zone, so that the audio source and the sounds are in
        // place before the object joins the world.
        var o = new SceneObject("Zone");
        var audio = o.AddComponent<AudioSource>();
        var zone = o.AddComponent<Trigger_Damage>();
        zone.m_DamageSounds = sounds;
        f.World.Add(o);
        f.World.Time.TimeScale = 0.5f;
        var crate = f.Body("Crate");

        zone.OnTriggerEnter(crate);
        // One entry and nine stays give the ten sounds expected below; the plain zone pulses a
        // crate on entry as well.
        for (int i = 0; i < 9; i++) zone.OnTriggerStay(crate);

        Assert.Equal(10, audio.OneShots.Count);
        // At a time scale of 0.5 this range corresponds to pitches of 1 to 1.5 at normal speed.
        Assert.All(audio.OneShots, v => Assert.InRange(v.Pitch, 0.5f, 0.75f));
        Assert.Equal(2, audio.OneShots.Select(v => v.Clip).Distinct().Count());
    }

    [Fact]
    public void PlayerWalkingThroughARadiationZoneIsBurnedEveryPhysicsStepWhileInside()
    {
        var f = Survival.Fixture(physics: true);
        var camera = f.EffectsCamera();
        var rad1 = f.Obj("RAD1");
        var rad3 = f.Obj("RAD3", false);
        var zoneObj = new SceneObject("Radiation");
        // The 2 m box reaches from z = 2 to z = 4, and the player starts outside it at z = 0.
        zoneObj.Transform.Position = new Vector3(0, 1, 3);
        zoneObj.AttachComponent(new BoxCollider { size = new Vector3(2, 2, 2), isTrigger = true });
        zoneObj.AttachComponent(new TriggerDamageRad { VaryDamage = false, DamageHigh = 0.1f, PlayerCamera = camera, RAD1 = rad1, RAD3 = rad3 });
        f.World.Add(zoneObj);
        var player = new SceneObject("Main Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1.1f, 0);
        var cc = new CharacterController { radius = 0.3f, height = 1.8f };
        player.AttachComponent(cc);
        var hurt = new DamageLog();
        player.AttachComponent(hurt);
        f.World.Add(player);

        // A frame as long as the fixed time step gives one physics step per call, so pulses can be
        // counted step by step.
        void Step() => f.Loop.Frame(f.World.Time.FixedDeltaTime);
        Step();
        // Walks forward 0.1 m per step until the zone reacts. The limit at z = 5 ends the loop if
        // it never does, and the assertions then fail.
        while (!rad3.ActiveSelf && player.Transform.Position.Z < 5) { cc.Move(new Vector3(0, 0, 0.1f)); Step(); }
        Assert.True(camera.IsOn<NoiseAndScratchesEffect>());
        Assert.False(rad1.ActiveSelf);
        Assert.Single(hurt.Amounts); // the entry pulse

        for (int i = 0; i < 50; i++) Step(); // a second standing inside
        // The entry pulse plus one for each of the 50 steps.
        Assert.Equal(51, hurt.Amounts.Count);

        // At most 40 moves of 0.1 m, or 4 m, which is more than the way out of the box.
        for (int i = 0; i < 40 && rad3.ActiveSelf; i++) { cc.Move(new Vector3(0, 0, 0.1f)); Step(); }
        Assert.False(camera.IsOn<NoiseAndScratchesEffect>());
        Assert.True(rad1.ActiveSelf);
        // The total is taken after leaving, because the walk out still adds pulses; from here on
        // it must not grow.
        var total = hurt.Amounts.Count;
        for (int i = 0; i < 20; i++) Step();
        Assert.Equal(total, hurt.Amounts.Count);
    }

    [Fact]
    public void DeathInAZoneHandsOverToTheDeathSceneOnceThroughTheFader()
    {
        var f = Survival.Fixture(physics: true);
        // The hand-off object is inactive, so its DeadLevel does nothing until the player's death
        // spawns it.
        var handOff = f.Obj("DeathHandOff", active: false);
        handOff.AddComponent<DeadLevel>();
        var hud = f.Obj("Hud");
        hud.Tag = "Hud";
        var zoneObj = new SceneObject("Anomaly");
        zoneObj.AttachComponent(new BoxCollider { size = new Vector3(4, 4, 4), isTrigger = true });
        zoneObj.AttachComponent(new TriggerDamageAnomalya { VaryDamage = false, DamageHigh = 0.25f });
        f.World.Add(zoneObj);
        var player = new SceneObject("Main Player") { Tag = "Player" };
        player.AttachComponent(new CharacterController { radius = 0.3f, height = 1.8f });
        var health = new PlayerDamageHandler { MaxHealth = 1, DeathSpawnObjects = { handOff } };
        player.AttachComponent(health);
        f.World.Add(player);

        f.Run(0.1); // 5 steps of 0.25: dead at the fourth
        Assert.True(health.IsDead);
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // The fifth pulse hits a player who is already dead and must not spawn a second hand-off.
        Assert.Single(f.World.FindObjectsOfType<DeadLevel>());
        Assert.Empty(f.Scenes.Loads);

        f.Run(1.8); // still burning while the screen goes dark
        Assert.False(player.IsDestroyed);
        // The player is still there about 1.9 seconds into the run and gone by 2.1, when the scene
        // has been loaded. That fits a fade at speed 0.5, which needs 2 seconds, begun at the
        // fourth step.
        f.Run(0.2);
        Assert.True(player.IsDestroyed && hud.IsDestroyed);
        Assert.Equal(new[] { "Ded" }, f.LoadNames);
        Assert.False(f.Scenes.Loads[0].async);
        // Three more seconds show that the hand-off, which still exists, does not load the scene
        // again.
        f.Run(3);
        Assert.Equal(new[] { "Ded" }, f.LoadNames);
        Assert.Single(f.World.FindObjectsOfType<DeadLevel>());
    }

    [Fact]
    public void DeathHandOffWithoutPlayerOrHudStillLoadsTheDeathScene()
    {
        var f = Survival.Fixture();
        f.Add<DeadLevel>();
        // No player, no object tagged Hud: the hand-off has nothing to destroy, yet must still
        // reach the load once the fade of 2 seconds is over.
        f.Run(2.1);
        Assert.Equal(new[] { "Ded" }, f.LoadNames);
    }
}
