using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

// The sphere cast walks the physics library's bounding-volume tree itself, nearest boxes first, and
// stops looking as soon as every box left begins beyond the nearest hit found. Boxes, spheres and
// capsules are swept exactly by SphereSweeps; any other shape (mesh triangles) goes through the
// library's own sweep for that one shape. The filters are the shared query filters, so layer masks,
// triggers, disabled colliders and starting overlaps are treated as by every other query.
public sealed partial class PhysicsWorld
{
    private int[] _sweepNodes = new int[64];
    private float[] _sweepEnters = new float[64];

    /// <summary>The nearest accepted collider the sphere touches within <paramref name="maxDistance"/>; the query state is set by the caller.</summary>
    private bool SweepSphere(Vector3 origin, float radius, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = _jw.DynamicTree;
        var root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;

        // Zero direction components become tiny ones so that the slab test needs no special case.
        var inverse = new Vector3(1f / NonZero(unitDirection.X), 1f / NonZero(unitDirection.Y), 1f / NonZero(unitDirection.Z));
        var grow = new Vector3(radius);
        float best = maxDistance;
        IDynamicTreeProxy? bestProxy = null;
        SweepContact bestContact = default;

        int count = 0;
        var rootEnter = Enter(nodes[root].ExpandedBox, origin, inverse, grow, best);
        if (rootEnter < best) Push(ref count, root, rootEnter);
        while (count > 0)
        {
            count--;
            var index = _sweepNodes[count];
            if (_sweepEnters[count] >= best) continue;
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } proxy)
            {
                if (SweepShape(proxy, origin, radius, unitDirection, best, out var contact))
                {
                    best = contact.Distance;
                    bestProxy = proxy;
                    bestContact = contact;
                }
                continue;
            }
            var left = Enter(nodes[node.Left].ExpandedBox, origin, inverse, grow, best);
            var right = Enter(nodes[node.Right].ExpandedBox, origin, inverse, grow, best);
            // The nearer child goes on top so that it is opened first.
            if (left <= right)
            {
                if (right < best) Push(ref count, node.Right, right);
                if (left < best) Push(ref count, node.Left, left);
            }
            else
            {
                if (left < best) Push(ref count, node.Left, left);
                if (right < best) Push(ref count, node.Right, right);
            }
        }

        if (bestProxy is not IOwnedShape owned) return false;
        hit = new RaycastHit { collider = owned.Owner, distance = bestContact.Distance, point = bestContact.Point, normal = bestContact.Normal };
        return true;
    }

    private void Push(ref int count, int node, float enter)
    {
        if (count == _sweepNodes.Length)
        {
            Array.Resize(ref _sweepNodes, count * 2);
            Array.Resize(ref _sweepEnters, count * 2);
        }
        _sweepNodes[count] = node;
        _sweepEnters[count] = enter;
        count++;
    }

    private static float NonZero(float v) => MathF.Abs(v) >= 1e-20f ? v : (v < 0 ? -1e-20f : 1e-20f);

    /// <summary>Where the ray enters the box grown by the radius, or infinity when it misses or enters at or after <paramref name="limit"/>.</summary>
    private static float Enter(in TreeBox box, Vector3 origin, Vector3 inverse, Vector3 grow, float limit)
    {
        var a = (box.Min.ToV() - grow - origin) * inverse;
        var b = (box.Max.ToV() + grow - origin) * inverse;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        var enter = MathF.Max(0, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
        var leave = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return enter <= leave && enter < limit ? enter : float.PositiveInfinity;
    }

    /// <summary>The sphere against one candidate shape, if the query accepts it.</summary>
    private bool SweepShape(IDynamicTreeProxy proxy, Vector3 o, float r, Vector3 d, float limit, out SweepContact contact)
    {
        contact = default;
        if (!Accepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) return false;
        var position = body.Position.ToV();
        var orientation = body.Orientation.ToQ();
        return shape switch
        {
            OwnedBox box => SphereSweeps.VsBox(o, d, r, limit, position, orientation, box.Size.ToV() * 0.5f, out contact),
            OwnedSphere sphere => SphereSweeps.VsSphere(o, d, r, limit, position, sphere.Radius, out contact),
            OwnedCapsule capsule => VsCapsule(o, d, r, limit, position, orientation, capsule, out contact),
            OwnedTransformed placed => SweepPlaced(placed, o, d, r, limit, position, orientation, out contact),
            _ => LibrarySweep(shape, o, d, r, limit, out contact),
        };
    }

    private static bool SweepPlaced(OwnedTransformed placed, Vector3 o, Vector3 d, float r, float limit,
        Vector3 bodyPosition, Quaternion bodyOrientation, out SweepContact contact)
    {
        var centre = bodyPosition + Vector3.Transform(placed.LocalOffset, bodyOrientation);
        var orientation = bodyOrientation * placed.LocalRotation;
        return placed.OriginalShape switch
        {
            BoxShape box => SphereSweeps.VsBox(o, d, r, limit, centre, orientation, box.Size.ToV() * 0.5f, out contact),
            SphereShape sphere => SphereSweeps.VsSphere(o, d, r, limit, centre, sphere.Radius, out contact),
            CapsuleShape capsule => VsCapsule(o, d, r, limit, centre, orientation, capsule, out contact),
            _ => LibrarySweep(placed, o, d, r, limit, out contact),
        };
    }

    private static bool VsCapsule(Vector3 o, Vector3 d, float r, float limit, Vector3 centre, Quaternion orientation, CapsuleShape capsule, out SweepContact contact)
    {
        // The library's capsule runs along its local Y axis.
        var half = Vector3.Transform(Vector3.UnitY, orientation) * (capsule.Length * 0.5f);
        return SphereSweeps.VsCapsule(o, d, r, limit, centre - half, centre + half, capsule.Radius, out contact);
    }

    /// <summary>The library's general sweep against one shape, for shapes without an exact test.</summary>
    private static bool LibrarySweep(RigidBodyShape shape, Vector3 o, Vector3 d, float r, float limit, out SweepContact contact)
    {
        contact = default;
        var support = SupportPrimitives.CreateSphere(r);
        var orientation = JQuaternion.Identity;
        var position = o.ToJ();
        var sweep = d.ToJ();
        if (!shape.Sweep(in support, in orientation, in position, in sweep, out _, out var pointB, out var normal, out var lambda)) return false;
        // Starting in overlap gives no normal: skipped, as by every cast.
        if (!(lambda > 0 || normal.LengthSquared() > 0) || !(lambda < limit)) return false;
        contact = new SweepContact { Distance = lambda, Normal = SafeNormal(-normal.ToV()), Point = pointB.ToV() };
        return true;
    }
}
