/*
 * Checks the particle simulation by its numbers alone: particle counts, positions, velocities,
 * sizes and colours, with no picture drawn. Most tests build a world with one configured emitter
 * through Emitter, advance it with Run in fixed steps, then read the emitter's state. The
 * simulation keeps its own clock between calls, so successive Run calls in a test add up and their
 * order matters. Lifetimes are often set longer than the simulated time, so that the live count
 * equals the number emitted.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using Exclusion.Testing;

namespace Exclusion.Effects.Tests;

public class ParticleTests
{
    /// <summary>
    /// The setup callback runs before the object joins the world, so the emitter is already fully
    /// configured when the world receives it. The emitter's seed is set to 99 first, which lets a
    /// callback override it.
    /// </summary>
    private static (World World, ParticleEmitter Emitter) Emitter(Action<ParticleEmitter> setup, int seed = 7)
    {
        var world = new World(seed: seed);
        var o = new SceneObject("Emitter");
        var e = o.AddComponent<ParticleEmitter>();
        e.randomSeed = 99;
        setup(e);
        world.Add(o);
        return (world, e);
    }

    /// <summary>
    /// Steps the world's particle system directly, without a game loop, so time scale plays no part
    /// here.
    /// </summary>
    private static void Run(World world, float seconds, float dt = 0.02f)
    {
        var system = ParticleSystem.For(world);
        // The small margin absorbs float error in the accumulated time, which could otherwise add
        // a step: 1 s at 0.02 is 50 steps, not 51.
        for (float t = 0; t < seconds - 1e-4f; t += dt) system.Step(dt);
    }

    /// <summary>
    /// Nothing dies within the 10 s lifetime, so the count is the total emitted: 50 per second for
    /// 0.5 s gives 25. One fewer is accepted because the summed steps may fall just short of the
    /// last particle.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(50f, 0.5f, 25)]
    [InlineData(0f, 2f, 0)]
    public void Rate_emission_emits_rate_times_seconds(float rate, float seconds, int expected)
    {
        var (world, e) = Emitter(x => { x.emissionRate = rate; x.lifetime = new Vector2(10, 10); x.duration = 10; });
        Run(world, seconds);
        Assert.InRange(e.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_moment_and_again_when_the_cycle_loops()
    {
        var (world, e) = Emitter(x =>
        {
            x.emissionRate = 0;
            x.duration = 1f;
            x.lifetime = new Vector2(10, 10);
            x.bursts.Add(new ParticleBurst(0f, 30));
            x.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        var system = ParticleSystem.For(world);
        system.Step(0.02f);
        Assert.Equal(30, e.ParticleCount);
        // The clock goes from 0.02 to 0.48, just short of the second burst at 0.5, so the count
        // must not move.
        Run(world, 0.46f);
        Assert.Equal(30, e.ParticleCount);
        // Now at 0.58, past the 0.5 burst: 30 + 5 = 35.
        Run(world, 0.1f);
        Assert.Equal(35, e.ParticleCount);
        Run(world, 0.44f);          // the second cycle starts: its burst at 0 fires again
        Assert.Equal(65, e.ParticleCount);
        // One long frame across a whole cycle still fires each burst once.
        system.Step(1f);
        Assert.Equal(100, e.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_one_shot_emitter_then_stops_playing()
    {
        var (world, e) = Emitter(x =>
        {
            x.looping = false;
            x.duration = 0.5f;
            x.emissionRate = 0;
            x.bursts.Add(new ParticleBurst(0f, 20));
            x.lifetime = new Vector2(0.5f, 1f);
        });
        // At 0.4 s even the shortest lifetime of 0.5 s has not run out, so the whole burst is
        // still alive.
        Run(world, 0.4f);
        Assert.Equal(20, e.ParticleCount);
        Assert.True(e.IsEmitting);
        // At 0.6 s the 0.5 s duration is over, so emission has ended, yet the emitter counts as
        // playing while particles remain.
        Run(world, 0.2f);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        // At 1.02 s the longest possible lifetime of 1 s has passed, so the pool must be empty and
        // playing ends with it.
        Run(world, 0.42f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        foreach (var p in e.Particles) Assert.True(p.Age < p.Lifetime);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_the_live_particles_finish_and_Clear_drops_them()
    {
        var (world, e) = Emitter(x => { x.emissionRate = 100; x.lifetime = new Vector2(1, 1); });
        Run(world, 0.5f);
        var live = e.ParticleCount;
        Assert.InRange(live, 49, 50);
        e.Stop();
        Run(world, 0.3f);
        Assert.InRange(e.ParticleCount, 1, live);
        Assert.True(e.IsPlaying);
        // Together with the 0.3 s above this makes 1.02 s since Stop, longer than the 1 s lifetime
        // of the last particle emitted.
        Run(world, 0.72f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);

        e.Play();
        Run(world, 0.2f);
        Assert.True(e.ParticleCount > 0);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        // Clear ends emission as well as dropping particles: at 100 per second, an emitter still
        // running would show about 20 here.
        Run(world, 0.2f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_full_pool_drops_new_particles_and_disabling_the_emitter_clears_it()
    {
        // The rate asks for 1000 particles in the first second and none dies before 5 s, so only
        // the cap of 40 limits the count.
        var (world, e) = Emitter(x => { x.emissionRate = 1000; x.maxParticles = 40; x.lifetime = new Vector2(5, 5); });
        Run(world, 1f);
        Assert.Equal(40, e.ParticleCount);
        e.Enabled = false;
        Assert.Equal(0, e.ParticleCount);
        // Disabling also takes the emitter off the system's list, not just its particles.
        Assert.Empty(ParticleSystem.For(world).Emitters);
        e.Enabled = true;   // plays again on enable
        Run(world, 0.1f);
        Assert.Equal(40, e.ParticleCount);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_different_ones()
    {
        Particle[] Simulate(int seed)
        {
            // The world's seed stays at its default in all three runs, so only the emitter's own
            // seed can make them differ.
            var (world, e) = Emitter(x => { ParticlePresets.Sparks(x); x.randomSeed = seed; });
            Run(world, 0.3f, 1 / 60f);
            return e.Particles.ToArray();
        }
        var a = Simulate(5);
        var b = Simulate(5);
        var c = Simulate(6);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i].Position, b[i].Position);
        Assert.NotEqual(a[0].Position, c[0].Position);
    }

    [Fact]
    public void Local_particles_follow_their_emitter_and_world_particles_stay_behind()
    {
        ParticleEmitter Make(World world, ParticleSpace space)
        {
            var o = new SceneObject(space.ToString());
            var e = o.AddComponent<ParticleEmitter>();
            e.space = space;
            e.emissionRate = 0;
            // Zero speed and zero radius put the particle exactly at the emitter's origin and keep
            // it there, so positions can be compared exactly.
            e.startSpeed = Vector2.Zero;
            e.radius = 0;
            e.lifetime = new Vector2(10, 10);
            world.Add(o);
            // Emitted while the emitter is still at the origin; the move to x = 5 comes
            // afterwards, which is what separates the two spaces.
            e.Emit(1);
            return e;
        }
        var world = new World();
        var local = Make(world, ParticleSpace.Local);
        var inWorld = Make(world, ParticleSpace.World);
        local.Transform.Position = new Vector3(5, 0, 0);
        inWorld.Transform.Position = new Vector3(5, 0, 0);
        ParticleSystem.For(world).Step(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(local.Particles[0]));
        Assert.Equal(Vector3.Zero, inWorld.WorldPosition(inWorld.Particles[0]));
    }

    [Fact]
    public void Gravity_drag_size_and_colour_over_life_shape_each_particle()
    {
        var (world, e) = Emitter(x =>
        {
            x.emissionRate = 0;
            x.startSpeed = new Vector2(2, 2);
            x.coneAngle = 0;
            x.gravity = new Vector3(0, -10, 0);
            x.lifetime = new Vector2(2, 2);
            x.startSize = new Vector2(1, 1);
            x.sizeOverLife = new Vector2(1, 3);
            x.startColor = new Color(1, 0, 0, 1);
            x.endColor = new Color(0, 0, 1, 0);
        });
        e.Emit(1);
        Run(world, 1f, 0.01f);
        var p = e.Particles[0];
        Assert.InRange(p.Velocity.Y, -8.05f, -7.95f);       // 2 up, then a second of falling at 10
        // At age 1 of 2 the particle is halfway through its life, so the size factor is midway
        // between 1 and 3: 1 × 2 = 2. Red and alpha, both fading from 1 to 0, are likewise near
        // 0.5.
        Assert.InRange(e.SizeOf(p), 1.95f, 2.05f);
        var c = e.ColorOf(p);
        Assert.InRange(c.R, 0.45f, 0.55f);
        Assert.InRange(c.A, 0.45f, 0.55f);

        var (world2, d) = Emitter(x => { x.emissionRate = 0; x.startSpeed = new Vector2(4, 4); x.drag = 1f; x.lifetime = new Vector2(5, 5); });
        d.Emit(1);
        Run(world2, 1f, 0.01f);
        Assert.InRange(d.Particles[0].Velocity.Length(), 1.3f, 1.6f);   // about 4 / e
    }

    [Theory]
    [InlineData(ParticlePreset.Dust)]
    [InlineData(ParticlePreset.Sparks)]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.Fire)]
    [InlineData(ParticlePreset.Rain)]
    [InlineData(ParticlePreset.ExplosionFlash)]
    public void Every_preset_emits_moves_its_own_way_and_dies_out_once_stopped(ParticlePreset preset)
    {
        var (world, e) = Emitter(x => ParticlePresets.Apply(x, preset));
        Run(world, 0.3f, 1 / 60f);
        Assert.True(e.ParticleCount > 0, $"{preset} emitted nothing");
        // The mean vertical velocity is used because single particles may vary; only rain, smoke
        // and fire have a direction to check, the other presets just need to emit and die out.
        float vy = 0;
        foreach (var p in e.Particles) vy += p.Velocity.Y;
        vy /= e.ParticleCount;
        switch (preset)
        {
            case ParticlePreset.Rain: Assert.True(vy < -8, $"rain falls ({vy})"); break;
            case ParticlePreset.Smoke or ParticlePreset.Fire: Assert.True(vy > 0.3f, $"{preset} rises ({vy})"); break;
        }
        e.Stop();
        // Eight seconds must outlast the longest lifetime of each preset; coarser steps of 0.05
        // keep this to 160.
        Run(world, 8f, 0.05f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void The_installed_system_steps_with_game_time_so_a_paused_game_freezes_particles()
    {
        var (world, e) = Emitter(x => { x.emissionRate = 20; x.lifetime = new Vector2(10, 10); });
        var loop = new GameLoop(world);
        ParticleSystem.Install(world, loop);
        ParticleSystem.Install(world, loop);   // a second install must not double the step
        // Fifty frames of 0.02 s make one second, so 20 particles; a system stepped twice per
        // frame would give about 40.
        for (int i = 0; i < 50; i++) loop.Frame(0.02);
        Assert.InRange(e.ParticleCount, 19, 20);
        // With time scale 0 another 50 frames must add nothing, where a running game would reach
        // about 40.
        world.Time.TimeScale = 0;
        for (int i = 0; i < 50; i++) loop.Frame(0.02);
        Assert.InRange(e.ParticleCount, 19, 20);
    }

    [Fact]
    public void Stepping_in_the_steady_state_allocates_nothing()
    {
        var world = new World();
        foreach (var preset in Enum.GetValues<ParticlePreset>())
        {
            var o = new SceneObject(preset.ToString());
            // Looping is forced on so that one-shot presets also keep emitting throughout the
            // measurement.
            ParticlePresets.Apply(o.AddComponent<ParticleEmitter>(), preset).looping = true;
            world.Add(o);
        }
        var system = ParticleSystem.For(world);
        // Two simulated seconds of warm-up let one-time allocations happen before counting starts.
        // The check for over 500 live particles then ensures that the measured 600 steps do real
        // work.
        for (int i = 0; i < 120; i++) system.Step(1 / 60f);
        Assert.True(system.LiveParticles > 500);
        var start = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++) system.Step(1 / 60f);
        Assert.Equal(0, ThreadAllocations.Since(start));
    }
}
