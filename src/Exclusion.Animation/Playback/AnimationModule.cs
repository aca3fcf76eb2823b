using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>
/// Samples every enabled clip player and animator once per frame, at the animation stage of the
/// frame (after navigation, before the late callbacks). One hook for all players; joining and
/// leaving are constant time and the per-frame pass allocates nothing.
/// </summary>
public sealed class AnimationModule
{
    private readonly World _world;
    private AnimationPlayer?[] _players = new AnimationPlayer?[32];
    private int _count, _holes;

    private AnimationModule(World world) => _world = world;

    /// <summary>Puts the animation module into a world and its frame; installing twice returns the first.</summary>
    public static AnimationModule Install(World world, GameLoop loop)
    {
        var existing = world.GetService<AnimationModule>();
        if (existing != null) return existing;
        var module = new AnimationModule(world);
        world.SetService(module);
        loop.AddHook(FrameStage.Animation, module.Tick);
        return module;
    }

    public int PlayerCount => _count - _holes;

    internal void Register(AnimationPlayer p)
    {
        if (p.ModuleIndex >= 0) return;
        if (_count == _players.Length) Array.Resize(ref _players, _players.Length * 2);
        p.ModuleIndex = _count;
        _players[_count++] = p;
    }

    internal void Unregister(AnimationPlayer p)
    {
        var i = p.ModuleIndex;
        if (i < 0) return;
        _players[i] = null;
        p.ModuleIndex = -1;
        _holes++;
    }

    /// <summary>The frame's animation pass.</summary>
    public void Tick()
    {
        var dt = _world.Time.DeltaTime;
        var now = _world.Time.Time;
        for (int i = 0; i < _count; i++)
        {
            var p = _players[i];
            if (p == null) continue;
            try { p.Tick(dt, now); }
            catch (Exception e) { _world.Log.Error($"{p.GetType().Name} on '{p.SceneObject.Path}' failed to animate: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _players[r];
            if (p == null) continue;
            p.ModuleIndex = w;
            _players[w++] = p;
        }
        Array.Clear(_players, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
