using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// A scene's ambient light and distance fog. A scene holds at most one; without one the
/// renderer uses the defaults below.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color ambientLight = new(0.22f, 0.22f, 0.25f);
    public bool fog;
    public Color fogColor = new(0.45f, 0.48f, 0.5f);
    /// <summary>Exponential fog: what is left of a surface's colour at distance d is exp(-density × d).</summary>
    public float fogDensity = 0.02f;

    /// <summary>The settings used when a scene has none.</summary>
    public static readonly RenderSettings Defaults = new();

    /// <summary>The active settings of the scene, or <see cref="Defaults"/>.</summary>
    public static RenderSettings Current(World world) => world.FindObjectOfType<RenderSettings>() ?? Defaults;
}
