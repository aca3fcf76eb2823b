using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// Gives the emitter on its object one of the ready-made looks, so a scene names "fire" or "smoke"
/// rather than spelling out every field. Put it above the emitter: it shapes the emitter when it
/// wakes, before the emitter first plays. Fields set on the emitter in the scene are replaced by the
/// look's; the object's transform still places and aims it.
/// </summary>
public sealed class ParticleLook : Component
{
    public ParticlePreset preset = ParticlePreset.Smoke;
    /// <summary>
    /// Scales the look to a bigger or smaller source (a burning hall against a campfire): the size of
    /// the particles and of the area they come from, and their number with it, so it stays as dense.
    /// </summary>
    public float size = 1f;

    protected override void Awake()
    {
        if (GetComponent<ParticleEmitter>() is not { } emitter)
        {
            W.Log.Warning($"ParticleLook on '{SceneObject.Path}' has no ParticleEmitter beside it to shape.");
            return;
        }
        ParticlePresets.Apply(emitter, preset);
        if (size > 0 && size != 1f) Scale(emitter, size);
    }

    private static void Scale(ParticleEmitter e, float k)
    {
        e.startSize *= k;
        e.radius *= k;
        e.boxSize *= k;
        e.startSpeed *= MathF.Sqrt(k);
        e.emissionRate *= k;
        e.maxParticles = (int)MathF.Ceiling(e.maxParticles * k);
        for (int i = 0; i < e.bursts.Count; i++) e.bursts[i] = e.bursts[i] with { count = (int)MathF.Ceiling(e.bursts[i].count * k) };
    }
}
