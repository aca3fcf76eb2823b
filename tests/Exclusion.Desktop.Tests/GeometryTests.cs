/*
 * Checks mesh generation and view culling on plain numbers, without opening a window. The mesh
 * tests build shapes through PrimitiveMeshes and inspect the returned positions, normals, indices
 * and bounds, with Vec3Tolerance absorbing rounding where whole corners are compared. The culling
 * tests put spheres and boxes against one shared frustum, View, or a turned copy of it, and
 * compare the answer with one worked out by hand.
 */
using System.Numerics;
using Exclusion.Rendering;

namespace Exclusion.Desktop.Tests;

public class GeometryTests
{
    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule,
        PrimitiveShape.Plane, PrimitiveShape.Cone, PrimitiveShape.Terrain,
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveShape shape)
    {
        var mesh = PrimitiveMeshes.Build(shape, new Vector3(1, 2, 1));
        Assert.True(mesh.TriangleCount > 0);
        // Indices come in threes, one triangle per step. Summing the three vertex normals gives
        // the direction the whole face should have, even where smooth shading tilts each normal
        // differently.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A collapsed triangle has a cross product near zero, so its direction is only
            // rounding noise.
            if (cross.LengthSquared() < 1e-12f) continue; // the poles of a sphere
            // Seen from outside in a left-handed view, a front face reads counter-clockwise, so its
            // geometric cross product points into the surface.
            Assert.True(Vector3.Dot(cross, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) < 0, $"{shape} triangle {t / 3} is wound backwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, -0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, -0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, -0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cone, -0.5f, 0.5f)]
    public void Unit_shapes_are_centred_and_one_unit_across(PrimitiveShape shape, float min, float max)
    {
        var mesh = PrimitiveMeshes.Build(shape);
        Assert.Equal(new Vector3(min), mesh.BoundsMin, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(max), mesh.BoundsMax, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_capsule_keeps_round_ends_at_its_real_size()
    {
        var mesh = PrimitiveMeshes.Capsule(0.5f, 3f);
        // The height of 3 includes both caps, so Y runs from -1.5 to 1.5.
        Assert.Equal(-1.5f, mesh.BoundsMin.Y, 3);
        Assert.Equal(1.5f, mesh.BoundsMax.Y, 3);
        Assert.Equal(0.5f, mesh.BoundsMax.X, 3);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Terrain_is_repeatable_for_a_seed_and_differs_between_seeds()
    {
        var a = PrimitiveMeshes.Terrain(7, 32, 4);
        var b = PrimitiveMeshes.Terrain(7, 32, 4);
        var c = PrimitiveMeshes.Terrain(8, 32, 4);
        // Exact comparison, with no tolerance: the same seed must give identical vertices in the
        // same order.
        Assert.Equal(a.Positions, b.Positions);
        Assert.NotEqual(a.Positions, c.Positions);
        Assert.All(a.Positions, p => Assert.InRange(p.Y, 0f, 1f));
        Assert.True(a.BoundsMax.Y - a.BoundsMin.Y > 0.1f, "a terrain should not be flat");
    }

    /// <summary>
    /// Compares by straight-line distance, so eps limits the combined error of the three axes.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;
        public int GetHashCode(Vector3 obj) => 0;
    }
}

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60° vertical, square.
    private static readonly Frustum View = new(Vector3.Zero, Quaternion.Identity, 60, 1, 0.1f, 100);

    /// <summary>
    /// The half angle is 30°, so at z = 10 the view reaches x = 10 × tan 30° ≈ 5.77. A centre at
    /// 6.3 is about 0.46 outside the slanted side plane, less than its radius of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(30, 0, 10, 0.5f, false)]    // far to the right
    [InlineData(6.3f, 0, 10, 1f, true)]     // just over the right edge, but its radius reaches in
    [InlineData(0, 0, 150, 1f, false)]      // beyond the far plane
    [InlineData(0, 0, 0.05f, 0.01f, false)] // before the near plane
    public void Spheres(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void A_turned_camera_sees_what_it_faces()
    {
        // Turned 90° about Y, a left-handed camera faces +X.
        var turned = new Frustum(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 60, 1, 0.1f, 100);
        Assert.True(turned.Intersects(new Vector3(10, 0, 0), 0.5f));
        Assert.False(turned.Intersects(new Vector3(0, 0, 10), 0.5f));
    }

    [Fact]
    public void Boxes_are_culled_only_when_wholly_outside()
    {
        // All eight corners lie outside the view, so testing corners alone would wrongly cull this
        // box.
        Assert.True(View.Intersects(new Vector3(-50, -1, 5), new Vector3(50, 1, 6))); // a wide wall across the view
        Assert.False(View.Intersects(new Vector3(-5, -1, -20), new Vector3(5, 1, -10)));
    }
}
