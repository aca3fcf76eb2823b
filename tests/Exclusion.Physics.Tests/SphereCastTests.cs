using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

/// <summary>
/// The sphere cast's exact sweeps pinned against the physics library's general sweep (which the cast
/// used before) and, where the answer is easy to work out by hand, against that answer.
/// </summary>
public class SphereCastTests
{
    // The library's sweep stops within a small gap of contact and finds the touching point on a flat
    // face only roughly; the exact sweeps do neither.
    private const float DistanceTolerance = 1e-3f, GapTolerance = 2e-4f, PointTolerance = 1e-2f, NormalTolerance = 3e-2f;

    private static RaycastHit? CastBothWays(PhysicsFixture f, Vector3 origin, float radius, Vector3 direction, float maxDistance = 100f,
        int mask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var fast = f.Physics.SphereCast(origin, radius, direction, out var a, maxDistance, mask, triggers);
        var slow = f.Physics.SphereCastByLibrary(origin, radius, direction, out var b, maxDistance, mask, triggers);
        Assert.True(fast == slow, $"exact sweep hit: {fast} ({(fast ? a.collider.Name : "")}), library sweep hit: {slow} ({(slow ? b.collider.Name : "")})");
        if (!fast) return null;
        Assert.Same(b.collider, a.collider);
        // The library stops within a small gap of touching; along a grazing cast that gap is a longer way.
        var slant = MathF.Max(MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), a.normal)), 0.01f);
        var travel = DistanceTolerance + GapTolerance / slant;
        Assert.True(MathF.Abs(a.distance - b.distance) < travel, $"distance {a.distance} against the library's {b.distance} on {a.collider.Name}");
        Assert.True((a.point - b.point).Length() < PointTolerance + travel, $"point {a.point} against the library's {b.point} on {a.collider.Name}");
        Assert.True((a.normal - b.normal).Length() < NormalTolerance, $"normal {a.normal} against the library's {b.normal}");
        Assert.Equal(1f, a.normal.Length(), 4);
        return a;
    }

    private static SceneObject Place(PhysicsFixture f, string name, Vector3 position, Vector3 euler, Vector3 scale, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = EulerMath.FromEuler(euler);
        o.Transform.LocalScale = scale;
        foreach (var c in components) o.AttachComponent(c);
        return f.World.Add(o);
    }

    private static void AssertHit(RaycastHit? hit, float distance, Vector3 point, Vector3 normal)
    {
        Assert.True(hit.HasValue, "expected a hit");
        var h = hit.Value;
        Assert.Equal(distance, h.distance, 4);
        Assert.True((h.point - point).Length() < 1e-4f, $"point {h.point}, expected {point}");
        Assert.True((h.normal - Vector3.Normalize(normal)).Length() < 1e-4f, $"normal {h.normal}, expected {normal}");
    }

    [Fact]
    public void BoxFaceEdgeAndCornerHitsAreExact()
    {
        var f = new PhysicsFixture();
        f.Box("Block", new Vector3(0, 0, 5), Vector3.One);

        // Straight at the face: the sphere stops its radius short of it.
        AssertHit(CastBothWays(f, Vector3.Zero, 0.5f, Vector3.UnitZ), 4f, new Vector3(0, 0, 4.5f), -Vector3.UnitZ);
        // 0.3 to the side of the face: it meets the edge x = 0.5, z = 4.5 at 0.4 short of the face plane.
        AssertHit(CastBothWays(f, new Vector3(0.8f, 0, 0), 0.5f, Vector3.UnitZ), 4.1f, new Vector3(0.5f, 0, 4.5f), new Vector3(0.6f, 0, -0.8f));
        // Along the diagonal onto the corner (0.5, 0.5, 4.5).
        var corner = new Vector3(-0.5f, -0.5f, 4.5f);
        var from = corner - Vector3.Normalize(Vector3.One) * 3f;
        AssertHit(CastBothWays(f, from, 0.5f, Vector3.One), 2.5f, corner, -Vector3.One);
        // Coming in at a slant past the edge y = 0.5, z = 4.5, it meets that edge's middle.
        AssertHit(CastBothWays(f, new Vector3(-3, 0.8f, 3.5f), 0.5f, new Vector3(1, 0, 0.2f)), MathF.Sqrt(9 + 0.36f),
            new Vector3(0, 0.5f, 4.5f), new Vector3(0, 0.6f, -0.8f));
        // Coming in past the corner (-0.5, 0.5, 4.5), it meets the side of the edge x = -0.5, y = 0.5 beyond it.
        AssertHit(CastBothWays(f, new Vector3(-1.2f, 0.9f, 1), 0.5f, new Vector3(0.1f, 0, 1)), 4 * MathF.Sqrt(1.01f),
            new Vector3(-0.5f, 0.5f, 5), new Vector3(-0.6f, 0.8f, 0));
        // Off the diagonal near the corner: the library agrees wherever it lands.
        CastBothWays(f, from + new Vector3(0.2f, -0.1f, 0), 0.5f, Vector3.One);
        CastBothWays(f, new Vector3(0.9f, 0.9f, 0), 0.5f, Vector3.UnitZ);
    }

    [Theory]
    [InlineData(0.29f, true)]   // the sphere's edge passes 0.01 inside the box's side
    [InlineData(0.31f, false)]  // ...and 0.01 outside it
    public void GrazingTheSideOfABoxHitsOrMissesByAHair(float gap, bool hits)
    {
        var f = new PhysicsFixture();
        f.Box("Pillar", new Vector3(0, 0, 5), new Vector3(1, 4, 1));
        var hit = CastBothWays(f, new Vector3(0.5f + gap, 0, 0), 0.3f, Vector3.UnitZ);
        Assert.Equal(hits, hit.HasValue);
    }

    [Fact]
    public void TurnedAndScaledBoxesAreSweptInTheirOwnFrame()
    {
        var f = new PhysicsFixture();
        // Turned 45° about Y: its vertical edge points back at the origin from z = 5 - √½.
        Place(f, "Diamond", new Vector3(0, 0, 5), new Vector3(0, 45, 0), Vector3.One, new BoxCollider());
        var edge = 5f - MathF.Sqrt(0.5f);
        AssertHit(CastBothWays(f, Vector3.Zero, 0.5f, Vector3.UnitZ), edge - 0.5f, new Vector3(0, 0, edge), -Vector3.UnitZ);
        CastBothWays(f, new Vector3(0.4f, 0.3f, 0), 0.5f, Vector3.UnitZ);
        CastBothWays(f, new Vector3(-3, 0.55f, 5.2f), 0.5f, Vector3.UnitX);

        // Scaled to 2 × 1 × 3 and turned about two axes.
        Place(f, "Slab", new Vector3(10, 0, 10), Vector3.Zero, new Vector3(2, 1, 3), new BoxCollider());
        AssertHit(CastBothWays(f, new Vector3(10, 0, 0), 0.25f, Vector3.UnitZ), 8.25f, new Vector3(10, 0, 8.5f), -Vector3.UnitZ);
        Place(f, "Tilted", new Vector3(-10, 0, 10), new Vector3(20, 35, 0), new Vector3(2, 1, 3), new BoxCollider());
        for (int i = 0; i < 5; i++)
            CastBothWays(f, new Vector3(-10 + i * 0.4f - 0.8f, 1.2f - i * 0.5f, 0), 0.25f, new Vector3(0.05f * i, 0, 1));
    }

    [Fact]
    public void SpheresCapsulesAndPlacedPartsAreSweptExactly()
    {
        var f = new PhysicsFixture();
        f.Ball("Ball", new Vector3(0, 0, 5), 0.5f);
        // Lying along X: the cast passes 0.2 beyond its end, so it meets the cap at (1, 0, 6).
        Place(f, "Log", new Vector3(10, 0, 6), Vector3.Zero, Vector3.One, new CapsuleCollider { radius = 0.5f, height = 3, direction = 0 });
        Place(f, "Post", new Vector3(20, 0, 6), new Vector3(30, 0, 20), new Vector3(1, 2, 1), new CapsuleCollider { radius = 0.3f, height = 2 });
        var compound = new CompoundCollider();
        compound.boxes.Add(new BoxPart { center = new Vector3(0, 0, 1), size = new Vector3(1, 2, 0.5f), rotation = new Vector3(0, 30, 10) });
        Place(f, "Shelf", new Vector3(30, 0, 5), new Vector3(0, 15, 0), Vector3.One, compound);
        Place(f, "OffCentre", new Vector3(40, 0, 5), Vector3.Zero, Vector3.One, new SphereCollider { center = new Vector3(0.3f, 0, 0), radius = 0.4f });
        f.Steps(1); // the ball falls a little: a moving body is met where it now is

        var ball = f.World.Find("Ball")!.Transform.Position;
        var toBall = CastBothWays(f, new Vector3(0, ball.Y, 0), 0.25f, Vector3.UnitZ);
        AssertHit(toBall, ball.Z - 0.75f, ball - new Vector3(0, 0, 0.5f), -Vector3.UnitZ);
        var capEnd = new Vector3(11, 0, 6);
        var along = MathF.Sqrt(0.75f * 0.75f - 0.2f * 0.2f);
        AssertHit(CastBothWays(f, new Vector3(11.2f, 0, 0), 0.25f, Vector3.UnitZ), 6 - along, capEnd + new Vector3(0.2f, 0, -along) / 0.75f * 0.5f, new Vector3(0.2f, 0, -along));
        CastBothWays(f, new Vector3(10.3f, 0.4f, 0), 0.25f, Vector3.UnitZ);
        for (int i = 0; i < 4; i++)
        {
            CastBothWays(f, new Vector3(20 + 0.3f * i - 0.5f, 0.6f * i - 1, 0), 0.2f, Vector3.UnitZ);
            CastBothWays(f, new Vector3(30 + 0.3f * i - 0.5f, 0.5f * i - 1, 0), 0.2f, Vector3.UnitZ);
            CastBothWays(f, new Vector3(40 + 0.25f * i - 0.2f, 0.2f * i - 0.3f, 0), 0.2f, Vector3.UnitZ);
        }
    }

    [Fact]
    public void MeshesGoThroughTheLibrarysSweep()
    {
        var f = new PhysicsFixture();
        var terrain = new TerrainCollider { resolution = 3, size = new Vector3(10, 2, 10), heights = new float[] { 0, 0, 0, 0, 1, 0, 0, 0, 0 } };
        f.Spawn("Hill", new Vector3(-5, 0, -5), terrain);
        var hit = CastBothWays(f, new Vector3(0.5f, 5, 0.3f), 0.3f, -Vector3.UnitY);
        Assert.Equal("Hill", hit!.Value.collider.Name);
        CastBothWays(f, new Vector3(-4, 3, -4), 0.3f, new Vector3(1, -0.5f, 1));
    }

    [Fact]
    public void ASphereStartingInsideAColliderSkipsIt()
    {
        var f = new PhysicsFixture();
        f.Box("Crate", new Vector3(0, 0, 0.6f), Vector3.One);   // overlaps the start sphere
        f.Ball("Ball", new Vector3(0, 0, -0.3f), 0.5f).GetComponent<Rigidbody>()!.isKinematic = true;
        f.Box("Wall", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        var hit = CastBothWays(f, Vector3.Zero, 0.3f, Vector3.UnitZ);
        Assert.Equal("Wall", hit!.Value.collider.Name);
        AssertHit(hit, 5.2f, new Vector3(0, 0, 5.5f), -Vector3.UnitZ);
        // Starting a hair into the wall's face: nothing beyond it.
        Assert.Null(CastBothWays(f, new Vector3(0, 0, 5.25f), 0.3f, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Mist")]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Glass")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, "Wall")]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null)]
    public void LayerMasksTriggersAndDisabledCollidersFilterAsForRays(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        var f = new PhysicsFixture();
        f.Box("Mist", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f), trigger: true);
        f.Box("Glass", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), layer: 8);
        f.Box("Ghost", new Vector3(0, 0, 7), new Vector3(4, 4, 0.2f)).GetComponent<BoxCollider>()!.Enabled = false;
        f.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1f));
        var hit = CastBothWays(f, Vector3.Zero, 0.4f, Vector3.UnitZ, 100f, mask, triggers);
        Assert.Equal(expected, hit?.collider.Name);
        // Nothing reaches the wall within 9 m.
        if (expected == "Wall") Assert.Null(CastBothWays(f, Vector3.Zero, 0.4f, Vector3.UnitZ, 9f, mask, triggers));
    }

    [Fact]
    public void AClutteredLevelGivesTheLibrarysAnswerForEveryCast()
    {
        var f = new PhysicsFixture();
        var rng = new GameRandom(7);
        f.Floor();
        for (int i = 0; i < 120; i++)
        {
            var position = new Vector3(rng.Range(-15f, 15f), rng.Range(0f, 3f), rng.Range(-15f, 15f));
            var euler = new Vector3(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            var scale = new Vector3(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f), rng.Range(0.5f, 2f));
            Component collider = (i % 3) switch
            {
                0 => new BoxCollider { size = new Vector3(rng.Range(0.2f, 2f), rng.Range(0.2f, 2f), rng.Range(0.2f, 2f)) },
                1 => new SphereCollider { radius = rng.Range(0.1f, 1f) },
                _ => new CapsuleCollider { radius = rng.Range(0.1f, 0.6f), height = rng.Range(0.5f, 3f), direction = i % 4 == 0 ? 2 : 1 },
            };
            Place(f, "Thing" + i, position, euler, scale, collider);
        }
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = new Vector3(rng.Range(-16f, 16f), rng.Range(0.5f, 4f), rng.Range(-16f, 16f));
            var direction = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.4f, 0.2f), rng.Range(-1f, 1f));
            if (CastBothWays(f, origin, rng.Range(0.05f, 0.6f), direction, 20f).HasValue) hits++;
        }
        Assert.InRange(hits, 100, 399); // most casts meet something, and not only the floor
    }
}
