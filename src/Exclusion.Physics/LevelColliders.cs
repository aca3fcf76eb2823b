using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

/// <summary>One box of a <see cref="CompoundCollider"/>, in the collider's local space.</summary>
public sealed class BoxPart
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>Euler degrees, applied like a transform's.</summary>
    public Vector3 rotation;
}

/// <summary>
/// Level geometry made of many boxes that act as one collider: one layer, one trigger flag, one
/// enabled flag, one name in hits and callbacks.
/// </summary>
public sealed class CompoundCollider : Collider
{
    public List<BoxPart> boxes = new();

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        foreach (var part in boxes)
        {
            var s = JitterMath.Abs(part.size * frame.Scale);
            var box = new OwnedBox(this, new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z)).ToJ());
            // A rotated part under a non-uniform scale would shear; like most engines we keep it a box.
            into.Add(Place(box, frame, center + part.center, EulerMath.FromEuler(part.rotation)));
        }
    }
}

/// <summary>
/// A static triangle mesh (floors, rock walls, ramps). Meant for geometry that does not move
/// under physics: on a dynamic rigid body it would collide only by its triangles' surfaces.
/// </summary>
public class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Three vertex indices per triangle. A triangle faces the side from which its vertices run
    /// clockwise; rays hit it only from that side.
    /// </summary>
    public int[] triangles = Array.Empty<int>();

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (verts, tris) = Geometry();
        if (tris.Length % 3 != 0)
            throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Path}': {tris.Length} triangle indices is not a multiple of 3.");
        if (tris.Length == 0) return;
        var placed = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) placed[i] = frame.Place(verts[i] + center).ToJ();
        foreach (var index in tris)
            if ((uint)index >= (uint)verts.Length)
                throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Path}': triangle index {index} is outside the {verts.Length} vertices.");
        var mesh = new TriangleMesh(placed, tris, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }

    internal virtual (Vector3[] vertices, int[] triangles) Geometry() => (vertices, triangles);
}

/// <summary>
/// A height field: a grid of <see cref="resolution"/> × <see cref="resolution"/> heights (row by row
/// along +Z, each row along +X) spread over <see cref="size"/>.x by <see cref="size"/>.z, heights scaled
/// by <see cref="size"/>.y, the grid's corner at the object's origin.
/// </summary>
public sealed class TerrainCollider : MeshCollider
{
    public int resolution = 2;
    public float[] heights = Array.Empty<float>();
    public Vector3 size = new(10, 1, 10);

    internal override (Vector3[] vertices, int[] triangles) Geometry()
    {
        var n = resolution;
        if (n < 2) throw new InvalidOperationException($"TerrainCollider on '{SceneObject.Path}': resolution {n} must be at least 2.");
        if (heights.Length != 0 && heights.Length != n * n)
            throw new InvalidOperationException($"TerrainCollider on '{SceneObject.Path}': {heights.Length} heights given for a {n}×{n} grid ({n * n} expected).");
        var verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                var h = heights.Length == 0 ? 0 : heights[z * n + x];
                verts[z * n + x] = new Vector3(size.X * x / (n - 1), size.Y * h, size.Z * z / (n - 1));
            }
        var tris = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        return (verts, tris);
    }
}
