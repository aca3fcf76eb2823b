using System.Numerics;

namespace Exclusion.Physics;

/// <summary>Where a moving sphere first touches an obstacle.</summary>
internal struct SweepContact
{
    /// <summary>How far the sphere's centre travelled before touching.</summary>
    public float Distance;
    /// <summary>The obstacle's outward surface normal at the touching point.</summary>
    public Vector3 Normal;
    /// <summary>The touching point, on the obstacle's surface.</summary>
    public Vector3 Point;
}

/// <summary>
/// Exact first-touch tests for a sphere moving in a straight line against boxes, spheres and
/// capsules, the shapes most sphere casts in a level meet. They agree with the library's general
/// iterative sweep (which stops within a small gap of contact) and cost a fraction of it. Each
/// takes the sphere's starting centre <c>o</c>, a unit direction <c>d</c>, its radius and the
/// farthest distance wanted. A sphere that starts touching or inside the obstacle reports nothing:
/// casts skip what they start in.
/// </summary>
internal static class SphereSweeps
{
    /// <summary>Against a sphere of radius <paramref name="radius"/> centred at <paramref name="centre"/>.</summary>
    public static bool VsSphere(Vector3 o, Vector3 d, float r, float maxDistance, Vector3 centre, float radius, out SweepContact hit)
    {
        hit = default;
        var reach = r + radius;
        if (!RaySphere(o - centre, d, reach, out var t) || !(t < maxDistance)) return false;
        var n = SafeNormalize(o + d * t - centre);
        hit = new SweepContact { Distance = t, Normal = n, Point = centre + n * radius };
        return true;
    }

    /// <summary>Against a capsule whose cap centres are <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static bool VsCapsule(Vector3 o, Vector3 d, float r, float maxDistance, Vector3 a, Vector3 b, float radius, out SweepContact hit)
    {
        hit = default;
        var reach = r + radius;
        var reachSq = reach * reach;
        if ((o - ClosestOnSegment(o, a, b)).LengthSquared() <= reachSq) return false;
        // Start the test near the capsule so that the quadratic's terms stay small and exact.
        var mid = (a + b) * 0.5f;
        var bound = (b - a).Length() * 0.5f + reach;
        var skip = MathF.Max(0, Vector3.Dot(mid - o, d) - bound);
        var start = o + d * skip;
        if (!RayCapsule(start, d, a, b, reach, out var t)) return false;
        t += skip;
        if (!(t < maxDistance)) return false;
        var axisPoint = ClosestOnSegment(o + d * t, a, b);
        var n = SafeNormalize(o + d * t - axisPoint);
        hit = new SweepContact { Distance = t, Normal = n, Point = axisPoint + n * radius };
        return true;
    }

