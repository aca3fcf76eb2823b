using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code rather than by forces: <see cref="Move"/> slides it along what
/// it meets, keeps it a skin's width off surfaces, lets it walk up slopes up to <see cref="slopeLimit"/>
/// and onto ledges up to <see cref="stepOffset"/> high, and pushes it out of anything it overlaps. It
/// blocks rigid bodies and other controllers and enters triggers; triggers do not block it.
/// </summary>
public sealed class CharacterController : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Tallest ledge the controller steps onto while walking.</summary>
    public float stepOffset = 0.3f;
    /// <summary>The gap kept between the capsule and surfaces.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Moves shorter than this are ignored.</summary>
    public float minMoveDistance = 0.001f;

    private const int MaxSlides = 5;

    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;
    /// <summary>The last move's displacement over the frame time.</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal (float radius, float halfLength) ScaledSize(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        var r = Positive(radius * MathF.Max(s.X, s.Z));
        return (r, MathF.Max(0, height * s.Y * 0.5f - r));
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, half) = ScaledSize(frame.Scale);
        into.Add(Place(new OwnedCapsule(this, r, 2 * half), frame, center, Quaternion.Identity));
    }

    /// <summary>Moves like <see cref="Move"/> at a horizontal speed, with gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = World?.Time.DeltaTime ?? 0f;
        _fallSpeed = isGrounded ? 0 : _fallSpeed + (Physics?.Gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, _fallSpeed * dt, 0));
        return isGrounded;
    }

    private float _fallSpeed;
    private Vector3 _lastGrounded;
    private bool _hasGrounded;

    /// <summary>
    /// Set by a body that puts itself back when it falls out of the level (the player, to his
    /// last safe spot, with his own fall speed reset); otherwise the controller goes back to where
    /// it last stood once it falls past <see cref="PhysicsWorld.FloorY"/>.
    /// </summary>
    public bool OwnerHandlesFalls { get; set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it hits; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var physics = Physics;
        var body = Body;
        if (physics == null || body == null || !IsActiveAndEnabled)
        {
            Transform.Position = start + motion;
            collisionFlags = CollisionFlags.None;
            velocity = Velocity(motion);
            return collisionFlags;
        }

        var (r, half) = ScaledSize(Transform.LossyScale);
        var centerOffset = Vector3.Transform(center * Transform.LossyScale, Transform.Rotation);
        var skin = MathF.Max(skinWidth, 1e-3f);
        var pos = PushOut(physics, body, start + centerOffset, r, half, skin);
        var flags = CollisionFlags.None;

        if (motion.Length() >= minMoveDistance)
        {
            // Walk and fall as separate passes, as character controllers usually do: sideways motion
            // climbs walkable slopes and ledges, downward motion lands and stays put on them.
            var across = new Vector3(motion.X, 0, motion.Z);
            var vertical = new Vector3(0, motion.Y, 0);
            if (motion.Y > 0) pos = Slide(physics, body, pos, vertical, r, half, skin, ref flags, walking: false);
            pos = Slide(physics, body, pos, across, r, half, skin, ref flags, walking: true);
            if (motion.Y <= 0) pos = Slide(physics, body, pos, vertical, r, half, skin, ref flags, walking: false);
        }

        collisionFlags = flags;
        var end = pos - centerOffset;
        if (isGrounded) { _lastGrounded = end; _hasGrounded = true; }
        else if (!OwnerHandlesFalls && _hasGrounded && end.Y < physics.FloorY)
        {
            // Through a gap and past the floor under the level: back where it last stood.
            end = _lastGrounded;
            _fallSpeed = 0;
            physics.CountReturn();
        }
        Transform.Position = end;
        // Later queries this frame see the controller where it now is.
        body.Body.Position = end.ToJ();
        velocity = Velocity(end - start);
        return flags;
    }

    private Vector3 Velocity(Vector3 displacement)
    {
        var dt = World?.Time.DeltaTime ?? 0f;
        return dt > 0 ? displacement / dt : Vector3.Zero;
    }

    private Vector3 Slide(PhysicsWorld physics, PhysicsBody body, Vector3 pos, Vector3 motion, float r, float half, float skin,
        ref CollisionFlags flags, bool walking)
    {
        var walkable = MathF.Cos(Math.Clamp(slopeLimit, 0, 90) * EulerMath.Deg2Rad);
        var mayStep = walking && stepOffset > 0;
        var remaining = motion;
        for (int i = 0; i < MaxSlides; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            if (!Sweep(physics, body, pos, r, half, dir, dist + skin, out var hit))
            {
                pos += remaining;
                break;
            }
            if (hit.distance <= 0 && hit.normal == Vector3.Zero)
            {
                // Touching at the start: step back out and try again.
                pos = PushOut(physics, body, pos, r, half, skin);
                continue;
            }
            var travel = Math.Clamp(hit.distance - skin, 0, dist);
            pos += dir * travel;
            remaining -= dir * travel;

            var n = hit.normal;
            var slide = n;
            if (n.Y > walkable)
            {
                flags |= CollisionFlags.Below;
                if (!walking) break; // landed: no sliding down a slope one can stand on
            }
            else if (n.Y < -0.5f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                if (mayStep && TryStepUp(physics, body, ref pos, ref remaining, r, half, skin, walkable)) { mayStep = false; continue; }
                // Too steep to walk: while walking it is an upright wall, so sliding cannot climb it.
                if (walking && n.Y > 0)
                {
                    var flat = new Vector3(n.X, 0, n.Z);
                    if (flat.LengthSquared() > 1e-8f) slide = Vector3.Normalize(flat);
                }
            }
            var into = Vector3.Dot(remaining, slide);
            if (into < 0) remaining -= slide * into;
        }
        return pos;
    }

    /// <summary>Up by the step height, across, and back down onto walkable ground; kept only if it lands.</summary>
    private bool TryStepUp(PhysicsWorld physics, PhysicsBody body, ref Vector3 pos, ref Vector3 remaining, float r, float half, float skin, float walkable)
    {
        var across = new Vector3(remaining.X, 0, remaining.Z);
        var acrossLen = across.Length();
        if (acrossLen < 1e-4f) return false;
        var up = stepOffset;
        if (Sweep(physics, body, pos, r, half, Vector3.UnitY, up + skin, out var ceiling)) up = MathF.Max(0, ceiling.distance - skin);
        if (up < 1e-3f) return false;
        var raised = pos + Vector3.UnitY * up;
        var dir = across / acrossLen;
        var moved = acrossLen;
        if (Sweep(physics, body, raised, r, half, dir, acrossLen + skin, out var wall)) moved = Math.Clamp(wall.distance - skin, 0, acrossLen);
        if (moved < 1e-4f) return false;
        var over = raised + dir * moved;
        if (!Sweep(physics, body, over, r, half, -Vector3.UnitY, up + skin, out var floor)) return false;
        // Land on walkable ground, or on the edge of a flat ledge (the next move carries us onto it),
        // never on a steep slope.
        if (floor.normal.Y <= walkable && !FlatJustBeyond(physics, floor.point, dir, walkable)) return false;
        pos = over - Vector3.UnitY * MathF.Max(0, floor.distance - skin);
        remaining = new Vector3(0, MathF.Min(0, remaining.Y), 0) + dir * (acrossLen - moved);
        return true;
    }

    private static bool FlatJustBeyond(PhysicsWorld physics, Vector3 edge, Vector3 dir, float walkable) =>
        physics.Raycast(edge + dir * 0.05f + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var top, 0.1f, -1, QueryTriggerInteraction.Ignore)
        && top.normal.Y > walkable;

    private static bool Sweep(PhysicsWorld physics, PhysicsBody body, Vector3 pos, float r, float half, Vector3 dir, float distance, out RaycastHit hit)
    {
        physics.BeginControllerQuery(body);
        var axis = new Vector3(0, half, 0);
        return physics.SweepCapsule(pos - axis, pos + axis, r, dir, distance, out hit);
    }

    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Moves the capsule out of whatever it overlaps, to half a skin off the surface.</summary>
    private Vector3 PushOut(PhysicsWorld physics, PhysicsBody body, Vector3 pos, float r, float half, float skin)
    {
        var inflated = r + skin * 0.5f;
        var support = SupportPrimitives.CreateCapsule(inflated, half);
        var q = JQuaternion.Identity;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var extents = new Vector3(inflated, half + inflated, inflated);
            var box = new JBoundingBox((pos - extents).ToJ(), (pos + extents).ToJ());
            _candidates.Clear();
            physics.QueryTree(_candidates, box);
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not IOwnedShape owned) continue;
                var other = owned.Owner;
                if (other.isTrigger || other.Body == null || other.Body == body) continue;
                var shape = (RigidBodyShape)_candidates[i];
                var jb = shape.RigidBody;
                var bq = jb.Orientation;
                var bp = jb.Position;
                var p = pos.ToJ();
                if (!NarrowPhase.MprEpa(in support, in shape, in q, in bq, in p, in bp,
                        out _, out _, out var normal, out var depth, 1e-5f) || !(depth > 1e-5f)) continue;
                // The normal points from the capsule into the obstacle.
                pos -= normal.ToV() * depth;
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }
}
