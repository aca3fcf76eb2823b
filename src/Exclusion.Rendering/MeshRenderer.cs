using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// Draws a primitive shape (or a heightmap terrain) with a material at its object's transform.
/// Static renderers are merged with others of the same material when the renderer next draws,
/// so they must not move afterwards; switching them on or off is fine (the merge is redone).
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>
    /// Local dimensions before the transform's scale: box width, height, depth; sphere, cylinder,
    /// capsule and cone take X as the diameter and Y as the height; plane and terrain span X by Z,
    /// and the terrain's Y is its height range.
    /// </summary>
    public Vector3 size = Vector3.One;
    public Material? material;
    public bool isStatic;
    public bool castShadows = true;
    public DetailKind detail = DetailKind.None;
    /// <summary>Terrain only: the noise seed, grid points per side and how many noise features span the terrain.</summary>
    public int terrainSeed = 1;
    public int terrainResolution = 64;
    public float terrainFrequency = 4f;

    internal int RegistryIndex = -1;
    internal bool RegisteredStatic;

    public Material EffectiveMaterial => material ?? Material.Default;

    /// <summary>The radius of a sphere around the object's origin that holds the shape, in world units.</summary>
    public float WorldBoundingRadius
    {
        get
        {
            var s = Transform.LossyScale;
            var half = Vector3.Abs(size * s) * 0.5f;
            if (shape == PrimitiveShape.Terrain) half.Y = MathF.Abs(size.Y * s.Y); // rises from the base
            return half.Length();
        }
    }

    protected override void OnEnable() => RenderScene.For(W).Add(this);
    protected override void OnDisable() => RenderScene.For(W).Remove(this);
}