    /// <summary>
    /// Against a box of <paramref name="half"/> extents centred at <paramref name="centre"/> and turned by
    /// <paramref name="rotation"/>. The swept volume is the box grown by the radius with rounded edges
    /// and corners: its flat faces are found by a slab test, its edges as capsules and its corners as
    /// the capsules' ends, all in the box's own frame.
    /// </summary>
    public static bool VsBox(Vector3 o, Vector3 d, float r, float maxDistance, Vector3 centre, Quaternion rotation, Vector3 half, out SweepContact hit)
    {
        hit = default;
        var toLocal = Quaternion.Conjugate(rotation);
        var lo = Vector3.Transform(o - centre, toLocal);
        var ld = Vector3.Transform(d, toLocal);
        if ((lo - Vector3.Clamp(lo, -half, half)).LengthSquared() <= r * r) return false;

        // Enter the box grown by the radius on every side; the rounded volume lies inside it.
        var grown = half + new Vector3(r);
        float enter = 0, leave = maxDistance;
        int entryAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            float p = lo[i], v = ld[i], e = grown[i];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(p) > e) return false;
                continue;
            }
            var inv = 1f / v;
            var t1 = (-e - p) * inv;
            var t2 = (e - p) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; entryAxis = i; }
            if (t2 < leave) leave = t2;
            if (enter > leave) return false;
        }
        if (!(enter < maxDistance)) return false;

        // Which of the box's faces the entry point lies beyond tells the face, edge or corner region.
        var at = lo + ld * enter;
        int outside = 0;
        for (int i = 0; i < 3; i++)
        {
            if (i == entryAxis) { outside |= 1 << i; continue; }
            // A hair's tolerance keeps a graze along a face's rim on the face, where the answer is the same.
            if (MathF.Abs(at[i]) > half[i] + 1e-5f * (half[i] + r)) outside |= 1 << i;
        }
        var corner = new Vector3(Sign(at.X) * half.X, Sign(at.Y) * half.Y, Sign(at.Z) * half.Z);
        Vector3 localNormal, localPoint;
        float distance;
        switch (BitCount(outside))
        {
            case 0:
                return false; // inside the grown slab: the start already touched
            case 1:
            {
                if (entryAxis < 0) return false;
                localNormal = Vector3.Zero;
                localNormal[entryAxis] = Sign(at[entryAxis]);
                localPoint = at - localNormal * r;
                distance = enter;
                break;
            }
            case 2:
            {
                // An edge along the one axis the entry point lies within.
                int along = outside ^ 7;
                int k = along == 1 ? 0 : along == 2 ? 1 : 2;
                var a = corner; a[k] = -half[k];
                var b = corner; b[k] = half[k];
                if (!RayCapsule(at, ld, a, b, r, out var t)) return false;
                distance = enter + t;
                localPoint = ClosestOnSegment(lo + ld * distance, a, b);
                localNormal = SafeNormalize(lo + ld * distance - localPoint);
                break;
            }
            default:
            {
                // A corner: the first of the three edges meeting there.
                float best = float.PositiveInfinity;
                int bestAxis = -1;
                for (int k = 0; k < 3; k++)
                {
                    var far = corner; far[k] = -corner[k];
                    if (RayCapsule(at, ld, corner, far, r, out var t) && t < best) { best = t; bestAxis = k; }
                }
                if (bestAxis < 0) return false;
                var end = corner; end[bestAxis] = -corner[bestAxis];
                distance = enter + best;
                localPoint = ClosestOnSegment(lo + ld * distance, corner, end);
                localNormal = SafeNormalize(lo + ld * distance - localPoint);
                break;
            }
        }
        if (!(distance < maxDistance)) return false;
        hit = new SweepContact
        {
            Distance = distance,
            Normal = Vector3.Transform(localNormal, rotation),
            Point = centre + Vector3.Transform(localPoint, rotation),
        };
        return true;
    }

    /// <summary>The first entry of a ray from <paramref name="m"/> (relative to the centre) into a sphere; false when it misses or starts inside.</summary>
    private static bool RaySphere(Vector3 m, Vector3 d, float radius, out float t)
    {
        t = 0;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0) return false;
        var b = Vector3.Dot(m, d);
        if (b >= 0) return false; // heading away
        var disc = b * b - c;
        if (disc < 0) return false;
        // The nearer root, written so that it does not lose digits when the sphere is far away.
        t = c / (-b + MathF.Sqrt(disc));
        return true;
    }

    /// <summary>The first entry of a ray into a capsule from a start outside it.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        var ba = b - a;
        var oa = o - a;
        var baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var k2 = baba - bard * bard;
            // The infinite cylinder first; its entry counts when it falls between the caps.
            if (k2 > 1e-9f * baba)
            {
                var k1 = baba * Vector3.Dot(oa, d) - baoa * bard;
                var k0 = baba * oa.LengthSquared() - baoa * baoa - radius * radius * baba;
                var h = k1 * k1 - k2 * k0;
                if (h < 0) return false; // the capsule lies inside the cylinder: missing one misses both
                var tc = (-k1 - MathF.Sqrt(h)) / k2;
                var y = baoa + tc * bard;
                if (y >= 0 && y <= baba && tc >= 0)
                {
                    t = tc;
                    return true;
                }
            }
        }
        if (RaySphere(oa, d, radius, out var ta)) t = ta;
        if (RaySphere(o - b, d, radius, out var tb) && tb < t) t = tb;
        return !float.IsPositiveInfinity(t);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    private static float Sign(float v) => v < 0 ? -1f : 1f;

    private static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);
}
