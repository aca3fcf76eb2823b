/*
 * Looks up the scene's surfaces and obstacles afresh on each Collect and hands the active ones to
 * the geometry as boxes, surfaces as solid with their own area and obstacles as walkable-area
 * obstacles.
 */
using Exclusion.Engine;

namespace Exclusion.Navigation;

/// <summary>Geometry from the scene's <see cref="NavSurface"/> and <see cref="NavObstacle"/> components.</summary>
public sealed class AuthoredAreaSource : INavGeometrySource
{
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();

    public void Collect(World world, NavGeometry into)
    {
        _surfaces.Clear();
        _obstacles.Clear();
        world.FindObjectsOfType(_surfaces);
        world.FindObjectsOfType(_obstacles);
        foreach (var s in _surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            // The unsigned cast tests both ends at once: -1 becomes 4294967295 and is rejected
            // like 32. The other surfaces are still collected.
            if ((uint)s.Area >= NavAreas.Count)
            {
                world.Log.Warning($"NavSurface on '{s.SceneObject.Path}' has area {s.Area}; areas are 0..31, so it is left out of the navigation mesh.");
                continue;
            }
            into.AddBox(s.Transform.LocalToWorld, s.Center, s.Size, s.Area, NavGeometryKind.Solid);
        }
        foreach (var o in _obstacles)
            if (o.IsActiveAndEnabled) into.AddBox(o.Transform.LocalToWorld, o.Center, o.Size, NavAreas.Walkable, NavGeometryKind.Obstacle);
    }
}
