using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// The enabled particle emitters of a world, stepped together once per frame in the animation
/// stage with the frame's game time. Emitters join and leave by their own enable and disable calls.
/// </summary>
public sealed class ParticleSystem
{
    private readonly List<ParticleEmitter> _emitters = new();
    private bool _installed;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The world's particle system, created on first use (not yet stepped: see <see cref="Install"/>).</summary>
    public static ParticleSystem For(World world)
    {
        var system = world.GetService<ParticleSystem>();
        if (system == null) world.SetService(system = new ParticleSystem());
        return system;
    }

    /// <summary>Steps the world's emitters in every frame of <paramref name="loop"/>; installing twice does nothing.</summary>
    public static ParticleSystem Install(World world, GameLoop loop)
    {
        var system = For(world);
        if (system._installed) return system;
        system._installed = true;
        loop.AddHook(FrameStage.Animation, () => system.Step(world.Time.DeltaTime));
        return system;
    }

    /// <summary>Advances every enabled emitter by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(dt);
    }

    /// <summary>Live particles over all emitters.</summary>
    public int LiveParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _emitters.Count; i++) n += _emitters[i].ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter e)
    {
        if (e.RegistryIndex >= 0) return;
        e.RegistryIndex = _emitters.Count;
        _emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e)
    {
        var i = e.RegistryIndex;
        if (i < 0) return;
        var last = _emitters.Count - 1;
        if (i != last)
        {
            _emitters[i] = _emitters[last];
            _emitters[i].RegistryIndex = i;
        }
        _emitters.RemoveAt(last);
        e.RegistryIndex = -1;
    }
}
