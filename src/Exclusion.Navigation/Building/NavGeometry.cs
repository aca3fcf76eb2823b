using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>What a piece of input geometry is to the navigation mesh.</summary>
public enum NavGeometryKind
{
    /// <summary>Solid level geometry: blocks agents, and its gentle upward faces are walkable.</summary>
    Solid,
    /// <summary>Carves the mesh: blocks agents and is never walked on.</summary>
    Obstacle,
}

/// <summary>
/// The static geometry a navigation mesh is built from, as triangles and boxes with an area.
/// Sources (authored walkable areas, the physics level geometry) fill one of these when a scene loads.
/// </summary>
public sealed class NavGeometry
{
    internal readonly List<Vector3> Vertices = new();
    internal readonly List<(int area, NavGeometryKind kind)> TriangleInfo = new();
    internal readonly List<(Vector3 min, Vector3 max, int area, NavGeometryKind kind)> Boxes = new();

    public int TriangleCount => TriangleInfo.Count;
    public int BoxCount => Boxes.Count;
    public bool IsEmpty => TriangleInfo.Count == 0 && Boxes.Count == 0;

    /// <summary>A copy to build from on another thread while this one is collected into again.</summary>
    public NavGeometry Copy()
    {
        var copy = new NavGeometry();
        copy.Vertices.AddRange(Vertices);
        copy.TriangleInfo.AddRange(TriangleInfo);
        copy.Boxes.AddRange(Boxes);
        return copy;
    }

    public void Clear()
    {
        Vertices.Clear();
        TriangleInfo.Clear();
        Boxes.Clear();
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area = NavAreas.Walkable, NavGeometryKind kind = NavGeometryKind.Solid)
    {
        NavAreas.Check(area, "a navigation triangle");
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        TriangleInfo.Add((area, kind));
    }

    /// <summary>An axis-aligned box given by its corners.</summary>
    public void AddBox(Vector3 min, Vector3 max, int area = NavAreas.Walkable, NavGeometryKind kind = NavGeometryKind.Solid)
    {
        NavAreas.Check(area, "a navigation box");
        Boxes.Add((Vector3.Min(min, max), Vector3.Max(min, max), area, kind));
    }

    /// <summary>
    /// A box of <paramref name="size"/> around <paramref name="localCenter"/> placed by a transform matrix.
    /// Boxes that stay axis-aligned are kept as boxes (exact and fast); turned ones become triangles.
    /// </summary>
    public void AddBox(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 size, int area = NavAreas.Walkable, NavGeometryKind kind = NavGeometryKind.Solid)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = localCenter + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = Vector3.Transform(local, localToWorld);
        }
        if (IsAxisAligned(localToWorld))
        {
            var min = c[0]; var max = c[0];
            for (int i = 1; i < 8; i++) { min = Vector3.Min(min, c[i]); max = Vector3.Max(max, c[i]); }
            AddBox(min, max, area, kind);
            return;
        }
        // Faces as quads of corner indices, wound so that normals point out of the box.
        ReadOnlySpan<int> faces = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        for (int f = 0; f < 6; f++)
        {
            var q = faces.Slice(f * 4, 4);
            AddTriangle(c[q[0]], c[q[1]], c[q[2]], area, kind);
            AddTriangle(c[q[0]], c[q[2]], c[q[3]], area, kind);
        }
    }

    private static bool IsAxisAligned(Matrix4x4 m)
    {
        // Each basis vector must lie along one world axis.
        static bool OneAxis(float x, float y, float z)
        {
            int nonZero = (MathF.Abs(x) > 1e-5f ? 1 : 0) + (MathF.Abs(y) > 1e-5f ? 1 : 0) + (MathF.Abs(z) > 1e-5f ? 1 : 0);
            return nonZero <= 1;
        }
        return OneAxis(m.M11, m.M12, m.M13) && OneAxis(m.M21, m.M22, m.M23) && OneAxis(m.M31, m.M32, m.M33);
    }

    internal bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        foreach (var b in Boxes) { min = Vector3.Min(min, b.min); max = Vector3.Max(max, b.max); }
        return !IsEmpty;
    }
}

/// <summary>Something that contributes static geometry to a scene's navigation mesh.</summary>
public interface INavGeometrySource
{
    /// <summary>Adds this source's geometry for the world's current scene.</summary>
    void Collect(Exclusion.Engine.World world, NavGeometry into);

    /// <summary>
    /// Adds the geometry a scene's trees will give once they join the world (a background load builds
    /// the mesh ahead). False when the source cannot tell before then; the mesh is then built on arrival.
    /// </summary>
    bool CollectAhead(IReadOnlyList<Exclusion.Engine.SceneObject> roots, NavGeometry into, Exclusion.Engine.Log log) => false;
}
