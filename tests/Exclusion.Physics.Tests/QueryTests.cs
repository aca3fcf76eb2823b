/*
 * Checks rays, sweeps and overlaps against scenes whose distances can be worked out by hand. Many
 * tests share Corridor, three boxes in a row along +Z; the rest place their own shapes. Each query
 * is made straight after the objects are added, except where a collider is moved, which needs a
 * step first. Expected distances are to the near face of a box: its centre minus half its depth.
 * The last test covers the layer masks that the queries take.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

[Collection("Layer names")] // both rename the shared layers
public class QueryTests
{
    /// <summary>
    /// A layer index, not a mask: queries need it shifted, so 1 &lt;&lt; 8 selects this layer and
    /// ~(1 &lt;&lt; 8) selects all the others.
    /// </summary>
    private const int Glass = 8;

    private static PhysicsFixture Corridor()
    {
        // Looking down +Z from the origin: glass at z = 5, a trigger at z = 7, a wall at z = 10.
        var f = new PhysicsFixture();
        // Along Z the near faces lie at 5 - 0.1 = 4.9 for the glass, 7 - 0.25 = 6.75 for the mist
        // and 10 - 0.5 = 9.5 for the wall. Mist and wall stay on layer 0.
        f.Box("Glass", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), layer: Glass);
        f.Box("Mist", new Vector3(0, 0, 7), new Vector3(4, 4, 0.5f), trigger: true);
        f.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1f));
        return f;
    }

    [Fact]
    public void RayReportsNearestHitWithPointNormalAndDistance()
    {
        var f = Corridor();
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Glass", hit.collider.Name);
        Assert.Equal(4.9f, hit.distance, 3);
        Assert.Equal(4.9f, hit.point.Z, 3);
        // The normal points out of the face that was hit, back towards the ray's origin.
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(hit.collider.SceneObject, hit.sceneObject);
    }

    [Theory]
    [InlineData(~(1 << Glass), QueryTriggerInteraction.Collide, "Mist")]   // the glass layer is ignored
    [InlineData(~(1 << Glass), QueryTriggerInteraction.Ignore, "Wall")]    // ...and so is the trigger
    [InlineData(1 << Glass, QueryTriggerInteraction.Ignore, "Glass")]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null)]            // nothing on that layer
    public void RayHonoursLayerMaskAndTriggerChoice(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        var f = Corridor();
        var hitSomething = f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers);
        // A miss is compared as null, so the hit is read only when the ray reports one.
        Assert.Equal(expected, hitSomething ? hit.collider.Name : null);
    }

    [Fact]
    public void RayStopsAtMaxDistanceAndSkipsDisabledColliders()
    {
        var f = Corridor();
        // The glass begins at 4.9, so a ray of 4.5 ends 0.4 short of it.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.5f));
        // No step is run after this, so the very next query has to leave the disabled collider
        // out.
        f.World.Find("Glass")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.collider.Name);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirstAndNonAllocFillsTheBuffer()
    {
        var f = Corridor();
        // A mask of -1 has all bits set and so takes in all layers.
        var all = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, -1, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Glass", "Mist", "Wall" }, all.Select(h => h.collider.Name));
        Assert.Equal(new[] { 4.9f, 6.75f, 9.5f }, all.Select(h => MathF.Round(h.distance, 2)));

        // There is room for two of the three hits; the count returned is what was stored, and the
        // two nearest are the ones kept.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, f.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Equal(new[] { "Glass", "Mist" }, buffer.Select(h => h.collider.Name));
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotReportIt()
    {
        var f = Corridor();
        // The ray starts in the middle of the mist, which spans z = 6.75 to 7.25. Triggers are
        // asked for, so the mist is left out because the ray starts inside it and not because it
        // is a trigger.
        Assert.True(f.Physics.Raycast(new Vector3(0, 0, 7), Vector3.UnitZ, out var hit, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Equal("Wall", hit.collider.Name);
    }

    [Fact]
    public void SweptSphereIsBlockedByAGapARaySlipsThrough()
    {
        var f = new PhysicsFixture();
        // Two wall halves at z = 5 with a 0.2 wide slit at x = 0.
        f.Box("WallLeft", new Vector3(-1.1f, 0, 5), new Vector3(2, 4, 0.1f));
        // Each half is 2 wide and centred 1.1 from the middle, so their inner edges are at x =
        // -0.1 and x = 0.1.
        f.Box("WallRight", new Vector3(1.1f, 0, 5), new Vector3(2, 4, 0.1f));

        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit, 10f));
        // The sphere meets both edges at the same distance, so either half is a right answer.
        Assert.StartsWith("Wall", hit.collider.Name);
        // The sphere's centre stops where its surface meets the slit's edge: before the wall's face.
        Assert.InRange(hit.distance, 4.6f, 4.95f);
        // The touched edge lies on the wall's near face, 5 - 0.05 = 4.95. With the edge 0.1 to the
        // side, the centre is √(0.3² - 0.1²) ≈ 0.28 before it, so the sweep is about 4.67 long.
        Assert.InRange(hit.point.Z, 4.94f, 4.96f);
        Assert.True(hit.normal.Z < -0.3f, "the normal faces back towards the sweep");
        // A radius of 0.05 is less than the half width of 0.1, so this sphere fits through.
        Assert.False(f.Physics.SphereCast(Vector3.Zero, 0.05f, Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersInTheMask()
    {
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);             // face at 0.7
        f.Box("Far", new Vector3(3, 0, 0), Vector3.One);                 // face at 2.5
        f.Box("NearGlass", new Vector3(-1.2f, 0, 0), Vector3.One, layer: Glass);
        f.Box("NearTrigger", new Vector3(0, 1.2f, 0), Vector3.One, trigger: true);

        // Names are sorted before comparing, so the test does not depend on the order in which the
        // colliders are found.
        var names = f.Physics.OverlapSphere(Vector3.Zero, 1f, -1, QueryTriggerInteraction.Ignore).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Near", "NearGlass" }, names);
        Assert.Equal(new[] { "Near" }, f.Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << Glass), QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Contains("NearTrigger", f.Physics.OverlapSphere(Vector3.Zero, 1f, -1, QueryTriggerInteraction.Collide).Select(c => c.Name));

        var buffer = new Collider[1];
        // Three solid boxes lie within a radius of 5, but the buffer holds one, so the result is
        // capped at 1.
        Assert.Equal(1, f.Physics.OverlapSphereNonAlloc(Vector3.Zero, 5f, buffer, -1, QueryTriggerInteraction.Ignore));
        Assert.NotNull(buffer[0]);
    }

    [Fact]
    public void ScaledSphereColliderGrowsWithItsLargestScale()
    {
        var f = new PhysicsFixture();
        var o = new SceneObject("Blob");
        // Only Y is stretched, yet the probes below come along X: a collider scaled per axis would
        // reach just 0.5 there.
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        o.AttachComponent(new SphereCollider { radius = 0.5f });
        f.World.Add(o);

        // Radius 0.5 × 3 = 1.5: a point 1.3 away along X is inside it.
        Assert.Single(f.Physics.OverlapSphere(new Vector3(1.3f, 0, 0), 0.01f));
        Assert.True(f.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out var hit));
        // From x = 5 to the surface at 1.5 is 3.5.
        Assert.Equal(3.5f, hit.distance, 2);
    }

    [Fact]
    public void RotatedOverlapBoxReachesWhatTheUnrotatedMisses()
    {
        var f = new PhysicsFixture();
        // The box spans z = 1.2 to 1.4: beyond the unrotated reach of 1, within the turned reach
        // of 1.41.
        f.Box("Corner", new Vector3(0, 0, 1.3f), new Vector3(0.2f, 0.2f, 0.2f));
        var half = new Vector3(1, 1, 1);
        Assert.Empty(f.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity));
        // Turned 45° about Y, the box's corner reaches √2 ≈ 1.41 along Z.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal(new[] { "Corner" }, f.Physics.OverlapBox(Vector3.Zero, half, turned).Select(c => c.Name));
        var buffer = new Collider[4];
        Assert.Equal(1, f.Physics.OverlapBoxNonAlloc(Vector3.Zero, half, turned, buffer));
    }

    [Fact]
    public void RayFollowsAStaticColliderMovedByItsTransformAfterTheNextStep()
    {
        var f = new PhysicsFixture();
        var door = f.Box("Door", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        door.Transform.Position = new Vector3(10, 0, 5);
        // The door has no Rigidbody and is moved only through its transform; this step is what
        // lets the queries see it in its new place.
        f.Steps(1);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(f.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Door", hit.collider.Name);
    }

    [Fact]
    public void LevelGeometryCollidersAreHitAsOneCollider()
    {
        var f = new PhysicsFixture();
        var compound = new CompoundCollider();
        compound.boxes.Add(new BoxPart { center = new Vector3(-2, 0, 0), size = Vector3.One });
        // Turning this part about Y leaves its top flat, so a ray from straight above still hits
        // it.
        compound.boxes.Add(new BoxPart { center = new Vector3(2, 0, 0), size = Vector3.One, rotation = new Vector3(0, 45, 0) });
        f.Spawn("Ruins", Vector3.Zero, compound);
        // A 3 × 3 grid over 10 × 10 has its points 5 apart. Only the middle height is 1, which the
        // size's Y of 2 doubles. Spawned at (-5, -10, -5), the hill has its foot at Y = -10 and
        // its peak at (0, -8, 0).
        var terrain = new TerrainCollider { resolution = 3, size = new Vector3(10, 2, 10), heights = new float[] { 0, 0, 0, 0, 1, 0, 0, 0, 0 } };
        f.Spawn("Hill", new Vector3(-5, -10, -5), terrain);

        Assert.True(f.Physics.Raycast(new Vector3(-2, 5, 0), -Vector3.UnitY, out var a));
        Assert.True(f.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var b));
        // The two rays hit different boxes, but both must name the one component that owns them.
        Assert.Same(a.collider, b.collider);
        // This ray goes down between the two boxes, and its length of 10 ends it at Y = -5, above
        // the hill.
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        // The hill's peak (height 1 × 2) stands at the grid's centre, 5 units from its foot.
        Assert.Empty(f.World.Log.Lines);
        Assert.True(f.Physics.Raycast(new Vector3(0.5f, 0, 0.3f), -Vector3.UnitY, out var peak));
        Assert.Equal("Hill", peak.collider.Name);
        // The surface falls 2 over 5, or 0.4 per unit, along both axes: -8 - 0.4 × (0.5 + 0.3) =
        // -8.32.
        Assert.Equal(-8.32f, peak.point.Y, 2);
        // With a slope of 0.4 along both axes the upward part of the normal is 1 / √(1 + 0.16 +
        // 0.16) ≈ 0.87.
        Assert.InRange(peak.normal.Y, 0.85f, 0.89f); // the slope falls 2 over 5 along X and Z
    }

    [Fact]
    public void LayerMasksResolveNamesAndParseAuthoredText()
    {
        Layers.SetName(9, "Walls");
        try
        {
            Assert.Equal(9, LayerMask.NameToLayer("Walls"));
            // Default is layer 0, which is why it adds 1: 512 + 1 = 513.
            Assert.Equal((1 << 9) | 1, (int)LayerMask.GetMask("Walls", "Default"));
            // The bar separates names just as the comma does, and spaces inside a name are kept,
            // so Ignore Raycast is read as one layer, number 2.
            Assert.Equal((1 << 9) | (1 << 2), (int)LayerMask.Parse("Walls | Ignore Raycast"));
            Assert.Equal(-1, (int)LayerMask.Parse("Everything"));
            // Text that is a hexadecimal number is taken as the bits themselves: 0x30 is layers 4
            // and 5.
            Assert.Equal(0x30, (int)LayerMask.Parse("0x30"));
            // One unknown name fails the whole text, although Walls is known. TryParse reports it
            // through the error, while GetMask throws.
            Assert.False(LayerMask.TryParse("Walls, Moat", out _, out var error));
            Assert.Contains("'Moat'", error);
            Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Moat"));
        }
        finally { Layers.ResetNames(); }
    }
}
