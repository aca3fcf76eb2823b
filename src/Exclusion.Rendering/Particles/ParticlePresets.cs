using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

public enum ParticlePreset { Dust, Sparks, Smoke, Fire, Rain, ExplosionFlash }

/// <summary>
/// Ready-made looks for the effects the levels use. Each sets every field that shapes the look
/// (emission, motion, size, colour, blending); the object's transform places and aims it.
/// </summary>
public static class ParticlePresets
{
    public static ParticleEmitter Apply(ParticleEmitter e, ParticlePreset preset) => preset switch
    {
        ParticlePreset.Dust => Dust(e),
        ParticlePreset.Sparks => Sparks(e),
        ParticlePreset.Smoke => Smoke(e),
        ParticlePreset.Fire => Fire(e),
        ParticlePreset.Rain => Rain(e),
        ParticlePreset.ExplosionFlash => ExplosionFlash(e),
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "unknown particle preset"),
    };

    /// <summary>Motes drifting slowly through a room-sized box, catching the light.</summary>
    public static ParticleEmitter Dust(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Alpha, looping: true, duration: 5f, rate: 18f, max: 200);
        e.shape = EmitterShape.Box;
        e.boxSize = new Vector3(6f, 3f, 6f);
        e.coneAngle = 180f;
        e.lifetime = new Vector2(4f, 7f);
        e.startSpeed = new Vector2(0.03f, 0.15f);
        e.startSize = new Vector2(0.03f, 0.07f);
        e.startColor = new Color(0.85f, 0.8f, 0.7f, 0.55f);
        e.endColor = new Color(0.85f, 0.8f, 0.7f, 0f);
        e.fadeIn = 0.3f;
        e.gravity = new Vector3(0f, -0.02f, 0f);
        return e;
    }

    /// <summary>A shower of hot sparks that fall and streak (a shorted lamp, a struck pipe).</summary>
    public static ParticleEmitter Sparks(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Additive, looping: false, duration: 1f, rate: 0f, max: 96);
        e.bursts.Add(new ParticleBurst(0f, 48));
        e.shape = EmitterShape.Cone;
        e.coneAngle = 65f;
        e.radius = 0.03f;
        e.lifetime = new Vector2(0.4f, 0.9f);
        e.startSpeed = new Vector2(2.5f, 6.5f);
        e.startSize = new Vector2(0.05f, 0.08f);
        e.startColor = new Color(1f, 0.95f, 0.6f, 1f);
        e.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        e.gravity = new Vector3(0f, -9.81f, 0f);
        e.drag = 0.6f;
        e.velocityStretch = 0.035f;
        return e;
    }

    /// <summary>A slow column of grey smoke that rises, widens and thins out.</summary>
    public static ParticleEmitter Smoke(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Alpha, looping: true, duration: 5f, rate: 9f, max: 96);
        e.shape = EmitterShape.Cone;
        e.coneAngle = 14f;
        e.radius = 0.3f;
        e.lifetime = new Vector2(4f, 6f);
        e.startSpeed = new Vector2(0.4f, 0.8f);
        e.startSize = new Vector2(0.5f, 0.8f);
        e.sizeOverLife = new Vector2(0.6f, 3f);
        e.startColor = new Color(0.32f, 0.32f, 0.32f, 0.65f);
        e.endColor = new Color(0.55f, 0.55f, 0.55f, 0f);
        e.fadeIn = 0.12f;
        e.gravity = new Vector3(0f, 0.15f, 0f);
        e.drag = 0.15f;
        return e;
    }

    /// <summary>Licking flames: bright yellow at the base, red and gone as they climb.</summary>
    public static ParticleEmitter Fire(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Additive, looping: true, duration: 2f, rate: 45f, max: 128);
        e.shape = EmitterShape.Cone;
        e.coneAngle = 10f;
        e.radius = 0.25f;
        e.lifetime = new Vector2(0.6f, 1.1f);
        e.startSpeed = new Vector2(0.8f, 1.5f);
        e.startSize = new Vector2(0.35f, 0.5f);
        e.sizeOverLife = new Vector2(1f, 0.25f);
        e.startColor = new Color(1f, 0.8f, 0.3f, 0.9f);
        e.endColor = new Color(0.9f, 0.15f, 0f, 0f);
        e.fadeIn = 0.08f;
        e.gravity = new Vector3(0f, 1.5f, 0f);
        return e;
    }

    /// <summary>Streaks of rain falling through a wide box above the emitter's object.</summary>
    public static ParticleEmitter Rain(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Alpha, looping: true, duration: 5f, rate: 700f, max: 1200);
        e.shape = EmitterShape.Box;
        e.boxSize = new Vector3(20f, 0.5f, 20f);
        e.direction = -Vector3.UnitY;
        e.coneAngle = 3f;
        e.lifetime = new Vector2(1.2f, 1.5f);
        e.startSpeed = new Vector2(9f, 11f);
        e.startSize = new Vector2(0.015f, 0.025f);
        e.startColor = new Color(0.7f, 0.75f, 0.85f, 0.5f);
        e.endColor = new Color(0.7f, 0.75f, 0.85f, 0.45f);
        e.gravity = new Vector3(0f, -2f, 0f);
        e.velocityStretch = 0.04f;
        return e;
    }

    /// <summary>The white-hot flash of a blast: a few huge, short-lived glows that swell and burn out.</summary>
    public static ParticleEmitter ExplosionFlash(ParticleEmitter e)
    {
        Reset(e, ParticleBlend.Additive, looping: false, duration: 0.5f, rate: 0f, max: 32);
        e.bursts.Add(new ParticleBurst(0f, 14));
        e.shape = EmitterShape.Sphere;
        e.radius = 0.4f;
        e.lifetime = new Vector2(0.15f, 0.4f);
        e.startSpeed = new Vector2(0.5f, 2.5f);
        e.startSize = new Vector2(1.5f, 3f);
        e.sizeOverLife = new Vector2(0.5f, 1.8f);
        e.startColor = new Color(1f, 0.95f, 0.8f, 1f);
        e.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        return e;
    }

    private static void Reset(ParticleEmitter e, ParticleBlend blend, bool looping, float duration, float rate, int max)
    {
        e.blend = blend;
        e.looping = looping;
        e.duration = duration;
        e.emissionRate = rate;
        e.maxParticles = max;
        e.bursts.Clear();
        e.direction = Vector3.UnitY;
        e.radius = 0.1f;
        e.sizeOverLife = Vector2.One;
        e.fadeIn = 0f;
        e.gravity = Vector3.Zero;
        e.drag = 0f;
        e.velocityStretch = 0f;
    }
}
