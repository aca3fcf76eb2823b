/*
 * Checks three small scene components through their visible results: a drifting camera's position
 * and angle, a blast light's intensity, and a particle emitter's settings. Each test sets the
 * fields before the component first runs, then reads the part it drives. Only the drift and the
 * light need frames; the particle look has done its work once its object is in the world.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Rendering;

namespace Exclusion.Game.Cutscenes.Tests;

public class ShotMotionTests
{
    [Fact]
    public void A_drifting_shot_never_stands_still_and_comes_back_to_where_the_scene_put_it()
    {
        var f = new GameFixture();
        var obj = f.World.Create("Camera");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var drift = obj.AddComponent<ShotDrift>();
        drift.move = new Vector3(1, 0, 0);
        drift.turn = new Vector3(0, 10, 0);
        drift.seconds = 4;
        f.Run(1.0 / 60);

        var last = obj.Transform.LocalPosition;
        // One crossing takes 4 s, so x goes from 1 to 2 and is back at 8 s; samples a second apart
        // must differ even around the turn.
        for (int second = 1; second <= 8; second++)
        {
            f.Run(1);
            var now = obj.Transform.LocalPosition;
            Assert.True(Vector3.Distance(now, last) > 0.01f, $"still between {second - 1} s and {second} s");
            last = now;
        }
        // Back home after two crossings (8 s), out at the far end near the end of a third.
        Assert.InRange(obj.Transform.LocalPosition.X, 0.99f, 1.02f);
        // That makes 11.9 s, just short of the third crossing's end, so x is near 1 + 1 and the
        // turn near 10 degrees.
        f.Run(3.9);
        Assert.InRange(obj.Transform.LocalPosition.X, 1.97f, 2.001f);
        Assert.InRange(obj.Transform.LocalEulerAngles.Y, 9.5f, 10.5f);
    }

    [Fact]
    public void A_blast_light_flares_and_dies_down_to_the_fire_left_burning()
    {
        var f = new GameFixture();
        var obj = f.World.Create("Blast");
        // Hidden while its fields are set, since activation alone must put the light at its peak,
        // before a frame has run.
        obj.SetActive(false);
        var light = obj.AddComponent<Light>();
        var blast = obj.AddComponent<BlastLight>();
        blast.peak = 16;
        blast.rest = 3;
        blast.fall = 2;
        obj.SetActive(true);
        Assert.Equal(16, light.intensity);
        f.Run(0.2);
        var early = light.intensity;
        f.Run(4);
        Assert.True(early > 10, $"early {early}");
        Assert.InRange(light.intensity, 3 * (1 - blast.flicker), 3 * (1 + blast.flicker) + 0.1f);
    }

    [Theory]
    [InlineData(ParticlePreset.Fire, 1f)]
    [InlineData(ParticlePreset.Smoke, 3f)]
    [InlineData(ParticlePreset.Sparks, 2f)]
    public void A_particle_look_shapes_its_emitter_as_the_preset_does_scaled_to_its_size(ParticlePreset preset, float size)
    {
        var f = new GameFixture();
        var reference = ParticlePresets.Apply(f.World.Create("Reference").AddComponent<ParticleEmitter>(), preset);
        var obj = new SceneObject("Look");
        var look = obj.AddComponent<ParticleLook>();
        look.preset = preset;
        look.size = size;
        var emitter = obj.AddComponent<ParticleEmitter>();
        f.World.Add(obj);

        Assert.Equal(reference.blend, emitter.blend);
        Assert.Equal(reference.startColor, emitter.startColor);
        Assert.Equal(reference.startSize * size, emitter.startSize);
        Assert.Equal(reference.radius * size, emitter.radius, 4);
        Assert.Equal(reference.emissionRate * size, emitter.emissionRate, 3);
        // Burst counts are whole numbers, so a scaled count is rounded up: 5 at size 0.5 would
        // give 3.
        for (int i = 0; i < reference.bursts.Count; i++) Assert.Equal((int)MathF.Ceiling(reference.bursts[i].count * size), emitter.bursts[i].count);
    }
}
