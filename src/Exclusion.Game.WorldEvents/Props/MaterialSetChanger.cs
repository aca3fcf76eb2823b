using Exclusion.Engine;
using Exclusion.Rendering;

namespace Exclusion.Game.WorldEvents;

/// <summary>One look of a renderer: the materials it draws with.</summary>
public sealed class MaterialsSet
{
    public Material[] materials = Array.Empty<Material>();
    public Material[] Materials => materials;
}

/// <summary>
/// Swaps the materials of a renderer between authored sets, wired to scene events. A renderer here
/// draws with one material, so a set gives it its first one.
/// </summary>
public sealed class MaterialSetChanger : Component
{
    public List<MaterialsSet> set = new();
    public MeshRenderer? meshRenderer;
    /// <summary>The renderer's materials as they were on the first frame.</summary>
    public Material[] initialSet = Array.Empty<Material>();

    protected override void Start()
    {
        initialSet = meshRenderer?.material is { } m ? new[] { m } : Array.Empty<Material>();
    }

    public void SetMaterialSet(int index)
    {
        if ((uint)index >= (uint)set.Count || set[index] == null)
        {
            Log.Warning($"MaterialSetChanger on '{SceneObject.Path}' has no material set {index} (it has {set.Count}).");
            return;
        }
        Apply(set[index].Materials);
    }

    public void SetInitialMaterials() => Apply(initialSet);

    private void Apply(Material[] materials)
    {
        if (meshRenderer == null) return;
        meshRenderer.material = materials.Length > 0 ? materials[0] : null;
    }
}
