using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics;

/// <summary>
/// The floor under the world: a level's solid static colliders span a box, and whatever falls
/// <see cref="FloorDepth"/> below its bottom has left the level through a gap. A body that falls
/// that far is put back where it joined the physics, at rest, instead of falling for ever (one
/// sinking on purpose, its colliders off, is switched off instead); a character controller goes
/// back to where it last stood, and the player to his last safe spot.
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

    private readonly List<SceneObject> _sunk = new();

    /// <summary>
    /// A dynamic body that fell through the floor. One that still has a solid collider left the
    /// level through a gap: it goes back to where it joined, at rest, and should it fall again from
    /// there it is held still at that place rather than fall in a loop. One whose colliders are all
    /// switched off was sinking out of sight on purpose (debris that settles into the ground): it is
    /// switched off once it is past the floor. True when the position changed.
    /// </summary>
    private bool ReturnIfFallen(PhysicsBody b, ref Vector3 position)
    {
        if (position.Y >= FloorY) return false;
        if (!HasSolidCollider(b))
        {
            _sunk.Add(b.Transform.SceneObject); // switched off after the step: it leaves the body list
            return false;
        }
        var fellAt = position.Y;
        var jb = b.Body;
        jb.Position = b.Home.ToJ();
        jb.Velocity = default;
        jb.AngularVelocity = default;
        position = b.Home;
        BodiesReturned++;
        if (!b.ReportedFall)
        {
            b.ReportedFall = true;
            _world.Log.Warning($"'{b.Transform.SceneObject.Path}' fell out of the level at height {fellAt:0.#}; put back where it joined, at rest.");
        }
        else if (b.Owner is { isKinematic: false } rb)
        {
            rb.isKinematic = true;
            _world.Log.Warning($"'{b.Transform.SceneObject.Path}' fell out of the level again from where it joined; held still there.");
        }
        return true;
    }

    private static bool HasSolidCollider(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
            if (c.Enabled && !c.isTrigger && c.Shapes.Count > 0) return true;
        return false;
    }

    /// <summary>Switches off what sank past the floor in the last step.</summary>
    private void SwitchOffSunk()
    {
        if (_sunk.Count == 0) return;
        foreach (var o in _sunk) if (!o.IsDestroyed) o.SetActive(false);
        _sunk.Clear();
    }
}
