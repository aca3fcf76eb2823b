using System.Numerics;
using Exclusion.Engine;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// One material per look. Scenes mostly write their materials inline, so two crates of the same
/// rust are two material objects, and batching by object would give each its own merged mesh and
/// its own instanced draw; a level of a few hundred props then costs a few hundred draws where a
/// few dozen looks would do. Renderers are grouped by what this hands back instead: the renderer's
/// own copy of the look, never changed. The look is read afresh on every call, so a material
/// changed at run time simply moves to the group of its new look.
/// </summary>
internal sealed class MaterialLooks
{
    private readonly record struct Look(Color Color, string Texture, Vector2 Tiling, Vector2 Offset, Color Emission)
    {
        public static Look Of(Material m) => new(m.color, m.texture ?? "", m.tiling, m.offset, m.emission);
    }

    private readonly Dictionary<Look, Material> _shared = new();
    // What each material looked like when last asked, and its shared copy: most calls end here.
    private readonly Dictionary<Material, (Look Look, Material Shared)> _last = new(ReferenceEqualityComparer.Instance);

    public int Count => _shared.Count;

    /// <summary>The shared material that looks like <paramref name="material"/> does now.</summary>
    public Material Shared(Material material)
    {
        var look = Look.Of(material);
        if (_last.TryGetValue(material, out var known) && known.Look == look) return known.Shared;
        if (!_shared.TryGetValue(look, out var shared))
        {
            shared = new Material(look.Color, look.Texture)
            {
                name = material.name, tiling = look.Tiling, offset = look.Offset, emission = look.Emission,
            };
            _shared[look] = shared;
        }
        _last[material] = (look, shared);
        return shared;
    }

    /// <summary>Forgets the materials of a scene that is gone, so they can be collected.</summary>
    public void Clear()
    {
        _shared.Clear();
        _last.Clear();
    }
}
