/*
 * Turns hand-placed surfaces and obstacles into boxes in a NavGeometry. Collect searches a live
 * world, CollectAhead searches object trees passed as roots, and both then hand over to AddAll,
 * which filters the finds and adds the boxes. Both entry points clear and refill the same two
 * lists, so one instance must not run two collections at once.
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
        AddAll(into, world.Log, ahead: false);
    }

    public bool CollectAhead(IReadOnlyList<SceneObject> roots, NavGeometry into, Log log)
    {
        _surfaces.Clear();
        _obstacles.Clear();
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(_surfaces);
            r.GetComponentsInChildren(_obstacles);
        }
        AddAll(into, log, ahead: true);
        return true;
    }

    private void AddAll(NavGeometry into, Log log, bool ahead)
    {
        foreach (var s in _surfaces)
        {
            if (!PhysicsColliderSource.Counts(s, ahead)) continue;
            // The cast turns a negative area into a huge number, -1 into 4294967295, so this one
            // comparison refuses areas below the range as well as above it.
            if ((uint)s.Area >= NavAreas.Count)
            {
                if (!ahead) log.Warning($"NavSurface on '{s.SceneObject.Path}' has area {s.Area}; areas are 0..31, so it is left out of the navigation mesh.");
                continue;
            }
            into.AddBox(s.Transform.LocalToWorld, s.Center, s.Size, s.Area, NavGeometryKind.Solid);
        }
        foreach (var o in _obstacles)
            if (PhysicsColliderSource.Counts(o, ahead)) into.AddBox(o.Transform.LocalToWorld, o.Center, o.Size, NavAreas.Walkable, NavGeometryKind.Obstacle);
    }
}
