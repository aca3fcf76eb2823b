using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Exclusion.Physics;

/// <summary>
/// Invisible walls on the edges of a stretch of ground, so whoever walks to its end is stopped
/// there instead of stepping off into the void: four boxes standing on the rectangle's top face
/// (by default the box collider's on the same object), leaving out the sides named in
/// <see cref="openSides"/> where the ground goes on into more ground.
/// </summary>
public sealed class EdgeWalls : Collider
{
    /// <summary>The ground's box in local space; zero takes the box collider on the same object.</summary>
    public Vector3 size;
    public float height = 4f;
    public float thickness = 0.5f;
    /// <summary>Sides without a wall, in the object's local axes: "+x", "-x", "+z", "-z".</summary>
    public List<string> openSides = new();

    private static readonly string[] Sides = ["+x", "-x", "+z", "-z"];

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        foreach (var side in openSides)
            if (Array.IndexOf(Sides, side) < 0)
                throw new InvalidOperationException($"unknown side '{side}' in openSides (known: {string.Join(", ", Sides)})");
        var ground = size;
        var middle = center;
        if (ground == Vector3.Zero)
        {
            var box = GetComponent<BoxCollider>()
                ?? throw new InvalidOperationException("no size is given and the object has no box collider to stand on");
            ground = box.size;
            middle += box.center;
        }

        float hx = MathF.Abs(ground.X) / 2, hz = MathF.Abs(ground.Z) / 2, t = thickness, h = height;
        var y = middle.Y + MathF.Abs(ground.Y) / 2 + h / 2;
        foreach (var side in Sides)
        {
            if (openSides.Contains(side)) continue;
            var alongX = side[1] == 'z';
            var sign = side[0] == '+' ? 1 : -1;
            var at = alongX
                ? new Vector3(middle.X, y, middle.Z + sign * (hz + t / 2))
                : new Vector3(middle.X + sign * (hx + t / 2), y, middle.Z);
            var extent = alongX ? new Vector3(2 * hx + 2 * t, h, t) : new Vector3(t, h, 2 * hz + 2 * t);
            var s = JitterMath.Abs(extent * frame.Scale);
            into.Add(Place(new OwnedBox(this, new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z)).ToJ()), frame, at, Quaternion.Identity));
        }
    }
}
