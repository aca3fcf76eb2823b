/*
 * Checks how creatures notice things by other means than sight: audio providers polled for a
 * volume, touch volumes, damage reports that name an attacker, and the sounds a squad listener
 * hears. A test builds a small world through AiFixture, advances it by seconds with Run or by
 * single frames with Frames, then compares what its listeners have collected in lists. The audio
 * tests call the trigger callbacks by hand to control when a provider enters or leaves, while the
 * touch test moves a body through a real volume. WalkingPlayer supplies the moving body that the
 * loudness and footstep tests measure. The shot tests send their hits through WeaponHits.Deliver,
 * so they cover the route from the struck collider to the sensor's event.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Squad;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Tests;

/// <summary>An audio provider of a fixed loudness that notes the frames it was listened to in.</summary>
public sealed class FixedVolumeProvider : AudioSensorDataProvider
{
    public float Volume;
    /// <summary>
    /// One frame number per GetVolume call, so the difference between two entries is a wait counted
    /// in frames.
    /// </summary>
    public readonly List<long> AskedAt = new();
    /// <summary>
    /// Ignores the position, so distance plays no part and a test compares the bare volume with the
    /// sensor's threshold.
    /// </summary>
    public override float GetVolume(Vector3 position)
    {
        AskedAt.Add(World!.Time.FrameCount);
        return Volume;
    }
}

public sealed class AudioSensorTests
{
    private readonly AiFixture _f = new();
    private readonly AudioSensor _sensor;
    private readonly List<string> _heard = new();

    public AudioSensorTests()
    {
        _sensor = _f.Game.Build<AudioSensor>(s => s.threshold = 10, "Ears");
        _sensor.onDetected.AddListener(p => _heard.Add(p.Name));
    }

    /// <summary>
    /// Puts a body with a collider and a provider into the world and reports it to the sensor by
    /// hand. No physics contact is needed, so the objects can all sit at the same place.
    /// </summary>
    private FixedVolumeProvider Provider(string name, float volume)
    {
        var obj = new SceneObject(name);
        var collider = new BoxCollider();
        obj.AttachComponent(collider);
        var p = new FixedVolumeProvider { Volume = volume };
        obj.AttachComponent(p);
        _f.World.Add(obj);
        _sensor.OnTriggerEnter(collider);
        _sensor.OnTriggerEnter(collider); // a second report of the same body lists it once
        return p;
    }

    [Fact]
    public void Listens_to_one_provider_per_frame_then_rests_before_the_next_sweep()
    {
        var a = Provider("A", 1);
        var b = Provider("B", 1);
        var c = Provider("C", 1);
        _f.Run(1);

        Assert.Equal(3, _sensor.dataProviders.Count);
        // Consecutive frame numbers prove that the sweep asks one provider per frame, in the order
        // they entered: A in frame n, B in n + 1, C in n + 2.
        Assert.Equal(a.AskedAt[0] + 1, b.AskedAt[0]);
        Assert.Equal(b.AskedAt[0] + 1, c.AskedAt[0]);
        // The next sweep comes 0.3 s (18 frames at 60 Hz) after the frame that followed the last provider.
        var gap = a.AskedAt[1] - c.AskedAt[0];
        // With C asked in frame n, the rest starts in n + 1 and lasts 18 frames, so A is due near
        // n + 19. The range leaves one frame either way for rounding of the summed frame times.
        Assert.InRange(gap, 18, 20);
    }

    [Fact]
    public void A_provider_exactly_at_the_threshold_is_heard_and_a_quieter_one_is_not()
    {
        Provider("Loud", 10);
        Provider("Quiet", 9.99f);
        // At 60 Hz this is 24 frames, ample for one sweep over two providers. A provider may be
        // heard again in a later sweep, which is why the checks look for names and not for counts.
        _f.Run(0.4);
        Assert.Contains("Loud", _heard);
        Assert.DoesNotContain("Quiet", _heard);
    }

    [Fact]
    public void Destroyed_providers_are_dropped_at_the_start_of_a_sweep_and_leavers_at_once()
    {
        var a = Provider("A", 20);
        var b = Provider("B", 20);
        _f.World.Destroy(a.SceneObject);
        _sensor.OnTriggerExit(b.SceneObject.GetComponent<Collider>()!);
        // B went at its trigger exit, without a frame being run. A is destroyed but still listed,
        // because only the next sweep clears it out.
        Assert.Single(_sensor.dataProviders);
        _f.Run(0.5);
        Assert.Empty(_sensor.dataProviders);
        Assert.DoesNotContain("B", _heard);
    }
}

public sealed class TouchAndDamageSensorTests
{
    [Fact]
    public void Touch_reports_start_and_end_once_per_provider_through_real_trigger_volumes()
    {
        var f = new AiFixture();
        var sensor = new TouchSensor();
        var events = new List<string>();
        sensor.onTouchStart.AddListener(p => events.Add($"start {p.Name}"));
        sensor.onTouchEnd.AddListener(p => events.Add($"end {p.Name}"));
        f.Volume("Skin", Vector3.Zero, 1.5f, sensor);
        var player = f.Body("Player", new Vector3(0, 0, 10), 0, new TouchSensorDataProvider());
        f.Body("Crate", new Vector3(0, 0, -10), 0); // no provider: ignored

        f.Run(0.2);
        Assert.Empty(events);
        // Jumps to 1 unit from the centre of a volume of radius 1.5. The sensor learns of it only
        // when physics runs, hence the Run before the events are read.
        player.Transform.Position = new Vector3(0, 0, 1);
        f.Run(0.2);
        Assert.Equal(new[] { "start Player" }, events);
        Assert.Single(sensor.providers);

        player.Transform.Position = new Vector3(0, 0, 10);
        f.Run(0.2);
        Assert.Equal(new[] { "start Player", "end Player" }, events);
        Assert.Empty(sensor.providers);

        sensor.OnTriggerExit(player.GetComponent<Collider>()!); // not touching: no second end
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void The_damage_input_passes_on_whatever_provider_is_reported()
    {
        var f = new AiFixture();
        var sensor = f.Game.Add<DamageSensor>();
        var source = f.Game.Add<DamageSensorDataProvider>("Player");
        DamageSensorDataProvider? heard = null;
        sensor.OnDamage.AddListener(p => heard = p);
        sensor.HandleDamage(source);
        Assert.Same(source, heard);
    }

    /// <summary>
    /// Builds a struck body part below the given parent. The components are attached before the
    /// object joins the world, and the collider is returned because that is what a hit names as
    /// struck.
    /// </summary>
    private static Collider Part(AiFixture f, string name, Transform parent, params Component[] components)
    {
        var o = new SceneObject(name);
        var collider = new BoxCollider();
        o.AttachComponent(collider);
        foreach (var c in components) o.AttachComponent(c);
        f.World.Add(o, parent);
        return collider;
    }

    /// <summary>
    /// Only the damage, the shooter and the struck collider differ between tests; the remaining
    /// values are fixed because no check here depends on them.
    /// </summary>
    private static WeaponHit Shot(float damage, SceneObject shooter, Collider struck) =>
        new(damage, Vector3.Zero, Vector3.UnitY, -Vector3.UnitY, shooter.Transform, null, struck);

    [Fact]
    public void A_shot_creature_names_its_attacker_to_its_damage_sensor_while_its_behaviours_hear_the_hit()
    {
        var f = new AiFixture();
        var ears = new SignalRecorder();
        var health = new CreatureHealth { health = 50 };
        var sensor = new DamageSensor();
        var creature = f.Creature(null, new CreatureBrain(), ears, health, sensor);
        var head = Part(f, "Head", creature.Transform, new CreatureDamageTransferer { damageMultiplier = 2 });
        var shooter = f.World.Create("Player");
        var attacker = shooter.AddComponent<DamageSensorDataProvider>();
        var target = shooter.AddComponent<CreatureTarget>();
        var stranger = f.World.Create("Turret"); // hurts, but is nothing a sensor can name
        var named = new List<(DamageSensorDataProvider who, float healthThen)>();
        // Records the health at the moment of the report, which shows whether the sensor speaks
        // before or after the damage is taken off.
        sensor.OnDamage.AddListener(p => named.Add((p, health.currentHealth)));
        f.Frames(1);

        WeaponHits.Deliver(Shot(10, shooter, head));
        // The head doubles 10 to 20, and 50 - 20 = 30 is already in place when the attacker is
        // named.
        Assert.Equal(new[] { (attacker, 30f) }, named);
        // Behaviours receive the multiplied damage together with the shooter's CreatureTarget,
        // whereas the sensor hands out the shooter's DamageSensorDataProvider. The shooter
        // therefore carries both components.
        Assert.Equal(new[] { (20f, (CreatureTarget?)target) }, ears.Damage);

        WeaponHits.Deliver(Shot(5, stranger, head));
        // The turret's shot still costs 5 * 2 = 10 health, taking 30 to 20, but without a provider
        // on the shooter the sensor has nothing to pass on.
        Assert.Single(named);
        Assert.Equal(20, health.currentHealth);

        WeaponHits.Deliver(Shot(10, shooter, head)); // the killing hit is still reported
        Assert.Equal(2, named.Count);
        WeaponHits.Deliver(Shot(10, shooter, head)); // the dead are not hurt any more
        Assert.Equal(2, named.Count);
        // Behaviours heard the player's first shot, the turret's and the killing one. That is one
        // more than the sensor named, and the shot at the dead creature added nothing.
        Assert.Equal(3, ears.Damage.Count);
    }

    [Fact]
    public void A_shot_body_reports_its_own_damage_first_then_its_attacker_and_nothing_once_destroyed()
    {
        var f = new AiFixture();
        var body = new Destructable { maxHealth = 20 };
        var sensor = new DamageSensor();
        var creature = f.World.Create("Monster");
        var hull = new BoxCollider();
        creature.AttachComponent(hull);
        creature.AttachComponent(body);
        creature.AttachComponent(sensor);
        var shooter = f.World.Create("Player");
        shooter.AddComponent<DamageSensorDataProvider>();
        var order = new List<string>();
        body.OnDamage.AddListener((d, _) => order.Add($"body {d}"));
        sensor.OnDamage.AddListener(p => order.Add($"attacker {p.Name}"));
        f.Frames(1);

        WeaponHits.Deliver(Shot(5, shooter, hull));
        Assert.Equal(new[] { "body 5", "attacker Player" }, order);

        sensor.Enabled = false; // a switched-off sensor names nobody
        WeaponHits.Deliver(Shot(5, shooter, hull));
        Assert.Equal(3, order.Count);
        sensor.Enabled = true;

        WeaponHits.Deliver(Shot(50, shooter, hull));
        // Two hits of 5 left 10 of the 20 health, so 50 destroys the body. The event still carries
        // the full 50, not the 10 that remained.
        Assert.True(body.IsDestroyed);
        WeaponHits.Deliver(Shot(5, shooter, hull));
        Assert.Equal(new[] { "body 5", "attacker Player", "body 5", "body 50", "attacker Player" }, order);
    }
}

/// <summary>A player body that walks on a floor when the forward axis is held.</summary>
public sealed class WalkingPlayer
{
    public readonly AiFixture F = new();
    public readonly SceneObject Player;
    public readonly FirstPersonController Body;
    public readonly PlayerEventHandler Hub;

    /// <summary>
    /// Extra components go on before the player enters the world, so they start together with the
    /// controller and the event hub. The floor's top lies at y = 0 and the player starts 0.05 above
    /// it.
    /// </summary>
    public WalkingPlayer(params Component[] extra)
    {
        F.Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var root = new SceneObject("Main Player") { Tag = "Player" };
        root.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        root.AttachComponent(new CharacterController { radius = 0.4f, height = 1.8f });
        root.AttachComponent(Hub = new PlayerEventHandler());
        root.AttachComponent(Body = new FirstPersonController());
        foreach (var c in extra) root.AttachComponent(c);
        Player = F.World.Add(root);
        F.Run(0.3); // settle on the floor
    }

    /// <summary>
    /// The axis keeps its value until it is set again, so one call keeps the player walking through
    /// all the frames that follow.
    /// </summary>
    public void Walk(bool on) => F.World.Input.SetAxis("Vertical", on ? 1 : 0);
}

public sealed class PlayerLoudnessTests
{
    [Fact]
    public void The_player_is_louder_the_faster_he_moves_and_fades_with_distance()
    {
        var ears = new PlayerAudioSensorDataProvider();
        var p = new WalkingPlayer(ears);
        Assert.Equal(0f, ears.GetVolume(p.Player.Transform.Position), 3);

        p.Walk(true);
        p.F.Run(0.5);
        var speed = p.Body.Velocity.Length();
        Assert.InRange(speed, 3.9f, 4.1f);
        var here = p.Player.Transform.Position;
        // At a speed near 4 this expects about 8 on the spot, half of that 5 units away, and
        // silence at 30. The measured speed is used so that small differences in movement don't
        // break the check.
        Assert.Equal(speed * 2, ears.GetVolume(here), 2);          // 10 at speed 5, 1 at distance 0
        Assert.Equal(speed, ears.GetVolume(here + new Vector3(5, 0, 0)), 2);
        Assert.Equal(0f, ears.GetVolume(here + new Vector3(0, 0, 30)), 3);
    }

    [Fact]
    public void A_player_without_a_body_is_never_heard()
    {
        var f = new AiFixture();
        var ears = f.Game.Add<PlayerAudioSensorDataProvider>("Player");
        // Without a FirstPersonController there is no speed to read, and the answer must be zero
        // rather than an exception.
        Assert.Equal(0f, ears.GetVolume(ears.Transform.Position));
    }
}

public sealed class SoundGeneratorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the generator, the player and
    /// the list of sounds start fresh every time.
    /// </summary>
    private readonly SoundGenerator _generator = new();
    private readonly WalkingPlayer _p;
    private readonly List<SoundEvent> _sounds = new();

    public SoundGeneratorTests()
    {
        _p = new WalkingPlayer(_generator);
        var squad = _p.F.Game.Add<SquadController>("Squad");
        var listener = new SceneObject("Soldier");
        var ear = new SquadSoundListener();
        listener.AttachComponent(ear);
        _p.F.World.Add(listener);
        ear.Heard += _sounds.Add;
        // Guards the setup: if the controller were not the registered service, an empty list of
        // sounds could pass for silence.
        Assert.Same(squad, _p.F.World.GetService<SquadController>());
    }

    [Fact]
    public void Standing_still_makes_no_footsteps()
    {
        _p.F.Run(2);
        Assert.Empty(_sounds);
    }

    [Fact]
    public void Walking_makes_a_footstep_of_full_radius_every_half_second()
    {
        _p.Walk(true);
        _p.F.Run(0.2);
        // Drops whatever was heard while the player got up to speed, so that only steps at a
        // steady pace are measured.
        _sounds.Clear();
        _p.F.Run(2);

        // Two seconds at one step per half second give 4 steps, or 5 when steps fall on both ends
        // of the window.
        Assert.InRange(_sounds.Count, 4, 5);
        Assert.All(_sounds, s => Assert.Equal(12f, s.Radius, 3));
        for (int i = 1; i < _sounds.Count; i++)
            Assert.Equal(0.5, _sounds[i].Time - _sounds[i - 1].Time, 2);
    }

    [Fact]
    public void Each_shot_makes_a_loud_sound_until_the_generator_is_gone()
    {
        Assert.True(_p.Hub.Attack.TryStart());
        // The sound arrives within TryStart itself; no frame is run in between.
        Assert.Single(_sounds);
        Assert.Equal(20f, _sounds[0].Radius);
        _p.Hub.Attack.Stop();

        // Removes just the generator. The hub lives on and takes another attack, so a subscription
        // left behind would show up as a second sound.
        _p.F.World.Destroy(_generator);
        _p.F.Frames(1);
        _p.Hub.Attack.TryStart();
        Assert.Single(_sounds);
    }
}
