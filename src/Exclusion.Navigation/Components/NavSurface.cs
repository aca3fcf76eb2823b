using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation;

/// <summary>
/// An authored walkable volume: a box (placed by the object's transform) whose top is ground of
/// <see cref="Area"/>. Levels use it where the walkable ground is laid out by hand rather than
/// taken from the physics geometry, and to paint areas onto ground (a slightly higher thin box).
/// </summary>
public sealed class NavSurface : Component
{
    [Authored, SceneName("size")] public Vector3 Size { get; set; } = Vector3.One;
    [Authored, SceneName("center")] public Vector3 Center { get; set; }
    [Authored, SceneName("area")] public int Area { get; set; } = NavAreas.Walkable;

    protected override void OnEnable() => World?.GetService<NavigationSystem>()?.MarkDirty();
    protected override void OnDisable() => World?.GetService<NavigationSystem>()?.MarkDirty();
}

/// <summary>A box (placed by the object's transform) carved out of the navigation mesh when it is built.</summary>
public sealed class NavObstacle : Component
{
    [Authored, SceneName("size")] public Vector3 Size { get; set; } = Vector3.One;
    [Authored, SceneName("center")] public Vector3 Center { get; set; }

    protected override void OnEnable() => World?.GetService<NavigationSystem>()?.MarkDirty();
    protected override void OnDisable() => World?.GetService<NavigationSystem>()?.MarkDirty();
}
