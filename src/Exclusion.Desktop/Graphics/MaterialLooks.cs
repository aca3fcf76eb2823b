using System.Numerics;
using Exclusion.Engine;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// One material per look. Scenes mostly write their materials inline, so two crates of the same
/// rust are two material objects, and batching by object would give each its own merged mesh and
/// its own instanced draw; a level of a few hundred props then costs a few hundred draws where a
/// few dozen looks would do. Renderers are grouped by what this hands back instead: the renderer's
/// own copy of the look, never changed.
/// <para>
/// A material seen to change after it was first drawn (a scrolling waterfall, a lamp switched on)
/// is "live" from then on: it is handed back itself, so its renderers keep one group whatever it
/// does next and every draw reads its values as they are. Looking its new look up each time would
/// make a look and a group per frame for a material changed every frame. A shared look that no
/// material maps to any more is dropped.
/// </para>
/// </summary>
internal sealed class MaterialLooks
{
    private readonly record struct Look(Color Color, string Texture, Vector2 Tiling, Vector2 Offset, Color Emission)
    {
        public static Look Of(Material m) => new(m.color, m.texture ?? "", m.tiling, m.offset, m.emission);
    }

    private sealed class SharedLook
    {
        public Material Material = null!;
        public int Users;
    }

    /// <summary>What a material looked like when first asked and the shared copy it maps to; null once it is live.</summary>
    private sealed class Seen
    {
        public Look Look;
        public SharedLook? Shared;
    }

    private readonly Dictionary<Look, SharedLook> _shared = new();
    private readonly Dictionary<Material, Seen> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shared looks in use.</summary>
    public int Count => _shared.Count;

    /// <summary>Materials drawn as themselves because they changed after they were first drawn.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Counts materials turning live: a merged mesh built from a look may then be out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The material to group and draw <paramref name="material"/> by: its shared look, or itself once it is live.</summary>
    public Material Shared(Material material)
    {
        if (_seen.TryGetValue(material, out var seen))
        {
            if (seen.Shared == null) return material;
            if (seen.Look == Look.Of(material)) return seen.Shared.Material;
            // Changed since it was first drawn: from now on it is drawn as itself.
            if (--seen.Shared.Users == 0) _shared.Remove(seen.Look);
            seen.Shared = null;
            LiveCount++;
            Version++;
            return material;
        }
        var look = Look.Of(material);
        if (!_shared.TryGetValue(look, out var shared))
        {
            shared = new SharedLook
            {
                Material = new Material(look.Color, look.Texture)
                {
                    name = material.name, tiling = look.Tiling, offset = look.Offset, emission = look.Emission,
                },
            };
            _shared[look] = shared;
        }
        shared.Users++;
        _seen[material] = new Seen { Look = look, Shared = shared };
        return shared.Material;
    }

    /// <summary>
    /// Whether <paramref name="drawn"/> (something <see cref="Shared"/> handed back) is still what
    /// some material draws by: a shared look still in use, or a live material.
    /// </summary>
    public bool InUse(Material drawn)
    {
        if (_seen.TryGetValue(drawn, out var seen) && seen.Shared == null) return true;
        return _shared.TryGetValue(Look.Of(drawn), out var shared) && ReferenceEquals(shared.Material, drawn);
    }

    /// <summary>
    /// Starts the looks afresh: for a new scene everything goes, so its materials can be collected;
    /// with <paramref name="keepLive"/> (the same scene rebuilt) the materials that turned live stay
    /// so, or a rebuild would put a scrolling material back into a look it leaves again next frame.
    /// </summary>
    public void Clear(bool keepLive = false)
    {
        _shared.Clear();
        if (!keepLive)
        {
            _seen.Clear();
            LiveCount = 0;
            return;
        }
        foreach (var (material, seen) in _seen)
            if (seen.Shared != null) _seen.Remove(material);
    }
}
