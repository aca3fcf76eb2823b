/*
 * Answers spatial questions by searching Jitter's dynamic tree and mapping each shape found back
 * to the collider that owns it. A cast normalizes its direction, stores its options through
 * BeginQuery, and hands the tree filter delegates that read those stored options; overlap tests
 * store the same options, gather candidates by bounding box and confirm each with the narrow
 * phase. Because options, hit list and candidate list are fields shared by the whole world, one
 * query must finish before the next begins, on one thread. CreateQueryFilters has to run before
 * the first cast, which the constructor sees to. The character controller's path sets the options
 * with BeginControllerQuery and then calls SweepCapsule directly.
 */
using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

// Ray casts, swept spheres and capsules, and overlap tests. Every query takes a layer mask and a
// choice about triggers; disabled colliders are not in the world and so are never found. A ray or
// a swept shape that starts inside a collider does not report that collider, as in most engines.
// The *NonAlloc forms write into a caller's buffer and allocate nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Options of the query in progress. The filters read them from here, so the delegates can be
    /// built once instead of capturing new values for each query. They keep their values
    /// afterwards, so an entry point must call BeginQuery before it searches.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    private PhysicsBody? _qIgnore;
    private bool _qKeepStartOverlaps;
    /// <summary>
    /// Raised by one for each overlap test and compared with the collider's QueryStamp, which tells
    /// whether a collider was already counted without keeping a set that needs clearing.
    /// </summary>
    private int _qStamp;
    /// <summary>
    /// Null only until the constructor calls CreateQueryFilters.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostNearest = null!, _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    /// <summary>
    /// Reused by RaycastAll and RaycastNonAlloc, so its contents last only until the next of those
    /// calls.
    /// </summary>
    private readonly List<RaycastHit> _allHits = new();
    /// <summary>
    /// The ray being collected. The post filter is given only a distance and a normal, so
    /// MakeRayHit needs these to work out the hit point.
    /// </summary>
    private JVector _allOrigin, _allDirection;
    private float _allMax;

    private static readonly Comparison<RaycastHit> ByDistance = (x, y) => x.distance.CompareTo(y.distance);

    private void CreateQueryFilters()
    {
        _rayPre = proxy => Accepts(proxy);
        _sweepPre = proxy => Accepts(proxy);
        // Zero distance together with a zero normal means the ray began inside the shape, so that
        // result is refused and the search goes on to other shapes. Zero distance with a real
        // normal still counts as a hit.
        _rayPostNearest = r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        // Same rule as for rays, except that a query which asked for starting overlaps gets them
        // too.
        _sweepPost = r => _qKeepStartOverlaps || r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        // Collects as a side effect: what RecordHit stores is the whole result of the query, so
        // the range has to be checked here, before a hit is stored.
        _rayPostAll = r =>
        {
            if ((r.Lambda > 0 || r.Normal.LengthSquared() > 0) && r.Lambda <= _allMax && r.Entity is IOwnedShape o)
                RecordHit(o.Owner, r.Lambda, r.Normal);
            return false; // keep looking: we want every hit
        };
    }

    /// <summary>
    /// The gate shared by rays, sweeps and overlap tests. A collider without a body is not
    /// registered with the physics and is refused. The ignored one is compared by body, so a
    /// compound body is skipped with all its colliders.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned) return false;
        var c = owned.Owner;
        var body = c.Body;
        if (body == null || body == _qIgnore) return false;
        // The layer is a bit index: layer 3 is tested against bit value 8. A mask of -1 has every
        // bit set and lets all layers through.
        if ((_qMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _qTriggers || !c.isTrigger;
    }

    /// <summary>
    /// Sets all the options every time, the optional ones to their defaults, so an ignored body or
    /// kept starting overlaps from a controller query cannot leak into the next one. A trigger
    /// choice other than Ignore or Collide follows QueriesHitTriggers.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, PhysicsBody? ignore = null, bool keepStartOverlaps = false)
    {
        _qMask = layerMask;
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
        _qIgnore = ignore;
        _qKeepStartOverlaps = keepStartOverlaps;
    }

    /// <summary>
    /// Scales the direction to length one, so that the lambda of a cast is a distance in world
    /// units: (0, 0, 5) becomes (0, 0, 1). Returns false and leaves the vector alone when it has no
    /// usable direction, and the casts then report no hit.
    /// </summary>
    private static bool Normalize(ref Vector3 direction)
    {
        var len = direction.Length();
        // Written as a negated comparison because NaN fails every comparison and is caught that
        // way. An infinite length is refused too, including one that comes from overflow while
        // squaring large components.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Turns the caller's range into a finite, non-negative one: -5 becomes 0, while infinity and
    /// NaN become 1e30. A finite number matters because infinity times a zero direction component
    /// would give NaN.
    /// </summary>
    private static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : 1e30f;

    // ---- rays ----------------------------------------------------------------------------------
    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        BeginQuery(layerMask, triggers);
        if (!_jw.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Reach(maxDistance), _rayPre, _rayPostNearest,
                out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IOwnedShape owned) return false;
        // The direction has length one, so lambda is the distance: from (0, 10, 0) straight down
        // with lambda 4, the point is (0, 6, 0).
        hit = new RaycastHit { collider = owned.Owner, distance = lambda, point = origin + direction * lambda, normal = SafeNormal(normal.ToV()) };
        return true;
    }

    /// <summary>
    /// The ray's direction need not have length one, since the overload called here normalizes it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies between two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(from, to - from, out hit, Vector3.Distance(from, to), layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // Copied, because the shared list is cleared by the next collecting query.
        return _allHits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer: the nearest hits that fit; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // The list is already sorted, so a short buffer loses the farthest hits: five hits and
        // room for three give the nearest three. Buffer entries past the returned count keep their
        // old contents.
        var n = Math.Min(results.Length, _allHits.Count);
        _allHits.CopyTo(0, results, 0, n);
        return n;
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before the direction is checked, so that an unusable direction gives an empty
        // result and not the hits of the previous query.
        _allHits.Clear();
        if (!Normalize(ref direction)) return;
        BeginQuery(layerMask, triggers);
        // Must be set before the cast, because the post filter and MakeRayHit read these three
        // fields while the tree is being searched.
        _allOrigin = origin.ToJ();
        _allDirection = direction.ToJ();
        _allMax = Reach(maxDistance);
        _jw.DynamicTree.RayCast(_allOrigin, _allDirection, _allMax, _rayPre, _rayPostAll, out _, out _, out _);
        // Needed because the tree does not deliver hits by distance. The sort is not stable, so
        // colliders at equal distance can come in either order.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_allHits).Sort(ByDistance);
    }

    private void RecordHit(Collider c, float lambda, JVector normal)
    {
        // A mesh or compound collider can be crossed several times: keep its nearest hit.
        for (int i = 0; i < _allHits.Count; i++)
        {
            if (_allHits[i].collider != c) continue;
            // Crossings may arrive in any order: after one at distance 5, a crossing at 2 replaces
            // it and one at 7 is dropped.
            if (lambda < _allHits[i].distance) _allHits[i] = MakeRayHit(c, lambda, normal);
            return;
        }
        _allHits.Add(MakeRayHit(c, lambda, normal));
    }

    private RaycastHit MakeRayHit(Collider c, float lambda, JVector normal) => new()
    {
        collider = c,
        distance = lambda,
        point = (_allOrigin + _allDirection * lambda).ToV(),
        normal = SafeNormal(normal.ToV()),
    };

    /// <summary>
    /// Gives a normal of length one, or zero when there is no direction to scale, where dividing
    /// would produce NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n)
    {
        var len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    // ---- swept shapes --------------------------------------------------------------------------
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction:
    /// the first collider it would touch. Unlike a ray it cannot slip through gaps narrower than itself.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        // SweepSphere filters through Accepts, which reads this state, so it has to be set first.
        BeginQuery(layerMask, triggers);
        return SweepSphere(origin, MathF.Max(radius, 0), direction, Reach(maxDistance), out hit);
    }

    /// <summary>
    /// <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> done
    /// wholly by the physics library's general sweep: the reference the exact sweeps are checked against.
    /// </summary>
    internal bool SphereCastByLibrary(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        BeginQuery(layerMask, triggers);
        var p = origin.ToJ();
        var d = direction.ToJ();
        if (!_jw.DynamicTree.SweepCastSphere(MathF.Max(radius, 0), in p, in d, Reach(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        return MakeSweepHit(proxy!, pointB, normal, lambda, out hit);
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        BeginQuery(layerMask, triggers);
        return SweepCapsule(point1, point2, radius, direction, Reach(maxDistance), out hit);
    }

    /// <summary>The capsule sweep behind <see cref="CapsuleCast"/> and the character controller; the query state is set by the caller.</summary>
    internal bool SweepCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        // The direction must already have length one and the range must be finite, as neither is
        // adjusted here; otherwise the distances come out wrong.
        hit = default;
        var axis = point2 - point1;
        var halfLength = axis.Length() * 0.5f;
        // The library's capsule stands along its local Y axis, so Y is turned onto the line
        // between the cap centres. When the centres coincide there is no line and dividing would
        // give NaN; the shape is then in effect a sphere and needs no turn.
        var orientation = halfLength > 1e-6f ? FromTo(Vector3.UnitY, axis / (2 * halfLength)) : Quaternion.Identity;
        var q = orientation.ToJ();
        // The sweep places the capsule by its middle, halfway between the cap centres.
        var p = ((point1 + point2) * 0.5f).ToJ();
        var d = unitDirection.ToJ();
        if (!_jw.DynamicTree.SweepCastCapsule(MathF.Max(radius, 0), halfLength, in q, in p, in d, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        return MakeSweepHit(proxy!, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Gives raw candidates by bounding box: layers, triggers and the ignored body are not checked,
    /// and the list is not cleared first.
    /// </summary>
    internal void QueryTree(List<IDynamicTreeProxy> into, JBoundingBox box) => _jw.DynamicTree.Query(into, in box);

    /// <summary>
    /// Options for a controller's own sweeps: all layers, no triggers, and not its own body, which
    /// it would otherwise meet at once. Starting overlaps are kept, so an obstacle it already
    /// touches is reported. Any other query replaces these options, so this has to be called again
    /// before sweeping after one.
    /// </summary>
    internal void BeginControllerQuery(PhysicsBody self) => BeginQuery(-1, QueryTriggerInteraction.Ignore, self, keepStartOverlaps: true);

    /// <summary>
    /// Shared by the library sweeps. When starting overlaps are kept, the distance and normal can
    /// both be zero, so a caller must be ready for a hit without a direction.
    /// </summary>
    private static bool MakeSweepHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IOwnedShape owned) return false;
        // The library's sweep normal points from the swept shape to the obstacle; ours faces back.
        hit = new RaycastHit { collider = owned.Owner, distance = lambda, point = pointB.ToV(), normal = SafeNormal(-normal.ToV()) };
        return true;
    }

    /// <summary>
    /// The shortest rotation that takes one direction to the other; both must have length one. From
    /// Y to X the dot product is 0 and the cross product (0, 0, -1), which gives a quarter turn
    /// about minus Z.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 1 - 1e-6f) return Quaternion.Identity;
        // Opposite directions have no usable cross product, so a fixed axis is used for the half
        // turn. X is right only for a start direction perpendicular to it, such as the UnitY that
        // SweepCapsule passes.
        if (d < -1 + 1e-6f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1, 1)));
    }

    // ---- overlaps ------------------------------------------------------------------------------
    /// <summary>Every collider touching the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 0));
        var r = new Vector3(MathF.Max(radius, 0));
        return Overlap(ref support, center, Quaternion.Identity, r, null, results, layerMask, triggers);
    }

    /// <summary>Adds every collider touching the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 0));
        return Overlap(ref support, center, Quaternion.Identity, new Vector3(MathF.Max(radius, 0)), results, null, layerMask, triggers);
    }

    /// <summary>Whether anything touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereNonAlloc(center, radius, _one, layerMask, triggers) > 0;

    /// <summary>
    /// Result slot for CheckSphere, which looks only at the count. It holds on to the last collider
    /// found until another check overwrites it.
    /// </summary>
    private readonly Collider[] _one = new Collider[1];

    /// <summary>Every collider touching the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// Adds to the list without clearing it and returns only the number added by this call.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A negative extent would put the minimum of the search box above its maximum, hence the
        // absolute values.
        var h = JitterMath.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(h.ToJ());
        return Overlap(ref support, center, orientation, RotatedExtents(h, orientation), results, null, layerMask, triggers);
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var h = JitterMath.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(h.ToJ());
        return Overlap(ref support, center, orientation, RotatedExtents(h, orientation), null, results, layerMask, triggers);
    }

    /// <summary>
    /// Half extents of the upright box that encloses a turned one: for each world axis, the
    /// absolute shares of the three local axes are added. A cube with half extents 1 turned 45
    /// degrees about Y gives about (1.41, 1, 1.41).
    /// </summary>
    private static Vector3 RotatedExtents(Vector3 h, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>
    /// The common body of the overlap tests. The extents must enclose the shape as it is turned, or
    /// colliders outside them are never considered. Pass either a list or an array: the array is
    /// used when both are given, and one of them is required. Results come in the tree's order, not
    /// by distance.
    /// </summary>
    private int Overlap<T>(ref T support, Vector3 center, Quaternion orientation, Vector3 extents,
        List<Collider>? list, Collider[]? array, int layerMask, QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        var box = new JBoundingBox((center - extents).ToJ(), (center + extents).ToJ());
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, in box);
        var stamp = ++_qStamp;
        var q = Quaternion.Normalize(orientation).ToJ();
        var p = center.ToJ();
        int found = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accepts(proxy)) continue;
            var c = ((IOwnedShape)proxy).Owner;
            // A collider can own several shapes, and each is a separate candidate; once one has
            // touched, the rest are skipped.
            if (c.QueryStamp == stamp) continue;
            var shape = (RigidBodyShape)proxy;
            var jb = shape.RigidBody;
            var bq = jb.Orientation;
            var bp = jb.Position;
            // The boxes only narrowed the choice; this tests the actual shapes in their world
            // poses.
            if (!NarrowPhase.Overlap(in support, in shape, in q, in bq, in p, in bp)) continue;
            // Stamped only after a confirmed touch. Stamping earlier would let a mesh triangle
            // that misses hide another triangle of the same collider that touches.
            c.QueryStamp = stamp;
            if (array != null)
            {
                // Checked before writing, so a full buffer ends the search and an empty one
                // returns 0.
                if (found >= array.Length) break;
                array[found] = c;
            }
            else list!.Add(c);
            found++;
        }
        return found;
    }
}
