using System.Numerics;
using Exclusion.Rendering;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// What the closed doorways hide from one camera. Each closed portal in view makes a volume: the
/// pyramid from the eye through the doorway's rectangle (the middle of its box), beyond that
/// rectangle's plane. Every line of sight to a point inside it crosses the closed doorway, so an
/// object whose bounds lie wholly inside one volume cannot be seen; anything in front of the
/// doorway, beside it or only partly behind it is kept. Portals are few, so the volumes are kept
/// in an array that grows only when more are closed at once than before.
/// </summary>
internal sealed class PortalOcclusion
{
    /// <summary>Five planes, normals pointing into the hidden region: the doorway's plane and the four sides through the eye.</summary>
    public struct Volume
    {
        public Plane Behind, Side0, Side1, Side2, Side3;

        public readonly bool Holds(Vector3 centre, float radius) =>
            Distance(Behind, centre) >= radius && Distance(Side0, centre) >= radius && Distance(Side1, centre) >= radius &&
            Distance(Side2, centre) >= radius && Distance(Side3, centre) >= radius;

        public readonly bool Holds(Vector3 min, Vector3 max) =>
            BoxInside(Behind, min, max) && BoxInside(Side0, min, max) && BoxInside(Side1, min, max) &&
            BoxInside(Side2, min, max) && BoxInside(Side3, min, max);

        private static float Distance(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

        /// <summary>Whether the whole box is inside this plane: its least inward corner is.</summary>
        private static bool BoxInside(in Plane p, Vector3 min, Vector3 max)
        {
            var corner = new Vector3(p.Normal.X >= 0 ? min.X : max.X, p.Normal.Y >= 0 ? min.Y : max.Y, p.Normal.Z >= 0 ? min.Z : max.Z);
            return Vector3.Dot(p.Normal, corner) + p.D >= 0;
        }
    }

    private Volume[] _volumes = new Volume[4];

    public int Count { get; private set; }

    /// <summary>
    /// Gathers the volumes of the closed portals a camera sees, and returns this, or null when there
    /// are none (the filter then skips the test altogether).
    /// </summary>
    /// <param name="portals">The world's enabled portals, or null when it has none.</param>
    /// <param name="near">The camera's near clip distance: a doorway nearer than that may be cut open by it.</param>
    /// <param name="cullingMask">A camera that does not draw the portal's layer does not draw its door either.</param>
    public PortalOcclusion? Gather(IReadOnlyList<OcclusionPortal>? portals, in Frustum frustum, Vector3 eye, float near, int cullingMask)
    {
        Count = 0;
        if (portals == null) return null;
        for (int i = 0; i < portals.Count; i++)
        {
            var p = portals[i];
            if (p.open || (cullingMask & (1 << p.SceneObject.Layer)) == 0) continue;
            var t = p.Transform;
            var centre = t.Position;
            if (!TryBuild(t.LocalToWorld, p.size, eye, near, out var volume, out var reach)) continue;
            // A doorway out of view hides only what is out of view too.
            if (!frustum.Intersects(centre, reach)) continue;
            if (Count == _volumes.Length) Array.Resize(ref _volumes, Count * 2);
            _volumes[Count++] = volume;
        }
        return Count > 0 ? this : null;
    }

    public bool Hides(Vector3 centre, float radius)
    {
        for (int i = 0; i < Count; i++)
            if (_volumes[i].Holds(centre, radius)) return true;
        return false;
    }

    public bool Hides(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < Count; i++)
            if (_volumes[i].Holds(min, max)) return true;
        return false;
    }

    /// <summary>
    /// The hidden volume of a closed doorway (its box <paramref name="size"/> in the space of
    /// <paramref name="localToWorld"/>, centred on it) seen from <paramref name="eye"/>. False when it
    /// hides nothing for sure: a flat or degenerate box, or an eye within the doorway's thickness
    /// plus <paramref name="margin"/> of its plane, where the door may be clipped or stood in.
    /// </summary>
    /// <param name="reach">The radius around the portal's centre that holds its rectangle.</param>
    public static bool TryBuild(Matrix4x4 localToWorld, Vector3 size, Vector3 eye, float margin, out Volume volume, out float reach)
    {
        volume = default;
        var half = Vector3.Abs(size) * 0.5f;
        var centre = Vector3.Transform(Vector3.Zero, localToWorld);
        var c0 = Vector3.Transform(new Vector3(-half.X, -half.Y, 0), localToWorld);
        var c1 = Vector3.Transform(new Vector3(half.X, -half.Y, 0), localToWorld);
        var c2 = Vector3.Transform(new Vector3(half.X, half.Y, 0), localToWorld);
        var c3 = Vector3.Transform(new Vector3(-half.X, half.Y, 0), localToWorld);
        reach = MathF.Max(Vector3.Distance(centre, c0), Vector3.Distance(centre, c1));
        var cross = Vector3.Cross(c1 - c0, c3 - c0);
        if (!(cross.LengthSquared() > 1e-12f) || !(reach > 0)) return false;
        var normal = Vector3.Normalize(cross);
        var thickness = Vector3.Distance(centre, Vector3.Transform(new Vector3(0, 0, half.Z), localToWorld));
        var eyeDistance = Vector3.Dot(normal, eye - centre);
        if (eyeDistance < 0) { normal = -normal; eyeDistance = -eyeDistance; }
        if (!(eyeDistance > thickness + margin)) return false;

        // Points hidden lie on the far side of the plane from the eye.
        volume.Behind = new Plane(-normal, Vector3.Dot(normal, centre));
        volume.Side0 = SideThrough(eye, c0, c1, centre);
        volume.Side1 = SideThrough(eye, c1, c2, centre);
        volume.Side2 = SideThrough(eye, c2, c3, centre);
        volume.Side3 = SideThrough(eye, c3, c0, centre);
        return true;
    }

    /// <summary>The plane through the eye and one edge of the doorway, facing the doorway's centre.</summary>
    private static Plane SideThrough(Vector3 eye, Vector3 a, Vector3 b, Vector3 centre)
    {
        var n = Vector3.Normalize(Vector3.Cross(a - eye, b - eye));
        if (Vector3.Dot(n, centre - eye) < 0) n = -n;
        return new Plane(n, -Vector3.Dot(n, eye));
    }
}
