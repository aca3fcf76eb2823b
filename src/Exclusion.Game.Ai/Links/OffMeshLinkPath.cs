using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// The curved path creatures follow across the off-mesh link of the same object: the straight
/// line from the link's start to its end, lifted by <see cref="heightOverTraverce"/> in the
/// vertical plane through the link.
/// </summary>
public sealed class OffMeshLinkPath : Component
{
    /// <summary>Height above the straight line, by progress along the link (0 at the start, 1 at the end).</summary>
    public AnimationCurve heightOverTraverce = new(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 2.5f, 0, 0), new Keyframe(1, 0, 0, 0));

    private OffMeshLink? _link;

    /// <summary>The off-mesh link of this object, looked up on first use and kept.</summary>
    public OffMeshLink? Link => _link ??= GetComponent<OffMeshLink>();

    /// <summary>The point at <paramref name="amount"/> (0 to 1) along the link, or null when the link or either end is missing.</summary>
    public Vector3? Evaluate(float amount)
    {
        var link = Link;
        var start = link?.StartTransform;
        var end = link?.EndTransform;
        if (start == null || end == null) return null;
        var a = start.Position;
        var b = end.Position;
        var d = a - b;
        // Perpendicular to the link in its vertical plane, pointing up; a straight vertical climb has no such plane and gets no arc.
        var lift = Vector3.Cross(d, Vector3.Cross(Vector3.UnitY, d));
        lift = lift.LengthSquared() > 1e-12f ? Vector3.Normalize(lift) : Vector3.Zero;
        return Vector3.Lerp(a, b, amount) + lift * heightOverTraverce.Evaluate(amount);
    }
}
