using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// The renderers and lights that are live in a world, kept by their own enable and disable calls
/// so that the renderer walks what is visible without searching the scene. Static renderers are
/// listed apart; <see cref="StaticVersion"/> changes whenever that set changes, which tells the
/// renderer to merge them again.
/// </summary>
public sealed class RenderScene
{
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyList<MeshRenderer> Dynamic => _dynamic;
    public IReadOnlyList<MeshRenderer> Static => _static;
    public IReadOnlyList<Light> Lights => _lights;
    public int StaticVersion { get; private set; }

    /// <summary>The world's render scene, created on first use.</summary>
    public static RenderScene For(World world)
    {
        var scene = world.GetService<RenderScene>();
        if (scene == null) world.SetService(scene = new RenderScene());
        return scene;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        // Whether a renderer is static is read when it joins: flipping the flag on a live renderer
        // takes effect the next time it is enabled.
        var list = r.isStatic ? _static : _dynamic;
        r.RegistryIndex = list.Count;
        r.RegisteredStatic = r.isStatic;
        list.Add(r);
        if (r.isStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.RegistryIndex < 0) return;
        var list = r.RegisteredStatic ? _static : _dynamic;
        SwapRemove(list, r.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        r.RegistryIndex = -1;
        if (list == _static) StaticVersion++;
    }

    internal void Add(Light l)
    {
        if (l.RegistryIndex >= 0) return;
        l.RegistryIndex = _lights.Count;
        _lights.Add(l);
    }

    internal void Remove(Light l)
    {
        if (l.RegistryIndex < 0) return;
        SwapRemove(_lights, l.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        l.RegistryIndex = -1;
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }
}
