using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// A doorway that hides what lies behind it while it is closed. Doors open it as they start to
/// swing and close it once the leaf is shut; the renderer skips objects that a closed portal
/// covers entirely from the camera's point of view. <see cref="size"/> is the doorway's box in
/// the portal object's space, centred on it.
/// </summary>
public sealed class OcclusionPortal : Component
{
    public bool open;
    public Vector3 size = new(1.2f, 2.2f, 0.2f);

    internal int RegistryIndex = -1;

    protected override void OnEnable() => OcclusionPortals.For(W).Add(this);
    protected override void OnDisable() => OcclusionPortals.For(W).Remove(this);
}

/// <summary>
/// The portals that are live in a world, kept by their own enable and disable calls so that the
/// renderer reads them without searching the scene. A world that has never had one has no list.
/// </summary>
public sealed class OcclusionPortals
{
    private readonly List<OcclusionPortal> _all = new();

    /// <summary>The enabled portals, open or closed.</summary>
    public IReadOnlyList<OcclusionPortal> All => _all;

    /// <summary>The world's portal list, created on first use.</summary>
    public static OcclusionPortals For(World world)
    {
        var list = world.GetService<OcclusionPortals>();
        if (list == null) world.SetService(list = new OcclusionPortals());
        return list;
    }

    internal void Add(OcclusionPortal p)
    {
        if (p.RegistryIndex >= 0) return;
        p.RegistryIndex = _all.Count;
        _all.Add(p);
    }

    internal void Remove(OcclusionPortal p)
    {
        if (p.RegistryIndex < 0) return;
        int last = _all.Count - 1;
        if (p.RegistryIndex != last)
        {
            _all[p.RegistryIndex] = _all[last];
            _all[p.RegistryIndex].RegistryIndex = p.RegistryIndex;
        }
        _all.RemoveAt(last);
        p.RegistryIndex = -1;
    }
}
