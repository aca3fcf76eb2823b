using Exclusion.Engine;

namespace Exclusion.Rendering;

public enum TextureFiltering { Point, Bilinear, Trilinear, Anisotropic }

/// <summary>What one quality level draws: the renderer reads these each frame.</summary>
/// <param name="DrawDistance">Objects whose bounds lie entirely beyond this distance are not drawn.</param>
/// <param name="PixelLights">Point and spot lights lit per pixel, nearest to the camera first; the others that reach a draw, up to four in all, are lit per vertex.</param>
/// <param name="ShadowResolution">Shadow map size in texels; 0 draws no shadows whatever the shadow distance.</param>
/// <param name="DetailDensity">The share of grass and foliage renderers drawn, 0..1.</param>
/// <param name="RenderScale">The 3D image's size against the render resolution (at most 1); the image is stretched over the window.</param>
/// <param name="LodScale">Stretches the distances at which round shapes switch to coarser meshes.</param>
public readonly record struct QualityLevel(
    string Name, float DrawDistance, int PixelLights, int ShadowResolution, TextureFiltering Filtering, float DetailDensity,
    float RenderScale = 1f, float LodScale = 1f);

/// <summary>
/// The global graphics settings: quality level (0 Fastest … 5 Fantastic), shadow distance,
/// anti-aliasing samples, target frame rate and vertical sync. They stay as last set, across
/// scene loads; the game's settings scripts reapply the player's choice when a scene starts.
/// </summary>
public sealed class QualitySettings
{
    public static readonly QualityLevel[] Levels =
    {
        new("Fastest", 60, 1, 0, TextureFiltering.Point, 0f, RenderScale: 0.5f, LodScale: 0.6f),
        new("Fast", 90, 2, 512, TextureFiltering.Bilinear, 0.25f, RenderScale: 0.6f, LodScale: 0.8f),
        new("Simple", 100, 2, 1024, TextureFiltering.Bilinear, 0.5f, RenderScale: 0.67f, LodScale: 1f),
        new("Good", 200, 6, 1024, TextureFiltering.Trilinear, 0.75f, RenderScale: 1f, LodScale: 1.5f),
        new("Beautiful", 300, 8, 2048, TextureFiltering.Trilinear, 1f, RenderScale: 1f, LodScale: 2f),
        new("Fantastic", 500, 8, 2048, TextureFiltering.Anisotropic, 1f, RenderScale: 1f, LodScale: 3f),
    };

    public static IEnumerable<string> Names => Levels.Select(l => l.Name);

    private int _level = 3;
    // No shadows until a stored choice switches them on: an absent "shadow" reads as off, and a
    // store without a preset changes nothing at all.
    private float _shadowDistance;
    private int _antiAliasing;
    private int _targetFrameRate = -1;

    /// <summary>The world's settings, created with the defaults on first use.</summary>
    public static QualitySettings For(World world)
    {
        var q = world.GetService<QualitySettings>();
        if (q == null) world.SetService(q = new QualitySettings());
        return q;
    }

    /// <summary>0..5; values outside are clamped, as a runtime would.</summary>
    public int Level
    {
        get => _level;
        set { _level = Math.Clamp(value, 0, Levels.Length - 1); Changes++; }
    }

    public QualityLevel Current => Levels[_level];
    public string LevelName => Current.Name;

    /// <summary>How far from the camera shadows are drawn; 0 switches shadows off.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set { _shadowDistance = float.IsFinite(value) && value > 0 ? value : 0; Changes++; }
    }

    /// <summary>Anti-aliasing samples: 0 (off), 2, 4 or 8; other values round down to one of these.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set { _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0; Changes++; }
    }

    /// <summary>Frames per second to aim for; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value <= 0 ? -1 : value; Changes++; }
    }

    /// <summary>0 = no vertical sync, 1 = every display refresh.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Counts every change, so a host can apply settings only when they moved.</summary>
    public int Changes { get; private set; }

    public bool ShadowsOn => _shadowDistance > 0 && Current.ShadowResolution > 0;
}
