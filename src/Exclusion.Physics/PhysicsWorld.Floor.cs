using System.Numerics;

namespace Exclusion.Physics;

/// <summary>
/// The floor under the world: a level's solid static colliders span a box, and whatever falls
/// <see cref="FloorDepth"/> below its bottom has left the level through a gap. A body that falls
/// that far is put back where it joined the physics, at rest, instead of falling for ever; the
/// player's body does the same with his last safe spot (the first-person package reads <see cref="FloorY"/>).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far below the lowest solid collider the floor lies.</summary>
    public const float FloorDepth = 50f;

    private bool _solidBoundsStale = true;
    private (Vector3 Min, Vector3 Max)? _solidBounds;

    /// <summary>The box around every solid (non-trigger) static collider: the level's ground and walls. Null when there is none.</summary>
    public (Vector3 Min, Vector3 Max)? SolidBounds
    {
        get
        {
            if (_solidBoundsStale) MeasureSolidBounds();
            return _solidBounds;
        }
    }

    /// <summary>The height below which nothing is in the level any more; minus infinity in a world without solid ground.</summary>
    public float FloorY => SolidBounds is { } b ? b.Min.Y - FloorDepth : float.NegativeInfinity;

    /// <summary>How many times a falling body or character controller was put back above the floor.</summary>
    public int BodiesReturned { get; private set; }

    internal void CountReturn() => BodiesReturned++;

    private void MeasureSolidBounds()
    {
        _solidBoundsStale = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind != BodyKind.Static) continue;
            foreach (var c in b.Colliders)
            {
                if (c.isTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    var box = s.WorldBoundingBox;
                    min = Vector3.Min(min, box.Min.ToV());
                    max = Vector3.Max(max, box.Max.ToV());
                }
            }
        }
        _solidBounds = min.X <= max.X && float.IsFinite(min.Y) ? (min, max) : null;
    }

    /// <summary>A dynamic body that fell through the floor goes back to where it joined, at rest. True when it did.</summary>
    private bool ReturnIfFallen(PhysicsBody b, ref Vector3 position)
    {
        if (position.Y >= FloorY) return false;
        var jb = b.Body;
        jb.Position = b.Home.ToJ();
        jb.Velocity = default;
        jb.AngularVelocity = default;
        position = b.Home;
        BodiesReturned++;
        return true;
    }
}
