using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;
using Exclusion.Rendering;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// What a foot lands on, told from the ground's look: the material's name first (snow, ice,
/// water, mud...), then its texture (grass, concrete, metal...). The sounds of each surface are
/// content; this only names it. Earth is the answer for anything it cannot tell.
/// </summary>
public static class GroundSurface
{
    public const string Earth = "earth", Grass = "grass", Concrete = "concrete", Metal = "metal", Snow = "snow", Water = "water";
    private const int PlayerLayer = 9;
    private const int Mask = Layers.DefaultRaycastLayers & ~(1 << PlayerLayer);

    private static readonly (string Word, string Surface)[] Words =
    {
        ("water", Water), ("puddle", Water), ("swamp", Water), ("marsh", Water),
        ("snow", Snow), ("ice", Snow), ("frost", Snow),
        ("grass", Grass), ("foliage", Grass), ("moss", Grass), ("leaves", Grass),
        ("metal", Metal), ("rust", Metal), ("steel", Metal), ("iron", Metal), ("grate", Metal),
        ("concrete", Concrete), ("brick", Concrete), ("asphalt", Concrete), ("tile", Concrete), ("stone", Concrete),
        ("mud", Earth), ("dirt", Earth), ("earth", Earth), ("ground", Earth),
    };

    /// <summary>The surface under <paramref name="feet"/> (looking up to 1.5 m down), or earth.</summary>
    public static string Under(World world, Vector3 feet)
    {
        if (world.GetService<PhysicsWorld>() is not { } physics) return Earth;
        if (!physics.Raycast(feet + new Vector3(0, 0.4f, 0), -Vector3.UnitY, out var hit, 1.9f, Mask, QueryTriggerInteraction.Ignore)) return Earth;
        var material = hit.collider.SceneObject.GetComponent<MeshRenderer>()?.material;
        return material == null ? Earth : Of(material.name, material.texture);
    }

    /// <summary>The surface a material of that name and texture stands for.</summary>
    public static string Of(string materialName, string texture) =>
        Find(materialName) ?? Find(texture) ?? Earth;

    private static string? Find(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var (word, surface) in Words)
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) return surface;
        return null;
    }
}
