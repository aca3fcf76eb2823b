using Exclusion.Engine;

namespace Exclusion.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light source. Point and spot lights reach <see cref="range"/> units and fade to nothing there;
/// a spot light shines along its object's forward axis in a cone of <see cref="spotAngle"/> degrees.
/// A directional light shines along its forward axis everywhere; the brightest one is the main
/// light, the one that casts shadows. The enabled flag is the component's own.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Written "lightType" in scene files, where "type" names the component class.</summary>
    [SceneName("lightType")] public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;
    public bool shadows = true;

    internal int RegistryIndex = -1;

    protected override void OnEnable() => RenderScene.For(W).Add(this);
    protected override void OnDisable() => RenderScene.For(W).Remove(this);
}
