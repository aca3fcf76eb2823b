/*
 * Turns static colliders into boxes and triangles in a NavGeometry. Collect and CollectAhead
 * refill one shared list, from a live world or from object trees, so two collections must not
 * overlap on one instance. AddAll then drops what does not count as level geometry, and Add picks
 * the shape by collider type. Counts also serves AuthoredAreaSource, so a change to it affects
 * authored surfaces and obstacles too.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Navigation;

/// <summary>
/// Geometry from the scene's static colliders: every enabled, solid (not trigger) collider that
/// does not move with a rigid body, on a layer in <see cref="Layers"/>. Boxes and compound boxes
/// are taken exactly; spheres and capsules as their bounding boxes; meshes and terrain as triangles.
/// </summary>
public sealed class PhysicsColliderSource : INavGeometrySource
{
    private readonly List<Collider> _colliders = new();

    /// <summary>Layers whose colliders shape the mesh (all by default).</summary>
    public int Layers { get; set; } = -1;

    public void Collect(World world, NavGeometry into)
    {
        _colliders.Clear();
        world.FindObjectsOfType(_colliders);
        AddAll(into, world.Log, ahead: false);
    }

    public bool CollectAhead(IReadOnlyList<SceneObject> roots, NavGeometry into, Log log)
    {
        _colliders.Clear();
        foreach (var r in roots) r.GetComponentsInChildren(_colliders);
        AddAll(into, log, ahead: true);
        return true;
    }

    /// <summary>Whether a component takes part: enabled on an active object (for trees not yet in a world, as they will be once added).</summary>
    internal static bool Counts(Component c, bool ahead) =>
        ahead ? c.Enabled && c.SceneObject != null && c.SceneObject.ActiveInHierarchy : c.IsActiveAndEnabled;

    private void AddAll(NavGeometry into, Log log, bool ahead)
    {
        foreach (var c in _colliders)
        {
            // Counts must come first: on the ahead path it rules out a null SceneObject before
            // Layer is read. A collider on layer 3 is tested against bit 8; the default mask of -1
            // has every bit set.
            if (!Counts(c, ahead) || c.isTrigger || (Layers & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.GetComponentInParent<Rigidbody>() != null) continue; // moves: not level geometry
            // The shape helpers throw InvalidOperationException for malformed data, so one bad
            // collider does not stop the loop. Other exception types pass through and end the
            // collection.
            try { Add(c, into); }
            catch (InvalidOperationException e) { if (!ahead) log.Warning($"Navigation leaves out {c.GetType().Name} on '{c.SceneObject.Path}': {e.Message}"); }
        }
    }

    private static void Add(Collider c, NavGeometry into)
    {
        var m = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider b:
                into.AddBox(m, b.center, b.size);
                break;
            case CompoundCollider compound:
                foreach (var part in compound.boxes)
                {
                    // Row-vector order, left to right: the part turns about its own centre, moves
                    // to its place in the compound, then m takes it to the world. The offset is
                    // already in the matrix, so the box is added at zero.
                    var local = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(part.rotation)) * Matrix4x4.CreateTranslation(compound.center + part.center);
                    into.AddBox(local * m, Vector3.Zero, part.size);
                }
                break;
            case SphereCollider s:
                into.AddBox(m, s.center, new Vector3(2 * s.radius));
                break;
            case CapsuleCollider cap:
            {
                var across = 2 * cap.radius;
                // Height spans the whole capsule, caps included, and is never taken as less than
                // the diameter: height 1 with radius 0.75 gives a length of 1.5. Direction 0 lies
                // along X, 2 along Z, and any other value along Y.
                var size = cap.direction switch
                {
                    0 => new Vector3(MathF.Max(cap.height, across), across, across),
                    2 => new Vector3(across, across, MathF.Max(cap.height, across)),
                    _ => new Vector3(across, MathF.Max(cap.height, across), across),
                };
                into.AddBox(m, cap.center, size);
                break;
            }
            case TerrainCollider t:
                AddTerrain(t, m, into);
                break;
            case MeshCollider mesh:
                AddTriangles(mesh.vertices, mesh.triangles, mesh.center, m, mesh, into);
                break;
        }
    }

    private static void AddTriangles(Vector3[] vertices, int[] triangles, Vector3 center, Matrix4x4 m, Collider owner, NavGeometry into)
    {
        if (triangles.Length % 3 != 0)
            throw new InvalidOperationException($"{triangles.Length} triangle indices is not a multiple of 3.");
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The unsigned casts make negative indices fail the same test as those past the end.
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
                throw new InvalidOperationException($"triangle {i / 3} points outside the {vertices.Length} vertices.");
            into.AddTriangle(Vector3.Transform(vertices[a] + center, m), Vector3.Transform(vertices[b] + center, m), Vector3.Transform(vertices[c] + center, m));
        }
        _ = owner;
    }

    private static void AddTerrain(TerrainCollider t, Matrix4x4 m, NavGeometry into)
    {
        int n = t.resolution;
        // The spacing divides by n - 1, so a resolution of 1 would divide by zero.
        if (n < 2) throw new InvalidOperationException($"resolution {n} must be at least 2.");
        if (t.heights.Length != 0 && t.heights.Length != n * n)
            throw new InvalidOperationException($"{t.heights.Length} heights given for a {n}x{n} grid.");
        // The grid starts at center and extends by size, so center is a corner here: with n = 3
        // and size.X = 10 the columns lie at 0, 5 and 10. Heights are stored row by row along X
        // and scaled by size.Y; an empty array gives flat ground.
        Vector3 V(int x, int z) => Vector3.Transform(t.center + new Vector3(t.size.X * x / (n - 1), t.size.Y * (t.heights.Length == 0 ? 0 : t.heights[z * n + x]), t.size.Z * z / (n - 1)), m);
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // Each cell is split along the diagonal from (x, z + 1) to (x + 1, z). Both
                // triangles keep the same winding, so keep the vertex order when editing. A 3x3
                // grid gives 4 cells and 8 triangles.
                into.AddTriangle(V(x, z), V(x, z + 1), V(x + 1, z));
                into.AddTriangle(V(x + 1, z), V(x, z + 1), V(x + 1, z + 1));
            }
    }
}
